/*
 * Turns clicks, keyboard use and hovering on one box of a document into a decision about its
 * person. Interact looks at the document's focus and the held tool, then marks directly, opens the
 * confirmation, erases, or passes the click on to the document. ConfirmMark and EraseMark are
 * counterparts: one applies the consequence, tells the fax and stores the status, the other
 * reverses and resets these. The icon follows through one fade routine at a time, which drives the
 * level of its material.
 */
using System.Collections;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Frontend;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Picking;
using Gravemint.Platform.Routines;
using Gravemint.State;

namespace Gravemint.Desk;

/// <summary>
/// One of the two boxes of a document (die or spare). With the marker held a click (or a stroke into it)
/// asks for confirmation and marks; with the eraser held a click on the marked box erases the mark.
/// </summary>
public sealed class PaperworkMark : Behaviour, KeyboardFocusable
{
    /// <summary>
    /// Length of a fade in seconds, for ink that appears and ink that vanishes.
    /// </summary>
    public const float InkSeconds = 1.5f;

    public Paperwork? PaperworkParent;
    public EPaperworkMarkType MarkType = EPaperworkMarkType.Die;
    public SpriteRenderer? ImageMark;
    public BoxCollider? ColliderMark;

    /// <summary>Counts erasures towards the eraser achievement; reported when it progresses.</summary>
    public const string EraserAchievement = "achievement_squeaky_clean";

    /// <summary>
    /// The latest fade. Restart stops it before starting another, so that two routines don't write
    /// the level in turn.
    /// </summary>
    private RoutineHandle _fade;

    protected override void OnStart()
    {
        // A parent assigned beforehand is kept; only a missing one is looked up among the parent
        // nodes.
        PaperworkParent ??= Node.GetInParents<Paperwork>();
        if (PaperworkParent is not null)
        {
            // Shows a mark the document already carries at once, without a fade.
            ToggleMarkIcon(PaperworkParent.MarkStatus == MarkType);
        }
    }

    /// <summary>
    /// Also false when there is no marker at all, because null == true is false; EraserHeld works
    /// the same way.
    /// </summary>
    private static bool MarkerHeld => MarkerOfDeath.instance?.bIsPickedUp == true;

    private static bool EraserHeld => Eraser.instance?.bIsPickedUp == true;

    public void Interact()
    {
        var doc = PaperworkParent;
        if (doc is null)
        {
            return;
        }
        // A marked document gets in only with the eraser, so a mark has to be erased before the
        // other box can be used. With the marker held over a marked document, the click goes to
        // the document instead.
        if (doc.Status == EPaperworkStatus.FOCUS && (!doc.IsMarked() || EraserHeld))
        {
            if (MarkerHeld)
            {
                // An author's document in the credits changes nothing in the world: no "make it final?".
                if (MarkConfirm.bSkipMarkPopUp || doc.bIsCreditsProfile)
                {
                    if (MarkType == EPaperworkMarkType.Die)
                    {
                        doc.MarkPaperworkDie();
                    }
                    else
                    {
                        doc.MarkPaperworkLive();
                    }
                    ConfirmMark();
                }
                else if (MarkConfirm.instance is { } confirm)
                {
                    // Nothing is marked at this point: the document, the direction and this box
                    // are handed to the confirmation.
                    confirm.Show(doc, MarkType, this);
                }
                // With the marker held the click ends here and does not reach the document.
                return;
            }
            // Only the box that carries the mark reacts to the eraser; a click on the other one
            // falls through to the document.
            if (EraserHeld && doc.MarkStatus == MarkType)
            {
                EraseMark();
                return;
            }
        }
        doc.Interact();
    }

    /// <summary>The keyboard stops at the box while its document is open (hovered, it shows which way the world moves).</summary>
    bool KeyboardFocusable.CanTakeKeyboardFocus() => PaperworkParent is { Status: EPaperworkStatus.FOCUS };

    /// <summary>The use key marks the document this way, picking the marker up first; with the eraser, erases.</summary>
    void KeyboardFocusable.KeyboardInteract()
    {
        // Erasing needs no marker, so it takes the same path as a click; so does a missing
        // InputManager, which leaves no keyboard helper to fetch the marker.
        if (EraserHeld || InputManager.instance is not { } input)
        {
            Interact();
            return;
        }
        input.Keyboard.Mark(MarkType);
    }

