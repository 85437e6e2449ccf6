/*
 * Boots the whole game without a window for each test, puts looks into the carryover and checks
 * what the mirror, the elevator and the database make of them. Wear sets the state directly, while
 * Travel rides between scenes through the elevator manager, so that the work done on entering and
 * leaving a scene really runs. The mirror, the elevator and the speech bubbles are reached through
 * static instances, so a world must be created before they are used, and tests must not run side
 * by side.
 */
using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Art;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.State;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Building;

/// <summary>
/// The dressing room's mirror in the game booted headless on the real content and scene settings: the reflection
/// of each look with its neck mask and hat-friendly head, the conscience's comments one a visit, the elevator's
/// recheck, the look recorded on entering and leaving, and the falcon head given at the mirror.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class MirrorTests
{
    private static GameWorld RealWorld() =>
        GameWorld.Create(NarrativeFixture.FromContent(NarrativeFixture.FindContentDir()), building: true);

    /// <summary>
    /// Looked up again at each use, so it follows the world the running test has created and does
    /// not hold on to an earlier one.
    /// </summary>
    private static Mirror TheMirror => Mirror.instance ?? throw new InvalidOperationException("the dressing room has no mirror");

    /// <summary>The player wears these looks (by the looks' technical names) and this hat.</summary>
    private static void Wear(GameWorld w, string head, string body, int hat)
    {
        // The look must be owned before its index is taken: the carryover stores positions in the
        // owned lists, not ids, and IndexOf gives -1 for a look that is missing. The hat is a
        // plain index, with -1 for none. Nothing is redrawn here; the caller refreshes the mirror
        // or travels.
        var carry = w.Carryover;
        carry.AddOwnedHeadID(w.Object(head).Id);
        carry.AddOwnedBodyID(w.Object(body).Id);
        carry.CurrentHeadIndex = carry.OwnedHeads.IndexOf(w.Object(head).Id);
        carry.CurrentBodyIndex = carry.OwnedBodies.IndexOf(w.Object(body).Id);
        carry.CurrentHatIndex = hat;
    }

    private static void Travel(GameWorld w, EScene scene)
    {
        var manager = ElevatorManager.instance!;
        // Lets a switch already under way finish before asking for the next one.
        Assert.True(w.Host.RunUntil(() => !manager.bIsChangingScene, 600), "a switch never settled");
        manager.SwitchScene(scene, false);
        // Both conditions are needed: a settled manager alone could still be in the old scene, and
        // the right scene alone could still be in mid-switch.
        Assert.True(w.Host.RunUntil(() => !manager.bIsChangingScene && manager.GetCurrentScene() == scene, 600), "never arrived at " + scene);
    }

    /// <summary>
    /// The rows cover the cases that choose a picture. With hat 0 the gilded Anubis changes to its
    /// "-hat" head, while the black cat ears with hat -1 keep the plain one. The pumpkin and the
    /// great old one have no mask whatever the body, and several bodies share one: the toga uses
    /// mask-suit-tie and the moth cape mask-cape.
    /// </summary>
    public static TheoryData<string, string, int, string, string, string> Looks => new()
    {
        // head look, body look, hat: the head shown, its neck mask ("" = drawn whole), the hat
        { "look_bonehead_bone", "look_cape_midnight", -1, "head-skull-bone", "mask-cape", "" },
        { "look_bonehead_bone", "look_suit_tie", 0, "head-skull-bone", "mask-suit-tie", "hats-general/hat-00-tophat" },
        { "look_sugar_skull_marigold", "look_suit_bowtie", 14, "head-sugarskull-marigold", "mask-suit-bowtie", "hats-general/hat-14-tricorne" },
        { "look_librarian_spectacles", "look_librarian_toga", 4, "head-jane-spectacles", "mask-suit-tie", "hats-woman/hat-04-beret" },
        { "look_great_old_one", "look_cape_moth", 2, "head-cthulhu-tidal", "", "hats-cthulhu/hat-02-sombrero" },
        { "look_pumpkin", "look_suit_tie", 8, "head-pumpkin-candlelit", "", "hats-pumpkin/hat-08-crown" },
        { "look_anubis_night", "look_cape_midnight", -1, "head-anubis-night", "mask-cape", "" },
        { "look_anubis_gilded", "look_cape_midnight", 0, "head-anubis-gilded-hat", "mask-cape", "hats-anubis/hat-00-tophat" },
        { "look_cat_ears_ginger", "look_suit_tie", 5, "head-kitty-ginger-hat", "mask-suit-tie", "hats-general/hat-05-witch" },
        { "look_cat_ears_black", "look_suit_tie", -1, "head-kitty-black", "mask-suit-tie", "" },
        { "look_plague_doctor", "look_suit_bowtie", 13, "head-plague-leather", "mask-suit-bowtie", "hats-plague-doctor/hat-13-mortarboard" },
        { "look_smoking_man", "look_cape_moth", 9, "head-john-smoke", "mask-cape", "hats-smoking-man/hat-09-cowboy" },
        { "look_ra", "look_suit_tie", 1, "head-ra-falcon", "mask-suit-tie", "hats-ra/hat-01-peaky" },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void TheReflectionWearsTheLookInsideTheBodysCollarAndFitsTheHatToTheHead(string head, string body, int hat, string shown, string mask, string hatShown)
    {
        using var w = RealWorld();
        Wear(w, head, body, hat);
        TheMirror.RefreshMirror();
        // Turns a picture path into the short name used in the rows by cutting off as many
        // characters as "looks/" has, so "looks/mask-cape" becomes "mask-cape". An empty path
        // means no picture and is returned as it is, since the slice would throw on it.
        static string Name(string picture) => picture.Length == 0 ? "" : ArtPath.Normalize(picture)["looks/".Length..];
        Assert.Equal(shown, Name(TheMirror.CurrentHead));
        Assert.Equal(mask, Name(TheMirror.CurrentMask));
        Assert.Equal(hatShown, Name(TheMirror.CurrentHat));
        Assert.Equal(w.Db.Localize(w.Object(head), "item_variation_name"), TheMirror.TextHead!.Text);
        Assert.Equal(w.Db.Localize(w.Object(body), "item_variation_name"), TheMirror.TextBody!.Text);
        // The figure in the elevator wears exactly the same pictures.
        Elevator.instance!.UpdatePlayerChibi();
        Assert.True(Elevator.instance.bShowsLook);
        Assert.Equal((TheMirror.CurrentHead, TheMirror.CurrentBody, TheMirror.CurrentHat), (Elevator.instance.CurrentHead, Elevator.instance.CurrentBody, Elevator.instance.CurrentHat));
    }

    [Fact]
    public void TheArrowsStepThroughWhatIsOwnedAndTheHatsWrapToNone()
    {
        using var w = RealWorld();
        // Called twice so that two heads and two bodies are owned and the arrows have somewhere to
        // go. The second call decides what is worn at the start: pumpkin, suit and hat 14, the
        // last hat.
        Wear(w, "look_bonehead_bone", "look_cape_midnight", -1);
        Wear(w, "look_pumpkin", "look_suit_tie", 14);
        var buttons = new List<MirrorNavigationButton>();
        ElevatorManager.instance!.GetGameSceneByType(EScene.DressingRoom)!.Node.GetAllInChildren(buttons);
        // Single fails the test if the asked pair of type and direction is missing or present
        // twice.
        MirrorNavigationButton Arrow(EAccessoryType type, ELeftOrRight direction) => buttons.Single(b => b.Type == type && b.Direction == direction);
        Assert.Equal(6, buttons.Count);

        // Hats run from -1 to 14, so a step right from 14 lands on -1, bare-headed, and the step
        // left after it returns to 14.
        Arrow(EAccessoryType.Hat, ELeftOrRight.Right).Interact();
        Assert.Equal(-1, w.Carryover.CurrentHatIndex);
        Assert.Equal("", TheMirror.CurrentHat);
        Arrow(EAccessoryType.Hat, ELeftOrRight.Left).Interact();
        Assert.Equal(14, w.Carryover.CurrentHatIndex);
        Arrow(EAccessoryType.Head, ELeftOrRight.Right).Interact();
        Assert.Contains("head-skull-bone", TheMirror.CurrentHead);
        // The database variable holds the kind of head, "bonehead", and not the look's full name.
        // The body below is recorded in the same way, as "cape".
        Assert.Equal("bonehead", w.Db.GetText("inventory.current_head"));
        Arrow(EAccessoryType.Body, ELeftOrRight.Left).Interact();
        Assert.Contains("body-cape-midnight", TheMirror.CurrentBody);
        Assert.Equal("cape", w.Db.GetText("inventory.current_body"));
        Assert.Contains("mask-cape", TheMirror.CurrentMask);
    }

    [Fact]
    public void TheReflectionSaysOneDueCommentAVisitInFolderOrderAndTheElevatorNoticesWhatIsDue()
    {
        using var w = RealWorld();
        w.Db.SetBool("inventory.mirror", true);
        w.Db.SetBool("mirror.intro_done", true);
        // Two comments fall due together, so three visits can show the order and the limit: Agnes
        // on the first, Delphine on the second, silence on the third.
        w.Db.SetBool("profile.agnes_doomed", true);
        w.Db.SetBool("profile.delphine_spared", true);
        var bubbles = SpeechBubbleManager.instance!;

        Travel(w, EScene.Elevator);
        // The flags were set in the database directly, so this notification comes from the check
        // made on the way to the elevator.
        Assert.True(w.Player.HasMirrorNotification());

        Travel(w, EScene.DressingRoom);
        Assert.True(bubbles.IsBubbleSpeechActive());
        // A fragment's name begins with its dialogue's name and a dot, while the pending list
        // holds the dialogues under their bare names.
        Assert.StartsWith("conscience_agnes.", bubbles.CurrentDialogueFragment!.Name);
        // A comment leaves the pending list as soon as it is spoken; the other one stays for the
        // next visit.
        Assert.DoesNotContain(TheMirror.PendingDialogueList, d => d.Name == "conscience_agnes");
        Assert.Contains(TheMirror.PendingDialogueList, d => d.Name == "conscience_delphine");
        bubbles.HideAllBubbles();
        bubbles.ContinueBubbleCascadeFromElement(null);

        Travel(w, EScene.Elevator);
        Assert.True(w.Player.HasMirrorNotification());
        Travel(w, EScene.DressingRoom);
        Assert.StartsWith("conscience_delphine.", bubbles.CurrentDialogueFragment!.Name);
        // Ends the second comment, so that speech found on the third visit could only come from a
        // new one.
        bubbles.ContinueBubbleCascadeFromElement(null);

        Travel(w, EScene.Elevator);
        Assert.False(w.Player.HasMirrorNotification());
        Travel(w, EScene.DressingRoom);
        Assert.False(bubbles.IsBubbleSpeechActive());
    }

    [Fact]
    public void LeavingInTheSameLookChangesNothingAndANewHeadIsNoticedAtTheBar()
    {
        using var w = RealWorld();
        w.Db.SetBool("inventory.mirror", true);
        w.Db.SetBool("mirror.intro_done", true);
        // The pumpkin is put on first only to be owned ahead of the bonehead, so that PreviousHead
        // has it to step back to.
        Wear(w, "look_pumpkin", "look_cape_midnight", -1);
        Wear(w, "look_bonehead_bone", "look_cape_midnight", -1);
        Travel(w, EScene.DressingRoom);
        Travel(w, EScene.Elevator);
        // A round trip without a change is the control: the flag must come from a different look,
        // not from the visit itself.
        Assert.False(w.Db.GetBool(Bar.VisageChanged));

        Travel(w, EScene.DressingRoom);
        // The head has to change between arriving and leaving, because the look on leaving is
        // compared with the one recorded on entering.
        TheMirror.PreviousHead();
        Travel(w, EScene.Elevator);
        Assert.True(w.Db.GetBool(Bar.VisageChanged));
        Assert.Contains("head-pumpkin-candlelit", Elevator.instance!.CurrentHead);
    }

    [Fact]
    public void TheFalconHeadIsGivenAtTheMirrorOnceItIsDue()
    {
        using var w = RealWorld();
        var ra = w.Object("look_ra");
        Assert.DoesNotContain(ra.Id, w.Carryover.OwnedHeads);
        // Opened once before the variable is set, to show that opening the mirror is not enough by
        // itself. The variable is looked at when the mirror is toggled on, so it takes a second
        // toggle to hand over the head.
        TheMirror.ToggleMirror(true);
        Assert.DoesNotContain(ra.Id, w.Carryover.OwnedHeads);
        w.Db.SetBool(Mirror.RaVariable, true);
        TheMirror.ToggleMirror(true);
        Assert.Contains(ra.Id, w.Carryover.OwnedHeads);
    }
}
