/*
 * Plays days of the real game through BuildingGame, which boots it headless and works its marks,
 * buttons and dialogue as a player would. A day runs in a fixed order: mark the documents and
 * start the fax, arrive in the elevator, ride to the office, finish the dialogue, ride back, end
 * the day by the moon's question or the bed, and go down to the desk. Steps wait with Arrive or
 * Settle before the next, since a press made during a switch is ignored. Assertions read the live
 * player state, the narrative database and the save on disk. The game lives in static instances,
 * so one is disposed before the next is booted.
 */
using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Logging;
using Gravemint.Platform.Storage;
using Gravemint.State;
using Gravemint.Tests.Core;
using Gravemint.Tests.State;

namespace Gravemint.Tests.Building;

/// <summary>Whole days on the real content in the building: desk, fax, elevator, the office's dialogue, the night.</summary>
[Collection(GameCollection.Name)]
public class DayReplayTests
{
    /// <summary>
    /// Repeats the full cycle three times so that anything left over from one day shows up in the
    /// next. Nights one and three end with the moon's question, night two in the bed, and both ways
    /// must lead to the same morning.
    /// </summary>
    [Fact]
    public void ThreeDaysInARowFromTheDeskToTheOfficeAndToTheNextMorning()
    {
        using var g = new BuildingGame();

        // A new run enters the boss's office: the intro, then the first day at the desk.
        g.Arrive(EScene.Office);
        g.FinishDialogue("the intro");
        g.Arrive(EScene.Desktop);
        Assert.Equal(0, g.Player.DayIndex);
        Assert.True(g.Player.IsIntroDone());

        // The baseline for the salary check; it moves up after each office dialogue, so a day is
        // compared with the one before it and not with the start of the run.
        int money = g.Money;
        for (int day = 0; day < 3; day++)
        {
            Assert.Equal(day, g.Player.DayIndex);
            // Saved() runs two frames, waits for the writer and reads the file back, so this
            // checks what a continued run would load, not what is in memory.
            Assert.Equal(EScene.Desktop, g.Saved().CurrentPlayerState.LastOpenScene);
            // Without a number the helper condemns as many documents as the day's task asks for.
            // Nothing is pressed afterwards: the end of the fax itself takes the player to the
            // elevator.
            g.WorkTheDesk();
            g.Arrive(EScene.Elevator);
            Assert.True(g.Player.IsFaxSent());
            Assert.True(g.Elevator.bNightSprites);
            // Between the fax and the office dialogue the desk is closed and the moon is still
            // off, because the day is sent but not yet done.
            Assert.False(g.On(EScene.Desktop));
            Assert.True(g.On(EScene.Office));
            Assert.True(g.On(EScene.Shop));
            Assert.False(g.On(EScene.Elevator));

            // Clicks during the ride's switch change nothing.
            g.Press(EScene.Office);
            // Pressing the button only starts the ride; bIsChangingScene turns true when the cabin
            // reaches the floor. The limit of 60 * 20 frames is 20 seconds at 60 frames a second.
            Assert.True(g.Host.RunUntil(() => g.Manager.bIsChangingScene, 60 * 20), "the ride never arrived");
            g.Elevator.GetElevatorButtonBySceneType(EScene.Shop)!.Interact();
            // A direct call is refused during a switch just as a button is; the arrival at the
            // office below proves that neither request replaced the one in progress.
            g.Manager.SwitchScene(EScene.Intro, false);
            g.Arrive(EScene.Office);
            g.FinishDialogue($"day {day + 1}'s dialogue");
            g.Arrive(EScene.Elevator);
            Assert.True(g.Player.IsDayDone());
            Assert.True(g.Money > money, $"no salary on day {day + 1}");
            money = g.Money;
            // The office and the moon trade places once the day is done: the dialogue cannot be
            // had twice, and the night can now begin.
            Assert.False(g.On(EScene.Office));
            Assert.True(g.On(EScene.Elevator));
            var saved = g.Saved();
            Assert.Equal(EScene.Elevator, saved.CurrentPlayerState.LastOpenScene);
            Assert.True(saved.CurrentPlayerState.bDayDone);

            if (day == 1)
            {
                // The second night in the bed: the dressing room opens with the mirror.
                g.Db.SetBool(BuildingVars.InventoryMirror, true);
                // Switches to the elevator once more after the mirror is set; Press then fails
                // unless the dressing room's button is on.
                g.Manager.SwitchScene(EScene.Elevator, false);
                g.Settle("back to the elevator");
                g.Press(EScene.DressingRoom);
                g.Arrive(EScene.DressingRoom);
                // The bed starts the next day on the spot, without a ride or a change of floor, so
                // the player still has to travel down to the desk.
                Bed.instance!.Interact();
                Assert.Equal(EScene.DressingRoom, g.Manager.GetCurrentScene());
                // The cabin's desk button is tried from inside the dressing room. The floor's own
                // call button must still work afterwards and bring the player to the elevator, not
                // to the desk.
                g.Elevator.GetElevatorButtonBySceneType(EScene.Desktop)!.Interact();
                var call = g.Manager.GetGameSceneByType(EScene.DressingRoom)!.Node.GetInChildren<ElevatorButton>()!;
                call.Interact();
                g.Arrive(EScene.Elevator);
                g.Press(EScene.Desktop);
            }
            else
            {
                // The moon asks whether to end the day; yes is the ride that ends it, then down to the desk.
                g.Press(EScene.Elevator);
                var confirm = Gravemint.Frontend.EndDayConfirm.instance;
                Assert.NotNull(confirm);
                Assert.True(confirm!.IsVisible());
                // The press only opens the question. The switch begins inside the click on yes,
                // which is why the flag is checked before and after it with no frame run between.
                Assert.False(g.Manager.bIsChangingScene);
                confirm.ButtonYes!.Click();
                Assert.True(g.Manager.bIsChangingScene);
                g.Settle("the day-ending ride");
                // The ride that ends the day finishes where it began, in the elevator, so the desk
                // needs a press of its own.
                Assert.Equal(EScene.Elevator, g.Manager.GetCurrentScene());
                g.Press(EScene.Desktop);
            }
            g.Arrive(EScene.Desktop);
            // Both kinds of night meet here: the day has gone up by exactly one, its flags and the
            // night sprites are cleared, and the money is untouched by the night.
            Assert.Equal(day + 1, g.Player.DayIndex);
            Assert.False(g.Player.IsDayDone());
            Assert.False(g.Player.IsFaxSent());
            Assert.False(g.Elevator.bNightSprites);
            Assert.False(g.On(EScene.Office));
            Assert.False(g.On(EScene.Bar));
            Assert.Equal(money, g.Money);
            var morning = g.Saved();
            Assert.Equal(day + 1, morning.CurrentPlayerState.DayIndex);
            Assert.Equal(EScene.Desktop, morning.CurrentPlayerState.LastOpenScene);
        }
        // Error lines about a localisation key are let through here; the week and month tests
        // accept no error line at all.
        Assert.DoesNotContain(g.Log.Lines, l => l.Contains(" ERROR ", StringComparison.Ordinal) && !l.Contains("localisation key", StringComparison.Ordinal));
    }

