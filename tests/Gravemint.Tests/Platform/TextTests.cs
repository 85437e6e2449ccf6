/*
 * Measures and wraps text with a real font and checks the resulting lines, glyphs, colours and
 * styles. Most tests take the font library of a fresh headless engine from Fonts() and return
 * early when it is null. The first test reads the font file directly, and the last renders frames
 * through the null backend to count quads. Expected line counts hold for the given sizes and wrap
 * widths, so changing either means working them out again.
 */
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;

namespace Gravemint.Tests.Platform;

/// <summary>Text layout against a real system font (skipped quietly on a machine without one).</summary>
public class TextTests
{
    /// <summary>
    /// Null means that no system font was found; callers must return before laying anything out.
    /// </summary>
    private static FontLibrary? Fonts()
    {
        var file = TestHost.SystemFont();
        if (file == null)
        {
            return null;
        }
        var host = TestHost.Create();
        return host.Engine.Fonts;
    }

    [Fact]
    public void The_font_file_is_read_with_the_rasteriser_scale()
    {
        var file = TestHost.SystemFont();
        if (file == null)
        {
            return;
        }
        var font = TrueTypeFont.Load(file);
        Assert.True(font.HasGlyph('A') && font.HasGlyph('Ж'));
        // U+10FFFD is a private-use code point, so a text font is expected to have no glyph for
        // it.
        Assert.False(font.HasGlyph(0x10FFFD));
        float scale = font.ScaleForPixelHeight(32);
        // The scale maps the full height from ascender to descender onto the pixel height, not the
        // em square: at 32 the two together span 32 pixels.
        Assert.Equal(32f, (font.Ascender - font.Descender) * scale, 3);
        // 'W' is wider than 'i' in any proportional face.
        Assert.True(font.AdvanceUnits(font.GlyphIndex('W')) > font.AdvanceUnits(font.GlyphIndex('i')));

        // A damaged copy is refused when it is read, naming the file, never later in the middle of a frame.
        string dir = Path.Combine(Path.GetTempPath(), "gravemint-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var bytes = File.ReadAllBytes(file);
        // Eight bytes end inside the 12-byte header of the font file; the longer cuts keep the
        // header but lose later data. Each must fail in Load with the path in the message.
        foreach (int cut in new[] { 8, 300, bytes.Length / 2 })
        {
            string broken = Path.Combine(dir, $"cut{cut}.ttf");
            File.WriteAllBytes(broken, bytes[..cut]);
            var e = Assert.Throws<InvalidDataException>(() => TrueTypeFont.Load(broken));
            Assert.Contains(broken, e.Message);
        }
    }

    [Theory]
    [InlineData("Hello", 0f, 1)]
    [InlineData("one two three four five six seven eight", 200f, 3)]
    [InlineData("line one\nline two\n\nline four", 0f, 4)]
    [InlineData("windows\r\nline\r\n", 0f, 3)]
    [InlineData("Supercalifragilisticexpialidocious", 120f, 4)]   // a word longer than the box breaks between letters
    [InlineData("<b>bold</b> and <color=#FF0000>red</color>", 0f, 1)]
    public void Wrapping_gives_the_expected_line_count(string text, float wrap, int lines)
    {
        var fonts = Fonts();
        if (fonts == null)
        {
            return;
        }
        // A wrap width of 0 means no wrapping, so only line breaks in the text make lines. A CRLF
        // pair counts as one break and a trailing break opens an empty line, hence 3 for the
        // "windows" row.
        var r = fonts.Layout(text, new TextSettings(FontSize: 32, WrapWidth: wrap));
        Assert.Equal(lines, r.LineCount);
        if (wrap > 0)
        {
            Assert.All(r.LineWidths, w => Assert.True(w <= wrap + 0.01f, $"line of {w} px in a {wrap} px box"));
        }
        // Empty lines take a full line height too, so the height is simply count times line
        // height, as in the row with a blank third line.
        Assert.Equal(r.LineCount * r.LineHeight, r.Height, 3);
    }

    [Fact]
    public void Wrapped_lines_break_at_spaces_and_keep_every_word_whole()
    {
        var fonts = Fonts();
        if (fonts == null)
        {
            return;
        }
        const string text = "The boss wants three souls before noon today";
        var r = fonts.Layout(text, new TextSettings(FontSize: 40, WrapWidth: 300));
        // Rebuilds each line from its glyphs. Trim drops a space left at the break, so joining the
        // words of all lines must give back the original words in order.
        var lines = r.Glyphs.GroupBy(g => g.Line).Select(g => new string(g.Select(x => (char)x.Codepoint).ToArray()).Trim()).ToList();
        Assert.Equal(text.Split(' '), lines.SelectMany(l => l.Split(' ')));
        Assert.True(lines.Count > 1);
        // Each line starts at the left edge.
        Assert.All(r.Glyphs.GroupBy(g => g.Line), g => Assert.Equal(0f, g.First().X));
    }

    [Fact]
    public void Rich_text_tags_colour_and_style_the_characters_and_are_not_counted()
    {
        var fonts = Fonts();
        if (fonts == null)
        {
            return;
        }
        var r = fonts.Layout("a<color=#30E5FF>b<b>c</b></color><i>d</i><x>", new TextSettings(FontSize: 20, Color: Color.White));
        // An unknown tag such as <x> stays as literal text, while known tags leave no glyphs: four
        // letters plus the three characters of <x> make 7.
        Assert.Equal("abcd<x>", new string(r.Glyphs.Select(g => (char)g.Codepoint).ToArray()));
        Assert.Equal(7, r.CharacterCount);
        Assert.Equal(Color.White, r.Glyphs[0].Color);
        Assert.Equal(new Color(0x30, 0xE5, 0xFF), r.Glyphs[1].Color);
        Assert.Equal(FontStyle.Bold, r.Glyphs[2].Style);
        // The bold tag is nested inside the colour tag, so 'c' carries both; after the closing
        // tags 'd' is back to the white of the settings.
        Assert.Equal(new Color(0x30, 0xE5, 0xFF), r.Glyphs[2].Color);
        Assert.Equal(FontStyle.Italic, r.Glyphs[3].Style);
        Assert.Equal(Color.White, r.Glyphs[3].Color);
        Assert.Equal("abcd", RichText.Strip("a<color=#30E5FF>b<b>c</b></color><i>d</i>"));
    }

    [Fact]
    public void Layouts_are_cached_and_equal_in_measure_for_equal_input()
    {
        var fonts = Fonts();
        if (fonts == null)
        {
            return;
        }
        var s = new TextSettings(FontSize: 24, WrapWidth: 500);
        var a = fonts.Layout("cached text", s);
        // The same instance must come back, not just an equal one: repeated layout of unchanged
        // text costs only a lookup.
        Assert.Same(a, fonts.Layout("cached text", s));
        var bigger = fonts.Layout("cached text", s with { FontSize = 48 });
        // Doubling the size doubles the width to one decimal place, which also shows that the font
        // size is part of the cache key.
        Assert.Equal(a.Width * 2, bigger.Width, 1);
    }

    [Fact]
    public void Cjk_text_falls_back_to_a_font_that_has_it_and_wraps_between_characters()
    {
        var fonts = Fonts();
        if (fonts == null || !fonts.Get(FontStyle.Regular).HasGlyph('死'))
        {
            return; // no CJK face installed
        }
        var font = fonts.Get(FontStyle.Regular);
        var r = fonts.Layout("死神の仕事は今日も忙しい", new TextSettings(FontSize: 32, WrapWidth: 100));
        Assert.True(r.LineCount >= 3);
        // A glyph records the index of the face that supplied it, since one line may mix the main
        // font and its fallbacks.
        Assert.All(r.Glyphs, g => Assert.True(font.Faces[g.Face].HasGlyph(g.Codepoint)));
        // Closing punctuation is never the first character of a line.
        for (int width = 60; width <= 200; width += 10)
        {
            var lines = fonts.Layout("今日は忙しい。明日も、忙しい。", new TextSettings(FontSize: 32, WrapWidth: width)).Glyphs.GroupBy(g => g.Line);
            Assert.All(lines, l => Assert.DoesNotContain((char)l.First().Codepoint, "。、"));
        }
    }

    [Fact]
    public void A_text_renderer_reveals_letters_without_laying_out_again()
    {
        if (TestHost.SystemFont() == null)
        {
            return;
        }
        var (host, scene) = TestHost.WithScene();
        var t = scene.CreateNode("letter").AddBehaviour<TextRenderer>();
        t.Text = "<b>Dear</b> reaper";
        t.WrapWidth = 400;
        var render = (Gravemint.Platform.Backend.NullRenderBackend)host.Engine.Backends.Render;
        host.RunFrame();
        var layout = t.Layout;
        // Tags are left out of the count: "Dear" is 4, the space 1 and "reaper" 6.
        Assert.Equal(11, t.CharacterCount);
        // The quad count is read after a frame has been run, because it reflects what that frame
        // drew.
        int all = render.QuadCount;
        t.VisibleCharacters = 4;
        host.RunFrame();
        // Revealing letters only limits how many glyphs are drawn. The layout object must stay the
        // same, or the wrapping could shift while the text is being typed out.
        Assert.Same(layout, t.Layout);
        Assert.True(render.QuadCount < all && render.QuadCount > 0);
        t.VisibleCharacters = 0;
        host.RunFrame();
        Assert.Equal(0, render.QuadCount);
    }
}
