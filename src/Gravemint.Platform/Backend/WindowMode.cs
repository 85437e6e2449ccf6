namespace Gravemint.Platform.Backend;

/// <summary>How the game window sits on the screen.</summary>
public enum WindowMode
{
    Windowed = 0,
    Borderless = 1,
    Fullscreen = 2,
    /// <summary>A window with its frame, filling the screen's work area.</summary>
    Maximized = 3,
}
