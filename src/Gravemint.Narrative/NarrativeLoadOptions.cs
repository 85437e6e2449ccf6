using Gravemint.Narrative.Scripting;

namespace Gravemint.Narrative;

/// <summary>How <see cref="NarrativeDatabase.Load"/> works.</summary>
public sealed class NarrativeLoadOptions
{
    /// <summary>Folder of the compiled cache; null = $XDG_CACHE_HOME/Gravemint/content (else ~/.cache/Gravemint/content).</summary>
    public string? CacheDir { get; init; }
    /// <summary>Compile every time, never read or write the cache.</summary>
    public bool NoCache { get; init; }
    public INarrativeLog? Log { get; init; }
    public IRandomSource? Random { get; init; }

    public static string DefaultCacheDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "Gravemint", "content");
    }
}
