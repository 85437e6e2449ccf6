using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;

namespace Gravemint.Narrative;

/// <summary>The colour rules the two kinds of dialogue button share.</summary>
internal static class DialogueButtonColors
{
    /// <summary>Sets a colour but keeps the text's own alpha (fades own the alpha).</summary>
    public static void SetKeepingAlpha(TextRenderer? text, Color color)
    {
        if (text is not null)
        {
            text.Color = color.WithAlpha(text.Color.A);
        }
    }

    /// <summary>Every frame: while the screen fades the colour is left alone.</summary>
    public static void Apply(TextRenderer? text, bool highlighted, Color normal, Color highlight, bool enabled)
    {
        if (text is null || DialogueScreen.instance?.IsFading == true)
        {
            return;
        }
        SetKeepingAlpha(text, enabled && highlighted ? highlight : normal);
    }
}
