namespace Gravemint.Platform.Storage;

/// <summary>
/// Where the game keeps files. The per-user data folder is <c>--data-dir</c> when given, else
/// <c>$XDG_DATA_HOME/Gravemint</c>, else <c>~/.local/share/Gravemint</c> (on Windows the roaming application data
/// folder, on macOS Application Support). Caches follow <c>$XDG_CACHE_HOME</c> the same way. The install
/// folder (the executable's folder) holds the read-only data shipped with the game.
/// </summary>
public sealed class DataFolders
{
    public const string GameFolderName = "Gravemint";

    public DataFolders(string dataDir, string cacheDir, string installDir)
    {
        DataDir = Path.GetFullPath(dataDir);
        CacheDir = Path.GetFullPath(cacheDir);
        InstallDir = Path.GetFullPath(installDir);
    }

    public string DataDir { get; }
    public string CacheDir { get; }
    public string InstallDir { get; }

    /// <summary>Resolves the folders from the environment and an optional <c>--data-dir</c> override.</summary>
    public static DataFolders Resolve(string? dataDirOverride = null, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        string home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string data, cache;
        if (OperatingSystem.IsWindows())
        {
            string appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            data = Path.Combine(appData, GameFolderName);
            cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), GameFolderName, "Cache");
        }
        else if (OperatingSystem.IsMacOS())
        {
            data = Path.Combine(home, "Library", "Application Support", GameFolderName);
            cache = Path.Combine(home, "Library", "Caches", GameFolderName);
        }
        else
        {
            // XDG: a relative path in the variable is invalid and must be ignored.
            string? xdgData = env("XDG_DATA_HOME");
            string? xdgCache = env("XDG_CACHE_HOME");
            data = Path.Combine(xdgData is { Length: > 0 } && Path.IsPathRooted(xdgData) ? xdgData : Path.Combine(home, ".local", "share"), GameFolderName);
            cache = Path.Combine(xdgCache is { Length: > 0 } && Path.IsPathRooted(xdgCache) ? xdgCache : Path.Combine(home, ".cache"), GameFolderName);
        }
        if (!string.IsNullOrEmpty(dataDirOverride))
        {
            data = dataDirOverride;
        }
        return new DataFolders(data, cache, AppContext.BaseDirectory);
    }

    /// <summary>The log file of the game.</summary>
    public string LogFile => Path.Combine(DataDir, "Logs", "Gravemint.log");
}
