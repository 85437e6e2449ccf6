/*
 * Checks how the building scrolls and rides past the cabin, what its buttons, sky and figures do,
 * and how the bed, the backgrounds and the lore toggle follow the state of the game. Most tests
 * use BuildingRig, whose days need no documents and whose silent clips record each request, so
 * that a ding can be counted. A ride starts in ElevatorButton.Interact, advances with the frames
 * and begins the manager's switch only on arrival; Settle then waits for that switch. Scroll tests
 * call UpdateScroll with their own time step, which makes the results exact. The classes share one
 * collection because the game is reached through static instances.
 */
using System.Numerics;
using Gravemint.Building;
using Gravemint.Desk;
using Gravemint.Narrative;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Building;

/// <summary>
/// Tests of one collection do not run in parallel with each other, which they must not do while
/// they replace the same static instances.
/// </summary>
[Collection(GameCollection.Name)]
public class ElevatorTests
{
    /// <summary>
    /// One step of 0.1 s at speed 10 would cover up to a unit, from 17.9 past 18, or from -23.9
    /// past -24. The position must be cut to the end itself, and the speed dropped.
    /// </summary>
    [Theory]
    [InlineData(10f, 17.9f, 18f)]
    [InlineData(-10f, -23.9f, -24f)]
    public void ScrollingStopsExactlyAtTheEnds(float velocity, float start, float end)
    {
        using var rig = BuildingRig.Create();
        rig.Elevator.SetElevatorPosition(new Vector3(0, start, 0));
        rig.Elevator.ScrollVelocity = velocity;
        rig.Elevator.UpdateScroll(0.1f, switching: false);
        Assert.Equal(end, rig.Elevator.ScrollPosition.Y);
        Assert.Equal(0f, rig.Elevator.ScrollVelocity);
        // The height is kept in the player state as well, and must hold the clamped value.
        Assert.Equal(end, rig.W.Player.ElevatorHeight);
    }

    /// <summary>
    /// The desk at -0.8 and the dressing room at 7.6 meet halfway at 3.4, so 2.5 falls back and 6.5
    /// goes on. From -12, the shop at -9.2 is 2.8 away and the office at -17.6 is 5.6 away.
    /// </summary>
    [Theory]
    [InlineData(-0.8f, 2.5f, -0.8f)]   // scrolled up from the desk and let go nearer it: back to the desk
    [InlineData(-0.8f, 6.5f, 7.6f)]    // nearer the dressing room: on to it
    [InlineData(-0.8f, -12f, -9.2f)]
    [InlineData(16f, 17.9f, 17.9f)]    // past the top floor (the roof) it stays where it stopped
    public void After_a_scroll_the_nearest_floor_settles_at_the_cabin(float from, float to, float settled)
    {
        using var rig = BuildingRig.Create();
        // A scroll from one place towards another, coming to rest at the second.
        rig.Elevator.SetElevatorPosition(new Vector3(0, to, 0));
        // The building is already at the second place; the first gives only the direction. So
        // small a speed dies within a few steps and hardly moves it.
        rig.Elevator.ScrollVelocity = MathF.Sign(to - from) * 0.3f;
        // 300 steps of 0.016 s are 4.8 seconds, time for the scroll to stop and the nearest floor
        // to slide into place.
        for (int i = 0; i < 300; i++)
        {
            rig.Elevator.UpdateScroll(0.016f, false);
        }
        Assert.InRange(rig.Elevator.ScrollPosition.Y, settled - 0.02f, settled + 0.02f);
        // Settling on a floor is not a ride, so the flag that leads to a scene switch stays off.
        Assert.False(rig.Elevator.bIsMovingToFloor);
    }

