/*
 * Builds a GameWorld per test from the content folder and drives the bar through static instances:
 * Bar, DialogueManager, ElevatorManager and QuizBoard. State passes through the world's Db, where
 * tests plant values and read back what the bar wrote. OnDay sets the day and then calls InitBar,
 * which seats the patrons for it; conversations need frames, so tests wait with RunUntil. The quiz
 * keeps its undrawn numbers in AvailableQuizNumbers and its opening question in the Db.
 */
using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Building;

/// <summary>
/// The bar of the game booted headless on the real content and scene settings: who sits there on which day, who
/// may talk and light up, the bartender's evening conversations and the quiz's draws.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class BarTests
{
    private static GameWorld RealWorld(int seed = 7) =>
        GameWorld.Create(NarrativeFixture.FromContent(NarrativeFixture.FindContentDir()), seed, building: true);

    /// <summary>
    /// Read anew on each use because the instance is static and each test creates its own world.
    /// </summary>
    private static Bar TheBar => Bar.instance ?? throw new InvalidOperationException("the building has no bar");

    private static void OnDay(GameWorld w, int day)
    {
        // DayIndex counts from 0, so day 6 is index 5. It must be set before InitBar, which
        // decides the seating from it.
        w.Player.DayIndex = day - 1;
        TheBar.InitBar();
    }

    /// <summary>
    /// Day, the nodes that must be active, and the text expected in Bar.CurrentPatron, which is
    /// empty for PatronMortimer as well as for days without patrons.
    /// </summary>
    public static TheoryData<int, string[], string> Seating => new()
    {
        { 6, new[] { "PatronJanitor" }, "janitor" },
        { 7, new[] { "PatronJanitor", "PatronPlantGrim" }, "plantreaper" },
        { 13, new[] { "PatronArchivist", "PatronAnxietyGrim" }, "archivist" },
        { 14, new[] { "PatronArchivist", "PatronAnxietyGrim" }, "archivist" },
        { 20, new[] { "PatronAggressiveGrim", "PatronNihilistGrim" }, "meanreaper" },
        { 21, new[] { "PatronAggressiveGrim", "PatronNihilistGrim" }, "meanreaper" },
        { 27, new[] { "PatronMortimer" }, "" },
        { 28, new[] { "PatronMortimer" }, "" },
        { 5, Array.Empty<string>(), "" },
        { 8, Array.Empty<string>(), "" },
    };

    [Theory]
    [MemberData(nameof(Seating))]
    public void EachWeekendDayHasItsPatronsAndTheirName(int day, string[] present, string currentPatron)
    {
        using var w = RealWorld();
        // Stale text shows that InitBar overwrites the name even on days that leave it empty.
        w.Db.SetText(Bar.CurrentPatron, "somebody from yesterday");
        OnDay(w, day);
        Assert.Equal(present.Order(), TheBar.PresentPatrons().Select(p => p.Node.Name).Order());
        Assert.All(TheBar.PatronList, p => Assert.Equal(present.Contains(p.Node.Name), p.Node.ActiveSelf));
        Assert.All(TheBar.PresentPatrons(), p => Assert.True(p.bCanTalk));
        Assert.Equal(currentPatron, w.Db.GetText(Bar.CurrentPatron));
    }

    [Fact]
    public void APatronSilencedByItsConversationNeitherLightsUpNorTalksAgainThatDay()
    {
        using var w = RealWorld();
        OnDay(w, 6);
        var gus = TheBar.PatronJanitor!;
        gus.Hover();
        Assert.True(gus.IsLit);
        gus.Unhover();
        Assert.False(gus.IsLit);

        gus.Interact();
        var dialogue = DialogueManager.instance!;
        Assert.True(dialogue.IsDialogueActive() || w.Host.RunUntil(() => dialogue.IsDialogueActive(), 300), "Gus's conversation never started");
        Assert.True(dialogue.IsBarDialogue());
        Assert.False(dialogue.IsBartenderDialogue());
        // His conversation ends by switching him off; the end of a bar conversation sets the bar up again.
        w.Db.SetBool("bar.janitor_off_switch", true);
        dialogue.EndDialogueInstantly();
        w.Host.RunUntil(() => !dialogue.IsDialogueActive(), 600);
        // InitBar reads the switch set above, so he stays seated but can no longer talk.
        TheBar.InitBar();
        Assert.True(gus.bIsPresent);
        Assert.False(gus.bCanTalk);
        gus.Hover();
        Assert.False(gus.IsLit);
        // Waits out a running scene change so that it cannot be the reason the next Interact does
        // nothing.
        w.Host.RunUntil(() => ElevatorManager.instance?.bIsChangingScene == false, 600);
        gus.Interact();
        w.Host.RunFrame();
        Assert.False(dialogue.IsDialogueActive());
    }

    [Fact]
    public void TheQuizAsksEveryQuestionOnceThenStartsAgainWithoutRepeatingTheNumberItStored()
    {
        using var w = RealWorld();
        var bar = TheBar;
        bar.ResetQuiz();
        // ResetQuiz already draws the first number and stores it, which leaves QuizCount - 1 in
        // the pool.
        var asked = new List<int> { w.Db.GetInt(Bar.QuizNumber) };
        Assert.Equal(Bar.QuizCount - 1, bar.AvailableQuizNumbers.Count);
        for (int i = 0; i < Bar.QuizCount - 1; i++)
        {
            asked.Add(bar.PullQuizRNG());
        }
        // Sorted, the draws must be exactly 0 to QuizCount - 1, so none is repeated or left out.
        Assert.Equal(Enumerable.Range(0, Bar.QuizCount), asked.Order());
        Assert.Empty(bar.AvailableQuizNumbers);

        // The pool ran dry: refilling stores one number in the quiz number and the draw returns another.
        int next = bar.PullQuizRNG();
        int stored = w.Db.GetInt(Bar.QuizNumber);
        Assert.NotEqual(stored, next);
        Assert.InRange(next, 0, Bar.QuizCount - 1);
        // Two numbers are gone after the refill: the stored one and the returned one.
        Assert.Equal(Bar.QuizCount - 2, bar.AvailableQuizNumbers.Count);
        Assert.DoesNotContain(next, bar.AvailableQuizNumbers);
        Assert.DoesNotContain(stored, bar.AvailableQuizNumbers);
    }

    [Fact]
    public void TheQuizOpensOnADifferentQuestionFromOneEveningToTheNext()
    {
        using var w = RealWorld(seed: 11);
        var openings = new HashSet<int>();
        // Forty resets of one world play the part of forty evenings; six different openings are
        // enough to pass.
        for (int i = 0; i < 40; i++)
        {
            TheBar.ResetQuiz();
            openings.Add(w.Db.GetInt(Bar.QuizNumber));
        }
        Assert.True(openings.Count >= 6, "the quiz opened on only " + string.Join(", ", openings));
        Assert.All(openings, n => Assert.InRange(n, 0, Bar.QuizCount - 1));
    }

    [Fact]
    public void OmbrelStartsTheEveningsOwnConversationWithAFreshQuizAndForgetsTheLook()
    {
        using var w = RealWorld();
        var ombrel = TheBar.Bartender!;
        var dialogue = DialogueManager.instance!;
        foreach (int day in new[] { 5, 13 })
        {
            OnDay(w, day);
            // Both values are set away from what Interact must leave, so the checks prove it wrote
            // them, even on day 5 when no conversation follows.
            w.Db.SetBool(Bar.VisageChanged, true);
            w.Db.SetInt(Bar.VisageSameCounter, 0);
            ombrel.Interact();
            Assert.False(w.Db.GetBool(Bar.VisageChanged));
            Assert.Equal(4, w.Db.GetInt(Bar.VisageSameCounter));
        }
        // Day 5 has no conversation; day 13 has its own.
        Assert.Equal("ombrel_day13", ombrel.CurrentDialogue?.Name);
        Assert.True(w.Host.RunUntil(() => dialogue.IsDialogueActive(), 300), "Ombrel's conversation never started");
        Assert.True(dialogue.IsBartenderDialogue());
        // A full pool less the opening question means the quiz was reset for this conversation.
        Assert.Equal(Bar.QuizCount - 1, TheBar.AvailableQuizNumbers.Count);
    }

    [Fact]
    public void TheQuizBoardChalksTheLastRoundAndIsWipedWhenANewRoundStarts()
    {
        using var w = RealWorld();
        var board = QuizBoard.instance!;
        w.Db.SetInt(QuizBoard.Right, 3);
        w.Db.SetInt(QuizBoard.Wrong, 2);
        // InitBar also brings the board up to date; the later changes skip it and call Refresh.
        OnDay(w, 6);
        Assert.Equal((3, 2), (board.ShownRight, board.ShownWrong));
        Assert.Equal(5, board.Marks.Count(m => m.Visible));
        // More answers than places: every place is used, rights first.
        w.Db.SetInt(QuizBoard.Wrong, 40);
        board.Refresh();
        // The wrong answers are cut to the places left: 40 become QuizCount - 3.
        Assert.Equal((3, Bar.QuizCount - 3), (board.ShownRight, board.ShownWrong));
        TheBar.ResetQuiz();
        board.Refresh();
        Assert.Equal((0, 0), (board.ShownRight, board.ShownWrong));
        Assert.DoesNotContain(board.Marks, m => m.Visible);
    }

    [Fact]
    public void EveryWeekendEveningHasAConversationOfItsOwnAndSimulateWalksTheSameOne()
    {
        using var w = RealWorld();
        var ombrel = TheBar.Bartender!;
        var evenings = new HashSet<string>();
        foreach (int day in new[] { 6, 7, 13, 14, 20, 21, 27, 28 })
        {
            // The reference must name an object in the database, match the simulator's choice and
            // differ on each of the eight days.
            string reference = ombrel.DialogueRefForDay(day);
            Assert.NotNull(w.Db.FindObject(reference));
            Assert.Equal(RunSimulator.BartenderDialogueOf(day), reference);
            evenings.Add(reference);
        }
        Assert.Equal(8, evenings.Count);
        Assert.All(TheBar.PatronList, p => Assert.NotNull(p.ResolveDialogue()));
        // The bar must hold the very button found under its scene node, not a second one.
        Assert.Same(TheBar.BarElevatorButton, ElevatorManager.instance!.GetGameSceneByType(EScene.Bar)!.Node.GetInChildren<ElevatorButton>());
    }
}
