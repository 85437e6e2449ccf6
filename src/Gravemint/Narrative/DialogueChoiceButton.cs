/*
 * Shows one option of a hub as clickable text and passes the picked fragment to the dialogue
 * manager. SetChoice stores the fragment and its finished text, and OnStart connects the button's
 * click to OnClicked. OnUpdate copies the button's lit state into bIsHighlighted, from which the
 * text colour and the hover bar follow. A fading screen blocks clicks and keeps the highlight from
 * recolouring the text.
 */
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Online;
using Gravemint.Platform.Core;
using Gravemint.Platform.Graphics;
using Gravemint.Narrative;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;
using Gravemint.State;

namespace Gravemint.Narrative;

/// <summary>One choice of a hub on the dialogue screen.</summary>
public sealed class DialogueChoiceButton : Behaviour
{
    public Button? ButtonReference;
    public TextRenderer? TextChoice;

    /// <summary>A faint bar behind the choice while the pointer is on it: what is clicked is what lights up.</summary>
    public Platform.Drawing.SpriteRenderer? HoverBackground;
    public Color ColorDefault = new(239, 230, 210);
    public Color ColorHighlight = new(242, 193, 78);
    public NarrativeObject? AssignedChoiceFragment;
    public bool bIsHighlighted;

    /// <summary>The text shown, after the reaper's number was filled in.</summary>
    public string ChoiceText { get; private set; } = "";

    protected override void OnStart()
    {
        if (ButtonReference is not null)
        {
            ButtonReference.Clicked += OnClicked;
        }
    }

    protected override void OnUpdate()
    {
        bool lit = ButtonReference?.IsLit == true;
        if (ButtonReference is not null && lit != bIsHighlighted)
        {
            SetHighlighted(lit);
        }
        // Runs after the highlight is settled, so a lit button that is not interactable still ends
        // the frame in the default colour. A missing button counts as interactable.
        DialogueButtonColors.Apply(TextChoice, bIsHighlighted, ColorDefault, ColorHighlight, ButtonReference?.Interactable ?? true);
        if (HoverBackground is not null)
        {
            // Alpha 40 of 255 keeps the bar faint; during a fade it drops to 0 even under the
            // pointer.
            byte a = (byte)(bIsHighlighted && DialogueScreen.instance?.IsFading != true ? 40 : 0);
            if (HoverBackground.Tint.A != a)
            {
                HoverBackground.Tint = HoverBackground.Tint.WithAlpha(a);
            }
        }
    }

    public void SetChoice(int index, NarrativeObject fragment)
    {
        AssignedChoiceFragment = fragment;
        string text = GameContext.Database?.Localize(fragment.TextKey) ?? "";
        // Without a player state the tag is filled with 0.
        int counter = SaveManager.GetCurrentPlayerState()?.GetSpawnCounter() ?? 0;
        ChoiceText = text.Replace(DialogueScreen.SpawnCounterTag, counter.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (TextChoice is not null)
        {
            TextChoice.Text = ChoiceText;
        }
    }

    public void SetHighlighted(bool highlighted)
    {
        bIsHighlighted = highlighted;
        if (DialogueScreen.instance?.IsFading != true)
        {
            DialogueButtonColors.SetKeepingAlpha(TextChoice, highlighted ? ColorHighlight : ColorDefault);
        }
    }

    /// <summary>
    /// Unlike SetHighlighted, this recolours during a fade too. If the button is still lit, the
    /// next OnUpdate highlights it again.
    /// </summary>
    public void DeHighlight()
    {
        bIsHighlighted = false;
        DialogueButtonColors.SetKeepingAlpha(TextChoice, ColorDefault);
    }

    /// <summary>Takes this choice, unless the screen is still fading.</summary>
    public void OnClicked()
    {
        if (DialogueScreen.instance?.IsFading == true || AssignedChoiceFragment is null)
        {
            return;
        }
        AudioManager.instance?.PlayButtonClick();
        AnalyticsManager.instance?.OnChoicePicked(ChoiceText);
        DialogueManager.instance?.ProceedCurrentDialogue(AssignedChoiceFragment);
    }
}