    [Fact]
    public void Disabled_floor_buttons_are_greyed_out_not_gone()
    {
        using var rig = BuildingRig.Create();
        var dressing = rig.Button(EScene.DressingRoom);
        dressing.SpriteDisabled = "building/button-dressing-disabled";
        dressing.SpriteUnhover = "building/button-dressing-normal";
        dressing.ToggleEnable(false);
        // A disabled button must keep its renderer visible; only its sprite tells the player that
        // it is off.
        Assert.True(dressing.Renderer!.Visible);
        // Hovering while disabled and enabling afterwards must not leave the button hidden.
        dressing.Hover();
        dressing.ToggleEnable(true);
        Assert.True(dressing.Renderer.Visible);
        Assert.True(dressing.bIsEnabled);
    }

    [Fact]
    public void VelocityIsDampedToRestAndClampedWhenAdded()
    {
        using var rig = BuildingRig.Create();
        rig.Elevator.AddElevatorVelocity(25f);
        // 0 + 25 is cut to 10, and 10 - 30 = -20 is cut to -10: the limit applies to the sum, not
        // to the amount added.
        Assert.Equal(10f, rig.Elevator.ScrollVelocity);
        rig.Elevator.AddElevatorVelocity(-30f);
        Assert.Equal(-10f, rig.Elevator.ScrollVelocity);
        rig.Elevator.ScrollVelocity = 2f;
        rig.Elevator.UpdateScroll(0.1f, false);
        // Damping takes 10 off the speed per second, so 2 becomes 1 after 0.1 s. The building then
        // moves by the damped speed, 1 * 0.1 = 0.1, and not by 0.2.
        Assert.Equal(1f, rig.Elevator.ScrollVelocity, 4);
        Assert.Equal(0.1f, rig.Elevator.ScrollPosition.Y, 4);
        rig.Elevator.UpdateScroll(0.5f, false);
        // Half a second of damping would take 5 from a speed of 1; it stops at zero instead of
        // turning the scroll around.
        Assert.Equal(0f, rig.Elevator.ScrollVelocity);
        // A ride during a switch holds the building still.
        rig.Elevator.ScrollVelocity = 5f;
        rig.Elevator.bIsMovingToFloor = true;
        rig.Elevator.UpdateScroll(0.1f, switching: true);
        Assert.Equal(0f, rig.Elevator.ScrollVelocity);
    }

    [Fact]
    public void ARideMovesLinearlyAtThreeUnitsASecondDingsOnceAndThenSwitches()
    {
        using var rig = BuildingRig.Create();
        rig.GoTo(EScene.Elevator);
        rig.Elevator.SetElevatorPosition(new Vector3(0, 7.6f, 0));
        // Forgets the sounds of the switch to the elevator, so only a ding of this ride is
        // counted.
        rig.Clips.Requests.Clear();
        rig.Button(EScene.Shop).Interact();
        var heights = new List<float>();
        int dingFrame = -1;
        // Runs one frame per recorded height, so the length of the list is the length of the ride
        // in frames.
        while (rig.Elevator.bIsMovingToFloor)
        {
            rig.Host.RunFrame();
            heights.Add(rig.Elevator.ScrollPosition.Y);
            if (dingFrame < 0 && rig.Clips.Count("ding") > 0)
            {
                dingFrame = heights.Count;
            }
        }
        // 16.8 units at 3 a second is 5.6 s, about 336 frames.
        Assert.InRange(heights.Count, 335, 338);
        Assert.Equal(-9.2f, heights[^1], 3);
        // The ding comes shortly before the arrival, about a fifth of a second, and not at the
        // moment of it.
        Assert.InRange(heights.Count - dingFrame, 10, 13);
        Assert.Equal(1, rig.Clips.Count("ding"));
        float step = heights[1] - heights[0];
        // n heights give n - 1 steps, and Take leaves out the last one, which may be shorter
        // because the ride ends exactly on the floor.
        Assert.All(heights.Zip(heights.Skip(1)).Take(heights.Count - 2), p => Assert.Equal(step, p.Second - p.First, 3));
        // No frame has run since the ride ended, so the switch must begin in the same frame as the
        // arrival.
        Assert.True(rig.Manager.bIsChangingScene);
        rig.Settle();
        Assert.Equal(EScene.Shop, rig.Manager.GetCurrentScene());
    }

