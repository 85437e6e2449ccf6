/*
 * Shows the day's task as a letter that switches between a closed envelope and an open page.
 * UpdateForDay chooses the day's look or restores it through indices kept in the player state,
 * fills the three texts and then closes the letter. A click runs Interact, which flips between
 * OpenLetter and CloseLetter; these swap the picture, the visible texts and the active collider
 * together. Being in a drawer overrules all of this for the texts: they stay hidden there, and
 * OnDrawerChanged brings back those that fit bIsOpen when the letter comes out.
 */
using System.Numerics;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.Online;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Picking;
using Gravemint.Platform.Text;
using Gravemint.State;

namespace Gravemint.Desk;

/// <summary>
/// The boss's task letter: closed it shows a short front line, opened it shows the day's task in two parts.
/// Every morning it returns, closed, to its place with a new look and front line.
/// </summary>
public sealed class LetterOfFate : DeskItem<LetterOfFate>, KeyboardFocusable
{
    public SpriteRenderer? Renderer;
    public TextRenderer? TextLetterTop, TextLetterBottom, TextLetterFront;

    /// <summary>The letter's boxes (design pixels): the task's headline on the letterhead, Fate's note below it
    /// down to the foot of the page, and the front line on the closed envelope.</summary>
    public static readonly TextBox TopBox = new("letter.top", 330, 200, 16);
    public static readonly TextBox BottomBox = new("letter.bottom", 330, 165, 14);
    public static readonly TextBox FrontBox = new("letter.front", 250, 70, 14);
    public float RotationDrawerEuler = 90f;
    public float RotationDeskEuler;
    /// <summary>
    /// The place the letter returns to on a fresh day, read as a local position; when it is null
    /// the letter stays where it lies.
    /// </summary>
    public Node? LetterMarker;
    /// <summary>
    /// The closed and open pictures and the front lines are drawn with separate random indices, so
    /// the three lists need not have the same length or matching order.
    /// </summary>
    public readonly List<Sprite?> DailyLetterSpritesClosed = new();
    public readonly List<Sprite?> DailyLetterSpritesOpen = new();
    public readonly List<string> DailyLetterFrontText = new();
    public Collider? ColliderOpen, ColliderClosed;
    public Sprite? DailyOpenSprite, DailyClosedSprite;

    /// <summary>Sizes (world units) of the closed and the open picture, used when no art is loaded.</summary>
    public Vector2 ClosedSize = new(4f, 2.8f), OpenSize = new(4.6f, 6f);

    public bool bIsOpen;
    public int TimesClicked;
    public string ClipInteract = "";
    public readonly List<TextRenderer> TextComponents = new();

    /// <summary>
    /// Gathers the child texts only if the list has not been filled already, and leaves a letter
    /// alone that was opened before its start.
    /// </summary>
    protected override void OnStart()
    {
        base.OnStart();
        if (TextComponents.Count == 0)
        {
            Node.GetAllInChildren(TextComponents);
        }
        if (!bIsOpen)
        {
            CloseLetter();
        }
    }

    /// <summary>
    /// With restoreFromSave the indices in the player state are used as they are; otherwise new
    /// ones are drawn and written there first. Without a player state index 0 is used throughout.
    /// </summary>
    public void UpdateForDay(bool restoreFromSave)
    {
        var db = GameContext.Database;
        var player = SaveManager.GetCurrentPlayerState();
        bool russian = db?.CurrentLanguage == "ru";
        foreach (var t in new[] { TextLetterTop, TextLetterBottom })
        {
            if (t is not null)
            {
                t.LineSpacing = russian ? 1f : 0.95f;
            }
        }
        var task = GameManager.instance?.GetCurrentDayTask();
        if (!restoreFromSave && player is not null)
        {
            player.LetterTextIndex = DailyLetterFrontText.Count > 0 ? GameContext.Range(0, DailyLetterFrontText.Count) : 0;
            player.LetterOpenSpriteIndex = DailyLetterSpritesOpen.Count > 0 ? GameContext.Range(0, DailyLetterSpritesOpen.Count) : 0;
            player.LetterClosedSpriteIndex = DailyLetterSpritesClosed.Count > 0 ? GameContext.Range(0, DailyLetterSpritesClosed.Count) : 0;
            // The letter leaves the drawer before it is placed, so the marker's position is the
            // last one written.
            if (IsInDrawer())
            {
                HandleDragOutOfDrawer();
            }
            if (LetterMarker is not null)
            {
                Node.LocalPosition = LetterMarker.LocalPosition;
            }
        }
        int textIndex = player?.LetterTextIndex ?? 0;
        if (TextLetterFront is not null && DailyLetterFrontText.Count > 0)
        {
            // The index may come from a save made with a longer list, so it is clamped: index 7
            // with five front lines gives the last one, 4.
            string key = DailyLetterFrontText[Math.Clamp(textIndex, 0, DailyLetterFrontText.Count - 1)];
            TextLetterFront.Text = DeskText.Localize(key, "");
        }
        DailyOpenSprite = Pick(DailyLetterSpritesOpen, player?.LetterOpenSpriteIndex ?? 0);
        DailyClosedSprite = Pick(DailyLetterSpritesClosed, player?.LetterClosedSpriteIndex ?? 0);
        if (TextLetterTop is not null)
        {
            TextLetterTop.Text = task is not null && db is not null ? db.Localize(task, "task_description_top") : "";
        }
        if (TextLetterBottom is not null)
        {
            TextLetterBottom.Text = task is not null && db is not null ? db.Localize(task, "task_description_bottom") : "";
        }
        // Closing comes last because CloseLetter shows DailyClosedSprite; called before the
        // sprites are picked it would show the previous day's envelope.
        CloseLetter();
    }

