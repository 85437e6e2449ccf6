namespace Gravemint.Platform.Text;

/// <summary>
/// One style of the game's typeface for one language: a fallback chain of faces (the language's own face first,
/// then the Latin and Cyrillic faces), to which the faces fontconfig finds for characters the chain lacks are
/// added as text needs them. Each character is set in the first face that has it. When the faces lack the asked
/// weight or slant, the text renderer draws it itself (<see cref="SyntheticBold"/>, <see cref="SyntheticItalic"/>).
/// </summary>
public sealed class Font
{
    private readonly List<TrueTypeFont> _faces;
    private readonly HashSet<int> _missing = new();

    internal Font(FontStyle style, IReadOnlyList<TrueTypeFont> faces, string language = "", float sizeScale = 1f)
    {
        Style = style;
        _faces = faces.ToList();
        Language = language;
        SizeScale = sizeScale;
        var first = _faces.Count > 0 ? _faces[0] : null;
        SyntheticBold = (style & FontStyle.Bold) != 0 && first is { IsBold: false };
        SyntheticItalic = (style & FontStyle.Italic) != 0 && first is { IsItalic: false };
    }

    public FontStyle Style { get; }
    public IReadOnlyList<TrueTypeFont> Faces => _faces;

    /// <summary>The language tag this chain is for ("" for the default).</summary>
    public string Language { get; }

    /// <summary>Font sizes of this language are multiplied by this, so that every language reads at the same apparent size.</summary>
    public float SizeScale { get; }

    /// <summary>The primary face lacks the weight / slant (the renderer draws it).</summary>
    public bool SyntheticBold { get; }
    public bool SyntheticItalic { get; }

    /// <summary>Called for a character no face of the chain has; may add a face (and return true) or remember that none has it.</summary>
    internal Func<Font, int, TrueTypeFont?>? FindFallback { get; set; }

    /// <summary>Whether characters set in face <paramref name="face"/> need the weight drawn (fallback faces
    /// of a bold chain may lack it even when the primary has it).</summary>
    public bool NeedsSyntheticBold(int face) =>
        (Style & FontStyle.Bold) != 0 && face < _faces.Count && !_faces[face].IsBold;

    public bool NeedsSyntheticItalic(int face) =>
        (Style & FontStyle.Italic) != 0 && face < _faces.Count && !_faces[face].IsItalic;

    /// <summary>The primary face, which sets line height and baseline.</summary>
    public TrueTypeFont? Primary => _faces.Count > 0 ? _faces[0] : null;

    /// <summary>
    /// Index of the first face holding the codepoint; a character none has is looked for once among the installed
    /// faces (a face found joins the chain). 0 with glyph 0 (the primary face's missing glyph) when no face has it.
    /// </summary>
    public int FaceFor(int codepoint, out int glyph)
    {
        for (int i = 0; i < _faces.Count; i++)
        {
            glyph = _faces[i].GlyphIndex(codepoint);
            if (glyph != 0)
            {
                return i;
            }
        }
        glyph = 0;
        if (_faces.Count == 0 || codepoint < 0x20 || _missing.Contains(codepoint) || FindFallback is null)
        {
            return 0;
        }
        var found = FindFallback(this, codepoint);
        if (found is not null && found.GlyphIndex(codepoint) is int g and not 0)
        {
            int index = _faces.IndexOf(found);
            if (index < 0)
            {
                _faces.Add(found);
                index = _faces.Count - 1;
            }
            glyph = g;
            return index;
        }
        _missing.Add(codepoint);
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
