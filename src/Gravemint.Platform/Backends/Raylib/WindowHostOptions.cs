namespace Gravemint.Platform.Backends.Raylib;

/// <summary>What the window host is asked to do (from the command line).</summary>
public sealed class WindowHostOptions
{
    public string Title { get; init; } = "Gravemint";

    /// <summary>Window size; 0x0 picks a comfortable 16:9 size for the monitor.</summary>
    public int Width { get; init; }
    public int Height { get; init; }
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; } = true;

    /// <summary>Frame rate the loop paces to (0: as fast as possible, for benchmarks).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Run this many frames, then stop (null: until the window is closed or the game quits).</summary>
    public int? Frames { get; init; }

    /// <summary>Write the last frame here as a PNG file when the run ends.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Record the player's input to this input script.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Open the window hidden (benchmarks that only need a drawing surface).</summary>
    public bool Hidden { get; init; }
}
