/*
 * Checks that what is left at the desk or in the elevator survives a save and a fresh start. The
 * first half of a test plays in a DeskWorld over a new data directory and ends with ForceSave,
 * before that world is disposed. The second half starts a MenuGame on the same directory and goes
 * through the menu, by Continue for a saved run or by OnNewGamePlusClicked. The static instance
 * fields belong to whichever game is running, so objects are looked up again after the restart.
 */
using System.Numerics;
using Gravemint.Building;
using Gravemint.Desk;
using Gravemint.Narrative;
using Gravemint.State;
using Gravemint.Tests.Core;
using Gravemint.Tests.Frontend;

namespace Gravemint.Tests.Desk;

/// <summary>A run saved at the desk and continued from the main menu in a new game, through the game's boot.</summary>
[Collection(GameCollection.Name)]
public class ContinuedDeskTests
{
    /// <summary>
    /// World points on the desk's plane: a click on the first opens the drawer, and a drop on the
    /// second, a quarter unit lower, lands inside it. The drop depends on the drawer being open.
    /// </summary>
    private static readonly Vector2 LeftDrawerFront = new(-5f, -3.35f);
    private static readonly Vector2 LeftDrawerFelt = new(-5f, -3.6f);

    /// <summary>
    /// The random part gives each call a directory of its own, so no test picks up another's save.
    /// </summary>
    private static string NewDataDir() => Path.Combine(Path.GetTempPath(), "gravemint-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Returns once the scene change is over, the expected scene is current and the desk exists,
    /// which is required even when the run resumes in another scene. The caller owns the game and
    /// has to dispose it.
    /// </summary>
    private static MenuGame Continue(string dataDir, EScene at = EScene.Desktop)
    {
        var game = MenuGame.Start(dataDir);
        game.Menu.OnContinueClicked();
        Assert.True(game.RunUntil(() => ElevatorManager.instance is { bIsChangingScene: false } m && m.GetCurrentScene() == at && GrimDesk.instance is not null, 60 * 10),
            $"the continued run never reached {at}; last log lines:\n" + game.LastLines());
        return game;
    }

    /// <summary>
    /// Waits for both the scene change and the elevator's movement. With one of them still going,
    /// the scene or the height read afterwards could be a passing value.
    /// </summary>
    private static void Settle(DeskWorld w) =>
        Assert.True(w.Host.RunUntil(() => !ElevatorManager.instance!.bIsChangingScene && !Elevator.instance!.bIsMovingToFloor, 60 * 20), "the ride never settled");

    [Fact]
    public void The_desk_comes_back_as_it_was_left_with_a_coin_for_each_hundred_held()
    {
        string dataDir = NewDataDir();
        Vector3 coinAt;
        using (var w = DeskWorld.Create(dataDir: dataDir))
        {
            // The letter goes into the left drawer, which stays open.
            w.Click(LeftDrawerFront);
            w.Drag(DeskWorld.Flat(LetterOfFate.instance!.Node.WorldPosition), LeftDrawerFelt);
            Assert.True(LetterOfFate.instance.IsInDrawer());
            // Three hundred paid: three coins, one of them pushed to the fax's side.
            w.Db.SetBool(GlobalVars.SalaryOn, true);
            w.Player.ModifyMoney(300);
            Assert.Equal(3, w.Desk.SalaryCoinList.Count);
            // Moving one coin gives it a place that a freshly laid row would not reproduce. Its
            // position is read back after the drag, not assumed to be the drop point.
            w.Drag(DeskWorld.Flat(w.Desk.SalaryCoinList[0].Node.WorldPosition), new Vector2(6f, 0.5f));
            coinAt = w.Desk.SalaryCoinList[0].Node.WorldPosition;
            Assert.True(SaveManager.instance!.ForceSave(true));
        }

        using var game = Continue(dataDir);
        var desk = GrimDesk.instance!;
        Assert.Equal(300, game.Db.GetInt(GlobalVars.Money));
        Assert.Equal(3, desk.SalaryCoinList.Count);
        // Any coin may match, so the test does not depend on the order in which the coins are
        // restored.
        Assert.Contains(desk.SalaryCoinList, c => Vector3.Distance(c.Node.WorldPosition, coinAt) < 0.01f);
        Assert.True(LetterOfFate.instance!.IsInDrawer());
        // Being in the drawer has to be restored in the scene tree as well: the letter hangs under
        // the drawer's node and does not just lie at its position.
        Assert.Equal(GrimDeskDrawer.instanceLeft!.Node, LetterOfFate.instance.Node.Parent);
    }

    [Fact]
    public void The_elevator_waits_at_the_height_it_was_left_at()
    {
        string dataDir = NewDataDir();
        float height;
        using (var w = DeskWorld.Create(dataDir: dataDir))
        {
            ElevatorManager.instance!.SwitchScene(EScene.Elevator, false);
            Settle(w);
            Elevator.instance!.GetElevatorButtonBySceneType(EScene.Shop)!.Interact();
            Settle(w);
            Assert.Equal(EScene.Shop, ElevatorManager.instance.GetCurrentScene());
            height = Elevator.instance.ScrollPosition.Y;
            // A height of zero would also be met by an elevator that restored nothing, so the
            // comparison below would prove little without this check.
            Assert.NotEqual(0f, height);
            Assert.True(SaveManager.instance!.ForceSave(true));
        }

        using var game = Continue(dataDir, EScene.Shop);
        Assert.Equal(height, Elevator.instance!.ScrollPosition.Y, 3);
        // The scroll value and the building that it moves are checked separately, since restoring
        // the number alone would leave the picture at another floor.
        Assert.Equal(height, Elevator.instance.BuildingParent!.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_new_game_plus_lays_the_coins_of_the_money_it_carries_on_the_desk()
    {
        string dataDir = NewDataDir();
        using (var w = DeskWorld.Create(dataDir: dataDir))
        {
            w.Db.SetBool(GlobalVars.SalaryOn, true);
            w.Player.ModifyMoney(200);
            // The run was finished: the post-game screen offers a new game plus.
            w.Carryover.SetNewGamePlusEnabled(true);
            w.Carryover.SetGameFinishedOnce(true);
            w.Carryover.SetGameStarted(false);
            Assert.True(SaveManager.instance!.ForceSave(true));
        }

        using var game = MenuGame.Start(dataDir);
        game.Menu.OnNewGamePlusClicked();
        Assert.True(game.RunUntil(() => game.Scene.Contains("Comic", StringComparison.Ordinal), 120), "no intro comic; last log lines:\n" + game.LastLines());
        // Confirming the end of the comic skips it, so that the building loads without playing the
        // comic through.
        Gravemint.Comics.ComicEndConfirm.instance!.Show();
        Gravemint.Comics.ComicEndConfirm.instance.OnYesClicked();
        Assert.True(game.RunUntil(() => game.Scene == "Game" && GrimDesk.instance is not null, 120), "the building never came; last log lines:\n" + game.LastLines());
        // The desk can exist before the coins have been laid on it, so the game runs on briefly.
        // After that, 200 held must show as two coins and nothing may be pending.
        game.Host.Run(2);
        Assert.Equal(200, game.Db.GetInt(GlobalVars.Money));
        Assert.Equal(2, GrimDesk.instance!.SalaryCoinList.Count);
        Assert.False(SaveManager.instance!.bSalaryCoinsPending);
    }
}
