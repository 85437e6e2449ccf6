namespace Gravemint.Platform.Backend;

/// <summary>
/// The result of <see cref="IRenderBackend.RasterizeGlyphs"/>: one texture holding the glyphs of one font
/// file at one pixel size, and each requested codepoint's place in it. Codepoints the font lacks are absent.
/// The texture is premultiplied white-on-transparent: text colour is the draw tint.
/// </summary>
public sealed class GlyphAtlas
{
    public GlyphAtlas(TextureHandle texture, int pixelSize, IReadOnlyDictionary<int, GlyphBitmap> glyphs)
    {
        Texture = texture;
        PixelSize = pixelSize;
        Glyphs = glyphs;
    }

    public TextureHandle Texture { get; }
    public int PixelSize { get; }
    public IReadOnlyDictionary<int, GlyphBitmap> Glyphs { get; }
}