    /// <summary>
    /// An index past the end gives the last picture; an empty list gives null, and ShowLook then
    /// passes on a null sprite with the size to use instead.
    /// </summary>
    private static Sprite? Pick(List<Sprite?> list, int index) => list.Count == 0 ? null : list[Math.Clamp(index, 0, list.Count - 1)];

    public void Interact()
    {
        TimesClicked++;
        AudioManager.instance?.PlayOneShotEffect(ClipInteract, 1f);
        // In an open drawer it opens where it lies; only a drag takes it out.
        if (bIsOpen)
        {
            CloseLetter();
        }
        else
        {
            OpenLetter();
        }
    }

    public void OpenLetter()
    {
        bIsOpen = true;
        ShowLook(DailyOpenSprite, OpenSize);
        SetVisible(TextLetterTop, true);
        SetVisible(TextLetterBottom, true);
        SetVisible(TextLetterFront, false);
        if (AnalyticsManager.instance is { } analytics)
        {
            analytics.bLetterOpened = true;
        }
        SetCollider(ColliderOpen, true);
        // Exactly one of the two colliders is on after opening or closing, so the clickable area
        // matches the picture shown.
        SetCollider(ColliderClosed, false);
    }

    public void CloseLetter()
    {
        bIsOpen = false;
        ShowLook(DailyClosedSprite, ClosedSize);
        SetVisible(TextLetterTop, false);
        SetVisible(TextLetterBottom, false);
        SetVisible(TextLetterFront, !IsInDrawer());
        SetCollider(ColliderOpen, false);
        SetCollider(ColliderClosed, true);
    }

    private void ShowLook(Sprite? sprite, Vector2 size)
    {
        if (Renderer is null)
        {
            return;
        }
        Renderer.Sprite = sprite;
        Renderer.SolidSize = size;
    }

    /// <summary>
    /// The drawer wins over the request: asking for a visible text while the letter is in a drawer
    /// still hides it, so a letter opened there shows only its picture.
    /// </summary>
    private void SetVisible(TextRenderer? t, bool visible)
    {
        if (t is not null)
        {
            t.Visible = visible && !IsInDrawer();
        }
    }

    private static void SetCollider(Collider? c, bool on)
    {
        if (c is not null)
        {
            c.Enabled = on;
        }
    }

    public override string GetHoverText() => DeskText.L("General.HoverText.LetterOfFate");

    public void Hover()
    {
    }

    public void Unhover()
    {
    }

    /// <summary>
    /// Moving into a drawer does not change bIsOpen, which is why the right texts can be restored
    /// from it on the way out.
    /// </summary>
    protected override void OnDrawerChanged(bool inDrawer)
    {
        Node.WorldRotation = inDrawer ? RotationDrawerEuler : RotationDeskEuler;
        if (inDrawer)
        {
            foreach (var t in TextComponents)
            {
                t.Visible = false;
            }
        }
        else
        {
            SetVisible(TextLetterTop, bIsOpen);
            SetVisible(TextLetterBottom, bIsOpen);
            SetVisible(TextLetterFront, !bIsOpen);
        }
    }
}
