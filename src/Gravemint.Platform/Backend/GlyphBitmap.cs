using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Backend;

/// <summary>
/// Where one rasterised glyph lies in an atlas and where to put it.
/// <see cref="Source"/>: texel rectangle in the atlas (may be empty for blank glyphs such as the space).
/// <see cref="OffsetX"/>, <see cref="OffsetY"/>: from the pen position on the baseline to the bitmap's
/// top-left corner, in pixels at the atlas's pixel size, y growing downward (so a letter standing on
/// the baseline has a negative <see cref="OffsetY"/>).
/// </summary>
public readonly record struct GlyphBitmap(RectI Source, int OffsetX, int OffsetY);
