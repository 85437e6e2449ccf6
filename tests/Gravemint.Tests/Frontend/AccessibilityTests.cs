/*
 * Checks the accessibility options by their visible effect: text size and contrast on texts and
 * the open document, reduced motion in the elevator, and captions for sounds. Most tests build
 * their own small world, change a copy of the current options, hand it to SaveOptions and run some
 * frames before looking, because the game picks the new values up from there. Several check the
 * state before the change as well, so that a pass shows the option made the difference. The layout
 * tests work in the 1920 by 1080 design space, where one world unit on the desk is 100 pixels.
 */
using System.Numerics;
using Gravemint.Audio;
using Gravemint.Building;
using Gravemint.Frontend;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;
using Gravemint.Tests.Building;
using Gravemint.Tests.Core;
using Gravemint.Tests.Platform;

namespace Gravemint.Tests.Frontend;

/// <summary>Text size, reduced motion and captions, each as the player meets it.</summary>
[Collection(GameCollection.Name)]
public sealed class AccessibilityTests
{
    // --- Text size -------------------------------------------------------------------------------------

    [Fact]
    public void A_text_that_follows_the_text_size_is_laid_out_larger_in_its_wrap_width_and_its_shrink_floor_rises_with_it()
    {
        // Without a system font there is nothing to lay out, so the test ends here without
        // checking anything.
        if (TestHost.SystemFont() is null)
        {
            return;
        }
        var (host, scene) = TestHost.WithScene();
        var text = scene.CreateNode("Line").AddBehaviour<TextRenderer>();
        text.Settings = new TextSettings(FontSize: 30, WrapWidth: 600);
        text.Text = "Has written eleven thousand parking tickets, and keeps a second notebook of every driver he let off.";
        var plain = scene.CreateNode("Label").AddBehaviour<TextRenderer>();
        plain.Settings = text.Settings;
        plain.Text = text.Text;
        // Measured before the scale changes; every height below is judged against it.
        float h100 = text.Layout.Height;

        // The scale belongs to the fonts shared by both texts, but only the one that sets
        // FollowsTextSize may react: 30 × 1.5 = 45.
        host.Engine.Fonts.TextScale = 1.5f;
        text.FollowsTextSize = true;
        Assert.Equal(45f, text.EffectiveFontSize);
        // Larger letters in the same 600 pixels also wrap into at least as many lines, so the
        // height grows by no less than the scale, give or take a pixel.
        Assert.True(text.Layout.Height > h100 * 1.5f - 1f, $"{text.Layout.Height} at 150 % against {h100}");
        Assert.True(text.Layout.Width <= 600.5f);
        Assert.Equal(h100, plain.Layout.Height); // a text that does not follow is left as it is

        // Fitting a box: smaller, never below the floor times the text size; true only when it fits.
        Assert.False(TextFit.ShrinkToFit(text, 30, 20, h100 * 0.6f));
        // The box is too low even at the smallest size, so the text stops at the floor of 20,
        // which shows as 20 × 1.5 = 30.
        Assert.Equal(20f, text.FontSize);
        Assert.Equal(30f, text.EffectiveFontSize);
        Assert.True(TextFit.ShrinkToFit(text, 30, 10, h100 * 1.2f));
        // The scaled floor is 10 × 1.5 = 15. The upper bound lies below the unshrunk 45, so the
        // text must really have been made smaller.
        Assert.InRange(text.EffectiveFontSize, 15f, 44f);
        Assert.True(text.Layout.Height <= h100 * 1.2f + 0.5f);
    }

