/*
 * Checks how the building changes scenes: the fade through black, the requests and button presses
 * that a running switch swallows, and what arriving in each scene does. Each test creates and
 * disposes its own headless rig. SwitchScene only starts a change, so frames must run until
 * bIsChangingScene drops; the rig's GoTo and Settle are used where the test needs the finished
 * state. rig.Events lists the hide and show calls in order, and the later class adds scripted key
 * presses to test Escape against the same switch.
 */
using Gravemint.Building;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Building;

[Collection(GameCollection.Name)]
public class SceneSwitchTests
{
    [Fact]
    public void ASwitchFadesToBlackExchangesTheScenesInOrderAndFadesBack()
    {
        using var rig = BuildingRig.Create();
        rig.GoTo(EScene.Desktop);
        // Arriving at the desktop has already recorded events, and the list is compared as a whole
        // later, so it has to start empty here.
        rig.Events.Clear();
        var alphas = new List<float>();
        string? shownWhenBlack = null;
        rig.Manager.SwitchScene(EScene.Elevator, false);
        Assert.True(rig.Manager.bIsChangingScene);
        int frames = 0;
        // The cap turns a switch that never ends into a failed assertion instead of a hang. When
        // the flag ends the loop, the short-circuit skips the increment, so frames is exactly the
        // number of frames run; hitting the cap leaves 601, outside the range checked below.
        while (rig.Manager.bIsChangingScene && frames++ < 600)
        {
            rig.Host.RunFrame();
            alphas.Add(rig.Manager.OverlayAlpha);
            // The null check keeps the scene seen on the first fully black frame; later black
            // frames, by which time the scenes have been exchanged, must not overwrite it.
            if (rig.Manager.OverlayAlpha >= 1f && shownWhenBlack is null)
            {
                shownWhenBlack = rig.Manager.GetCurrentScene().ToString();
            }
        }

        // Fully black with the old scene still shown, then the exit before the entry, then clear again.
        Assert.Equal(nameof(EScene.Desktop), shownWhenBlack);
        Assert.Equal(new[] { "hide Desktop", "show Elevator" }, rig.Events);
        Assert.Equal(1f, alphas.Max());
        Assert.Equal(0f, alphas[^1]);
        int peak = alphas.IndexOf(1f);
        // Pairs each alpha before the peak with its successor and stops short of the peak itself.
        // With peak at 3, the pairs are frames 0 and 1, then 1 and 2. Equal neighbours are
        // allowed, so a frame without progress passes but a dip fails.
        Assert.True(alphas.Take(peak).Zip(alphas.Skip(1).Take(peak - 1)).All(p => p.First <= p.Second), "the fade to black is not monotonic");
        // 0.35 + 0.15 + 0.35 + 0.25 s at 60 frames a second, give or take the frames the waits begin on.
        Assert.InRange(frames, 64, 74);
        Assert.Equal(EScene.Elevator, rig.Manager.GetCurrentScene());
        Assert.Equal(EScene.Elevator, rig.W.Player.LastOpenScene);
        Assert.True(rig.Manager.GetGameSceneByType(EScene.Elevator)!.Node.ActiveSelf);
        Assert.False(rig.Manager.GetGameSceneByType(EScene.Desktop)!.Node.ActiveSelf);
    }

    [Fact]
    public void TheFadeCoversEveryLayerEvenOnesAddedLater()
    {
        using var rig = BuildingRig.Create();
        var layers = rig.Host.Engine.Drawing.Layers;
        layers.Add("Dialogue");
        // The new order names neither the overlay's layer nor Dialogue. After one frame the
        // overlay must still be last, or a layer added or reordered later would be drawn over the
        // black.
        layers.SetOrder(new[] { "Default", "HUD" });
        rig.Host.RunFrame();
        Assert.Equal(ElevatorManager.OverlayLayer, layers.Names[^1]);
        Assert.Contains("HUD", layers.Names);
        Assert.Equal(ElevatorManager.OverlayLayer, rig.Manager.BlackOverlay!.SortingLayer);
    }

