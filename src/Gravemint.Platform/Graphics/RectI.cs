namespace Gravemint.Platform.Graphics;

/// <summary>An integer rectangle in pixels (texel rectangles, viewports, scissor boxes). Y grows downward.</summary>
public readonly record struct RectI(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;
}
