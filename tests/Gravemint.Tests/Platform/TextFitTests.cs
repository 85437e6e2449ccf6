/*
 * Drives the shrink-to-fit search with real font metrics, first through TextFit.Fit and then
 * through a TextRenderer that owns a box. The table feeds one theory that checks two sides of each
 * result: the text fits, and one pixel more would not. The second test covers text that cannot
 * fit, and a renderer that fits again when its Text changes. Both tests return early, and so pass,
 * where no system font is found.
 */
using Gravemint.Platform.Text;

namespace Gravemint.Tests.Platform;

/// <summary>Shrink-to-fit into a box: labels shrink before they wrap, paragraphs wrap then shrink, nothing is clipped.</summary>
public class TextFitTests
{
    /// <summary>
    /// A preferred count of 1 marks a label, which should shrink before it takes a second line;
    /// int.MaxValue marks a paragraph, for which no number of lines is too many. Shrunk means that
    /// the fitted size ends below the starting 30.
    /// </summary>
    public static TheoryData<string, string, float, float, int, bool, int> Cases => new()
    {
        // name, text, box width, box height, preferred lines, shrunk, at most this many lines
        { "fits as it is", "Options", 300, 60, 1, false, 1 },
        { "a label shrinks onto its one line", "Configurações de som", 260, 80, 1, true, 1 },
        { "a label too long for one line at its smallest wraps", "Uma etiqueta muito, muito comprida mesmo para este botão", 260, 80, 1, true, 3 },
        { "a paragraph wraps at full size when its height allows", "one two three four five six seven eight nine ten", 200, 400, int.MaxValue, false, 6 },
        { "a paragraph shrinks until its lines fit the height", "one two three four five six seven eight nine ten eleven twelve", 200, 120, int.MaxValue, true, 6 },
        { "a word wider than the box shrinks rather than break", "Stadtverwaltungsangestellte", 300, 200, int.MaxValue, true, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Texts_fit_their_boxes(string name, string text, float width, float height, int preferred, bool shrunk, int lines)
    {
        if (TestHost.SystemFont() is null)
        {
            return;
        }
        var fonts = TestHost.Create().Engine.Fonts;
        var fit = TextFit.Fit(fonts, text, new TextSettings(FontSize: 30), new TextBox("test", width, height, 16, preferred));
        Assert.True(fit.Fits, name);
        // Half a pixel of slack absorbs rounding in the measured width and height.
        Assert.True(fit.Layout.Width <= width + 0.5f && fit.Layout.Height <= height + 0.5f, name);
        Assert.InRange(fit.Layout.LineCount, 1, lines);
        Assert.False(fit.Layout.BrokeWord, name);
        Assert.Equal(shrunk, fit.FontSize < 30);
        // Nothing bigger fits: one pixel more breaks the box (or the preferred lines, for a label that did not wrap).
        if (fit.FontSize < 30)
        {
            // Laid out again at the same wrap width, one pixel larger. This catches a search that
            // stops too early and returns a size that fits but is needlessly small.
            var bigger = fonts.Layout(text, new TextSettings(FontSize: fit.FontSize + 1, WrapWidth: width));
            Assert.True(bigger.Height > height || bigger.BrokeWord || (fit.Layout.LineCount <= preferred && bigger.LineCount > preferred), name);
        }
    }

    [Fact]
    public void A_text_that_cannot_fit_says_so_at_the_smallest_size_and_a_renderer_follows_its_box()
    {
        if (TestHost.SystemFont() is null)
        {
            return;
        }
        var (host, scene) = TestHost.WithScene();
        var fonts = host.Engine.Fonts;
        string longText = string.Join(" ", Enumerable.Repeat("words", 60));
        var fit = TextFit.Fit(fonts, longText, new TextSettings(FontSize: 30), new TextBox("small", 200, 60, 18));
        Assert.False(fit.Fits);
        // The fourth TextBox value is the floor of the search: sixty words do not fit 200 by 60
        // even at 18, so 18 comes back with Fits false.
        Assert.Equal(18, fit.FontSize);

        var text = scene.CreateNode("Label").AddBehaviour<TextRenderer>();
        text.Settings = new TextSettings(FontSize: 30);
        text.Box = new TextBox("label", 120, 40, 14, 1);
        text.Text = "A rather long caption";
        Assert.True(text.Fits);
        Assert.True(text.FittedFontSize < 30);
        // FontSize keeps the requested 30 while FittedFontSize holds the result, so a later fit
        // can start again from the full size.
        Assert.Equal(30, text.FontSize);
        Assert.Equal(120, text.BoxSize.X);
        // Assigning Text is enough to refit: Fits turns false and the log line names the box, with
        // no frame run in between.
        text.Text = longText;
        Assert.False(text.Fits);
        Assert.Contains(host.Engine.Log.Lines, l => l.Contains("does not fit the box label", StringComparison.Ordinal));
    }
}
