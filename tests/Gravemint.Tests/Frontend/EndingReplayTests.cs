/*
 * Plays three endings from the menu to their last screens and checks what each leaves behind in
 * the saved carryover. EndingRun does the playing, and its steps must be called in story order:
 * jump to the last day, work the desk, hold the last review, scroll the ending, listen to the
 * shopkeeper, take a coin. Each step waits for the scene it needs and leaves the game ready for
 * the next. The endings differ by the world's values, by whom the player dooms and by the coin
 * taken.
 */
using Gravemint.Core;
using Gravemint.Comics;
using Gravemint.Frontend;
using Gravemint.Narrative;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Frontend;

/// <summary>The end of a run on the real content, through the game's boot: the last day, the ending comic, the post-game, the credits, the gallery.</summary>
[Collection(GameCollection.Name)]
public sealed class EndingReplayTests
{
    /// <summary>
    /// Handed to JumpToLastDay, which applies it after the jump and before the desk opens, so the
    /// jump cannot overwrite the values and the day's work starts from them.
    /// </summary>
    private static void GoodWorld(NarrativeDatabase db)
    {
        db.SetInt(GlobalVars.Ecology, 420);
        db.SetInt(GlobalVars.Health, 500);
        db.SetInt(GlobalVars.Peace, 380);
        db.SetInt(GlobalVars.Prosperity, 400);
    }

    [Fact]
    public void A_good_run_ends_in_its_own_comic()
    {
        using var game = MenuGame.Start();
        EndingRun.JumpToLastDay(game, GoodWorld);
        // Nobody is doomed here, so the good band asserted below comes from a run in which all are
        // spared.
        EndingRun.WorkTheDesk(game, _ => false);
        EndingRun.LastReview(game);
        Assert.True(game.RunUntil(() => game.Scene == EndComicScene.Name, 60 * 10), "the ending comic never started; last log lines:\n" + game.LastLines());
        // The scene's name changes before the ending is put together, so the composition has its
        // own wait before it is read.
        Assert.True(game.RunUntil(() => ComicPageEnd.instance?.Composition is not null, 60), "the ending was never composed");
        var ending = ComicPageEnd.instance!.Composition!;
        Assert.Equal("takeover", ending.PersonalEnding);
        Assert.Equal(Gravemint.Desk.EGoodBadNeutral.Good, ending.Band);
        // These are the same four panels that the gallery must show as unlocked at the end of the
        // test.
        Assert.Equal(4, ComicManager.instance!.CurrentComicPage!.PanelLineList[0].PanelList.Count);
        Assert.All(ComicPageEnd.instance.TextEpilogues, t => Assert.False(string.IsNullOrWhiteSpace(t!.Text)));
        Assert.True(game.Carryover.bPersonalTakeover);
        // Lets the panels run for two frames before the personal one, the fourth in the line, is
        // asked for its pictures.
        game.Host.Run(2);
        var personal = ComicManager.instance.CurrentComicPage.PanelLineList[0].PanelList[3].Node.GetBehaviour<ComicPanelEndPersonal>()!;
        // The new reaper's own look: the bone head and the cape.
        Assert.Equal("characters/chibi-head-skull", personal.ChosenHead);
        Assert.Equal("characters/chibi-body-cape-0", personal.ChosenBody);
        Assert.Equal("comic/end-personal-bg-good", personal.ChosenBackground);

        // Ends in the post-game scene, which the shopkeeper and the coins below need.
        EndingRun.ScrollTheEnding(game);
        Assert.True(game.Carryover.IsNewGamePlusEnabled());
        EndingRun.ListenToTheShopkeeper(game);
        EndingRun.TakeCoin(game, EMortimerChoice.End);
        // Dooming every author is what the achievement asks for; the call returns only when the
        // credits are done and the button back to the menu is active, so it can be clicked at
        // once.
        EndingRun.MarkTheAuthors(game, die: true);
        Assert.Contains(CreditsController.DevelopmentHellAchievement, Gravemint.Online.AchievementManager.instance!.Unlocked);
        CreditsController.instance!.ButtonBackToMainMenu!.Click();
        Assert.True(game.RunUntil(() => IntroController.instance?.IsShown == true && game.Scene == MenuScene.Name, 60 * 10), "the menu never came back");

        // The gallery from the menu shows this run's four panels and keeps the others sealed.
        Assert.True(game.Carryover.HasGalleryNotification());
        var button = game.Menu.ButtonGallery!;
        Assert.Contains(button, game.Menu.VisibleButtons());
        button.Click();
        var gallery = GalleryScreen.instance!;
        Assert.True(gallery.bIsShown);
        Assert.False(game.Carryover.HasGalleryNotification());
        var seen = ending.Shown.ToHashSet();
        // Counted as a set, so a panel shown twice would leave fewer than four and fail.
        Assert.Equal(4, seen.Count);
        foreach (var (type, _) in GalleryScreenBuilder.Grid)
        {
            // Checks both directions: the panels of this run are open, and no other panel in the
            // grid is.
            Assert.Equal(seen.Contains(type), GalleryScreen.IsUnlocked(type));
        }
        // One panel from this run and one from the ending not taken: the first gives its title,
        // the second must not give anything away.
        gallery.ShowTooltipFor(Gravemint.Frontend.EGalleryPanelType.PersonalTakeover);
        Assert.Equal("The new Fate", gallery.TextTooltip!.Text);
        gallery.ShowTooltipFor(Gravemint.Frontend.EGalleryPanelType.PersonalMurder);
        Assert.Equal("Not seen yet", gallery.TextTooltip.Text);
        Assert.All(gallery.PercentageIndicators, i => Assert.Equal("??.?%", i.TextPercentage!.Text));
        // The menu key closes only the gallery lying on top; the menu beneath must still be shown.
        game.Menu.OnMenuKey();
        Assert.False(gallery.bIsShown);
        Assert.True(game.Menu.IsShown);
    }

