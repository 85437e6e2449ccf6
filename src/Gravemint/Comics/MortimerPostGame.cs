/*
 * Runs the shopkeeper's farewell and then the choice between the two coins. OnStart places the
 * bubble marker and starts one of two dialogues; OnUpdate animates his mouth and, once the speech
 * is over, follows the hovered button, highlighting a coin or passing a clicked one to Choose. The
 * chosen coin then owns the rest: its routine waits out the spin, clears bChoiceMade and leaves
 * the scene. PostGameScene fills in the public fields, and null ones are tolerated.
 */
using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Text;
using Gravemint.State;

namespace Gravemint.Comics;

/// <summary>
/// The scene after the ending comic: the shopkeeper talks in speech bubbles, then two coins wait on the counter,
/// one for a new chance (a new-game-plus run) and one for the end (the credits).
/// </summary>
public sealed class MortimerPostGame : SingletonBehaviour<MortimerPostGame>
{
    public MortimerChoiceButton? ButtonRestart;
    public MortimerChoiceButton? ButtonEnd;
    public SpriteRenderer? BackgroundRenderer;
    public TextRenderer? TextChoice;
    /// <summary>
    /// True from the moment a coin is taken until its spin ends. While it is set, OnUpdate ignores
    /// the pointer and Choose refuses a second coin.
    /// </summary>
    public bool bChoiceMade;

    /// <summary>The shopkeeper's picture and his two faces (mouth shut, mouth open), swapped while he talks.</summary>
    public SpriteRenderer? MortimerRenderer;
    public Sprite? MortimerQuiet;
    public Sprite? MortimerTalking;

    /// <summary>Where his speech bubbles hang, design pixels.</summary>
    public System.Numerics.Vector3 BubbleMarker = new(1390, 250, 0);

    private float _mouthTime;

    protected override void OnStart()
    {
        if (SpeechBubbleManager.instance is { } bubbles)
        {
            if (bubbles.SpeechBubbleSpeakerMarkerShopkeeper is { } marker)
            {
                marker.LocalPosition = BubbleMarker;
            }
            var carry = SaveManager.GetCurrentCarryoverPlayerState();
            var game = GameManager.instance;
            // A missing carry-over state counts as not having finished properly and gets the
            // subplot dialogue.
            bubbles.StartBubbleCascadeFromDialogue(carry?.bHasFinishedGameOnceProperly == true ? game?.PostGameDialogue : game?.PostGameDialogueSubplot);
        }
        Engine.Backends.Input.SetCursorVisible(true);
    }

    protected override void OnUpdate()
    {
        // Must stay above the early return, which is taken during speech, or the mouth would not
        // move while he talks.
        AnimateMouth(Engine.Time.DeltaTime);
        if (bChoiceMade || SpeechBubbleManager.instance?.IsBubbleSpeechActive() == true)
        {
            return;
        }
        var input = Engine.Input;
        var hovered = Engine.Ui.Hovered;
        // The pattern tests for a missing button first, so that a null Button does not match a
        // null Hovered and select a coin with nothing under the pointer.
        var over = ButtonRestart?.Button is { } r && hovered == r ? ButtonRestart
            : ButtonEnd?.Button is { } e && hovered == e ? ButtonEnd
            : null;
        // The choice falls on the release of the button, wherever it was pressed.
        if (over is not null && input.GetButtonUp(PointerButton.Left))
        {
            Choose(over);
            return;
        }
        if (over is not null && over == ButtonRestart)
        {
            SetChoiceText(ComicScene.Localized("General.Mortimer.NewChance", "Again, chief. From the top."));
            over.SetHover(true);
            ButtonEnd?.SetHover(false);
        }
        else if (over is not null && over == ButtonEnd)
        {
            SetChoiceText(ComicScene.Localized("General.Mortimer.TheEnd", "That's enough. Roll the credits."));
            over.SetHover(true);
            ButtonRestart?.SetHover(false);
        }
        else if (hovered is null)
        {
            // Reached only when no control is hovered. Over a control other than the coins, the
            // last label and highlight stay.
            SetChoiceText("");
            ButtonRestart?.SetHover(false);
            ButtonEnd?.SetHover(false);
        }
    }

    /// <summary>Takes a coin: both are locked for its spin.</summary>
    public void Choose(MortimerChoiceButton coin)
    {
        if (bChoiceMade)
        {
            return;
        }
        bChoiceMade = true;
        coin.SetChosen();
    }

    private void SetChoiceText(string text)
    {
        // OnUpdate asks for the same text frame after frame; it is assigned only when it changes.
        if (TextChoice is not null && TextChoice.Text != text)
        {
            TextChoice.Text = text;
        }
    }

    private void AnimateMouth(float dt)
    {
        if (MortimerRenderer is null)
        {
            return;
        }
        bool talking = SpeechBubbleManager.instance?.bShopkeeperTalking == true;
        // Resetting to zero in silence makes each speech begin with the mouth shut.
        _mouthTime = talking ? _mouthTime + dt : 0f;
        // The face changes seven times a second: at 0.1 s the step is 0 and the mouth is shut, at
        // 0.2 s it is 1 and open, at 0.3 s it is 2 and shut again.
        var face = talking && ((int)(_mouthTime * 7f) % 2 == 1) ? MortimerTalking : MortimerQuiet;
        // A face without a sprite leaves the current picture in place.
        if (face is not null && MortimerRenderer.Sprite != face)
        {
            MortimerRenderer.Sprite = face;
        }
    }
}
