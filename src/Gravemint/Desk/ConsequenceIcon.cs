using Gravemint.Platform.Core;

namespace Gravemint.Desk;

/// <summary>
/// One of the four consequence icons of a document (ecology, prosperity, health, peace). Hovered, it tells what
/// the icon and its diamonds mean; a click on it is a click on the document.
/// </summary>
public sealed class ConsequenceIcon : Behaviour, KeyboardFocusable
{
    public static readonly string[] Keys =
    {
        "General.HoverText.ConsequenceEcology", "General.HoverText.ConsequenceProsperity",
        "General.HoverText.ConsequenceHealth", "General.HoverText.ConsequencePeace",
    };

    private static readonly string[] English =
    {
        "Ecology. Point at Die or Spare to see which way it moves (?: not seen yet)",
        "Prosperity. Point at Die or Spare to see which way it moves (?: not seen yet)",
        "Health. Point at Die or Spare to see which way it moves (?: not seen yet)",
        "Peace. Point at Die or Spare to see which way it moves (?: not seen yet)",
    };

    /// <summary>0 ecology, 1 prosperity, 2 health, 3 peace.</summary>
    public int Parameter;
    public Paperwork? Document;

    public void Interact() => Document?.Interact();

    /// <summary>The keyboard stops here (to read what it means) only on the open document.</summary>
    bool KeyboardFocusable.CanTakeKeyboardFocus() => Document is { Status: EPaperworkStatus.FOCUS };

    public string GetHoverText()
    {
        int i = Math.Clamp(Parameter, 0, Keys.Length - 1);
        return DeskText.Localize(Keys[i], English[i]);
    }

    public void Hover()
    {
    }

    public void Unhover()
    {
    }
}
