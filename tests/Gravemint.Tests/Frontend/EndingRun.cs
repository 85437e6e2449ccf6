using Gravemint.Building;
using Gravemint.Comics;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Narrative;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Frontend;

/// <summary>
/// A run played to its end on the real content, booted like the game: New game with developer mode's jump to
/// day 28, the desk worked and faxed, the last review in the office walked line by line.
/// </summary>
internal static class EndingRun
{
    /// <summary>From the menu to the last day's desk; <paramref name="world"/> sets the world before the day's work.</summary>
    public static void JumpToLastDay(MenuGame game, Action<NarrativeDatabase>? world = null)
    {
        GameManager.instance!.bDebugMode = true;
        game.Menu.InputDebugDay!.Text = "28";
        game.Menu.StartNewGame();
        Assert.True(game.RunUntil(() => game.Scene == "Game" && ElevatorManager.instance?.GetCurrentScene() == EScene.Elevator && !ElevatorManager.instance.bIsChangingScene, 60 * 10),
            "the day jump never reached the elevator; last log lines:\n" + game.LastLines());
        Assert.Equal(27, game.Player.DayIndex);
        world?.Invoke(GameContext.Database!);
        ElevatorManager.instance!.SwitchScene(EScene.Desktop, false);
        Assert.True(game.RunUntil(() => ElevatorManager.instance.GetCurrentScene() == EScene.Desktop && !ElevatorManager.instance.bIsChangingScene, 60 * 10), "never reached the desk");
    }

    /// <summary>Marks every document as <paramref name="die"/> says (the player's own file is always spared) and faxes them.</summary>
    public static void WorkTheDesk(MenuGame game, Func<NarrativeObject, bool> die)
    {
        var desk = DesktopManager.instance!;
        int count = desk.GetProfiles().Count;
        Assert.True(count > 0, "no documents on the last day");
        var papers = PaperworkManager.instance!;
        Assert.True(game.RunUntil(() => papers.PaperworkList.Count == count, 600), "the documents never arrived on the desk");
        foreach (var doc in papers.PaperworkList.ToList())
        {
            if (die(doc.AssignedProfile!) && doc.AssignedProfile != GameManager.instance!.GrimReaperPaperworkProfile)
            {
                doc.MarkPaperworkDie();
                doc.MarkDie!.ConfirmMark();
            }
            else
            {
                doc.MarkPaperworkLive();
                doc.MarkLive!.ConfirmMark();
            }
        }
        FaxMachine.instance!.StartTransmission(true);
        Assert.True(game.RunUntil(() => game.Player.IsFaxSent() && ElevatorManager.instance!.GetCurrentScene() == EScene.Elevator && !ElevatorManager.instance.bIsChangingScene, 60 * 30),
            "the fax never went; last log lines:\n" + game.LastLines());
    }

    /// <summary>Rides to the office and walks Fate's last review, taking the lowest choice of every hub.</summary>
    public static void LastReview(MenuGame game)
    {
        Elevator.instance!.GetElevatorButtonBySceneType(EScene.Office)!.Interact();
        Assert.True(game.RunUntil(() => DialogueManager.instance!.IsDialogueActive(), 60 * 20), "the last review never started; last log lines:\n" + game.LastLines());
        var manager = DialogueManager.instance!;
        var screen = DialogueScreen.instance!;
        for (int step = 0; manager.IsDialogueActive(); step++)
        {
            Assert.True(step < 400, "the last review did not end in 400 steps");
            var line = manager.CurrentDialogueFragment!;
            var pin = line.OutputPins.Count > 0 ? line.OutputPins[0] : null;
            var next = pin is { Connections.Count: 1 } ? pin.Connections[0].Target : null;
            NarrativeObject? choice = null;
            if (next?.Kind == NarrativeKind.Hub)
            {
                var choices = screen.GetVisibleChoices(next);
                Assert.True(choices.Count > 0, $"a hub after '{line.TextKey}' offers no choice");
                choice = choices[^1];
            }
            manager.ProceedDialogue(choice);
            game.Host.Run(2);
        }
    }

    /// <summary>Lets the ending comic scroll to its end and takes its forward arrow, as a player would.</summary>
    public static void ScrollTheEnding(MenuGame game)
    {
        Assert.True(game.RunUntil(() => game.Scene == EndComicScene.Name && ComicPageEnd.instance?.Composition is not null, 60 * 10),
            "the ending comic never started; last log lines:\n" + game.LastLines());
        var arrow = ComicPageEnd.instance!.ForwardArrow!;
        Assert.False(arrow.Node.ActiveInHierarchy);
        Assert.True(game.RunUntil(() => arrow.Node.ActiveInHierarchy, 60 * 40), "the ending never reached its end");
        arrow.Interact();
        Assert.True(game.RunUntil(() => game.Scene == PostGameScene.Name && MortimerPostGame.instance is not null, 60 * 10),
            "the post-game never came; last log lines:\n" + game.LastLines());
    }

    /// <summary>Lets the shopkeeper talk, answering each of his questions with the first choice bubble.</summary>
    public static void ListenToTheShopkeeper(MenuGame game)
    {
        var bubbles = SpeechBubbleManager.instance!;
        Assert.True(game.RunUntil(() => bubbles.IsBubbleSpeechActive(), 120), "the shopkeeper never spoke");
        for (int guard = 0; bubbles.IsBubbleSpeechActive(); guard++)
        {
            Assert.True(guard < 60 * 120, "the shopkeeper never stopped talking");
            if (bubbles.CurrentHub is not null && bubbles.SpawnedBubbles.Count > 0)
            {
                bubbles.SpawnedBubbles[0].OnBubbleClicked();
            }
            game.Host.Run(1);
        }
    }

    /// <summary>Takes one of the two coins and waits for its spin.</summary>
    public static void TakeCoin(MenuGame game, EMortimerChoice choice)
    {
        var post = MortimerPostGame.instance!;
        var coin = choice == EMortimerChoice.End ? post.ButtonEnd! : post.ButtonRestart!;
        post.Choose(coin);
        Assert.True(post.bChoiceMade);
    }

    /// <summary>Marks every author's document in the credits (to die or to be spared) with the desk's own marks.</summary>
    public static void MarkTheAuthors(MenuGame game, bool die)
    {
        Assert.True(game.RunUntil(() => game.Scene == CreditsScene.Name && CreditsController.instance?.CurrentPaperwork is not null, 60 * 10),
            "the credits never showed a document; last log lines:\n" + game.LastLines());
        var credits = CreditsController.instance!;
        int count = credits.DeveloperProfileCount;
        Assert.True(count > 0, "no authors' documents");
        for (int i = 0; i < count; i++)
        {
            Assert.True(game.RunUntil(() => credits.CurrentPaperwork is { IsDestroyed: false } && credits.DeveloperProfileIndex == i + 1, 60 * 10), $"document {i + 1} never came");
            var doc = credits.CurrentPaperwork!;
            game.Host.Run(120);
            Assert.False(doc.IsMarked(), $"document {i + 1} was marked before the player marked it");
            if (die)
            {
                doc.MarkPaperworkDie();
                doc.MarkDie!.ConfirmMark();
            }
            else
            {
                doc.MarkPaperworkLive();
                doc.MarkLive!.ConfirmMark();
            }
        }
        Assert.True(game.RunUntil(() => credits.bCreditsDone, 60 * 10), "the credits never finished");
        Assert.True(game.RunUntil(() => credits.ButtonBackToMainMenu!.Node.ActiveInHierarchy, 60 * 40), "the way back never showed");
    }
}
