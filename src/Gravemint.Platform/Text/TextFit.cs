namespace Gravemint.Platform.Text;

/// <summary>
/// Fits a text into its box by making it smaller, never below a floor: the one way the game shrinks texts, so
/// that the player's text size (<see cref="TextRenderer.FollowsTextSize"/>) raises the floor with the text
/// (at 150 % a text never shrinks below 150 % of its floor) and a box that cannot hold it then wraps or scrolls.
/// A <see cref="TextBox"/> (<see cref="Fit"/>, what <see cref="TextRenderer.Box"/> uses) takes the largest size,
/// from the settings' size down to the box's smallest in steps of one pixel, at which the text, wrapped at the
/// box's width, is no higher than the box (and, in the first pass, takes no more than the box's preferred lines,
/// so a label shrinks before it wraps). Never clips: a text that does not fit even at the smallest size is
/// reported as not fitting, set at that size.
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

    /// <summary>
    /// Sets <paramref name="text"/>'s <see cref="TextRenderer.FontSize"/> to <paramref name="preferred"/>, then
    /// lowers it in steps of <paramref name="step"/> down to <paramref name="minimum"/> while its layout is taller
    /// than <paramref name="maxHeight"/> or, when <paramref name="maxWidth"/> is above 0, wider than that.
    /// True when it fits at the size it was left at.
    /// </summary>
    public static bool ShrinkToFit(TextRenderer text, float preferred, float minimum, float maxHeight, float maxWidth = 0f, float step = 1f)
    {
        text.FontSize = preferred;
        if (maxHeight <= 0f && maxWidth <= 0f)
        {
            return true;
        }
        while (!Fits(text, maxHeight, maxWidth) && text.FontSize > minimum)
        {
            text.FontSize = Math.Max(minimum, text.FontSize - Math.Max(0.25f, step));
        }
        return Fits(text, maxHeight, maxWidth);
    }

    /// <summary>Whether the text's layout lies within the height and (when above 0) the width.</summary>
    public static bool Fits(TextRenderer text, float maxHeight, float maxWidth = 0f)
    {
        var layout = text.Layout;
        return (maxHeight <= 0f || layout.Height <= maxHeight + 0.5f) && (maxWidth <= 0f || layout.Width <= maxWidth + 0.5f);
    }
}
