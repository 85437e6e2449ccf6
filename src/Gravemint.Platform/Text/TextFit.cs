namespace Gravemint.Platform.Text;

/// <summary>
/// Fits a text into its box by making it smaller, never below a floor: the one way the game shrinks texts, so
/// that the player's text size (<see cref="TextRenderer.FollowsTextSize"/>) raises the floor with the text
/// (at 150 % a text never shrinks below 150 % of its floor) and a box that cannot hold it then wraps or scrolls.
/// </summary>
public static class TextFit
{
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