    [Fact]
    public void ARideToTheFloorAlreadyFacingTheCabinSwitchesAtOnceWithoutADing()
    {
        using var rig = BuildingRig.Create();
        rig.GoTo(EScene.Elevator);
        // -0.8 is the desk's own height, which leaves the ride no distance to cover.
        rig.Elevator.SetElevatorPosition(new Vector3(0, -0.8f, 0));
        rig.Clips.Requests.Clear();
        rig.Button(EScene.Desktop).Interact();
        rig.Host.RunFrame();
        Assert.True(rig.Manager.bIsChangingScene);
        Assert.Equal(0, rig.Clips.Count("ding"));
        rig.Settle();
        Assert.Equal(EScene.Desktop, rig.Manager.GetCurrentScene());
    }

    [Fact]
    public void ANewRideReplacesTheOldOneFromWhereTheBuildingIsAndCancellingStopsWithoutASwitch()
    {
        using var rig = BuildingRig.Create();
        rig.GoTo(EScene.Elevator);
        // The bar and the office are switched on by hand, since this test is about the rides and
        // not about when the floors open.
        rig.Button(EScene.Bar).ToggleEnable(true);
        rig.Button(EScene.Bar).Interact();
        rig.Host.Run(60);
        float midway = rig.Elevator.ScrollPosition.Y;
        // One second at 3 units a second, from height 0, puts the building near 3.
        Assert.InRange(midway, 2.8f, 3.2f);

        rig.Button(EScene.Office).ToggleEnable(true);
        rig.Button(EScene.Office).Interact();
        rig.Host.RunFrame();
        // The new ride must start from the height reached, not from the first ride's origin, or
        // the building would jump.
        Assert.Equal(midway, rig.Elevator.MoveToFloorOrigin.Y);
        Assert.Equal(-17.6f, rig.Elevator.MoveToFloorTarget.Y);
        rig.Host.Run(30);
        Assert.True(rig.Elevator.ScrollPosition.Y < midway);

        rig.Elevator.CancelMoveToFloor();
        float stopped = rig.Elevator.ScrollPosition.Y;
        // From about 1.5 down to -17.6 the ride would need some 380 frames, so 400 are enough to
        // show an arrival if cancelling had not worked.
        rig.Host.Run(400);
        Assert.Equal(stopped, rig.Elevator.ScrollPosition.Y);
        Assert.False(rig.Manager.bIsChangingScene);
        Assert.Equal(EScene.Elevator, rig.Manager.GetCurrentScene());
        Assert.Equal(0, rig.Clips.Count("ding"));
    }

    [Fact]
    public void DisabledButtonsDoNothingButStillGiveTheirHoverText()
    {
        using var rig = BuildingRig.Create();
        rig.GoTo(EScene.Elevator);
        var dressing = rig.Button(EScene.DressingRoom);
        dressing.TextHover = "General.HoverText.ElevatorButtonDressingRoom";
        dressing.TextHoverFallback = "The dressing room";
        dressing.ToggleEnable(false);
        dressing.Interact();
        Assert.False(rig.Elevator.bIsMovingToFloor);
        // The fixture has neither key: the English fallbacks are shown, never the keys.
        string text = dressing.GetHoverText();
        // A disabled button adds a reason after its name. The test checks only that one follows,
        // not its words.
        Assert.StartsWith("The dressing room - ", text);
        Assert.DoesNotContain("General.", text);
        rig.W.Db.SetBool(BuildingVars.InventoryMirror, true);
        // The reason goes away with the mirror alone: the button is still disabled, so the text
        // follows the variable and not bIsEnabled.
        Assert.Equal("The dressing room", dressing.GetHoverText());
    }

