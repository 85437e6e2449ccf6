using Gravemint.Comics;
using Gravemint.Frontend;
using Gravemint.Narrative;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Frontend;

/// <summary>The end of a run on the real content, through the game's boot: the last day, the ending comic, the post-game, the credits, the gallery.</summary>
[Collection(GameCollection.Name)]
public sealed class EndingReplayTests
{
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
        EndingRun.WorkTheDesk(game, _ => false);
        EndingRun.LastReview(game);
        Assert.True(game.RunUntil(() => game.Scene == EndComicScene.Name, 60 * 10), "the ending comic never started; last log lines:\n" + game.LastLines());
        Assert.True(game.RunUntil(() => ComicPageEnd.instance?.Composition is not null, 60), "the ending was never composed");
        var ending = ComicPageEnd.instance!.Composition!;
        Assert.Equal("takeover", ending.PersonalEnding);
        Assert.Equal(Gravemint.Desk.EGoodBadNeutral.Good, ending.Band);
        Assert.Equal(4, ComicManager.instance!.CurrentComicPage!.PanelLineList[0].PanelList.Count);
        Assert.All(ComicPageEnd.instance.TextEpilogues, t => Assert.False(string.IsNullOrWhiteSpace(t!.Text)));
        Assert.True(game.Carryover.bPersonalTakeover);

        EndingRun.ScrollTheEnding(game);
        Assert.True(game.Carryover.IsNewGamePlusEnabled());
        EndingRun.ListenToTheShopkeeper(game);
        EndingRun.TakeCoin(game, EMortimerChoice.End);
        EndingRun.MarkTheAuthors(game, die: true);
        Assert.Contains(CreditsController.DevelopmentHellAchievement, Gravemint.Online.AchievementManager.instance!.Unlocked);
        CreditsController.instance!.ButtonBackToMainMenu!.Click();
        Assert.True(game.RunUntil(() => IntroController.instance?.IsShown == true && game.Scene == MenuScene.Name, 60 * 10), "the menu never came back");
    }
}