    /// <summary>
    /// Each size is tried from where the document lies by itself; the smallest and largest are also
    /// tried from a corner, where growing in place would push it off the screen.
    /// </summary>
    [Theory]
    [InlineData(100, false)]
    [InlineData(110, false)]
    [InlineData(120, false)]
    [InlineData(130, false)]
    [InlineData(140, false)]
    [InlineData(150, false)]
    [InlineData(100, true)]
    [InlineData(150, true)]
    public void The_open_document_grows_with_the_text_size_and_stays_whole_on_the_screen_clear_of_the_hover_line(int percent, bool leftInACorner)
    {
        using var w = Gravemint.Tests.Desk.DeskWorld.Create();
        var options = w.Save.CurrentOptions;
        options.TextSizePercent = percent;
        w.Save.SaveOptions(options);
        w.Seconds(4);
        var doc = w.Papers.PaperworkList[^1];
        if (leftInACorner)
        {
            // About 200 pixels from the left edge and 890 from the top, close to the lower left
            // corner.
            doc.Node.WorldPosition = new Vector3(-7.6f, -3.5f, doc.Node.WorldPosition.Z);
        }
        // Taken after the move to the corner, since closing the document must bring it back to
        // this spot.
        var place = doc.Node.WorldPosition;
        doc.Interact();
        w.Seconds(1);
        // As large as the text size asks, a little smaller only where the screen has no room for more.
        float grown = doc.Node.WorldScale.Y / doc.ScaleFocus.Y;
        // At 150 percent the scale must lie between 1.38 and 1.501: up to 8 percent may be given
        // up for room, and nothing may be added.
        Assert.InRange(grown, percent / 100f * 0.92f, percent / 100f + 0.001f);

        // What the player sees of it in design pixels (y down): the paper and the keyboard's ring round the
        // document (17 px out from its collider), with a gap to the screen's edges and above the hover line.
        w.Hud.SetHoverText(doc.GetHoverText());
        var ribbon = w.Hud.HoverRibbon!;
        Assert.True(ribbon.Visible);
        float hoverTop = ribbon.Node.Parent!.LocalPosition.Y - 36f * ribbon.Node.LocalScale.Y;
        var (at, size) = doc.ImageBackground!.LocalRect;
        var scale = doc.Node.WorldScale;
        var centre = new Vector2(doc.Node.WorldPosition.X, doc.Node.WorldPosition.Y);
        var box = doc.ColliderPaperwork!.WorldBounds;
        // The outermost of paper and ring counts on each side, and 0.17 units are the ring's 17
        // pixels.
        float left = Math.Min(centre.X + at.X * scale.X, box.Left - 0.17f);
        float right = Math.Max(centre.X + (at.X + size.X) * scale.X, box.Right + 0.17f);
        float bottom = Math.Min(centre.Y + at.Y * scale.Y, box.Bottom - 0.17f);
        float top = Math.Max(centre.Y + (at.Y + size.Y) * scale.Y, box.Top + 0.17f);
        const float Gap = 8f;
        // World x runs from -9.6 to 9.6 and becomes 0 to 1920. A left edge at -9.5 gives 10 pixels
        // and passes; one at -9.55 gives 5 and fails.
        Assert.InRange((left + 9.6f) * 100f, Gap, 1920f);
        Assert.InRange((right + 9.6f) * 100f, 0f, 1920f - Gap);
        // World y points up and design y down, hence the subtraction from 5.4.
        Assert.InRange((5.4f - top) * 100f, Gap, 1080f);
        // The lower limit is the top of the hover line and not the screen's edge, so the document
        // cannot cover the text that describes it.
        Assert.InRange((5.4f - bottom) * 100f, 0f, hoverTop - Gap);

        doc.Interact();
        w.Seconds(1);
        Assert.Equal(place.X, doc.Node.WorldPosition.X, 3);
        Assert.Equal(place.Y, doc.Node.WorldPosition.Y, 3); // back where it lay
    }

    [Fact]
    public void High_contrast_makes_the_documents_texts_black_their_labels_bold_and_puts_a_solid_plate_under_the_hover_line()
    {
        using var w = Gravemint.Tests.Desk.DeskWorld.Create();
        w.Seconds(3);
        var doc = w.Papers.PaperworkList[0];
        w.Hud.SetHoverText("Agnes Pell. Die, or spare?");
        // Without these two checks the test would also pass if the plate and the black text were
        // simply there all the time.
        Assert.False(w.Hud.HoverPlate!.Visible);
        Assert.NotEqual(Gravemint.Platform.Graphics.Color.Black, doc.TextSituation!.Color);

        var options = w.Save.CurrentOptions;
        options.bHighContrast = true;
        w.Save.SaveOptions(options);
        // One frame must be enough for documents already on the desk to take on the new look.
        w.Frames(1);
        Assert.All(w.Papers.PaperworkList, d => Assert.Equal(Gravemint.Platform.Graphics.Color.Black, d.TextSituation!.Color));
        Assert.Equal(FontStyle.Bold, doc.LabelDie!.Style);
        Assert.True(w.Hud.HoverPlate.Visible);
        Assert.Equal(Gravemint.Platform.Graphics.Color.White, w.Hud.TextHover!.Color);
    }

    // --- Reduced motion ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(false, 300)]
    [InlineData(true, 40)]
    public void With_reduced_motion_the_elevator_cuts_to_the_floor_rings_once_and_switches_within_a_second(bool reduced, int atMostFrames)
    {
        using var rig = BuildingRig.Create();
        var options = rig.W.Save.CurrentOptions;
        options.bReducedMotion = reduced;
        rig.W.Save.SaveOptions(options);
        rig.GoTo(EScene.Elevator);
        // Forgets the sounds of the arrival, so that only the bell of the coming ride is counted.
        rig.Clips.Requests.Clear();
        rig.Button(EScene.Shop).Interact();
        rig.Host.RunFrame();
        if (reduced)
        {
            // After a single frame the scroll already stands at its target, so the cut has
            // happened.
            Assert.Equal(rig.Elevator.MoveToFloorTarget.Y, rig.Elevator.ScrollPosition.Y, 3); // no floors rushing past
        }
        int frames = 0;
        while (!rig.Manager.bIsChangingScene && frames < 1000)
        {
            rig.Host.RunFrame();
            frames++;
        }
        Assert.Equal(1, rig.Clips.Count("ding"));
        // The reduced ride has 40 frames, two thirds of a second at 60 a second. The normal one
        // must take more than 60, which shows that the long ride is still there.
        Assert.True(reduced ? frames <= atMostFrames : frames > 60, $"{frames} frames to the switch");
        rig.Settle();
        Assert.Equal(EScene.Shop, rig.Manager.GetCurrentScene());

        rig.GoTo(EScene.Elevator);
        // Thirty pushes of 1.6 add up to 48, meant to run into the speed limit. What is compared
        // is the limit itself, the lower one under reduced motion.
        for (int i = 0; i < 30; i++)
        {
            rig.Elevator.AddElevatorVelocity(1.6f);
        }
        Assert.Equal(reduced ? Elevator.ReducedMotionScrollVelocity : rig.Elevator.MaxScrollVelocity, rig.Elevator.ScrollVelocity, 3);
    }

