namespace Gravemint.Platform.Backend;

/// <summary>
/// Where the render target is shown in the window, in window pixels (top-left origin), and which colour
/// fills the bars around it. Computed in managed code (<c>Letterbox</c>), so both hosts agree.
/// </summary>
public readonly record struct Viewport(int X, int Y, int Width, int Height);
