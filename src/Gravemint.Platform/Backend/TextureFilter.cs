namespace Gravemint.Platform.Backend;

/// <summary>How a texture is sampled when scaled.</summary>
public enum TextureFilter
{
    /// <summary>Bilinear filtering (the default for art and glyphs).</summary>
    Linear = 0,
    /// <summary>Nearest texel (pixel art, masks, exact tests).</summary>
    Point = 1,
}
