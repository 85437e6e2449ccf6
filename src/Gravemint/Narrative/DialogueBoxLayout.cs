using Gravemint.Platform.Graphics;

namespace Gravemint.Narrative;

/// <summary>
/// Where the parts of the dialogue box go, in design pixels (y down): the box keeps its bottom edge and grows
/// upwards when the choices need more room than its usual height, up to a limit; the speaker's name and the line
/// sit at the box's top left, the choices in a column on its right, each row as high as its text needs. When the
/// choices do not fit even the tallest box, <see cref="ChoiceScale"/> says how much smaller to set them.
/// </summary>
public sealed class DialogueBoxLayout
{
    public float Left = 80f;
    public float Right = 1840f;
    public float Bottom = 1060f;
    public float BaseHeight = 248f;
    public float MaxHeight = 560f;
    public float Padding = 20f;
    public float NameHeight = 40f;
    public float LineLeft = 140f;
    public float ChoiceLeft = 1330f;
    public float Gap = 8f;

    /// <summary>
    /// The box for the given choice rows (their natural heights, in order) and a line that needs
    /// <paramref name="lineHeight"/> pixels (0: it fits the base box): the box grows upwards for whichever needs more.
    /// </summary>
    public Result Place(IReadOnlyList<float> choiceHeights, float lineHeight = 0f)
    {
        float natural = 0f;
        for (int i = 0; i < choiceHeights.Count; i++)
        {
            natural += choiceHeights[i] + (i > 0 ? Gap : 0f);
        }
        float height = Math.Clamp(Math.Max(natural + 2 * Padding, lineHeight + NameHeight + 2 * Padding), BaseHeight, MaxHeight);
        float room = height - 2 * Padding;
        float scale = natural > room && natural > 0f ? room / natural : 1f;
        float top = Bottom - height;
        var rows = new RectF[choiceHeights.Count];
        float y = top + Padding;
        for (int i = 0; i < choiceHeights.Count; i++)
        {
            float h = choiceHeights[i] * scale;
            rows[i] = new RectF(ChoiceLeft, y, Right - Padding - ChoiceLeft, h);
            y += h + Gap * scale;
        }
        return new Result(new RectF(Left, top, Right - Left, height), new System.Numerics.Vector2(LineLeft, top + Padding),
            new System.Numerics.Vector2(LineLeft, top + Padding + NameHeight), Bottom - Padding - (top + Padding + NameHeight), rows, scale);
    }

    /// <param name="Box">The box.</param>
    /// <param name="Name">Top-left corner of the speaker's name.</param>
    /// <param name="Line">Top-left corner of the line.</param>
    /// <param name="LineHeight">Room for the line below its corner.</param>
    /// <param name="Choices">Each choice's row.</param>
    /// <param name="ChoiceScale">1, or less when the rows were squeezed to fit.</param>
    public readonly record struct Result(RectF Box, System.Numerics.Vector2 Name, System.Numerics.Vector2 Line, float LineHeight, RectF[] Choices, float ChoiceScale);
}
