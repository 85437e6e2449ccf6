namespace Gravemint.Platform.Backend;

/// <summary>
/// The window (or its headless stand-in) and the real clock. The host creates the window before building the
/// backends and closes it after the engine has released its resources.
/// </summary>
public interface IWindowBackend
{
    /// <summary>Drawable size of the window in pixels.</summary>
    int Width { get; }
    int Height { get; }

    /// <summary>True once the user asked to close the window (close button, Alt+F4).</summary>
    bool ShouldClose { get; }

    /// <summary>Full-screen modes the monitor offers, largest first; at least the current one.</summary>
    IReadOnlyList<Resolution> Resolutions { get; }

    /// <summary>The window's current size (or the monitor mode in full screen).</summary>
    Resolution CurrentResolution { get; }

    void SetResolution(int width, int height);

    WindowMode Mode { get; set; }

    bool VSync { get; set; }

    /// <summary>Frames per second the host paces to when display sync is off (0 = unpaced).</summary>
    int TargetFps { get; set; }

    /// <summary>Monotonic real time in seconds since the window opened.</summary>
    double RealTimeSeconds { get; }

    /// <summary>Processes window-system events once per frame before input is read (a backend whose
    /// <see cref="IRenderBackend.EndFrame"/> already polls may do nothing here).</summary>
    void PollEvents();
}
