namespace Gravemint.Platform.Text;

/// <summary>
/// Lays out text from the fonts' own metrics (advances and kerning from the font files), so measuring gives
/// the same result in every host. Lines break at spaces when a word would pass the wrap width, between
/// CJK characters, and at '\n'; a word longer than the whole width is broken between letters; a spaced dash
/// never opens a line. A paragraph of CJK
/// text does not end on a line of a single character (and its punctuation): the line before hands it one more.
/// </summary>
public static class TextLayout
{
    private struct Item
    {
        public int Cp;
        public FontStyle Style;
        public Graphics.Color Color;
        public int Face;
        public float Advance;
        public float X;
        public int Line;
        public int CharIndex;
    }

    /// <summary>Lays out a text; the settings' font size is multiplied by the language's size scale.</summary>
    public static TextLayoutResult Layout(string text, in TextSettings s, FontLibrary fonts)
    {
        string language = s.Language ?? fonts.Language;
        float size = s.FontSize * fonts.SizeScale(language);
        if (string.IsNullOrEmpty(text))
        {
            var regular = fonts.Get(s.Style, language);
            float lh0 = regular.LineHeight(size) * s.LineSpacing;
            return new TextLayoutResult([], [0f], lh0, 0f, 0f, 0, size, language);
        }
        var chars = new List<RichText.StyledChar>(text.Length);
        RichText.Parse(text, s.RichText, s.Style, s.EffectiveColor, chars);
        var items = new Item[chars.Count];
        int prevGlyph = -1, prevFace = -1;
        FontStyle prevStyle = (FontStyle)(-1);
        int charIndex = 0;
        for (int i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            ref var it = ref items[i];
            it.Cp = c.Codepoint;
            it.Style = c.Style;
            it.Color = c.Color;
            if (c.Codepoint == '\n')
            {
                it.CharIndex = -1;
                prevGlyph = -1;
                continue;
            }
            it.CharIndex = charIndex++;
            int cp = c.Codepoint == '\t' ? ' ' : c.Codepoint;
            var font = fonts.Get(c.Style, language);
            int face = font.FaceFor(cp, out int glyph);
            it.Face = face;
            if (font.Faces.Count == 0)
            {
                it.Advance = size * 0.5f;
                continue;
            }
            var f = font.Faces[face];
            float scale = f.ScaleForPixelHeight(size);
            float adv = f.AdvanceUnits(glyph) * scale;
            if (c.Codepoint == '\t')
            {
                adv *= 4;
            }
            if (font.NeedsSyntheticBold(face))
            {
                adv += BoldOffset(size);
            }
            if (prevGlyph >= 0 && prevFace == face && prevStyle == c.Style)
            {
                // Kerning belongs to the gap before this glyph: it widens or narrows the previous advance.
                items[i - 1].Advance += f.KerningUnits(prevGlyph, glyph) * scale;
            }
            it.Advance = adv;
            prevGlyph = glyph;
            prevFace = face;
            prevStyle = c.Style;
        }

        float wrap = s.WrapWidth;
        var lineWidths = new List<float>();
        var wrappedLines = new List<int>(); // the lines that begin where a line was wrapped (not at a '\n')
        bool anyCjk = false;
        int line = 0;
        int lineStart = 0;
        float x = 0;
        int breakAt = -1; // index of the first item of the next line if we break at the last opportunity
        bool brokeWord = false;
        for (int i = 0; i < items.Length; i++)
        {
            ref var it = ref items[i];
            if (it.Cp == '\n')
            {
                it.Line = line;
                it.X = x;
                lineWidths.Add(LineWidth(items, lineStart, i));
                line++;
                lineStart = i + 1;
                x = 0;
                breakAt = -1;
                continue;
            }
            bool space = IsSpace(it.Cp);
            bool cjk = IsCjk(it.Cp);
            anyCjk |= cjk;
            if (cjk && i > lineStart)
            {
                breakAt = i;
            }
            if (wrap > 0 && !space && x + it.Advance > wrap + 0.01f && i > lineStart)
            {
                int next = breakAt > lineStart ? breakAt : i;
                brokeWord |= breakAt <= lineStart && !IsCjk(it.Cp) && !IsCjk(items[i - 1].Cp);
                // Closing punctuation never starts a line: take the character before it along.
                while (next > lineStart + 1 && next < items.Length && IsNoBreakBefore(items[next].Cp))
                {
                    next--;
                }
                lineWidths.Add(LineWidth(items, lineStart, next));
                line++;
                lineStart = next;
                wrappedLines.Add(line);
                x = 0;
                for (int j = next; j < i; j++)
                {
                    items[j].Line = line;
                    items[j].X = x;
                    x += items[j].Advance;
                }
                breakAt = -1;
            }
            it.Line = line;
            it.X = x;
            x += it.Advance;
            // A spaced dash stays at the end of its line ("word —"), never opening the next one.
            if (cjk || (space && !(i + 1 < items.Length && IsDash(items[i + 1].Cp))))
            {
                breakAt = i + 1;
            }
        }
        lineWidths.Add(LineWidth(items, lineStart, items.Length));
        foreach (int wrapped in anyCjk ? wrappedLines : [])
        {
            AvoidCjkOrphan(items, lineWidths, wrapped, wrap);
        }

        var first = fonts.Get(s.Style, language);
        float lineHeight = first.LineHeight(size) * s.LineSpacing;
        float ascent = first.Ascent(size);
        float width = 0;
        foreach (var w in lineWidths)
        {
            width = MathF.Max(width, w);
        }
        float boxWidth = wrap > 0 ? wrap : width;
        var glyphs = new List<LaidOutGlyph>(items.Length);
        foreach (ref var it in items.AsSpan())
        {
            if (it.Cp == '\n')
            {
                continue;
            }
            float lw = lineWidths[it.Line];
            float dx = s.Alignment switch
            {
                TextAlignment.Center => (boxWidth - lw) * 0.5f,
                TextAlignment.Right => boxWidth - lw,
                _ => 0f,
            };
            glyphs.Add(new LaidOutGlyph(it.Cp, it.X + dx, ascent + it.Line * lineHeight, it.Style, it.Face, it.Color, it.CharIndex, it.Line));
        }
        return new TextLayoutResult(glyphs.ToArray(), lineWidths.ToArray(), lineHeight, width, lineWidths.Count * lineHeight, charIndex, size, language)
        {
            BrokeWord = brokeWord,
        };
    }

