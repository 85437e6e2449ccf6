/*
 * Drives the main menu through a booted game: each test starts a MenuGame, sets the carryover or
 * player state it needs, clicks a button or calls its handler, and runs the host until the
 * expected scene or state appears. A choice is held in PostVideoAction while the outro clip plays,
 * then leads to a comic or the game scene. The menu, its cards and the managers are reached
 * through static instances, so the class belongs to the shared game collection, whose tests xUnit
 * does not run in parallel with each other.
 */
using Gravemint.Comics;
using Gravemint.Frontend;
using Gravemint.State;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Frontend;

[Collection(GameCollection.Name)]
public sealed class IntroControllerTests
{
    /// <summary>
    /// A missing button counts as not shown, so a False check also passes when the button was never
    /// built. Only the node's own flag is read, not whether a parent is hidden.
    /// </summary>
    private static bool Shown(Gravemint.Platform.UI.Button? button) => button?.Node.ActiveSelf == true;

    [Fact]
    public void A_new_player_sees_the_menu_with_its_intro_clip_then_the_endless_loop()
    {
        using var game = MenuGame.Start();
        var menu = game.Menu;
        Assert.Equal(MenuScene.Name, game.Scene);
        Assert.False(Shown(menu.ButtonContinue));
        Assert.False(Shown(menu.ButtonNewGamePlus));
        Assert.False(Shown(menu.ButtonExit));
        Assert.False(Shown(menu.ButtonMainMenu));
        Assert.True(Shown(menu.ButtonNewGame));
        Assert.StartsWith("Version: ", menu.TextVersion!.Text);
        Assert.Equal(IntroController.IntroClipName, Path.GetFileName(menu.MainMenuPlayer!.Path));
        // The player object stays the same and only its path changes, so the switch from intro to
        // loop is seen by file name. 400 is the limit of the wait, not an expected length.
        Assert.True(game.RunUntil(() => Path.GetFileName(menu.MainMenuPlayer.Path) == IntroController.LoopClipName, 400));
        Assert.True(menu.MainMenuPlayer.Loop);
        game.Host.Run(120);
        Assert.True(menu.MainMenuPlayer.IsPlaying);
        Assert.False(menu.ImageBackground!.Node.ActiveSelf);
    }

    [Fact]
    public void Without_a_working_clip_the_still_picture_shows_and_a_new_game_starts_at_once()
    {
        using var game = MenuGame.Start();
        var menu = game.Menu;
        // Both changes must come before InitIntroController, which then has neither prepared
        // animations nor a folder with clips to turn to. The test never creates the no-video
        // folder.
        menu.MainMenuPlayer!.Animations = null;
        menu.StreamingAssetsPath = Path.Combine(game.DataDir, "no-video");
        menu.InitIntroController();
        game.Host.Run(45);
        Assert.True(menu.ImageBackground!.Node.ActiveSelf);
        Assert.Contains(game.Log.Lines, l => l.Contains("==VIDEO PLAYER DIED==", StringComparison.Ordinal));

        menu.ButtonNewGame!.Click();
        // At once, without waiting for a clip: the building's switch fades to black (half a second) and the comic is there.
        Assert.True(game.RunUntil(() => game.Scene == ComicScene.IntroComicName, 45), "the comic did not load at once");
        // The exact counter is left open; any two-digit value passes, both ends included.
        Assert.InRange(game.Player.GetSpawnCounter(), 10, 99);
        Assert.True(game.Carryover.HasGameStarted());
        Assert.True(game.Carryover.HasGameStartedOnce());
    }

    [Fact]
    public void A_chosen_action_waits_for_the_outro_and_a_second_choice_meanwhile_is_ignored()
    {
        using var game = MenuGame.Start();
        var menu = game.Menu;
        // New game plus is enabled so that the second choice below is a real rival to the first,
        // not one refused for being unavailable.
        game.Carryover.SetNewGamePlusEnabled(true);
        menu.ButtonNewGame!.Click();
        Assert.Equal(EPostVideoAction.NewGame, menu.PostVideoAction);
        Assert.Equal(IntroController.OutroClipName, Path.GetFileName(menu.MainMenuPlayer!.Path));
        // The handler is called directly while the outro plays. The action stored first has to
        // survive, or the later wait would end in the wrong start.
        menu.OnNewGamePlusClicked();
        Assert.Equal(EPostVideoAction.NewGame, menu.PostVideoAction);
        // Still in the menu after 30 steps: the choice alone must not change the scene before the
        // clip is over.
        game.Host.Run(30);
        Assert.Equal(MenuScene.Name, game.Scene);
        Assert.True(game.RunUntil(() => game.Scene == ComicScene.IntroComicName, 120));
        Assert.False(menu.IsShown);
        // The stored action is cleared once it has been carried out; left in place, it would block
        // the next choice, as the one above did.
        Assert.Equal(EPostVideoAction.None, menu.PostVideoAction);
    }

