using Gravemint.OnlineApi;

namespace Gravemint.Server;

/// <summary>The server's settings: section "Gravemint" of appsettings.json, the environment or the command line.</summary>
public sealed class ServerSettings
{
    /// <summary>The title whose players this server keeps; a login for another title is refused.</summary>
    public string TitleId { get; set; } = "gravemint";

    /// <summary>Folder of the SQLite database when <see cref="StorageSettings.SqlitePath"/> is empty.</summary>
    public string DataDir { get; set; } = "";

    public StorageSettings Storage { get; set; } = new();

    public LimitSettings Limits { get; set; } = new();

    public RateLimitSettings RateLimits { get; set; } = new();

    /// <summary>How long a session token stays valid.</summary>
    public int SessionLifetimeMinutes { get; set; } = 24 * 60;

    /// <summary>A catalogue file of achievements; empty: the title's own (assets/online/achievements.json).</summary>
    public string AchievementCatalogue { get; set; } = "";

    /// <summary>Title data served to every player besides the community counts.</summary>
    public Dictionary<string, string> TitleData { get; set; } = new();

    /// <summary>Player statistics accepted besides the game's own (the start, the completion and the panels).</summary>
    public List<string> ExtraStatistics { get; set; } = new();

    public bool IsKnownStatistic(string? name) =>
        name is not null && (name is GalleryNames.GameStarted or GalleryNames.GameCompleted || GalleryNames.PanelOf(name) >= 0 || ExtraStatistics.Contains(name));

    /// <summary>Largest body of a save upload: the save and its cover in base64, and room for the rest.</summary>
    public int MaxSaveRequestBytes => (int)Math.Min(int.MaxValue, (Limits.MaxSaveBytes + (long)Limits.MaxCoverBytes) * 4 / 3 + 16 * 1024);

    /// <summary>The SQLite file: <see cref="StorageSettings.SqlitePath"/>, else "Server/gravemint.db" in the data folder.</summary>
    public string ResolveSqlitePath()
    {
        if (!string.IsNullOrEmpty(Storage.SqlitePath))
        {
            return Storage.SqlitePath;
        }
        string root = DataDir;
        if (string.IsNullOrEmpty(root))
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = Path.Combine(!string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"), "Gravemint");
        }
        return Path.Combine(root, "Server", "gravemint.db");
    }
}

public sealed class StorageSettings
{
    /// <summary>"sqlite" (the default) or "postgresql".</summary>
    public string Engine { get; set; } = "sqlite";

    public string SqlitePath { get; set; } = "";

    public string PostgresConnectionString { get; set; } = "";
}

public sealed class LimitSettings
{
    /// <summary>Largest request body of any JSON call other than saves and events.</summary>
    public int MaxJsonBytes { get; set; } = 64 * 1024;

    public int MaxEventBatchBytes { get; set; } = 256 * 1024;

    /// <summary>Largest saved game, before its text encoding.</summary>
    public int MaxSaveBytes { get; set; } = 4 * 1024 * 1024;

    public int MaxCoverBytes { get; set; } = 512 * 1024;

    /// <summary>Most saved games one player keeps.</summary>
    public int MaxSavesPerPlayer { get; set; } = 8;
}

public sealed class RateLimitSettings
{
    /// <summary>Requests one session may make per minute (a burst of a quarter of it is allowed at once).</summary>
    public int PlayerRequestsPerMinute { get; set; } = 600;

    /// <summary>Logins per minute from one network address.</summary>
    public int LoginsPerMinutePerAddress { get; set; } = 600;
}
