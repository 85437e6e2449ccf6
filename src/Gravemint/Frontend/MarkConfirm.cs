/*
 * Holds one pending mark between the question and its answer. Show stores the paperwork, the mark
 * and its type, picks the wording and opens the dialog inherited from ConfirmDialog; OnYes carries
 * the mark out and OnNo drops it, and both end by clearing the pending fields and hiding the
 * dialog. BuildOptOut adds the tick box, whose state is read when the player answers yes. Show
 * does not consult the saved option to skip itself, it just hides the box, so a caller that wants
 * to honour the option has to test bSkipMarkPopUp first.
 */
using System.Numerics;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;

namespace Gravemint.Frontend;

/// <summary>
/// Asks before a document is marked; offers to stop asking. On yes the document is marked and the mark
/// confirmed (its consequences move the world); on no nothing is marked.
/// </summary>
public sealed class MarkConfirm : ConfirmDialog<MarkConfirm>
{
    /// <summary>The option to mark without this question: the options' own, saved in "Options.RIP".</summary>
    public static bool bSkipMarkPopUp => State.SaveManager.instance?.CurrentOptions.SkipMarkPopUp == true;

    public Toggle? ToggleOptOut;
    public TextRenderer? TextPrompt;
    public Platform.Drawing.SpriteRenderer? CheckboxPicture;
    public Platform.Drawing.Sprite? CheckboxOff, CheckboxOn;

    // The questions' text keys (the scene may name others).
    public string TextDefault = "General.MarkConfirm.Default";
    public string TextSelfie = "General.MarkConfirm.Selfie";
    public string TextSelfieLive = "General.MarkConfirm.SelfieLive";
    public string TextUsurpator = "General.MarkConfirm.Usurpator";
    public string TextUsurpatorLive = "General.MarkConfirm.UsurpatorLive";

    /// <summary>
    /// Set together by Show and reset together by Clear; OnYes marks nothing unless both the
    /// paperwork and the mark are present.
    /// </summary>
    public Paperwork? PendingPaperwork;
    public PaperworkMark? PendingMark;
    public EPaperworkMarkType PendingMarkType = EPaperworkMarkType.Unmarked;

    /// <summary>Adds the opt-out box under the question, its caption the text of <paramref name="captionKey"/>.</summary>
    public void BuildOptOut(string captionKey)
    {
        // TextConfirm has to exist before this runs, because TextPrompt takes its value at the end
        // and would otherwise stay null.
        var box = ScreenParts.Child(Node, "OptOut", new Vector2(-258, 34));
        CheckboxOff = GameContext.SpriteLookup("hud/checkbox-off");
        CheckboxOn = GameContext.SpriteLookup("hud/checkbox-on");
        CheckboxPicture = ScreenParts.Picture(box, "hud/checkbox-off", new Vector2(44, 44), 103, new Platform.Graphics.Color(200, 190, 170));
        ToggleOptOut = box.AddBehaviour<Toggle>();
        ToggleOptOut.Size = new Vector2(44, 44);
        ToggleOptOut.ValueChanged += on =>
        {
            // When the wanted sprite was not found the box keeps the picture it has, rather than
            // going blank.
            if (CheckboxPicture is not null && (on ? CheckboxOn : CheckboxOff) is { } sprite)
            {
                CheckboxPicture.Sprite = sprite;
            }
            AudioManager.instance?.PlayButtonClick();
        };
        var label = ScreenParts.Child(Node, "OptOutCaption", new Vector2(-20, 34));
        var text = ScreenParts.Text(label, L(captionKey), 24, ScreenParts.Bone, 420, 103);
        text.Alignment = TextAlignment.Left;
        // Binding lets the localisation rewrite the caption later; the text passed in above is
        // just its first value.
        GameContext.Database?.Localization.Bind(text, captionKey);
        TextPrompt = TextConfirm;
    }

    public void Show(Paperwork pendingPaperwork, EPaperworkMarkType pendingMarkType, PaperworkMark pendingMark)
    {
        PendingPaperwork = pendingPaperwork;
        PendingMarkType = pendingMarkType;
        PendingMark = pendingMark;
        var profile = pendingPaperwork.AssignedProfile;
        bool die = pendingMarkType == EPaperworkMarkType.Die;
        // The null test on the profile matters: without it, a document with no profile would equal
        // a missing GameManager's null and get the selfie question. For example, the Fate profile
        // with a Live mark gives TextUsurpatorLive, and a profile matching neither gives
        // TextDefault for both marks.
        string prompt = profile is not null && profile == GameManager.instance?.GrimReaperPaperworkProfile ? (die ? TextSelfie : TextSelfieLive)
            : profile is not null && profile == GameManager.instance?.FatePaperworkProfile ? (die ? TextUsurpator : TextUsurpatorLive)
            : TextDefault;
        if (TextConfirm is not null)
        {
            TextConfirm.Text = L(prompt);
        }
        if (ToggleOptOut is not null)
        {
            // The box starts unticked for every question. Setting it without notifying bypasses
            // the handler that swaps the picture and plays the click, so the picture is put back
            // by hand below.
            ToggleOptOut.SetWithoutNotify(false);
            if (CheckboxPicture is not null && CheckboxOff is not null)
            {
                CheckboxPicture.Sprite = CheckboxOff;
            }
            ToggleOptOut.Node.SetActive(!bSkipMarkPopUp);
        }
        ButtonOk?.Node.SetActive(false);
        ShowDialog();
    }

    protected override void OnYes()
    {
        LockInput();
        if (PendingPaperwork is { } doc && PendingMark is { } mark)
        {
            // A pending type that is neither Die nor Live changes nothing on the document, yet the
            // mark is still confirmed below.
            if (PendingMarkType == EPaperworkMarkType.Die)
            {
                doc.MarkPaperworkDie();
            }
            else if (PendingMarkType == EPaperworkMarkType.Live)
            {
                doc.MarkPaperworkLive();
            }
            mark.ConfirmMark();
        }
        // Read before the dialog closes; a tick counts on yes alone, since OnNo never saves it.
        if (ToggleOptOut is { IsOn: true })
        {
            // "Don't ask me again": the option is switched on and saved, as the options screen would.
            OptionsManager.instance?.SetSkipMarkPopUp(true);
        }
        Clear();
        HideDialog(false);
    }

    protected override void OnNo()
    {
        LockInput();
        Clear();
        HideDialog(false);
        // Drops a tick made before answering no, silently, so no click sound follows the dialog's
        // closing.
        ToggleOptOut?.SetWithoutNotify(false);
    }

    private void Clear()
    {
        PendingPaperwork = null;
        PendingMark = null;
        PendingMarkType = EPaperworkMarkType.Unmarked;
    }
}
