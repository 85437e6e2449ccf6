namespace Gravemint.Platform.Art;

/// <summary>
/// Where a picture went: its page and the top-left pixel of its content (the padding lies around it).
/// <see cref="Page"/> is -1 for a picture too large for any page, which gets a texture of its own.
/// </summary>
public readonly record struct AtlasPlacement(int Page, int X, int Y)
{
    public static readonly AtlasPlacement Standalone = new(-1, 0, 0);

    public bool IsStandalone => Page < 0;
}