    [Fact]
    public void ARequestDuringASwitchIsDroppedButStillAsksForASaveAndStopsTheRide()
    {
        using var rig = BuildingRig.Create();
        rig.Manager.SwitchScene(EScene.Shop, false);
        // Five frames are far less than the 0.35 s fade out, about 21 frames, so the requests
        // below arrive while the first switch is still running.
        rig.Host.Run(5);
        // Cleared so that the true value asserted below can only come from the dropped requests,
        // not from the switch to the shop. The ride flag is raised next for the same reason.
        rig.W.Save.bSaveNextFrame = false;
        rig.Elevator.bIsMovingToFloor = true;

        // Escape opens the menu by switching to it: during a switch that request is dropped.
        rig.Manager.SwitchScene(EScene.Intro, false);
        // This request also asks to end the day. Being dropped, it must not leave bEndDay set, or
        // the switch already under way could carry it out.
        rig.Manager.SwitchScene(EScene.Office, true);

        Assert.True(rig.W.Save.bSaveNextFrame);
        Assert.False(rig.Elevator.bIsMovingToFloor);
        Assert.False(rig.Manager.bEndDay);
        rig.Settle();
        Assert.Equal(EScene.Shop, rig.Manager.GetCurrentScene());
        Assert.Equal(EScene.Shop, rig.W.Player.LastOpenScene);
        // Exactly one entry shows that the running switch was neither restarted nor repeated by
        // the two requests.
        Assert.Equal(1, rig.Events.Count(e => e == "show Shop"));
        Assert.DoesNotContain("show Office", rig.Events);
        // Once settled, the next request goes through.
        rig.GoTo(EScene.Office);
        Assert.Equal(EScene.Office, rig.Manager.GetCurrentScene());
    }

    [Fact]
    public void ButtonsPressedDuringAFadeDoNothing()
    {
        using var rig = BuildingRig.Create();
        rig.GoTo(EScene.Elevator);
        rig.Manager.SwitchScene(EScene.Desktop, false);
        rig.Host.Run(3);
        rig.Button(EScene.Shop).Interact();
        rig.Button(EScene.Elevator).Interact();
        Assert.False(rig.Elevator.bIsMovingToFloor);
        Assert.Null(rig.Elevator.CurrentMoveRoutine);
        rig.Settle();
        // Two more seconds at 60 frames a second give a ride queued by either press time to show
        // itself before the final scene is checked.
        rig.Host.Run(120);
        Assert.Equal(EScene.Desktop, rig.Manager.GetCurrentScene());
        Assert.False(rig.Manager.bIsChangingScene);
    }

    [Fact]
    public void ADestinationWithoutASceneStillFadesOutAndInWithNothingShown()
    {
        using var rig = BuildingRig.Create();
        rig.GoTo(EScene.Desktop);
        // Removes the bar's scene while EScene.Bar stays a valid destination. The switch must
        // still hide the desktop and clear the overlay, leaving CurrentScene null rather than
        // stopping half way in black.
        rig.Manager.GetGameSceneByType(EScene.Bar)!.Node.Destroy();
        rig.Host.RunFrame();
        rig.GoTo(EScene.Bar);
        Assert.Null(rig.Manager.CurrentScene);
        Assert.Equal(0f, rig.Manager.OverlayAlpha);
        Assert.False(rig.Manager.GetGameSceneByType(EScene.Desktop)!.Node.ActiveSelf);
    }