    /// <summary>
    /// When <paramref name="line"/> (begun by a wrap between two CJK characters) ends its paragraph holding one
    /// character and at most its closing punctuation, it takes the last character of the line before along, so
    /// that no word is left alone under a full line. Nothing moves when the line before is short or the wider
    /// line would pass the wrap width.
    /// </summary>
    private static void AvoidCjkOrphan(Item[] items, List<float> lineWidths, int line, float wrap)
    {
        int start = Array.FindIndex(items, it => it.Line == line && it.Cp != '\n');
        if (start <= 0)
        {
            return;
        }
        int end = start;
        while (end < items.Length && items[end].Line == line && items[end].Cp != '\n')
        {
            end++;
        }
        bool endsParagraph = end == items.Length || items[end].Cp == '\n';
        int shown = 0, letters = 0;
        for (int i = start; i < end; i++)
        {
            if (!IsSpace(items[i].Cp))
            {
                shown++;
                letters += IsNoBreakBefore(items[i].Cp) ? 0 : 1;
            }
        }
        int prevStart = Array.FindIndex(items, it => it.Line == line - 1);
        if (!endsParagraph || letters > 1 || shown > 2 || prevStart < 0 || start - prevStart < 4 || !IsCjk(items[start].Cp) || IsSpace(items[start - 1].Cp))
        {
            return;
        }
        // What goes along: the character before, with the punctuation closing it, the whole number or word it
        // ends ("999") or the dashes of a signature ("——").
        int moved = start - 1;
        while (moved > prevStart + 1 && (IsNoBreakBefore(items[moved].Cp) || (IsWordChar(items[moved - 1].Cp) && IsWordChar(items[moved].Cp))
            || (IsDash(items[moved - 1].Cp) && IsDash(items[moved].Cp))))
        {
            moved--;
        }
        if (moved - prevStart < 2 || IsNoBreakBefore(items[moved].Cp))
        {
            return;
        }
        float x = 0;
        for (int j = moved; j < end; j++)
        {
            x += items[j].Advance;
        }
        if (wrap <= 0 || x > wrap + 0.01f)
        {
            return;
        }
        x = 0;
        for (int j = moved; j < end; j++)
        {
            items[j].Line = line;
            items[j].X = x;
            x += items[j].Advance;
        }
        lineWidths[line - 1] = LineWidth(items, prevStart, moved);
        lineWidths[line] = LineWidth(items, moved, end);
    }

    internal static float BoldOffset(float size) => MathF.Max(1f, size / 24f);

    /// <summary>Width of items [start, end) without the spaces at its end.</summary>
    private static float LineWidth(Item[] items, int start, int end)
    {
        int last = end - 1;
        while (last >= start && (IsSpace(items[last].Cp) || items[last].Cp == '\n'))
        {
            last--;
        }
        return last < start ? 0f : items[last].X - items[start].X + items[last].Advance;
    }

    private static bool IsNoBreakBefore(int cp) =>
        cp is '.' or ',' or '!' or '?' or ':' or ';' or ')' or 0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF01 or 0xFF1F
            or 0xFF09 or 0x300D or 0x300F or 0x3011 or 0x30FC or 0x2026;

    private static bool IsWordChar(int cp) => cp < 0x2E80 && char.IsLetterOrDigit((char)cp);

    private static bool IsDash(int cp) => cp is 0x2013 or 0x2014 or 0x2015 or 0x2E3A;

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    internal static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;
}
