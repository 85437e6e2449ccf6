using Gravemint.Core;

namespace Gravemint.Online.Chat;

/// <summary>
/// The stream chat's token, kept apart from the options in "Saves/StreamChatToken" in the data folder, readable
/// by the player's account alone; the environment variable GRAVEMINT_STREAM_TOKEN, when set, takes its place.
/// It is never logged, and shown only as dots.
/// </summary>
public static class StreamTokenStore
{
    public const string FileName = "StreamChatToken";
    public const string EnvironmentVariable = "GRAVEMINT_STREAM_TOKEN";

    public static string PathIn(string dataDir) => Path.Combine(dataDir, "Saves", FileName);

    public static string Read(string? dataDir)
    {
        string? env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(env))
        {
            return env.Trim();
        }
        if (dataDir is null)
        {
            return "";
        }
        try
        {
            string path = PathIn(dataDir);
            return File.Exists(path) ? File.ReadAllText(path).Trim() : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameContext.Log.Warning("Stream chat: the token file cannot be read (" + e.GetType().Name + "); joining read-only.");
            return "";
        }
    }

    /// <summary>Writes (or, for an empty token, deletes) the token file, owner-only. False when the disk refuses.</summary>
    public static bool Write(string dataDir, string token)
    {
        string path = PathIn(dataDir);
        try
        {
            if (token.Length == 0)
            {
                File.Delete(path);
                return true;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            using (var stream = new FileStream(path, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(token);
            }
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameContext.Log.Warning("Stream chat: the token could not be kept (" + e.GetType().Name + ").");
            return false;
        }
    }
}
