namespace Gravemint.Platform.Text;

/// <summary>
/// One style of the game's typeface: a fallback chain of faces (Latin and Cyrillic first, then CJK). Each
/// character is set in the first face that has it. When the faces lack the asked weight or slant, the text
/// renderer draws it itself (<see cref="SyntheticBold"/>, <see cref="SyntheticItalic"/>).
/// </summary>
public sealed class Font
{
    internal Font(FontStyle style, IReadOnlyList<TrueTypeFont> faces)
    {
        Style = style;
        Faces = faces;
        var first = faces.Count > 0 ? faces[0] : null;
        SyntheticBold = (style & FontStyle.Bold) != 0 && first is { IsBold: false };
        SyntheticItalic = (style & FontStyle.Italic) != 0 && first is { IsItalic: false };
    }

    public FontStyle Style { get; }
    public IReadOnlyList<TrueTypeFont> Faces { get; }
    /// <summary>The primary face lacks the weight / slant (the renderer draws it).</summary>
    public bool SyntheticBold { get; }
    public bool SyntheticItalic { get; }

    /// <summary>Whether characters set in face <paramref name="face"/> need the weight drawn (fallback faces
    /// of a bold chain may lack it even when the primary has it).</summary>
    public bool NeedsSyntheticBold(int face) =>
        (Style & FontStyle.Bold) != 0 && face < Faces.Count && !Faces[face].IsBold;

    public bool NeedsSyntheticItalic(int face) =>
        (Style & FontStyle.Italic) != 0 && face < Faces.Count && !Faces[face].IsItalic;

    /// <summary>The primary face, which sets line height and baseline.</summary>
    public TrueTypeFont? Primary => Faces.Count > 0 ? Faces[0] : null;

    /// <summary>Index of the first face holding the codepoint, or 0 (the primary face's missing glyph).</summary>
    public int FaceFor(int codepoint, out int glyph)
    {
        for (int i = 0; i < Faces.Count; i++)
        {
            glyph = Faces[i].GlyphIndex(codepoint);
            if (glyph != 0)
            {
                return i;
            }
        }
        glyph = 0;
        return 0;
    }

    public bool HasGlyph(int codepoint)
    {
        FaceFor(codepoint, out int g);
        return g != 0;
    }

    /// <summary>Line height in pixels at a pixel size (ascender to descender plus line gap of the primary face).</summary>
    public float LineHeight(float pixelSize)
    {
        var f = Primary;
        return f == null ? pixelSize : (f.Ascender - f.Descender + f.LineGap) * f.ScaleForPixelHeight(pixelSize);
    }

    /// <summary>Distance from the top of a line to its baseline, pixels.</summary>
    public float Ascent(float pixelSize)
    {
        var f = Primary;
        return f == null ? pixelSize * 0.8f : f.Ascender * f.ScaleForPixelHeight(pixelSize);
    }
}