    /// <summary>
    /// The columns are fax sent, day done and day number, then the expected state of the desk,
    /// office and bar buttons. In these rows the desk is open until the fax is sent, the office
    /// between the fax and the end of the day, and the bar opens with the office on day 6.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1, true, false, false)]   // morning, a weekday
    [InlineData(true, false, 1, false, true, false)]    // after the fax
    [InlineData(true, true, 1, false, false, false)]    // after the day's dialogue
    [InlineData(true, false, 6, false, true, true)]     // after the fax on a weekend day
    [InlineData(false, false, 6, true, false, false)]   // a weekend morning: the bar waits for the fax
    public void TheElevatorsButtonsFollowTheDay(bool faxSent, bool dayDone, int dayNumber, bool desk, bool office, bool bar)
    {
        using var rig = BuildingRig.Create(BuildingRig.Days(7));
        // Day numbers count from 1 and the day index from 0, so day 6 takes five increments and
        // ends at index 5.
        for (int i = 1; i < dayNumber; i++)
        {
            rig.W.Player.IncrementDayIndex();
        }
        rig.W.Player.bFaxSent = faxSent;
        rig.W.Player.bDayDone = dayDone;
        rig.GoTo(EScene.Elevator);
        Assert.Equal(desk, rig.Button(EScene.Desktop).bIsEnabled);
        Assert.Equal(office, rig.Button(EScene.Office).bIsEnabled);
        Assert.Equal(bar, rig.Button(EScene.Bar).bIsEnabled);
        Assert.True(rig.Button(EScene.Shop).bIsEnabled);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void ArrivingInTheElevatorEnablesTheDressingRoomExactlyWhenTheMirrorIsOwned(bool owned, bool enabled)
    {
        using var rig = BuildingRig.Create();
        rig.W.Db.SetBool(BuildingVars.InventoryMirror, owned);
        // The button starts in the opposite state, so the expected value can only come from
        // arriving in the elevator.
        rig.Button(EScene.DressingRoom).ToggleEnable(!enabled);
        rig.GoTo(EScene.Elevator);
        Assert.Equal(enabled, rig.Button(EScene.DressingRoom).bIsEnabled);
    }

    [Fact]
    public void TheDayEndingRideStartsTheNextDayOnlyWhenTheDayIsDone()
    {
        using var rig = BuildingRig.Create();
        rig.W.Desk.StartDay(false);
        rig.W.Player.bShopkeeperVisited = true;

        // Not done yet: the ride only brings the player to the elevator.
        rig.GoTo(EScene.Elevator, endDay: true);
        Assert.Equal(0, rig.W.Player.DayIndex);
        Assert.True(rig.W.Player.bShopkeeperVisited);

        // Both flags are set before the second ride, because it is the done day that turns the
        // same endDay request from a plain ride into the start of day_2, at index 1.
        rig.W.Player.SetFaxSent(true);
        rig.W.Player.SetDayDone(true);
        Assert.True(rig.Button(EScene.Elevator).bIsEnabled);
        rig.GoTo(EScene.Elevator, endDay: true);
        Assert.Equal(1, rig.W.Player.DayIndex);
        Assert.Equal("day_2", rig.W.Game.GetCurrentDay()?.Name);
        Assert.False(rig.W.Player.bDayDone);
        Assert.False(rig.W.Player.bFaxSent);
        Assert.False(rig.W.Player.bShopkeeperVisited);
        Assert.False(rig.Manager.bEndDay);
        Assert.True(rig.Button(EScene.Desktop).bIsEnabled);
        Assert.False(rig.Button(EScene.Office).bIsEnabled);
        Assert.False(rig.Button(EScene.Bar).bIsEnabled);
        Assert.False(rig.Button(EScene.Elevator).bIsEnabled);
        Assert.False(rig.Elevator.bNightSprites);

        // A second day-ending ride of the same night does not skip another day.
        rig.GoTo(EScene.Elevator, endDay: true);
        Assert.Equal(1, rig.W.Player.DayIndex);
    }

    [Fact]
    public void TheOfficeStartsTheIntroOnceAndTheDayEndDialogueAfterwards()
    {
        using var rig = BuildingRig.Create();
        rig.GoTo(EScene.Office);
        rig.Host.Run(120);
        Assert.Equal("intro", rig.W.Dialogue.CurrentDialogue?.Name);
        Assert.True(rig.Button(EScene.Desktop).bIsEnabled);
        Assert.False(rig.Button(EScene.Shop).bIsEnabled);
        Assert.False(rig.Button(EScene.Office).bIsEnabled);
        // The intro is cleared before leaving, so the dialogue found on the second visit must have
        // been started by that visit. The detour through the elevator makes it a fresh arrival.
        rig.W.Dialogue.ClearDialogueData();

        rig.W.Player.SetIntroDone(true);
        rig.GoTo(EScene.Elevator);
        rig.GoTo(EScene.Office);
        rig.Host.Run(120);
        Assert.Equal("fate_x", rig.W.Dialogue.CurrentDialogue?.Name);
    }

    [Fact]
    public void ArrivalActionsClearTheNotificationsAndTheDrink()
    {
        using var rig = BuildingRig.Create();
        rig.W.Player.bHasOfficeShopNotification = true;
        // Set along with the office flag to show that each scene clears only its own: the desktop
        // must leave this one standing for the dressing room.
        rig.W.Player.bHasMirrorShopNotification = true;
        rig.W.Db.SetText(BuildingVars.BarCurrentDrink, "green_fizz");
        rig.GoTo(EScene.Desktop);
        Assert.False(rig.W.Player.bHasOfficeShopNotification);
        Assert.True(rig.W.Player.bHasMirrorShopNotification);
        rig.GoTo(EScene.DressingRoom);
        Assert.False(rig.W.Player.bHasMirrorShopNotification);
        rig.GoTo(EScene.Bar);
        Assert.Equal("", rig.W.Db.GetText(BuildingVars.BarCurrentDrink));
    }

    [Fact]
    public void TheSceneTimeRestartsWithEachSwitch()
    {
        using var rig = BuildingRig.Create();
        rig.GoTo(EScene.Desktop);
        rig.Host.Run(60);
        // The clock starts at the request, not on arrival. About 1.1 s of switching plus the 60
        // frames just run comes to roughly 2.1 s.
        Assert.InRange(rig.Manager.GetCurrentSceneTime(), 1.9f, 2.2f);
        rig.Manager.SwitchScene(EScene.Elevator, false);
        Assert.Equal(0f, rig.Manager.GetCurrentSceneTime());
    }
}

[Collection(GameCollection.Name)]
public class BuildingInputTests
{
    [Fact]
    public void EscapeDuringASwitchIsIgnoredAndAfterwardsOpensAndClosesThePauseMenu()
    {
        using var rig = BuildingRig.Create();
        var menu = Gravemint.Frontend.IntroController.instance!;
        Assert.False(menu.IsShown);

        rig.Manager.SwitchScene(EScene.Desktop, false);
        // Three presses are scripted by frame number: one for the fade, one well after it to open
        // the menu, and one 20 frames later to close it. Each has its own release, so each counts
        // as a new press.
        rig.Host.Engine.InputSource = new Gravemint.Platform.Input.InputScriptPlayer(Gravemint.Platform.Input.InputScript.Parse("""
            5 key down Escape
            6 key up Escape
            150 key down Escape
            151 key up Escape
            170 key down Escape
            171 key up Escape
            """, "escape"));
        rig.Host.Run(10);
        Assert.False(menu.IsShown);
        rig.Settle();
        Assert.Equal(EScene.Desktop, rig.Manager.GetCurrentScene());
        // Runs up to frame 155, five past the second press, however long settling took: from frame
        // 80 that is 150 - 80 + 5 = 75 frames. The 25 frames after it reach 180, past the third
        // press at 170.
        rig.Host.Run(150 - (int)rig.Host.Engine.Time.FrameCount + 5);
        Assert.True(menu.IsShown);
        rig.Host.Run(25);
        Assert.False(menu.IsShown);
        Assert.Equal(EScene.Desktop, rig.Manager.GetCurrentScene());
    }
}
