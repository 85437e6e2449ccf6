/*
 * Plays the way into a run and checks how input reaches the dialogue. NewGameScript writes a timed
 * input script blind, from fixed screen positions and waits, and the first test boots the game
 * with it and waits for each stage in turn. The other tests skip the comic by answering its
 * closing question directly. They cover a click on the pause menu, continuing a saved run, and
 * moving the dialogue on by key or click.
 */
using System.Globalization;
using System.Text;
using Gravemint.Comics;
using Gravemint.Core;
using Gravemint.Frontend;
using Gravemint.Narrative;
using Gravemint.Platform.Input;
using Gravemint.State;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Frontend;

/// <summary>The way into a run played from input alone, as a player would: menu, comic, office, first day.</summary>
[Collection(GameCollection.Name)]
public sealed class MenuReplayTests
{
    /// <summary>
    /// The invariant culture keeps a point as the decimal sign whatever the machine's language:
    /// 1.02 gives "1.02s".
    /// </summary>
    private static string T(double seconds) => seconds.ToString("F2", CultureInfo.InvariantCulture) + "s";

    /// <summary>
    /// Writes one click and moves the clock past it. Starting at 1.00 it moves, presses at 1.02 and
    /// releases at 1.04, and the next click may begin at 1.06, so clicks in a row don't overlap.
    /// </summary>
    private static void Click(StringBuilder s, ref double t, int x, int y)
    {
        s.AppendLine($"{T(t)} move screen {x} {y}");
        s.AppendLine($"{T(t + 0.02)} press");
        s.AppendLine($"{T(t + 0.04)} release");
        t += 0.06;
    }

    /// <summary>
    /// New game; through the comic one panel a press of Right, and once more past the last panel; yes to
    /// beginning work; then the intro dialogue clicked through (continue, else the lowest choice).
    /// </summary>
    public static string NewGameScript(int comicPanels, int dialogueSteps)
    {
        var s = new StringBuilder("# New game, the intro comic by the arrow keys, begin work, the intro dialogue by clicks.\n");
        double t = 1.0;
        // The same point is clicked in the test for continuing, where a saved run has its Continue
        // button.
        Click(s, ref t, 640, 560);
        t += 2.0;
        // The count is of key presses, not panels: it has to include the one that goes past the
        // last panel.
        for (int panel = 0; panel < comicPanels; panel++)
        {
            s.AppendLine($"{T(t)} key down Right");
            s.AppendLine($"{T(t + 0.05)} key up Right");
            t += 0.8;
        }
        Click(s, ref t, 760, 620);
        t += 3.0;
        // The continue button comes first, then the choice rows from the bottom up: y 1053, 991,
        // 929 and 867.
        var slots = new List<(int X, int Y)> { (1690, 1010) };
        for (int slot = 3; slot >= 0; slot--)
        {
            slots.Add((1565, 867 + slot * 62));
        }
        // The script can't see what is on the screen, so each step tries all five places. A step
        // takes 5 * 0.06 + 1.2 = 1.5 s, so 60 steps cover 90 s of dialogue.
        for (int i = 0; i < dialogueSteps; i++)
        {
            foreach (var (x, y) in slots)
            {
                Click(s, ref t, x, y);
            }
            t += 1.2;
        }
        return s.ToString();
    }

    [Fact]
    public void A_new_game_runs_from_the_menu_through_the_comic_and_the_intro_dialogue_to_the_first_day()
    {
        // Changing the number of presses or steps, or the pauses in the script, also calls for a
        // look at the frame limits below.
        var script = InputScript.Parse(NewGameScript(7, 60), "new-game");
        using var game = MenuGame.Start(script: script);
        Assert.True(game.RunUntil(() => game.Scene == ComicScene.IntroComicName, 60 * 5), "the comic never started");
        Assert.True(game.RunUntil(() => ComicManager.instance?.GetCurrentPanelLine() == 1, 60 * 15), "the comic never reached its second line");
        Assert.True(game.RunUntil(() => ComicEndConfirm.instance?.IsVisible() == true, 60 * 15), "the comic never ended");
        Assert.True(game.RunUntil(() => game.Scene == "Game", 60 * 3), "yes did not lead to the office");
        Assert.True(game.RunUntil(() => DialogueManager.instance?.IsDialogueActive() == true, 600), "the intro dialogue never started");
        Assert.Equal(EDialoguePartner.Fate, DialogueManager.instance!.DialoguePartner);
        Assert.True(game.RunUntil(() => game.Player.IsIntroDone(), 60 * 150), "the intro did not end; last log lines:\n" + game.LastLines());
        // The index counts from zero, so 0 is the first day.
        Assert.Equal(0, game.Player.DayIndex);
        Assert.NotEmpty(game.Player.CurrentDayProfiles);
        Assert.True(game.Carryover.HasGameStarted());
        Assert.InRange(game.Player.GetSpawnCounter(), 10, 99);
    }

    [Fact]
    public void A_click_on_the_pause_menu_does_not_reach_the_dialogue_behind_it()
    {
        using var game = MenuGame.Start();
        game.Menu.StartNewGame();
        Assert.True(game.RunUntil(() => game.Scene == ComicScene.IntroComicName, 60));
        ComicEndConfirm.instance!.Show();
        ComicEndConfirm.instance.OnYesClicked();
        Assert.True(game.RunUntil(() => DialogueScreen.instance?.IsContinueShown == true && DialogueScreen.instance.IsFading == false, 600));
        var line = DialogueManager.instance!.CurrentDialogueFragment;

        game.Menu.Toggle();                       // Escape: the pause menu over the office
        game.Host.Run(5);
        Assert.True(game.Menu.IsShown);
        // The script's times are measured on the engine's clock, which has been running since the
        // boot, so the click is set 0.1 s ahead of the present moment.
        double t = game.Engine.Time.UnscaledTime + 0.1;
        string at(double s) => s.ToString("F2", CultureInfo.InvariantCulture) + "s";
        // This is the place of the dialogue's continue button, the first slot in NewGameScript, so
        // a click that got through the menu would move the line on.
        game.Engine.InputSource = new InputScriptPlayer(InputScript.Parse(
            $"{at(t)} move screen 1690 1010\n{at(t + 0.05)} press\n{at(t + 0.1)} release\n", "pause-click"));
        game.Host.Run(90);

        Assert.Same(line, DialogueManager.instance.CurrentDialogueFragment);
    }

