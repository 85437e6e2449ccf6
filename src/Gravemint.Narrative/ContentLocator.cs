namespace Gravemint.Narrative;

/// <summary>Finds the content folder the game reads: an explicit one, or "content" next to the program or above it.</summary>
public static class ContentLocator
{
    /// <summary>
    /// The content folder: <paramref name="explicitDir"/> when given; else $GRAVEMINT_CONTENT; else the
    /// nearest "content" folder holding a schema, starting at the program's folder and going up
    /// (so that a build in the source tree finds the repository's content). Null when there is none.
    /// </summary>
    public static string? Find(string? explicitDir = null)
    {
        if (!string.IsNullOrEmpty(explicitDir)) return Path.GetFullPath(explicitDir);
        string? fromEnvironment = Environment.GetEnvironmentVariable("GRAVEMINT_CONTENT");
        if (!string.IsNullOrEmpty(fromEnvironment)) return Path.GetFullPath(fromEnvironment);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "schema"))) return candidate;
        }
        return null;
    }
}