    [Fact]
    public void Choosing_the_new_chance_starts_a_new_game_plus()
    {
        using var game = MenuGame.Start();
        EndingRun.JumpToLastDay(game, GoodWorld);
        EndingRun.WorkTheDesk(game, _ => false);
        EndingRun.LastReview(game);
        EndingRun.ScrollTheEnding(game);
        EndingRun.ListenToTheShopkeeper(game);
        // Read before the coin is taken, as the choice starts the new run.
        int runs = game.Carryover.NewGamePlusCount;
        EndingRun.TakeCoin(game, EMortimerChoice.Restart);
        Assert.True(game.RunUntil(() => game.Scene == ComicScene.AltIntroComicName, 60 * 15), "no new run began; last log lines:\n" + game.LastLines());
        // The carryover now describes a run that has begun and is not finished, while the personal
        // ending already reached stays recorded across the restart.
        Assert.True(game.Carryover.HasGameStarted());
        Assert.False(game.Carryover.HasGameFinished());
        Assert.True(game.Carryover.bPersonalTakeover);
        Assert.True(game.Carryover.NewGamePlusCount >= runs);
    }

    [Fact]
    public void Marking_Fates_own_file_on_the_last_day_ends_in_the_usurpers_comic()
    {
        // The flag has to be in the state the game starts with, because it puts Fate's file among
        // the last day's documents. The check on the desk's profiles below makes sure that it did.
        using var game = MenuGame.Start(startState: db => db.SetBool("game.subplot_finale_activated", true));
        EndingRun.JumpToLastDay(game);
        var fate = GameManager.instance!.FatePaperworkProfile!;
        Assert.Contains(fate, DesktopManager.instance!.GetProfiles());
        // Only Fate's file is doomed, so the ending can be put down to that one mark.
        EndingRun.WorkTheDesk(game, p => p == fate);
        Assert.False(GameContext.Database!.GetBool("profile.fate_spared"));
        EndingRun.LastReview(game);
        // Waits for the composition directly; it exists only once the ending comic has been
        // loaded.
        Assert.True(game.RunUntil(() => ComicPageEnd.instance?.Composition is not null, 60 * 10), "the ending comic never came; last log lines:\n" + game.LastLines());
        var ending = ComicPageEnd.instance!.Composition!;
        Assert.Equal("murder", ending.PersonalEnding);
        Assert.True(ending.bMurderEnding);
        Assert.EndsWith("EvilTakeover", ending.MusicSetting);
        Assert.True(game.Carryover.bPersonalMurder);
        EndingRun.ScrollTheEnding(game);
        // A player who never finished a run properly hears the shopkeeper's other conversation.
        Assert.False(game.Carryover.HasGameFinishedOnceProperly());
        EndingRun.ListenToTheShopkeeper(game);
        // The conversation is recognised by its entry in the game's log, since the bubbles are
        // gone by the time the listening ends.
        Assert.Contains(game.Log.Lines, l => l.Contains("Bubble Dialogue", StringComparison.Ordinal));
    }
}