    [Fact]
    public void The_continue_button_names_the_saved_day()
    {
        using var game = MenuGame.Start();
        game.Carryover.SetGameStarted(true);
        // The index counts from zero and the texts count from one, so index 3 reads as day 4 on
        // the button and in the log.
        game.Player.DayIndex = 3;
        game.Menu.RefreshContinueButton();
        Assert.True(Shown(game.Menu.ButtonContinue));
        Assert.Equal("Continue \u2014 day 4", game.Menu.TextButtonContinue!.Text);
        Assert.Contains(game.Log.Lines, l => l.Contains("Game started, at day: 4", StringComparison.Ordinal));
    }

    /// <summary>
    /// A run in progress is asked about whichever button is used. With no run in progress, a
    /// finished game is asked about for a plain new game but not for new game plus.
    /// </summary>
    [Theory]
    // started, finished once, new game plus clicked, asks
    [InlineData(false, false, false, false)]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, false, true)]
    [InlineData(true, false, true, true)]
    [InlineData(false, true, true, false)]
    public void Starting_over_asks_first_only_when_a_run_would_be_lost(bool started, bool finishedOnce, bool newGamePlus, bool asks)
    {
        using var game = MenuGame.Start();
        var asked = new List<bool>();
        // Replacing the static hook records the question instead of opening the card. Its argument
        // tells which kind of start was asked for.
        IntroController.AskRestart = asked.Add;
        game.Carryover.SetGameStarted(started);
        game.Carryover.SetGameFinishedOnce(finishedOnce);
        if (newGamePlus)
        {
            game.Menu.OnNewGamePlusClicked();
        }
        else
        {
            game.Menu.OnNewGameClicked();
        }
        // The list comparison also proves that the hook was called exactly once, with the right
        // argument, or not at all. While a question is open no action is stored; without one the
        // action is stored straight away.
        Assert.Equal(asks ? new[] { newGamePlus } : Array.Empty<bool>(), asked);
        Assert.Equal(asks ? EPostVideoAction.None : newGamePlus ? EPostVideoAction.NewGamePlus : EPostVideoAction.NewGame, game.Menu.PostVideoAction);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void New_game_over_a_saved_run_asks_in_the_menu_and_only_yes_starts(bool yes)
    {
        using var game = MenuGame.Start();
        game.Carryover.SetGameStarted(true);
        // The click only opens the card, because a run is marked as started. Either answer closes
        // it, but the action stays None unless the answer is yes.
        game.Menu.ButtonNewGame!.Click();
        var confirm = RestartConfirm.instance!;
        Assert.True(confirm.IsVisible());
        Assert.Equal("Start a new game? The run you have saved will be lost.", confirm.TextConfirm!.Text);
        Assert.Equal(EPostVideoAction.None, game.Menu.PostVideoAction);
        // The label of the button is left as it was.
        Assert.Equal("New game", game.Menu.ButtonNewGame.Node.GetInChildren<Gravemint.Platform.Text.TextRenderer>()!.Text);
        (yes ? confirm.ButtonYes : confirm.ButtonNo)!.Click();
        Assert.False(confirm.IsVisible());
        Assert.Equal(yes ? EPostVideoAction.NewGame : EPostVideoAction.None, game.Menu.PostVideoAction);
    }

    [Fact]
    public void The_menu_buttons_take_the_new_language_at_once()
    {
        using var game = MenuGame.Start();
        // The options appear some time after the menu, so they are waited for before the instance
        // is used without a null check.
        Assert.True(game.RunUntil(() => OptionsManager.instance?.bLoaded == true, 60));
        OptionsManager.instance!.SetLanguage(ESupportedLanguageCode.es);
        string Label(Gravemint.Platform.UI.Button b) => b.Node.GetInChildren<Gravemint.Platform.Text.TextRenderer>()!.Text;
        Assert.Equal("Nueva partida", Label(game.Menu.ButtonNewGame!));
        Assert.Equal("Opciones", Label(game.Menu.ButtonOptions!));
        Assert.Equal("Salir", Label(game.Menu.ButtonQuit!));
        OptionsManager.instance.SetLanguage(ESupportedLanguageCode.en);
        // Changing back shows that the captions are looked up again each time, not translated
        // once. No host step runs between a change and its check, so the update must happen within
        // SetLanguage.
        Assert.Equal("New game", Label(game.Menu.ButtonNewGame!));
    }

    [Fact]
    public void Escape_in_a_run_opens_the_pause_menu_and_resume_closes_it()
    {
        using var game = MenuGame.Start();
        // The menu is hidden and the game scene loaded directly, which skips the comic and gives
        // Toggle a run to pause.
        game.Menu.Hide(true);
        game.Engine.Scenes.LoadScene("Game");
        Assert.True(game.RunUntil(() => game.Scene == "Game", 10));
        game.Menu.Toggle();
        var menu = game.Menu;
        Assert.True(menu.IsShown);
        Assert.True(Shown(menu.ButtonExit));
        Assert.True(Shown(menu.ButtonMainMenu));
        Assert.False(Shown(menu.ButtonNewGame));
        Assert.False(Shown(menu.ButtonContinue));
        // The scene stays in sight behind the pause menu, dimmed: no clip or title over it.
        Assert.True(menu.IsPauseMenu);
        Assert.True(menu.PauseDim!.Visible);
        Assert.False(menu.MainMenuPlayer!.IsPlaying);
        Assert.False(menu.RawImageBackground!.Visible);
        // In the pause menu this button resumes. The time scale must be back at 1 afterwards, or
        // the run would go on at the wrong speed.
        menu.ButtonExit!.Click();
        Assert.False(menu.IsShown);
        Assert.Equal(1f, game.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_pause_menus_main_menu_button_restarts_into_a_fresh_main_menu_that_offers_to_continue()
    {
        using var game = MenuGame.Start();
        game.Menu.StartNewGame();
        Assert.True(game.RunUntil(() => game.Scene == ComicScene.IntroComicName, 60));
        // The old menu is kept for comparison: the restart builds another IntroController, and the
        // wait below accepts only a shown instance that is not this one.
        var before = game.Menu;
        before.Toggle();
        Assert.True(before.IsShown);
        before.ButtonMainMenu!.Click();
        Assert.True(game.RunUntil(() => IntroController.instance is { IsShown: true } menu && menu != before, 300), "no new main menu");
        Assert.Equal(MenuScene.Name, game.Scene);
        // Starting the new game marked a run as started, and that mark has to outlive the restart
        // for Continue to be offered.
        Assert.True(Shown(game.Menu.ButtonContinue));
        Assert.True(Shown(game.Menu.ButtonNewGame));
        Assert.False(Shown(game.Menu.ButtonMainMenu));
        Assert.False(Shown(game.Menu.ButtonExit));
    }

    [Fact]
    public void In_developer_mode_a_typed_day_starts_the_run_at_that_day()
    {
        using var game = MenuGame.Start();
        // Developer mode and the typed day must be set before StartNewGame reads them. The typed 3
        // counts from one and becomes day index 2, and the run goes to the game scene with its
        // intro already done.
        Gravemint.Core.GameManager.instance!.bDebugMode = true;
        game.Menu.InputDebugDay!.Text = "3";
        game.Menu.StartNewGame();
        Assert.True(game.RunUntil(() => game.Scene == "Game" && game.Player.IsIntroDone(), 20), "the day jump did not happen");
        Assert.Equal(2, game.Player.DayIndex);
        Assert.NotEmpty(game.Player.CurrentDayProfiles);
    }

    [Fact]
    public void The_name_overlay_shows_the_earned_title_and_hides_the_default_one()
    {
        using var game = MenuGame.Start();
        var menu = game.Menu;
        // With the default name the overlay is fully transparent. After a title is set, Show
        // refreshes it to full opacity without a separate call to UpdateNameOverlay.
        menu.UpdateNameOverlay();
        Assert.Equal(0, menu.ImageNameOverlay!.Tint.A);
        game.Carryover.CustomName = ECustomName.BloodAndGuts;
        menu.Show(false);
        Assert.Equal(255, menu.ImageNameOverlay.Tint.A);
    }

    /// <summary>
    /// When several variables are true the order of precedence decides: beeps, blood, rainbow, then
    /// sugar. For example, blood together with rainbow gives BloodAndGuts. With none true the
    /// default Gravemint remains.
    /// </summary>
    [Theory]
    [InlineData("", ECustomName.Gravemint)]
    [InlineData("game.name_sugar_and_space", ECustomName.SugarAndSpice)]
    [InlineData("game.name_rainbow_and_puppies game.name_sugar_and_space", ECustomName.RainbowsAndPuppies)]
    [InlineData("game.name_blood_and_guts game.name_rainbow_and_puppies", ECustomName.BloodAndGuts)]
    [InlineData("game.name_beeps_and_boops game.name_blood_and_guts", ECustomName.BeepsAndBoops)]
    public void The_custom_name_is_the_first_of_the_name_variables_that_is_true(string trueVariables, ECustomName expected)
    {
        var set = trueVariables.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        // The picker receives only a yes-or-no lookup, and the set behind it has no order, so the
        // winner cannot depend on how the variables are listed.
        Assert.Equal(expected, IntroController.PickCustomName(set.Contains));
    }

    [Fact]
    public void A_new_game_plus_chosen_at_the_end_of_a_run_starts_by_itself_after_the_restart()
    {
        using var game = MenuGame.Start();
        // This is the state at the end of a completed run. It has to be in place before
        // RestartGame, whose true argument asks for the new game plus.
        game.Carryover.SetGameFinishedOnce(true);
        game.Carryover.SetGameFinishedOnceProperly(true);
        game.Carryover.SetGameFinished(true);
        int count = game.Carryover.NewGamePlusCount;
        Gravemint.Core.GameManager.instance!.RestartGame(true);
        Assert.True(game.RunUntil(() => game.Scene == ComicScene.AltIntroComicName, 300), "the new game plus did not start; last log lines:\n" + game.LastLines());
        Assert.True(game.Carryover.HasGameStarted());
        Assert.False(game.Carryover.HasGameFinished());
        // The request is carried across the restart in the save data and must be used up once the
        // comic loads. The count is compared loosely: it may stay or grow, but not fall.
        Assert.False(SaveManager.instance!.LocalCopyOfData.bNewGamePlusPending);
        Assert.True(game.Carryover.NewGamePlusCount >= count);
    }

    [Theory]
    [InlineData(false, false, ComicScene.IntroComicName)]    // never finished
    [InlineData(true, false, ComicScene.IntroComicName)]     // finished, but not by the story's end (fired)
    [InlineData(true, true, ComicScene.AltIntroComicName)]   // the story's end was reached once
    public void A_new_game_plus_plays_the_alternative_intro_only_after_a_run_ended_properly(bool finishedOnce, bool properly, string comic)
    {
        using var game = MenuGame.Start();
        game.Carryover.SetGameFinishedOnce(finishedOnce);
        game.Carryover.SetGameFinishedOnceProperly(properly);
        game.Carryover.SetNewGamePlusEnabled(true);
        game.Menu.StartNewGamePlus();
        // Through the building's switch: the fade to black, then the comic's own scene.
        Assert.True(Gravemint.Building.ElevatorManager.instance!.bIsChangingScene);
        Assert.True(game.RunUntil(() => game.Scene == comic, 120), $"no {comic}; at {game.Scene}; last log lines:\n" + game.LastLines());
        Assert.Equal(Gravemint.Building.EScene.Comic, game.Player.LastOpenScene);
        // The story variable follows the proper ending, so a run that finished by being fired
        // leaves it false, just as if no run had finished.
        Assert.Equal(properly, game.Db.GetBool("game.finished"));
    }

    /// <summary>
    /// Three layouts are checked: a new player's menu, the menu with a run to continue and new game
    /// plus enabled, and the pause menu over the game scene.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Every_menu_button_lies_on_the_screen_without_overlapping_the_next(bool started, bool pause)
    {
        using var game = MenuGame.Start();
        if (started)
        {
            game.Carryover.SetGameStarted(true);
            game.Carryover.SetNewGamePlusEnabled(true);
            // The carryover was changed after the menu was built, so the buttons have to be
            // refreshed before they are measured.
            game.Menu.RefreshContinueButton();
            game.Menu.InitIntroController();
        }
        if (pause)
        {
            game.Menu.Hide(true);
            game.Engine.Scenes.LoadScene("Game");
            Assert.True(game.RunUntil(() => game.Scene == "Game", 10));
            game.Menu.Toggle();
        }
        game.Host.Run(2);
        var rects = game.Menu.VisibleButtons().Select(b => b.ScreenRect).OrderBy(r => r.Y).ToList();
        // Without this minimum an empty list would pass the loop unchecked.
        Assert.True(rects.Count >= 3);
        float previousBottom = 0f;
        foreach (var r in rects)
        {
            Assert.True(r.Y >= 0f && r.Y + r.Height <= 1080f, $"a button at {r} leaves the screen");
            // Buttons are taken from top to bottom, each starting no higher than the end of the
            // one before, with half a pixel of tolerance. After a button from 100 to 150, one at
            // 149.6 passes and one at 149 fails. Only heights are compared, so two buttons side by
            // side would fail as well.
            Assert.True(r.Y >= previousBottom - 0.5f, $"the button at {r} overlaps the one above");
            previousBottom = r.Y + r.Height;
        }
    }
}