    /// <summary>
    /// Carries out what a mark entails, but does not set MarkStatus itself: Interact calls
    /// MarkPaperworkDie or MarkPaperworkLive on the document first. Without a profile nothing
    /// happens, not even the icon changes.
    /// </summary>
    public void ConfirmMark()
    {
        var doc = PaperworkParent;
        if (doc?.AssignedProfile is not { } profile)
        {
            return;
        }
        if (doc.bIsCreditsProfile)
        {
            // An author's document in the credits changes nothing in the world: it is counted there and fades away.
            bool die = MarkType == EPaperworkMarkType.Die;
            AudioManager.instance?.PlayOneShotEffect(die ? "MarkDeath" : "MarkSpare", 1f);
            FadeInMark();
            Comics.CreditsController.instance?.NotifyCreditsMark(profile, die);
            doc.StartFadeOutParticle();
            return;
        }
        var carry = SaveManager.GetCurrentCarryoverPlayerState();
        if (MarkType == EPaperworkMarkType.Die)
        {
            FaxMachine.instance?.NotifyDeath();
            PlayMarkSound(a => a.MarkDeath);
            // EraseMark hands the same kind of data to ReverseParameterConsequence. Change the two
            // together, or an erased mark no longer undoes what was applied here.
            DesktopManager.instance?.ApplyParameterConsequence(new ProfileDeathData(profile));
            // The profile is not null here, so a missing FatePaperworkProfile cannot match by
            // accident. The fax is needed too, because it holds the clip.
            if (profile == GameManager.instance?.FatePaperworkProfile && FaxMachine.instance is { } fax)
            {
                AudioManager.instance?.PlayOneShotEffect(fax.ClipKilledFate, 1f);
            }
            carry?.AddDoomedProfile(profile.Id);
        }
        else
        {
            FaxMachine.instance?.NotifySpare();
            PlayMarkSound(a => a.MarkSpare);
            DesktopManager.instance?.ApplyParameterConsequence(new ProfileSpareData(profile));
            carry?.AddSparedProfile(profile.Id);
        }
        FadeInMark();
        if (doc.bIsCreditsProfile)
        {
            doc.StartFadeOutParticle();
            return;
        }
        // A decision made: the place's idle time starts again.
        Building.ElevatorManager.instance?.ResetCurrentSceneTime();
        // Stored under the profile's id; EraseMark overwrites the same entry with Unmarked.
        SaveManager.GetCurrentPlayerState()?.SetProfileMarkStatusByID(profile.Id, MarkType);
        SaveManager.instance?.MarkSavegameDirty();
    }

    /// <summary>
    /// Takes a selector because the clip name is read from the audio manager; without a manager the
    /// selector is never called.
    /// </summary>
    private static void PlayMarkSound(Func<AudioManager, string> clip)
    {
        if (AudioManager.instance is { } audio)
        {
            audio.PlayOneShotEffect(clip(audio), 1f);
        }
    }

    /// <summary>
    /// Undoes a mark. It checks that the document is marked, but not that this box carries the
    /// mark, and MarkType decides which consequence is reversed. Callers must therefore compare
    /// MarkStatus with MarkType first, as Interact does.
    /// </summary>
    public void EraseMark()
    {
        var doc = PaperworkParent;
        if (doc?.AssignedProfile is not { } profile || !doc.IsMarked())
        {
            return;
        }
        var db = GameContext.Database;
        Online.AnalyticsManager.instance?.OnProfileMarkErased(db?.Localize(profile, Fields.ProfileName) ?? "");
        // Stands before the split by MarkType, so erasing either mark on this document clears the
        // flag.
        if (profile == GameManager.instance?.FatePaperworkProfile)
        {
            db?.SetBool("profile.fate_spared", false);
        }
        if (MarkType == EPaperworkMarkType.Die)
        {
            FaxMachine.instance?.NotifyEraseDeath();
            DesktopManager.instance?.ReverseParameterConsequence(new ProfileDeathData(profile));
        }
        else
        {
            FaxMachine.instance?.NotifyEraseSpare();
            DesktopManager.instance?.ReverseParameterConsequence(new ProfileSpareData(profile));
        }
        Eraser.instance?.HandleUsed();
        if (SaveManager.GetCurrentCarryoverPlayerState() is { } carry)
        {
            carry.AmountOfEraserUses++;
            Online.AchievementManager.instance?.ReportProgress(EraserAchievement, carry.AmountOfEraserUses);
            // The counter has already been raised, so the tenth use logs here (10 % 10 is 0), and
            // so does the twentieth.
            if (carry.AmountOfEraserUses % 10 == 0)
            {
                GameContext.Log.Info("Achievement Progressed: Squeaky Clean");
            }
        }
        FadeOutMark();
        doc.MarkStatus = EPaperworkMarkType.Unmarked;
        SaveManager.GetCurrentPlayerState()?.SetProfileMarkStatusByID(profile.Id, EPaperworkMarkType.Unmarked);
        SaveManager.instance?.MarkSavegameDirty();
    }

    /// <summary>Progress of the eraser achievement: every ten erasures over all runs count one.</summary>
    public static int EraserAchievementProgress(int uses) => uses / 10;

    public void ToggleMarkIcon(bool visible)
    {
        if (ImageMark is not null)
        {
            ImageMark.Visible = visible;
        }
    }

    /// <summary>
    /// The icon is made visible first because the routine only moves the level, and an earlier
    /// fade-out ends by hiding it.
    /// </summary>
    public void FadeInMark()
    {
        ToggleMarkIcon(true);
        Restart(FadeMarkRoutine(fadeIn: true));
    }

