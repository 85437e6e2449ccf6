namespace Gravemint.Cli;

/// <summary>Where the game's read-only data (content, assets) lies: beside the executable, or in the source tree.</summary>
public static class DataPaths
{
    /// <summary>The content folder beside the executable, else the nearest "content" with a schema above it.</summary>
    public static string? FindContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "schema")))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>The folder holding both "content" and "assets" for a content folder.</summary>
    public static string FindDataRoot(string contentDir) =>
        Path.GetDirectoryName(Path.GetFullPath(contentDir).TrimEnd(Path.DirectorySeparatorChar)) ?? ".";
}
