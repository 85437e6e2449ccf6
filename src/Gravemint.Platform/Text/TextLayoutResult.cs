namespace Gravemint.Platform.Text;

/// <summary>
/// A laid-out text: its glyphs, the number of lines, the size of the block in pixels, and the number of
/// visible characters (what a letter-by-letter reveal counts to; tags and line breaks are not characters).
/// </summary>
public sealed class TextLayoutResult
{
    internal TextLayoutResult(LaidOutGlyph[] glyphs, float[] lineWidths, float lineHeight, float width, float height, int characterCount,
        float pixelSize = 0f, string language = "")
    {
        PixelSize = pixelSize;
        Language = language;
        Glyphs = glyphs;
        LineWidths = lineWidths;
        LineHeight = lineHeight;
        Width = width;
        Height = height;
        CharacterCount = characterCount;
    }

    public static readonly TextLayoutResult Empty = new([], [0f], 0f, 0f, 0f, 0);

    public IReadOnlyList<LaidOutGlyph> Glyphs { get; }
    internal LaidOutGlyph[] GlyphArray => (LaidOutGlyph[])Glyphs;
    public IReadOnlyList<float> LineWidths { get; }
    public int LineCount => LineWidths.Count;
    public float LineHeight { get; }
    public float Width { get; }
    public float Height { get; }
    public int CharacterCount { get; }

    /// <summary>The size the glyphs are set at: the settings' font size times the language's size scale.</summary>
    public float PixelSize { get; }

    /// <summary>The language whose faces set the text ("" for the default chain).</summary>
    public string Language { get; }

    /// <summary>A word was wider than the wrap width and had to be broken between letters.</summary>
    public bool BrokeWord { get; init; }
}