    // --- Captions -----------------------------------------------------------------------------------------

    [Theory]
    [InlineData("PhoneBuzz", "[The phone buzzes]")]
    [InlineData("WailClips_2", "[A coin wails]")]
    [InlineData("sfx/bar-slosh", "[A drink sloshes]")]
    [InlineData("ClipButtonClick", null)]
    [InlineData("DrawerOpen", null)]
    public void Sounds_that_carry_meaning_have_a_caption_and_the_others_none(string clip, string? caption)
    {
        using var game = MenuGame.Start();
        // The cases include a numbered clip and one named by a path, so the lookup must cope with
        // both. Null means that the sound gets no caption.
        Assert.Equal(caption, AccessibilityManager.instance!.CaptionFor(clip, null));
    }

    [Fact]
    public void With_captions_on_a_voice_and_a_sound_show_at_the_top_a_repeat_keeps_one_line_and_they_go_after_a_while()
    {
        using var game = MenuGame.Start();
        var access = AccessibilityManager.instance!;
        var display = access.Captions!;
        AudioManager.instance!.PlayOneShotEffect("PhoneBuzz", 1f);
        game.Host.Run(2);
        Assert.Empty(display.Shown); // captions are off until the player turns them on

        var save = Gravemint.State.SaveManager.instance!;
        var options = save.CurrentOptions;
        options.bCaptions = true;
        save.SaveOptions(options);
        var fate = Gravemint.Narrative.DialogueManager.instance!.FateEntity;
        // The same sound twice must leave one line, while the voice adds a second one below it.
        AudioManager.instance.PlayOneShotEffect("PhoneBuzz", 1f);
        AudioManager.instance.PlayOneShotEffect("PhoneBuzz", 1f);
        access.OnSound("line_01", fate);
        game.Host.Run(2);
        Assert.Equal(new[] { "[The phone buzzes]", "[Fate speaks]" }, display.Shown);
        // The wait is the display time in frames at 60 a second, plus half a second of margin.
        Assert.True(game.RunUntil(() => display.Shown.Count == 0, (int)(access.CaptionSeconds * 60) + 30));
    }

    [Fact]
    public void On_the_desk_the_captions_stand_clear_of_the_heads_up_buttons()
    {
        using var w = Gravemint.Tests.Desk.DeskWorld.Create();
        var options = w.Save.CurrentOptions;
        options.bCaptions = true;
        // Large captions take the most room, so this is the hard case for staying clear of the
        // buttons.
        options.TextSizePercent = 150;
        w.Save.SaveOptions(options);
        w.Frames(2);
        // Three different sounds, because a repeated one would share a line and leave the stack
        // shorter.
        foreach (var clip in new[] { "PhoneBuzz", "FaxSend", "MarkSpare" })
        {
            AudioManager.instance!.PlayOneShotEffect(clip, 1f);
        }
        w.Frames(2);
        var display = AccessibilityManager.instance!.Captions!;
        Assert.Equal(3, display.Shown.Count);
        var hud = w.Hud;
        // An inactive button would make the overlap check below meaningless.
        Assert.True(hud.ToggleLore!.Node.ActiveInHierarchy);
        var buttons = new[] { hud.ToggleLore.ScreenRect, hud.ButtonToggleSettings!.ScreenRect, hud.ButtonToggleDebugPanel!.ScreenRect }; // the last in developer mode
        var plates = new List<SpriteRenderer>();
        display.Node.GetAllInChildren(plates);
        foreach (var plate in plates.Where(r => r.Node.ActiveInHierarchy))
        {
            var at = plate.Node.WorldPosition;
            // A plate's position is its centre, so half the size is taken off to get the corner
            // that RectF starts from.
            var rect = new RectF(at.X - plate.SolidSize.X / 2, at.Y - plate.SolidSize.Y / 2, plate.SolidSize.X, plate.SolidSize.Y);
            Assert.All(buttons, b => Assert.True(rect.Intersect(b).IsEmpty, $"a caption at {rect} covers the button at {b}"));
        }
    }
}
