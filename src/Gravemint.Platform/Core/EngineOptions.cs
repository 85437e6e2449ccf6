namespace Gravemint.Platform.Core;

/// <summary>Settings fixed when the engine is made (from the command line and options).</summary>
public sealed class EngineOptions
{
    /// <summary>Design resolution: the world is drawn at this size and letterboxed into the window.</summary>
    public int DesignWidth { get; init; } = 1920;
    public int DesignHeight { get; init; } = 1080;

    /// <summary>Seed for <see cref="Engine.Random"/>; null draws one from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>Font file to use before the system fonts (a setting); null uses fontconfig's choice.</summary>
    public string? FontOverride { get; init; }

    public bool DebugMode { get; init; }

    /// <summary>Draw every frame in full even on a window that keeps its picture (for comparisons); by default only
    /// what changed is drawn again.</summary>
    public bool RedrawEveryFrame { get; init; }

    /// <summary>Data, cache and install folders; null resolves them from the environment (nothing is written
    /// until a file is saved).</summary>
    public Storage.DataFolders? Folders { get; init; }
}
