namespace Gravemint.Frontend;

/// <summary>How the game's window sits on the screen, as the options store it. The first two count as full screen.</summary>
public enum EFullScreenMode
{
    ExclusiveFullScreen = 0,
    FullScreenWindow = 1,
    MaximizedWindow = 2,
    Windowed = 3,
}
