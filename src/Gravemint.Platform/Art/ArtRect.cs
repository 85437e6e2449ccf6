/*
 * Describes a rectangle whose right and bottom edges are exclusive, so two that merely touch do
 * not overlap.
 */
namespace Gravemint.Platform.Art;

/// <summary>A rectangle in texture pixels.</summary>
public readonly record struct ArtRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public bool Overlaps(ArtRect other) =>
        X < other.Right && other.X < Right && Y < other.Bottom && other.Y < Bottom;
}