    [Fact]
    public void AFloorsCallButtonBringsTheElevatorAndTheMoonButtonEndsTheDay()
    {
        using var rig = BuildingRig.Create();
        rig.W.Desk.StartDay(false);
        rig.GoTo(EScene.Shop);
        rig.Clips.Requests.Clear();
        // This is the button on the shop's own floor, not the one in the cabin; it calls the
        // elevator to the player.
        var call = rig.Manager.GetGameSceneByType(EScene.Shop)!.Node.GetInChildren<ElevatorButton>()!;
        Assert.Equal(EScene.Elevator, call.DestinationScene);
        Assert.False(call.AskForDayEnd);
        call.ToggleEnable(true);
        call.Interact();
        // A call has no ride before it: the ding is requested inside Interact, before any frame
        // has run.
        Assert.Equal(1, rig.Clips.Count("ding"));
        rig.Settle();
        Assert.Equal(EScene.Elevator, rig.Manager.GetCurrentScene());
        Assert.Equal(0, rig.W.Player.DayIndex);

        // Stands in for a worked day: with the fax sent and the day done, the question's yes can
        // lead to the next one.
        rig.W.Player.SetFaxSent(true);
        rig.W.Player.SetDayDone(true);
        rig.GoTo(EScene.DressingRoom);
        var moon = rig.Manager.GetGameSceneByType(EScene.DressingRoom)!.Node.GetInChildren<ElevatorButton>()!;
        bool asked = false;
        ElevatorButton.ShowEndDayConfirm = () => asked = true;
        try
        {
            moon.AskForDayEnd = true;
            moon.Interact();
            Assert.True(asked);
            Assert.False(rig.Manager.bIsChangingScene);
        }
        finally
        {
            // The hook is static and would outlive this test, so it is cleared even when an
            // assertion fails. With it empty, the button falls back to the game's own question.
            ElevatorButton.ShowEndDayConfirm = null;
        }
        // The game's own question: yes ends the day.
        moon.Interact();
        Assert.True(Gravemint.Frontend.EndDayConfirm.instance!.IsVisible());
        Gravemint.Frontend.EndDayConfirm.instance.ButtonYes!.Click();
        rig.Settle();
        Assert.Equal(1, rig.W.Player.DayIndex);
    }

