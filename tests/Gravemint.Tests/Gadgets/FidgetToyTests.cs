/*
 * Plays the desk gadgets one at a time in a freshly booted headless game, checking sounds,
 * pictures, motion and saved flags. Each test starts its own GadgetDesk, reaches the gadget
 * through its static instance and disposes the game at the end. Interact acts on a gadget directly
 * without advancing time, while Click, Drag and SetDrawer go through the pointer and run frames.
 * That difference matters wherever speed decays or a look is refreshed per frame, so a test steps
 * frames itself after a burst of Interact calls.
 */
using System.Numerics;
using Gravemint.Audio;
using Gravemint.Desk;
using Gravemint.Gadgets;
using Gravemint.Narrative;
using Gravemint.Online;
using Gravemint.State;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Gadgets;

/// <summary>
/// Gadgets, managers and the sprite lookup are static, so two games cannot live side by side.
/// Sharing one xUnit collection keeps these tests from running in parallel with others in it.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class FidgetToyTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(21)]
    public void The_cactus_strums_its_first_nineteen_clicks_and_then_meows_one_time_in_twenty(int seed)
    {
        // The seed goes to the game's start, so each of the three cases repeats its own run of
        // chances.
        using var d = GadgetDesk.Start(seed: seed);
        var cactus = Cactus.instance!;
        for (int i = 0; i < 19; i++)
        {
            cactus.Interact();
        }
        Assert.Equal(0, cactus.Meows);
        Assert.Equal(19, d.Clips.Count("ClipGuitar"));
        for (int i = 0; i < 400; i++)
        {
            cactus.Interact();
        }
        // At one meow in twenty, 400 clicks average 20; the wide range lets any reasonable seed
        // pass while still catching a cactus that hardly ever or constantly meows.
        Assert.InRange(cactus.Meows, 6, 40);
        Assert.Equal(cactus.Meows, d.Clips.Count("ClipMeow"));
        Assert.Contains(Cactus.MeowAchievement, AchievementManager.instance!.Unlocked);
        d.Click(cactus);
        // 19 + 400 direct interactions and this one pointer click make 420, so both routes feed
        // the same counter.
        Assert.Equal(420, cactus.Clicks);
    }

    [Fact]
    public void The_cat_toy_squeaks_any_of_its_squeaks_and_leaves_the_desk_once_given_to_the_cat()
    {
        using var d = GadgetDesk.Start();
        var toy = CatToy.instance!;
        for (int i = 0; i < 30; i++)
        {
            d.Click(toy);
        }
        Assert.Equal(30, toy.Squeaks);
        Assert.All(new[] { "SqueakList_1", "SqueakList_2", "SqueakList_3" }, s => Assert.True(d.Clips.Count(s) > 0, s));

        // Setting the flag alone is not relied on: the desk is asked to re-read ownership, and
        // that switches the toy's node off.
        d.Db.SetBool(GlobalVars.ToyGivenToCat, true);
        d.Desk.UpdateDeskItemOwnedStatus();
        Assert.False(toy.Node.ActiveSelf);

        // Without squeaks it is silent.
        toy.SqueakList.Clear();
        // Called directly because the toy is off the desk and the pointer has nothing to hit. The
        // count staying at 30 shows that an empty list adds no squeak.
        toy.Interact();
        Assert.Equal(30, toy.Squeaks);
    }

    [Fact]
    public void The_spinner_blurs_from_seven_thousand_and_burns_from_ten_thousand_with_one_whoosh()
    {
        using var d = GadgetDesk.Start();
        var spinner = Spinner.instance!;
        // Seventy clicks within one second: the decay of that second keeps it just under the blur.
        for (int i = 0; i < 70; i++)
        {
            spinner.Interact();
            // True after clicks 7, 14 and so on up to 70: ten groups of six frames, which is sixty
            // frames or one second.
            if (i % 7 == 6)
            {
                d.Frames(6);
            }
        }
        Assert.InRange(spinner.SpinSpeed, 6890f, 6999f);
        Assert.Equal(ESpinnerLook.Normal, spinner.Look);
        Assert.Equal(d.Picture("desk/spinner"), spinner.SpinnerBodyRenderer!.Sprite);
        var before = spinner.SpinnerBody!.LocalRotation;
        d.Frames(1);
        Assert.NotEqual(before, spinner.SpinnerBody.LocalRotation);

        // No frames run between these clicks, so nothing decays and they lift the speed over the
        // blur threshold. The look is read only after the next frame.
        for (int i = 0; i < 5; i++)
        {
            spinner.Interact();
        }
        d.Frames(1);
        Assert.Equal(ESpinnerLook.Fast, spinner.Look);
        Assert.Equal(d.Picture("desk/spinner-fast"), spinner.SpinnerBodyRenderer.Sprite);
        for (int i = 0; i < 40; i++)
        {
            spinner.Interact();
        }
        d.Frames(2);
        Assert.True(spinner.IsFlaming());
        Assert.True(AchievementConditions.SpinnerFlaming());
        Assert.True(spinner.ParticleFlames!.IsPlaying);
        Assert.Equal(d.Picture("desk/spinner-flaming"), spinner.SpinnerBodyRenderer.Sprite);
        // A further second of burning must leave the count at one: the whoosh belongs to catching
        // fire, not to each burning frame.
        d.Seconds(1f);
        Assert.True(spinner.IsFlaming());
        Assert.Equal(1, d.Clips.Count("ClipFlameEffect"));

        // It cools down below ten thousand, and a second blaze whooshes again.
        Assert.True(d.RunUntil(() => !spinner.IsFlaming(), 60 * 20));
        // RunUntil checks before every frame and stops at the first one without flames, so the
        // speed is still well inside the blurred range.
        Assert.Equal(ESpinnerLook.Fast, spinner.Look);
        Assert.False(AchievementConditions.SpinnerFlaming());
        Assert.False(spinner.ParticleFlames.IsPlaying);
        for (int i = 0; i < 20; i++)
        {
            spinner.Interact();
        }
        d.Frames(1);
        Assert.Equal(2, d.Clips.Count("ClipFlameEffect"));
    }

    [Fact]
    public void The_spinners_whirr_is_muted_in_a_shut_drawer_and_back_when_it_opens()
    {
        using var d = GadgetDesk.Start();
        var spinner = Spinner.instance!;
        var loop = AudioManager.instance!.SourceFidgetLoop!;
        Assert.True(loop.IsPlaying);
        Assert.True(loop.Mute);
        var drawer = GrimDeskDrawer.instanceLeft!;
        // The drawer has to be open before the drag, since the drop point lies on the felt of an
        // open drawer.
        d.SetDrawer(drawer, true);
        d.Drag(GadgetDesk.Flat(spinner.Node.WorldPosition), GadgetDesk.Felt(ELeftOrRight.Left));
        Assert.True(spinner.IsInDrawer());
        Assert.Equal(-0.8f, spinner.Node.LocalPosition.Z, 3);
        for (int i = 0; i < 15; i++)
        {
            spinner.Interact();
        }
        d.Frames(1);
        Assert.False(loop.Mute);
        Assert.InRange(loop.Volume, 1f - 0.05f, 1f);
        // Shutting, one frame, reopening and one more frame take eight frames in all, so the
        // spinner is still turning and the loop can be heard again.
        d.SetDrawer(drawer, false);
        d.Frames(1);
        Assert.True(loop.Mute);
        d.SetDrawer(drawer, true);
        d.Frames(1);
        Assert.False(loop.Mute);

        // Leaving the desk stops it dead.
        d.Manager.SwitchScene(Gravemint.Building.EScene.Elevator, false);
        d.Seconds(2f);
        Assert.Equal(0f, spinner.SpinSpeed);
    }

    [Fact]
    public void A_spirit_floats_round_a_point_to_the_right_of_where_it_was_dropped_and_blinks()
    {
        // Ownership is granted before the desk is reached, so the spirits' nodes are already right
        // on arrival; SugarAndSpice is left out as the counterexample.
        using var d = GadgetDesk.Start(beforeDesk: g => g.Carry.OwnedSpirits.AddRange(new[] { ECustomName.Gravemint, ECustomName.BloodAndGuts }));
        var mint = Spirit.GetInstance(ECustomName.Gravemint)!;
        Assert.True(mint.Node.ActiveInHierarchy);
        Assert.True(Spirit.GetInstance(ECustomName.BloodAndGuts)!.Node.ActiveInHierarchy);
        Assert.False(Spirit.GetInstance(ECustomName.SugarAndSpice)!.Node.ActiveInHierarchy);
        Assert.Equal(DeskText.L("General.Spirit.Gravemint"), mint.GetHoverText());
        // The comparison above would also pass if the lookup handed back the bare key on both
        // sides; this line rules that out.
        Assert.DoesNotContain("General.", mint.GetHoverText());

        var drop = new Vector2(-1f, 2.5f);
        d.Drag(GadgetDesk.Flat(mint.Node.WorldPosition), drop);
        // The orbit's centre lies one OrbitRadius to the right of the drop, so the drop point
        // itself is on the circle.
        Assert.Equal(drop.X + mint.OrbitRadius, mint.OrbitPosition.X, 1);
        Assert.Equal(drop.Y, mint.OrbitPosition.Y, 1);
        var centre = GadgetDesk.Flat(mint.OrbitPosition);
        var places = new List<Vector2>();
        bool blinked = false;
        // Fourteen seconds at sixty frames each, watched frame by frame because a blink may be too
        // short to catch by sampling.
        for (int i = 0; i < 60 * 14; i++)
        {
            d.Frames(1);
            places.Add(GadgetDesk.Flat(mint.Node.WorldPosition));
            blinked |= mint.Renderer!.Sprite == d.Picture("desk/spirit-gravemint-blink");
            Assert.Equal(0f, mint.Node.LocalRotation);
        }
        Assert.True(blinked);
        Assert.True(places.Max(p => Vector2.Distance(p, places[0])) > 0.3f, "the spirit did not float");
        // The lower bound keeps the spirit from sitting on the centre, the upper one from drifting
        // away.
        Assert.All(places, p => Assert.InRange(Vector2.Distance(p, centre), 0.2f, mint.OrbitRadiusMax + 0.1f));

        // In a drawer it lies still.
        var drawer = GrimDeskDrawer.instanceRight!;
        d.SetDrawer(drawer, true);
        d.Drag(GadgetDesk.Flat(mint.Node.WorldPosition), GadgetDesk.Felt(ELeftOrRight.Right));
        Assert.True(mint.IsInDrawer());
        var lying = mint.Node.WorldPosition;
        d.Frames(60);
        Assert.Equal(lying, mint.Node.WorldPosition);
    }

    [Fact]
    public void The_egg_cracks_on_the_tenth_poke_and_breaks_for_good_on_the_twentieth()
    {
        using var d = GadgetDesk.Start(beforeDesk: g => g.Db.SetBool(Egg.UnlockedVariable, true));
        var egg = Egg.instance!;
        Assert.True(egg.Node.ActiveInHierarchy);
        var hovers = new List<string>();
        // Counts from 1 so that i is the number of the poke; hovers is filled from 0, so hovers[8]
        // is the text after the ninth.
        for (int i = 1; i <= 20; i++)
        {
            d.Click(egg);
            hovers.Add(egg.GetHoverText());
            if (i == 9)
            {
                Assert.Equal(d.Picture("desk/egg"), egg.EggRenderer!.Sprite);
            }
            if (i == 10)
            {
                Assert.Equal(1, d.Clips.Count("ClipCrack"));
                Assert.Equal(d.Picture("desk/egg-cracked"), egg.EggRenderer!.Sprite);
            }
        }
        Assert.Equal(1, d.Clips.Count("ClipCrack"));
        // Twenty pokes less the tenth, which cracks, and the twentieth, which breaks: each poke
        // plays exactly one of the three sounds.
        Assert.Equal(18, d.Clips.Count("ClipPoke"));
        Assert.Equal(1, d.Clips.Count("ClipBreak"));
        Assert.Equal(DeskText.L("General.HoverText.Egg1"), hovers[8]);
        Assert.Equal(DeskText.L("General.HoverText.Egg10"), hovers[9]);
        Assert.Equal(DeskText.L("General.HoverText.Egg20"), hovers[19]);
        Assert.True(egg.Borken);
        // Breaking also clears the unlock flag, which is why the ownership update at the end does
        // not bring the egg back.
        Assert.False(d.Db.GetBool(Egg.UnlockedVariable));
        Assert.Equal(d.Picture("desk/egg-broken"), egg.EggRenderer!.Sprite);

        // It fades out over a second and a half, then is gone; further pokes do nothing.
        d.Seconds(0.75f);
        // Half of the fade has passed, so the alpha should be near half of 255; the range allows
        // for a few frames either way.
        Assert.InRange(egg.EggRenderer.Tint.A, 90, 170);
        egg.Interact();
        Assert.Equal(20, egg.Clicks);
        d.Seconds(0.9f);
        Assert.False(egg.Node.ActiveSelf);
        d.Desk.UpdateDeskItemOwnedStatus();
        Assert.False(egg.Node.ActiveSelf);
    }
}
