namespace Gravemint.Platform.Text;

/// <summary>
/// Fits a text into a <see cref="TextBox"/>: the largest font size, from the settings' size down to the box's
/// smallest in steps of one pixel, at which the text, wrapped at the box's width, is no higher than the box
/// (and, in the first pass, takes no more than the box's preferred lines). Never clips: a text that does not fit
/// even at the smallest size is reported as not fitting, set at that size.
/// </summary>
public static class TextFit
{
    public readonly record struct Result(float FontSize, bool Fits, TextLayoutResult Layout);

    public static Result Fit(FontLibrary fonts, string text, in TextSettings settings, in TextBox box)
    {
        float start = settings.FontSize;
        float min = MathF.Min(box.MinFontSize > 0 ? box.MinFontSize : start, start);
        var wrapped = settings with { WrapWidth = box.Width };
        int preferred = Math.Max(1, box.PreferredLines);
        for (int pass = 0; pass < (preferred == int.MaxValue ? 1 : 2); pass++)
        {
            for (float size = start; ; size = MathF.Max(min, size - 1f))
            {
                var layout = fonts.Layout(text, wrapped with { FontSize = size });
                bool fits = layout.Height <= box.Height + 0.5f && layout.Width <= box.Width + 0.5f
                    && (pass == 1 || layout.LineCount <= preferred) && !layout.BrokeWord;
                if (fits)
                {
                    return new Result(size, true, layout);
                }
                if (size <= min)
                {
                    break;
                }
            }
        }
        var smallest = fonts.Layout(text, wrapped with { FontSize = min });
        return new Result(min, false, smallest);
    }
}