    /// <summary>
    /// The order of the checks matters, as "sugarskull" and "cthulhu_skull" also contain "skull"
    /// and must be recognised first. The mark for ra has to stand alone, so "rabbit" matches
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("look_sugarskull_01", "head-sugarskull")]
    [InlineData("look_skull_02", "head-skull")]
    [InlineData("look_cthulhu_skull_", "head-cthulhu")]
    [InlineData("look_ra_1", "head-ra")]
    [InlineData("look_unknown", "head-before")]
    [InlineData("art/characters/chibi-head-skull.svg", "head-skull")]
    [InlineData("art/characters/chibi-head-sugarskull.svg", "head-sugarskull")]
    [InlineData("characters/chibi-head-ra", "head-ra")]
    [InlineData("characters/chibi-head-rabbit", "head-before")]
    public void TheFiguresHeadIsTheFirstMatchingMark(string asset, string expected)
    {
        var e = new Elevator
        {
            HeadSkull = "head-skull", HeadSugarSkull = "head-sugarskull", HeadCthulhu = "head-cthulhu", HeadRa = "head-ra",
        };
        // PickHead returns null for a name it does not know; the test writes that as
        // "head-before", the head that would stay.
        Assert.Equal(expected, e.PickHead(asset) ?? "head-before");
    }

    /// <summary>
    /// "body_tie_cape_" carries both marks and gives the suit, so the tie is decided before the
    /// cape. A robe matches neither and gives null.
    /// </summary>
    [Theory]
    [InlineData("body_bowtie_1", "suit")]
    [InlineData("body_tie_cape_", "suit")]
    [InlineData("body_cape_", "cape")]
    [InlineData("body_robe", null)]
    [InlineData("art/characters/chibi-body-suit-bowtie.svg", "suit")]
    [InlineData("art/characters/chibi-body-cape-1.svg", "cape")]
    [InlineData("art/characters/chibi-body-robe-1.svg", null)]
    public void TheFiguresBodyFollowsItsName(string asset, string? expected)
    {
        var e = new Elevator { BodySuit = "suit", BodyCape = "cape" };
        Assert.Equal(expected, e.PickBody(asset));
    }

    [Fact]
    public void WithoutAHeadTheFigureGetsTheSkullAndNothingElseChanges()
    {
        using var rig = BuildingRig.Create();
        rig.Elevator.HeadSkull = "head-skull";
        rig.Elevator.BodySuit = "suit";
        rig.Elevator.CurrentBody = "cape";
        rig.Elevator.UpdatePlayerChibi();
        // The skull is a fallback for the head only; the body keeps the cape, although a suit
        // sprite is available.
        Assert.Equal("head-skull", rig.Elevator.GetChibiHeadSprite());
        Assert.Equal("cape", rig.Elevator.CurrentBody);
    }

    /// <summary>
    /// The four values are averaged and the fraction is cut towards zero: -699 / 4 = -174.75
    /// becomes -174, just short of the -175 that brings chaos. The evil trigger brings it whatever
    /// the average.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, false, false)]
    [InlineData(-400, -400, -400, -400, false, true)]     // average -400 is at most -175
    [InlineData(-175, -175, -175, -175, false, true)]
    [InlineData(-174, -174, -174, -174, false, false)]
    [InlineData(-699, 0, 0, 0, false, false)]             // -174.75 truncates to -174
    [InlineData(0, 0, 0, 0, true, true)]                  // an evil trigger
    public void TheSkyShowsChaosWhenTheWorldIsInRuins(int ecology, int health, int peace, int prosperity, bool evil, bool chaos)
    {
        using var rig = BuildingRig.Create();
        rig.Elevator.BackgroundChaos = "sky-chaos";
        rig.Elevator.BackgroundDay = "sky-day";
        rig.Elevator.BackgroundNight = "sky-night";
        rig.Elevator.BuildingNight = "building-night";
        rig.W.Db.SetInt(GlobalVars.Ecology, ecology);
        rig.W.Db.SetInt(GlobalVars.Health, health);
        rig.W.Db.SetInt(GlobalVars.Peace, peace);
        rig.W.Db.SetInt(GlobalVars.Prosperity, prosperity);
        rig.W.Db.SetBool(GlobalVars.EvilPeaceTrigger, evil);
        // The variables are set first, because sending the fax is what turns the building to night
        // and picks the sky again.
        rig.W.Player.SetFaxSent(true);
        Assert.Equal(chaos ? "sky-chaos" : "sky-night", rig.Elevator.CurrentBackground);
        // Chaos replaces only the sky; the building keeps its night sprite in every case.
        Assert.Equal("building-night", rig.Elevator.CurrentBuilding);
    }

    [Fact]
    public void TheFigureLayoutComesFromTheListForTheTimeOfDayAndFatesPresence()
    {
        using var rig = BuildingRig.Create();
        var root = rig.Elevator.Node;
        var dayPresent = root.CreateChild("dayPresent");
        var nightGone = root.CreateChild("nightGone");
        var nightPresent = root.CreateChild("nightPresent");
        // The building's own layouts give way to three of the test's.
        foreach (var list in new[] { rig.Elevator.RandomDayChibiLayoutsFatePresent, rig.Elevator.RandomDayChibiLayoutsFateGone, rig.Elevator.RandomNightChibiLayoutsFatePresent, rig.Elevator.RandomNightChibiLayoutsFateGone })
        {
            list.Clear();
        }
        // With a single entry per list the random pick has one possible result, so the layout
        // shown tells which list was used.
        rig.Elevator.RandomDayChibiLayoutsFatePresent.Add(dayPresent);
        rig.Elevator.RandomNightChibiLayoutsFateGone.Add(nightGone);
        rig.Elevator.RandomNightChibiLayoutsFatePresent.Add(nightPresent);
        rig.Elevator.SetDaySprites();
        Assert.Same(dayPresent, rig.Elevator.CurrentChibiLayout);
        rig.W.Db.SetBool(BuildingVars.FateAbsent, true);
        rig.Elevator.SetNightSprites();
        Assert.Same(nightGone, rig.Elevator.CurrentChibiLayout);
        // Choosing a new layout must also switch the old one off, or both sets of figures would be
        // seen.
        Assert.False(dayPresent.ActiveSelf);
        Assert.True(nightGone.ActiveSelf);
    }
}