    /// <summary>
    /// Steps through the dialogues with WalkDialogue instead of ending them at once, so the lines
    /// on the path really run. With no preferred text it takes the last visible choice at each hub,
    /// and an error logged on the way fails the test at the end.
    /// </summary>
    [Fact]
    public void TheFirstWeekPlaysFromTheIntroToTheWeekendWithEveryLineWritten()
    {
        using var g = new BuildingGame();
        g.Arrive(EScene.Office);
        g.WalkDialogue("the intro");
        g.Arrive(EScene.Desktop);
        for (int day = 0; day < 7; day++)
        {
            Assert.Equal(day, g.Player.DayIndex);
            g.WorkTheDesk();
            g.Arrive(EScene.Elevator);
            // The index counts from zero, so the bar opens on days six and seven only, and already
            // before the review.
            Assert.Equal(day is 5 or 6, g.On(EScene.Bar));
            g.Press(EScene.Office);
            g.Arrive(EScene.Office);
            g.WalkDialogue($"day {day + 1}'s review");
            g.Arrive(EScene.Elevator);
            Assert.True(g.Player.IsDayDone(), $"day {day + 1} was not done after its review");
            g.Press(EScene.Elevator);
            Gravemint.Frontend.EndDayConfirm.instance!.ButtonYes!.Click();
            g.Settle("the day-ending ride");
            g.Press(EScene.Desktop);
            g.Arrive(EScene.Desktop);
        }
        // Seven nights from index 0 lead to index 7, the morning of the eighth day.
        Assert.Equal(7, g.Player.DayIndex);
        var problems = g.Log.Lines.Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count == 0, "errors while playing the first week:\n" + string.Join("\n", problems.Take(20)));
    }

    /// <summary>
    /// Covers the 28 days of a run, with the last one leaving the loop early because it has no
    /// night.
    /// </summary>
    [Fact]
    public void TheWholeMonthPlaysThroughEveryReviewToTheEndingComic()
    {
        using var g = new BuildingGame();
        g.Arrive(EScene.Office);
        g.WalkDialogue("the intro");
        g.Arrive(EScene.Desktop);
        for (int day = 0; day < 28; day++)
        {
            Assert.Equal(day, g.Player.DayIndex);
            g.WorkTheDesk();
            g.Arrive(EScene.Elevator);
            g.Press(EScene.Office);
            g.Arrive(EScene.Office);
            g.WalkDialogue($"day {day + 1}'s review");
            // Index 27 is day 28. Its review ends the run, so waiting for the elevator after it
            // would time out.
            if (day == 27)
            {
                break;
            }
            g.Arrive(EScene.Elevator);
            Assert.True(g.Player.IsDayDone(), $"day {day + 1} was not done after its review");
            g.Press(EScene.Elevator);
            Gravemint.Frontend.EndDayConfirm.instance!.ButtonYes!.Click();
            g.Settle("the day-ending ride");
            g.Press(EScene.Desktop);
            g.Arrive(EScene.Desktop);
        }
        // The last review ends the run: its world is composed into the ending comic.
        Assert.True(g.Db.GetBool("game.finished"), "the last review did not finish the run");
        // A missing active scene or name compares as not true, so the wait goes on through the
        // change of scenes, for up to 1800 frames.
        Assert.True(g.Host.RunUntil(() => g.Host.Engine.Scenes.Active?.Name?.Contains("Comic", StringComparison.Ordinal) == true, 60 * 30),
            "the ending comic never came; last log lines:\n" + string.Join("\n", g.Log.Lines.TakeLast(12)));
        var problems = g.Log.Lines.Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count == 0, "errors while playing the month:\n" + string.Join("\n", problems.Take(20)));
    }

    [Fact]
    public void TheCatGivenHerMouseLeavesAnEggOnTheDeskTheNextMorning()
    {
        using var g = new BuildingGame();
        g.ToFirstDesk();
        // The same egg is looked up once and watched for the whole test. ActiveInHierarchy also
        // depends on its floor being shown, so it is read only after an arrival at the desk.
        var egg = g.Manager.GetGameSceneByType(EScene.Desktop)!.Node.GetInChildren<Gravemint.Gadgets.Egg>()!;
        for (int day = 0; day < 11; day++)
        {
            g.WorkTheDesk();
            g.ThroughTheNight();
            // The pass with index 0 ends on the morning of day 2, hence day + 2; the eleventh pass
            // ends on the morning of day 12.
            Assert.False(egg.Node.ActiveInHierarchy, $"an egg on the desk on day {day + 2}");
        }
        // Day 12: the mouse bought, the desk worked, and Nib given what she asked for.
        g.Db.SetBool("inventory.toy_cat", true);
        g.WorkTheDesk();
        g.Arrive(EScene.Elevator);
        g.Press(EScene.Office);
        g.Arrive(EScene.Office);
        // When no choice contains the wanted text, WalkDialogue quietly takes the last one, so the
        // variable checked next is what proves the mouse was given.
        g.WalkDialogue("day 12's review", prefer: "squeaky mouse");
        Assert.True(g.Db.GetBool("game.toy_given_to_cat"));
        g.Arrive(EScene.Elevator);
        g.Press(EScene.Elevator);
        Gravemint.Frontend.EndDayConfirm.instance!.ButtonYes!.Click();
        g.Settle("the day-ending ride");
        g.Press(EScene.Desktop);
        g.Arrive(EScene.Desktop);
        Assert.True(egg.Node.ActiveInHierarchy, "no egg on the desk the morning after the mouse");
        Assert.Equal(g.Db.Localize("General.HoverText.Egg1"), egg.GetHoverText());
        // The achievement is not expected at once: six seconds of frames pass at the desk before
        // it is looked for.
        g.Host.Run(60 * 6);
        Assert.Contains(Gravemint.Online.AchievementManager.Egg, Gravemint.Online.AchievementManager.instance!.Unlocked);
    }

    [Fact]
    public void TheLoreToggleIsOfferedAtTheDeskAndPutAwayOnEveryOtherFloor()
    {
        using var g = new BuildingGame();
        var hud = Gravemint.Frontend.HUDManager.instance!;
        bool Shown() => hud.ToggleLore!.Node.ActiveInHierarchy;
        g.Arrive(EScene.Office);
        Assert.False(Shown());
        g.FinishDialogue("the intro");
        g.Arrive(EScene.Desktop);
        Assert.True(Shown(), "no lore toggle at the desk");

        // Switched on, the desk's items tell their lore.
        hud.ToggleLore!.IsOn = true;
        // Setting the toggle must reach the game manager, whose flag turns the cactus's hover text
        // into its item description.
        Assert.True(GameManager.instance!.bLoreMode);
        var cactus = g.Manager.GetGameSceneByType(EScene.Desktop)!.Node.GetInChildren<Gravemint.Gadgets.Cactus>()!;
        Assert.Equal(g.Db.Localize(cactus.GetItemTemplate()!, "item_description"), cactus.GetHoverText());

        foreach (var floor in new[] { EScene.Elevator, EScene.Shop, EScene.Elevator })
        {
            g.Manager.SwitchScene(floor, false);
            g.Arrive(floor);
            Assert.False(Shown(), $"the lore toggle shows at {floor}");
        }
        g.Manager.SwitchScene(EScene.Desktop, false);
        g.Arrive(EScene.Desktop);
        Assert.True(Shown(), "the lore toggle did not come back with the desk");
        // Being hidden on other floors does not switch the toggle off, so the player's choice is
        // still there on return.
        Assert.True(hud.ToggleLore.IsOn);
    }

    /// <summary>
    /// Interrupts the fax in two ways on two days: by the desk's call button, which must be
    /// refused, and by a direct switch, which must go through and still close the day.
    /// </summary>
    [Fact]
    public void LeavingTheDeskDuringTheFaxStillFinishesTheDay()
    {
        using var g = new BuildingGame();
        g.ToFirstDesk();
        var call = g.Manager.GetGameSceneByType(EScene.Desktop)!.Node.GetInChildren<ElevatorButton>()!;
        var fax = Gravemint.Desk.FaxMachine.instance!;

        // The desk's call button waits while the fax sends: the player stays and the day ends as usual.
        g.WorkTheDesk();
        g.Host.Run(30);
        // Guards the test itself: half a second in, the fax must still be sending, or the click
        // below would prove nothing.
        Assert.True(fax.bIsFaxTransmitting);
        call.Interact();
        Assert.False(g.Manager.bIsChangingScene);
        g.Arrive(EScene.Elevator);
        Assert.True(g.Player.IsFaxSent());
        g.ThroughTheNight();

        // Taken from the desk mid-transmission all the same (a switch the fax cannot hold up): the day is
        // finished on the way out, the fax is idle, and the next morning's desk answers clicks.
        g.WorkTheDesk();
        g.Host.Run(30);
        Assert.True(fax.bIsFaxTransmitting);
        g.Manager.SwitchScene(EScene.Elevator, false);
        g.Arrive(EScene.Elevator);
        Assert.False(fax.bIsFaxTransmitting);
        Assert.True(g.Player.IsFaxSent());
        Assert.True(g.On(EScene.Office));
        Assert.False(g.On(EScene.Desktop));
        // Five more seconds give anything left of the interrupted fax time to act; the player must
        // not be moved again.
        g.Host.Run(60 * 5);
        Assert.Equal(EScene.Elevator, g.Manager.GetCurrentScene());
        g.Press(EScene.Office);
        g.Arrive(EScene.Office);
        g.FinishDialogue("day 2's dialogue");
        g.Arrive(EScene.Elevator);
        Assert.True(g.Player.IsDayDone());
        Assert.Equal(1, g.Player.DayIndex);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void QuittingWhileTheFaxSendsAndContinuingCountsTheDayOnce()
    {
        // The test owns the folder. A BuildingGame that is handed one does not delete it on
        // disposal, so the second game finds the first one's save.
        using var folder = new TempFolder();
        int deaths;
        using (var g = new BuildingGame(folder))
        {
            g.ToFirstDesk();
            g.WorkTheDesk();
            // Read after the fax has started. The second game sends the same documents again and
            // must end on this number, so a death counted twice would show.
            deaths = g.Db.GetInt(GlobalVars.DeathCount);
            g.Host.Run(30);
            Assert.True(Gravemint.Desk.FaxMachine.instance!.bIsFaxTransmitting);
            g.Host.Run(2);
        }
        using (var g = new BuildingGame(folder))
        {
            // Back at the desk with the day's marks, the fax not sent: sending it counts each document once.
            g.Arrive(EScene.Desktop);
            Assert.False(g.Player.IsFaxSent());
            var papers = Gravemint.Desk.PaperworkManager.instance!;
            // The count is checked first so that a desk still waiting for its documents is not
            // taken for a fully marked one.
            Assert.True(g.Host.RunUntil(() => papers.PaperworkList.Count > 0 && papers.AreAllMarked(), 600), "the marks did not come back");
            int money = g.Money;
            // The fax is started directly, since WorkTheDesk would mark the documents anew and
            // hide marks that had not been restored.
            Gravemint.Desk.FaxMachine.instance!.StartTransmission(true);
            g.Arrive(EScene.Elevator);
            Assert.Equal(deaths, g.Db.GetInt(GlobalVars.DeathCount));
            g.Press(EScene.Office);
            g.Arrive(EScene.Office);
            g.FinishDialogue("the first day's dialogue");
            g.Arrive(EScene.Elevator);
            Assert.True(g.Money > money, "no salary for a day counted twice");
        }
    }

    [Fact]
    public void QuittingMidDayAndContinuingComesBackToTheSameFloorDayAndButtons()
    {
        using var folder = new TempFolder();
        int money;
        using (var g = new BuildingGame(folder))
        {
            g.Arrive(EScene.Office);
            g.FinishDialogue("the intro");
            g.Arrive(EScene.Desktop);
            g.WorkTheDesk();
            g.Arrive(EScene.Elevator);
            money = g.Money;
            // Quit in the middle of the next switch: the save already names where it was going.
            g.Press(EScene.Shop);
            Assert.True(g.Host.RunUntil(() => g.Manager.bIsChangingScene, 60 * 20), "the ride never arrived");
            g.Host.Run(3);
            // The destination is saved while the switch is still running, so a player who quits
            // here continues in the shop, not in the elevator.
            Assert.Equal(EScene.Shop, g.Saved().CurrentPlayerState.LastOpenScene);
        }
        using (var g = new BuildingGame(folder))
        {
            g.Arrive(EScene.Shop);
            Assert.Equal(0, g.Player.DayIndex);
            Assert.True(g.Player.IsFaxSent());
            Assert.False(g.Player.IsDayDone());
            Assert.True(g.Elevator.bNightSprites);
            // Loading must neither pay nor charge anything: the sum is the one read in the
            // elevator before quitting.
            Assert.Equal(money, g.Money);
            g.Manager.SwitchScene(EScene.Elevator, false);
            g.Settle("back to the elevator");
            Assert.False(g.On(EScene.Desktop));
            Assert.True(g.On(EScene.Office));
            Assert.False(g.On(EScene.Elevator));
            g.Press(EScene.Office);
            g.Arrive(EScene.Office);
            g.FinishDialogue("the first day's dialogue");
            g.Arrive(EScene.Elevator);
            Assert.True(g.Money > money);
            Assert.True(g.On(EScene.Elevator));
        }
    }
}
