using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;

namespace Gravemint.Building;

/// <summary>
/// Someone on a stool at the bar. While it can talk, it lights up under the pointer and a click starts its
/// conversation (a bar dialogue, not the bartender's) with its own theme; once its conversation has switched it
/// off for the day it only sits there.
/// </summary>
public sealed class BarPatron : Behaviour, KeyboardFocusable
{
    // Scene settings.
    public SpriteRenderer? Renderer;
    public Sprite? SpriteHover;
    public string Theme = "";
    public string DialogueRef = "";

    // Run-time.
    public NarrativeObject? DialoguePatron;
    public Sprite? SpritePrevious;
    public bool bCanTalk = true;
    public bool bIsPresent = true;
    public bool bIsHovered;

    protected override void OnCreated() => SpritePrevious = Renderer?.Sprite;

    protected override void OnStart() => ResolveDialogue();

    public NarrativeObject? ResolveDialogue()
    {
        if (DialoguePatron is null && DialogueRef.Length > 0 && GameContext.Database is { } db)
        {
            DialoguePatron = db.FindObject(DialogueRef);
            if (DialoguePatron is null)
            {
                GameContext.Log.Error($"Bar patron {Node.Name}: no dialogue '{DialogueRef}'");
            }
        }
        return DialoguePatron;
    }

    public void SetPresent(bool present)
    {
        bIsPresent = present;
        Node.SetActive(present);
        if (!present)
        {
            bIsHovered = false;
        }
    }

    public void Interact()
    {
        if (!bCanTalk || ResolveDialogue() is not { } dialogue || DialogueManager.instance is not { } manager || manager.IsDialogueActive())
        {
            return;
        }
        AudioManager.instance?.PlayButtonClickMenu();
        GameContext.Log.Info($"Bar: {Node.Name}'s conversation {dialogue.Name}");
        manager.StartBarDialogue(dialogue, false);
        if (Theme.Length > 0)
        {
            AudioManager.instance?.SwitchMusic(Theme, Theme, true, true);
        }
        bIsHovered = false;
        RefreshPicture();
    }

    public void Hover()
    {
        bIsHovered = true;
        RefreshPicture();
    }

    public void Unhover()
    {
        bIsHovered = false;
        RefreshPicture();
    }

    /// <summary>Lit while hovered and able to talk; otherwise its normal picture.</summary>
    public void RefreshPicture()
    {
        if (Renderer is null)
        {
            return;
        }
        Renderer.Sprite = IsLit && SpriteHover is not null ? SpriteHover : SpritePrevious ?? Renderer.Sprite;
    }

    /// <summary>Whether the patron shows its lit picture now: hovered and able to talk.</summary>
    public bool IsLit => bIsHovered && bCanTalk;

    public string GetHoverText() => "";

    /// <summary>The keyboard stops only at a patron who still has something to say.</summary>
    public bool CanTakeKeyboardFocus() => bIsPresent && bCanTalk;
}