[Collection(GameCollection.Name)]
public class ChibiAndBedTests
{
    /// <summary>
    /// Covers room on both sides and on one side only, where a step the other way must never be
    /// taken.
    /// </summary>
    [Theory]
    [InlineData(6, 6)]
    [InlineData(3, 0)]
    [InlineData(0, 4)]
    public void AWalkingFigureNeverLeavesItsStretchOfFloor(int left, int right)
    {
        using var rig = BuildingRig.Create();
        var chibi = rig.Elevator.Node.CreateChild("chibi").AddBehaviour(new ChibiController { AllowedStepsLeft = left, AllowedStepsRight = right });
        float x0 = chibi.Node.LocalPosition.X;
        int minDelta = 0, maxDelta = 0, starts = 0;
        bool wasMoving = false;
        // Ticks the figure by hand through 300 seconds at 60 ticks a second, long enough for many
        // random walks to reach the limits.
        for (int i = 0; i < 60 * 300; i++)
        {
            chibi.Tick(1f / 60f);
            minDelta = Math.Min(minDelta, chibi.CurrentStepDelta);
            maxDelta = Math.Max(maxDelta, chibi.CurrentStepDelta);
            // Counts only the change from standing to moving, so one walk is one start however
            // many ticks it lasts.
            if (chibi.bIsMoving && !wasMoving)
            {
                starts++;
            }
            wasMoving = chibi.bIsMoving;
            // The position must match the step count at every tick, also in the middle of a walk,
            // so no drift can build up.
            Assert.Equal(x0 + chibi.CurrentStepDelta * chibi.StepLength, chibi.Node.LocalPosition.X, 3);
            if (!chibi.bIsMoving)
            {
                Assert.Equal(0f, chibi.Node.LocalRotation);
            }
        }
        Assert.True(starts > 20, "the figure hardly moved");
        Assert.InRange(minDelta, -left, 0);
        Assert.InRange(maxDelta, 0, right);
        Assert.True(maxDelta - minDelta > 0);
    }

    /// <summary>
    /// Both step limits are left at their defaults, and the controller has no node: with nowhere to
    /// go it must not try to move one.
    /// </summary>
    [Fact]
    public void AFigureWithNoRoomStaysStill()
    {
        var chibi = new ChibiController();
        for (int i = 0; i < 1000; i++)
        {
            chibi.Tick(0.1f);
        }
        Assert.False(chibi.bIsMoving);
        Assert.Equal(0, chibi.CurrentStepDelta);
    }

