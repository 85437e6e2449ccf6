/*
 * Turns a click on the bartender into the day's bar conversation and swaps the renderer between
 * its normal and lit sprites. Interact picks a reference by day number, looks it up in the
 * database and hands the result to the DialogueManager. Renderer has to be set before OnCreated
 * runs, because the normal sprite captured there is what Interact and Unhover put back.
 */
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.State;

namespace Gravemint.Building;

/// <summary>
/// Ombrel behind the counter: always lights up under the pointer; a click starts the evening's conversation
/// (one per weekend day: drinks, the quiz, the tallies), which begins with a fresh quiz.
/// </summary>
public sealed class Bartender : Behaviour, KeyboardFocusable
{

    // Scene settings.
    public SpriteRenderer? Renderer;
    public Sprite? SpriteHover;
    public string Theme = "";
    public string DialogueDay6Ref = "", DialogueDay7Ref = "", DialogueDay13Ref = "", DialogueDay14Ref = "";
    public string DialogueDay20Ref = "", DialogueDay21Ref = "", DialogueDay27Ref = "", DialogueDay28Ref = "";

    // Run-time.
    public NarrativeObject? CurrentDialogue;
    public Sprite? SpritePrevious;

    protected override void OnCreated() => SpritePrevious = Renderer?.Sprite;

    /// <summary>The reference of the conversation for a day number; empty on other days.</summary>
    public string DialogueRefForDay(int day) => day switch
    {
        6 => DialogueDay6Ref,
        7 => DialogueDay7Ref,
        13 => DialogueDay13Ref,
        14 => DialogueDay14Ref,
        20 => DialogueDay20Ref,
        21 => DialogueDay21Ref,
        27 => DialogueDay27Ref,
        28 => DialogueDay28Ref,
        _ => "",
    };

    public void Interact()
    {
        // Checked before anything is written, so a click during a conversation leaves the counters
        // and CurrentDialogue as they are.
        if (DialogueManager.instance is { } busy && busy.IsDialogueActive())
        {
            GameContext.Log.Info("Bar: Ombrel is busy with a conversation");
            return;
        }
        AudioManager.instance?.PlayButtonClickMenu();
        var db = GameContext.Database;
        // Both values are written before the lookup, so they are reset even on a day that has no
        // conversation.
        db?.SetInt(Bar.VisageSameCounter, 4);
        db?.SetBool(Bar.VisageChanged, false);
        // With no player state the day is 0, which matches no case and gives an empty reference,
        // so the click ends without starting anything.
        int day = SaveManager.GetCurrentPlayerState()?.GetCurrentDayNumberNotIndexThisHasOneAddedToIt() ?? 0;
        string reference = DialogueRefForDay(day);
        CurrentDialogue = reference.Length > 0 ? db?.FindObject(reference) : null;
        // Only a reference that finds nothing is logged; day 8, for example, has an empty one and
        // returns silently below.
        if (reference.Length > 0 && CurrentDialogue is null)
        {
            GameContext.Log.Error($"Bartender: no dialogue '{reference}' for day {day}");
        }
        if (CurrentDialogue is null || DialogueManager.instance is not { } manager)
        {
            return;
        }
        GameContext.Log.Info("Bar: Ombrel's conversation " + CurrentDialogue.Name);
        manager.StartBarDialogue(CurrentDialogue, true);
        // The pointer may still be over the bartender, so the normal picture stays until Hover is
        // called again.
        IsLit = false;
        if (Theme.Length > 0)
        {
            AudioManager.instance?.SwitchMusic(Theme, Theme, true, true);
        }
        if (Renderer is not null && SpritePrevious is not null)
        {
            Renderer.Sprite = SpritePrevious;
        }
    }

    public void Hover()
    {
        IsLit = true;
        if (Renderer is not null && SpriteHover is not null)
        {
            Renderer.Sprite = SpriteHover;
        }
    }

    public void Unhover()
    {
        IsLit = false;
        if (Renderer is not null && SpritePrevious is not null)
        {
            Renderer.Sprite = SpritePrevious;
        }
    }

    /// <summary>Whether the lit picture is shown now (always while hovered).</summary>
    public bool IsLit { get; private set; }

    public string GetHoverText() => "";
}