    /// <summary>
    /// The icon stays visible while the ink fades; the routine hides it at the end.
    /// </summary>
    public void FadeOutMark() => Restart(FadeMarkRoutine(fadeIn: false));

    /// <summary>
    /// Replaces the running fade. On an inactive node no routine is started: the level goes
    /// straight to 0, where a fade-in ends, and visibility is left as it is.
    /// </summary>
    private void Restart(IEnumerator routine)
    {
        if (!Node.ActiveInHierarchy)
        {
            if (ImageMark is not null)
            {
                ImageMark.Material.SetFloat(Material.Level, 0f);
            }
            return;
        }
        // Without this, erasing during a fade-in would leave two routines writing opposite levels
        // in the same frame.
        Node.StopRoutine(_fade);
        _fade = StartRoutine(routine);
    }

    /// <summary>
    /// Level 0 is full ink and 1 is none, so a fade-in runs from 1 to 0 and a fade-out from 0 to 1.
    /// After 0.3 of the 1.5 seconds t is 0.2, which gives 0.8 fading in and 0.2 fading out.
    /// </summary>
    private IEnumerator FadeMarkRoutine(bool fadeIn)
    {
        float elapsed = 0;
        while (elapsed < InkSeconds)
        {
            elapsed += Engine.Time.DeltaTime;
            // The last frame usually overshoots the duration; the cap keeps the level within 0 to
            // 1.
            float t = Math.Min(1f, elapsed / InkSeconds);
            ImageMark?.Material.SetFloat(Material.Level, fadeIn ? 1f - t : t);
            yield return null;
        }
        if (!fadeIn)
        {
            ToggleMarkIcon(false);
        }
        ImageMark?.Material.SetFloat(Material.Level, fadeIn ? 0f : 1f);
    }

    public void NotifyFocused()
    {
    }

    public void NotifyUnFocused()
    {
    }

    public void Hover() => PaperworkParent?.HoverMark(MarkType);

    public void Unhover() => PaperworkParent?.UnHoverMark();

    /// <summary>
    /// The text follows what a click would do: the unmarked cases come first, by held tool, then
    /// the marked ones. It is empty without a parent document or a database.
    /// </summary>
    public string GetHoverText()
    {
        var doc = PaperworkParent;
        var db = GameContext.Database;
        if (doc is null || db is null)
        {
            return "";
        }
        static string L(string key) => DeskText.L(key);
        // The null test matters: two nulls compare equal, so a document without a profile would
        // otherwise pass for this one whenever the manager has none set.
        bool own = doc.AssignedProfile is not null && doc.AssignedProfile == GameManager.instance?.GrimReaperPaperworkProfile;
        bool fate = doc.AssignedProfile is not null && doc.AssignedProfile == GameManager.instance?.FatePaperworkProfile;
        string name = doc.ShownName;
        if (!doc.IsMarked())
        {
            if (MarkerHeld)
            {
                // The own document is tested before the fate one, and only the remaining people
                // have their name put in front.
                return MarkType switch
                {
                    EPaperworkMarkType.Die => own ? "?!?!?" : fate ? L("General.HoverText.PaperworkMarkMarkerPicekdUpDieFate") : name + ", " + L("General.HoverText.PaperworkMarkMarkerPicekdUpDieDefault"),
                    EPaperworkMarkType.Live => own ? "?????" : fate ? L("General.HoverText.PaperworkMarkMarkerPicekdUpLiveFate") : name + ", " + L("General.HoverText.PaperworkMarkMarkerPicekdUpLiveDefault"),
                    _ => "",
                };
            }
            if (EraserHeld)
            {
                return L("General.HoverText.PaperworkMarkEraserPickedUp");
            }
            // Out of focus a click on the box goes to the document, so the document's own text is
            // shown.
            return doc.Status == EPaperworkStatus.FOCUS ? L("General.HoverText.PaperworkMarkFOCUS") : doc.GetHoverText();
        }
        bool thisBox = doc.MarkStatus == MarkType;
        if (EraserHeld)
        {
            if (MarkType is not (EPaperworkMarkType.Die or EPaperworkMarkType.Live))
            {
                return "You should not be seeing this hover text! ERROR!";
            }
            if (!thisBox)
            {
                return L("General.HoverText.PaperworkMarkEraserPickedUpDefault");
            }
            return name + ", " + L(MarkType == EPaperworkMarkType.Die
                ? "General.HoverText.PaperworkMarkEraserPickedUpDieIMEnabled"
                : "General.HoverText.PaperworkMarkEraserPickedUpLiveIMEnabled");
        }
        // Reached only for a marked document with the eraser not in hand; an active eraser in the
        // scene changes the hint.
        if (Eraser.instance is { } eraser && eraser.Node.ActiveInHierarchy)
        {
            return L(thisBox ? "General.HoverText.PaperworkMarkEraserActiveIMEnabled" : "General.HoverText.PaperworkMarkEraserActiveIMDisabled");
        }
        return L("General.HoverText.PaperworkMarkNoEraser");
    }
}