    [Fact]
    public void TheBedStartsTheNextDayOnlyOnceTheDayIsDoneAndKeepsTheShopkeepersGreeting()
    {
        using var rig = BuildingRig.Create();
        var bed = rig.Host.Engine.Scenes.Active.CreateNode("Bed").AddBehaviour<Bed>();
        rig.W.Desk.StartDay(false);
        rig.GoTo(EScene.DressingRoom);

        // The day is not done yet, so the bed must refuse and leave the index at 0.
        bed.Interact();
        Assert.Equal(0, rig.W.Player.DayIndex);

        rig.W.Player.SetFaxSent(true);
        rig.W.Player.SetDayDone(true);
        rig.W.Player.bShopkeeperVisited = true;
        bed.Interact();
        Assert.Equal(1, rig.W.Player.DayIndex);
        Assert.Equal("day_2", rig.W.Game.GetCurrentDay()?.Name);
        // The visit flag outlives this night although the day's own flags are reset, which keeps
        // the greeting from being lost.
        Assert.True(rig.W.Player.bShopkeeperVisited);
        Assert.False(rig.W.Player.bDayDone);
        Assert.True(rig.Button(EScene.Desktop).bIsEnabled);
        Assert.False(rig.Button(EScene.Office).bIsEnabled);
        Assert.False(rig.Button(EScene.Elevator).bIsEnabled);
        Assert.Equal(EScene.DressingRoom, rig.Manager.GetCurrentScene());

        // A second night in the bed is not another day.
        bed.Interact();
        // The first night cleared the done flag, so the same check that refused the bed at the
        // start refuses it again.
        Assert.Equal(1, rig.W.Player.DayIndex);
    }
}

[Collection(GameCollection.Name)]
public class AspectFitTests
{
    /// <summary>The game's building: for another screen shape the camera shows more and the backgrounds grow to cover it.</summary>
    [Fact]
    public void The_buildings_backgrounds_grow_with_the_camera_for_a_narrower_screen()
    {
        using var w = Gravemint.Tests.Desk.DeskWorld.Create();
        var sky = Elevator.instance!.BackgroundRenderer!.Node;
        var shop = ElevatorManager.instance!.GetGameSceneByType(EScene.Shop)!.Node.Find("Background")!;
        var dressing = ElevatorManager.instance!.GetGameSceneByType(EScene.DressingRoom)!.Node.Find("Background")!;
        Assert.Equal(5.4f, w.Engine.Camera.Size);
        Assert.All(new[] { sky, shop, dressing }, n => Assert.Equal(System.Numerics.Vector2.One, n.LocalScale));

        w.Game.CurrentAspectRatio = Gravemint.Core.EAspectRatio.a4_3;
        // The new shape is applied by the next frame, not by setting the property.
        w.Frames(1);
        Assert.Equal(7.0f, w.Engine.Camera.Size);
        // The camera grows from 5.4 to 7.0, a factor of about 1.296; a scale of 1.3 just covers
        // it.
        Assert.All(new[] { sky, shop, dressing }, n => Assert.Equal(new System.Numerics.Vector2(1.3f), n.LocalScale));

        w.Game.CurrentAspectRatio = Gravemint.Core.EAspectRatio.a16_9;
        w.Frames(1);
        Assert.Equal(System.Numerics.Vector2.One, shop.LocalScale);
    }
}

[Collection(GameCollection.Name)]
public class LoreToggleTests
{
    [Fact]
    public void Every_scene_switch_puts_the_lore_toggle_away_except_at_the_desk()
    {
        using var w = Gravemint.Tests.Desk.DeskWorld.Create();
        var lore = Gravemint.Frontend.HUDManager.instance!.ToggleLore!.Node;
        Assert.True(lore.ActiveSelf, "the desk mode's desk shows no lore toggle");
        foreach (var (place, shown) in new[] { (EScene.Elevator, false), (EScene.Desktop, true), (EScene.Shop, false), (EScene.Desktop, true) })
        {
            // Puts the toggle in the wrong state first, so the switch has to correct it and cannot
            // pass by leaving it alone.
            lore.SetActive(!shown);
            ElevatorManager.instance!.SwitchScene(place, false);
            Assert.True(w.Host.RunUntil(() => !ElevatorManager.instance.bIsChangingScene, 300));
            Assert.Equal(shown, lore.ActiveSelf);
        }
    }
}
