/*
 * Moves a dialogue on by asking the dialogue manager for the next step with no choice picked.
 * OnStart connects the click, and OnUpdate keeps the text colour in step with the pointer. A
 * fading screen ignores clicks and leaves the colour alone.
 */
using Gravemint.Audio;
using Gravemint.Platform.Core;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;

namespace Gravemint.Narrative;

/// <summary>The button that moves a dialogue on when the line offers no choice.</summary>
public sealed class DialogueContinueButton : Behaviour
{
    public Button? ButtonReference;
    public TextRenderer? TextContinue;
    public Color ColorDefault = new(239, 230, 210);
    public Color ColorHighlight = new(242, 193, 78);
    public bool bIsHighlighted;

    /// <summary>The button's caption in the content's current language.</summary>
    public static string Caption() => (Core.GameContext.Database?.Localize("General.Continue") ?? "Continue") + "  \u25B8";

    protected override void OnStart()
    {
        if (ButtonReference is not null)
        {
            ButtonReference.Clicked += OnClicked;
        }
    }

    protected override void OnUpdate()
    {
        // Follows IsHovered, whereas the choice buttons follow IsLit. The flag is updated during a
        // fade as well, so the colour is right on the first frame after it.
        if (ButtonReference is not null && ButtonReference.IsHovered != bIsHighlighted)
        {
            bIsHighlighted = ButtonReference.IsHovered;
            if (DialogueScreen.instance?.IsFading != true)
            {
                DialogueButtonColors.SetKeepingAlpha(TextContinue, bIsHighlighted ? ColorHighlight : ColorDefault);
            }
        }
        DialogueButtonColors.Apply(TextContinue, bIsHighlighted, ColorDefault, ColorHighlight, ButtonReference?.Interactable ?? true);
    }

    /// <summary>
    /// Passing null tells ProceedDialogue to continue from the current line.
    /// </summary>
    public void OnClicked()
    {
        if (DialogueScreen.instance?.IsFading == true)
        {
            return;
        }
        AudioManager.instance?.PlayButtonClick();
        DialogueManager.instance?.ProceedDialogue(null);
    }
}