    [Fact]
    public void Continue_picks_a_run_saved_mid_day_up_at_its_day()
    {
        string dataDir;
        int spawnCounter;
        ulong savedDay;
        // The first game has to be disposed before the second boots, since both use the same
        // static instances; only the data folder and the noted values carry over.
        using (var first = MenuGame.Start())
        {
            dataDir = first.DataDir;
            first.Menu.StartNewGame();
            Assert.True(first.RunUntil(() => first.Scene == ComicScene.IntroComicName, 60));
            ComicEndConfirm.instance!.Show();
            ComicEndConfirm.instance.OnYesClicked();
            Assert.True(first.RunUntil(() => first.Scene == "Game", 10));
            first.Host.Run(5);
            // The intro is over and two days have passed; the third is under way.
            first.Player.SetIntroDone(true);
            // Two steps take the index from 0 to 2, which the Continue button shows as day 3.
            first.Player.IncrementDayIndex();
            first.Player.IncrementDayIndex();
            DesktopManager.instance!.StartDay(false);
            first.Host.Run(3);
            spawnCounter = first.Player.GetSpawnCounter();
            savedDay = GameManager.instance!.CurrentDay!.Id;
            Assert.True(SaveManager.instance!.ForceSave(true));
        }

        var script = InputScript.Parse("1.0s move screen 640 560\n1.02s press\n1.04s release\n", "continue");
        using var game = MenuGame.Start(dataDir, script);
        Assert.Equal("Continue \u2014 day 3", game.Menu.TextButtonContinue!.Text);
        Assert.Same(game.Menu.ButtonContinue, game.Menu.VisibleButtons().First());
        Assert.True(game.RunUntil(() => game.Scene == "Game", 60 * 5), "continue did not open the game; last log lines:\n" + game.LastLines());
        game.Host.Run(5);
        Assert.Equal(2, game.Player.DayIndex);
        Assert.True(game.Player.IsIntroDone());
        Assert.Equal(spawnCounter, game.Player.GetSpawnCounter());
        // With no current day this compares 0 with the saved id, so the test reports a mismatch
        // instead of throwing.
        Assert.Equal(savedDay, GameManager.instance!.CurrentDay?.Id ?? 0);
        Assert.NotEmpty(game.Player.CurrentDayProfiles);
        Assert.False(game.Menu.IsShown);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("click")]
    public void Space_Enter_and_a_click_anywhere_in_the_box_move_the_dialogue_on_but_never_pick_a_choice(string how)
    {
        using var game = MenuGame.Start();
        game.Menu.StartNewGame();
        Assert.True(game.RunUntil(() => game.Scene == ComicScene.IntroComicName, 60));
        ComicEndConfirm.instance!.Show();
        ComicEndConfirm.instance.OnYesClicked();
        Assert.True(game.RunUntil(() => DialogueScreen.instance is not null, 60));
        var screen = DialogueScreen.instance!;
        // A line has settled when the screen is shown, not fading and no longer starting; input is
        // sent only then, so that a refusal during a transition isn't mistaken for a result.
        bool Standing() => screen.bIsShown && !screen.IsFading && !screen.bDialogueStarting;
        var pointer = new Gravemint.Tests.Desk.TestPointer();
        game.Engine.InputSource = pointer;
        var box = screen.DialogueBox;
        // In the box, left of the choices' column and below the line.
        pointer.Position = new System.Numerics.Vector2(box.X + 300, box.Y + box.Height - 20);
        int moves = 0;
        for (int step = 0; step < 40; step++)
        {
            Assert.True(game.RunUntil(Standing, 600), "the line never settled; last log lines:\n" + game.LastLines());
            var line = DialogueManager.instance!.CurrentDialogueFragment;
            // Noted before the input, because what is expected depends on what was on screen at
            // that moment.
            bool choices = screen.VisibleChoices.Count > 0;
            if (how == "key")
            {
                // Even steps press Space and odd ones Enter, so both keys are tried as soon as two
                // lines come before the choices.
                pointer.Key(step % 2 == 0 ? Gravemint.Platform.Backend.Key.Space : Gravemint.Platform.Backend.Key.Enter);
                game.Host.Run(1);
                pointer.ClearKeys();
            }
            else
            {
                // Press and release fall on separate frames, so the game sees a whole click.
                pointer.Down = true;
                pointer.Latch();
                game.Host.Run(1);
                pointer.Down = false;
                pointer.Latch();
                game.Host.Run(1);
                pointer.Latch();
            }
            game.Host.Run(60);
            // With choices showing, the same fragment must still be current, and the test ends
            // there. Without them, the input must have led to a different fragment.
            if (choices)
            {
                Assert.Same(line, DialogueManager.instance.CurrentDialogueFragment);
                return;
            }
            Assert.NotSame(line, DialogueManager.instance.CurrentDialogueFragment);
            moves++;
        }
        // Reached only when 40 lines went by without a choice, in which case the rule about
        // choices was not tested.
        Assert.Fail($"no choices came after {moves} lines");
    }
}
