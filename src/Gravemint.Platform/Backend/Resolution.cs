namespace Gravemint.Platform.Backend;

/// <summary>A screen or window size in pixels, with the refresh rate when known (0 otherwise).</summary>
public readonly record struct Resolution(int Width, int Height, int RefreshRate = 0)
{
    public override string ToString() => RefreshRate > 0 ? $"{Width}x{Height}@{RefreshRate}" : $"{Width}x{Height}";
}
