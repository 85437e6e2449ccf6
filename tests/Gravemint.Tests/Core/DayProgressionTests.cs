/*
 * Checks how the run moves from one narrative day to the next, and the game-wide rules for
 * loyalty, pay and camera size. Chain supplies a small story whose first day ends in whatever tail
 * the test passes, so each test decides where day one leads. ProgressDay returns the following
 * day, while IncrementDayIndex raises the counter and moves the current day along with it.
 */
using Gravemint.Core;
using Gravemint.Narrative;

namespace Gravemint.Tests.Core;

[Collection(GameCollection.Name)]
public class DayProgressionTests
{
    /// <summary>
    /// The tail is pasted in at the left margin as part of day_one, so it must bring its own
    /// two-space indent. Days a and b simply end, which gives the tests a place where the story
    /// stops.
    /// </summary>
    private static NarrativeFixture Chain(string dayOneTail) => NarrativeFixture.WithGameSchema()
        .Speakers("fate")
        .Objects(RulesContent.Folders)
        .Objects("""
            - template: template_day_task
              name: task_x
              task_profile_count: day.profile_count = 0
            """)
        .Flow($$"""
            fragment master "Run"
              children: intro
              -> day_one

            dialogue intro
              FATE: Welcome. #a

            dialogue fate_x
              FATE: Night. #a

            day day_one "Day One"
              day_task_slot: task_x
              day_fate_slot: fate_x
            {{dayOneTail}}

            day day_a "Day A"
              day_task_slot: task_x
              day_fate_slot: fate_x
              end

            day day_b "Day B"
              day_task_slot: task_x
              day_fate_slot: fate_x
              end
            """);

    [Fact]
    public void StartUpFindsTheIntroDialogueAndTheFirstDay()
    {
        using var w = GameWorld.Create(Chain("  -> day_a"));
        // The intro is found among the master fragment's children, and the first day through its
        // outgoing arrow.
        Assert.Equal("intro", w.Game.GetIntroDialogue()?.Name);
        Assert.Equal("day_one", w.Game.GetCurrentDay()?.Name);
        Assert.Equal("task_x", w.Game.GetCurrentDayTask()?.Name);
        Assert.Equal("fate_x", w.Game.GetCurrentDayDialogue()?.Name);
    }

    [Theory]
    [InlineData(150, "day_a", 1)]
    [InlineData(10, "day_b", 2)]
    public void AConditionChainChoosesTheNextDayAndRunsEachTakenPinOnce(int loyalty, string expected, int branchMarker)
    {
        // The variables serve as counters. The shared step adds 1, so 1 means it ran once. Each
        // branch appends its digit: 0 * 10 + 1 = 1 for the first branch, whereas running it twice
        // would give 11 and running both would give 12.
        using var w = GameWorld.Create(Chain("""
              do: rep.average_total = rep.average_total + 1
              if rep.loyalty >= 100
                do: rep.best_parameter_value = rep.best_parameter_value * 10 + 1
                -> day_a
              else
                do: rep.best_parameter_value = rep.best_parameter_value * 10 + 2
                -> day_b
            """));
        w.Db.SetInt("rep.loyalty", loyalty);
        var next = w.Game.ProgressDay(w.Game.GetCurrentDay());
        Assert.Equal(expected, next?.Name);
        Assert.Equal(1, w.Db.GetInt("rep.average_total"));
        Assert.Equal(branchMarker, w.Db.GetInt("rep.best_parameter_value"));
        Assert.True(w.Save.bSaveNextFrame);
    }

    [Fact]
    public void ADayWithoutAConnectionYieldsNullAndNamesTheDay()
    {
        using var w = GameWorld.Create(Chain("  end"));
        Assert.Null(w.Game.ProgressDay(w.Game.GetCurrentDay()));
        Assert.True(w.Logged("Broken day! No connection! Day One"));
    }

    [Fact]
    public void IncrementingTheDayIndexMovesTheNarrativeDayOn()
    {
        using var w = GameWorld.Create(Chain("  -> day_b"));
        w.Player.IncrementDayIndex();
        Assert.Equal(1, w.Player.DayIndex);
        Assert.Equal("day_b", w.Game.GetCurrentDay()?.Name);
        // day_b has no way on, so this second step leaves no current day; callers of GetCurrentDay
        // must expect null.
        w.Player.IncrementDayIndex();
        Assert.Null(w.Game.GetCurrentDay());
        Assert.True(w.Logged("NULL DAY BEING SET"));
    }

    /// <summary>
    /// Up to the number asked the factor is deaths / asked, and beyond it asked / deaths, so 4
    /// gives 3 / 4. Nobody or everybody dead gives 0; without that case 6 of 6 would score 3 / 6.
    /// </summary>
    [Theory]
    [InlineData(3, 6, 3f, 1f)]
    [InlineData(2, 6, 3f, 2f / 3f)]
    [InlineData(4, 6, 3f, 3f / 4f)]
    [InlineData(0, 6, 3f, 0f)]
    [InlineData(-1, 6, 3f, 0f)]   // everybody
    [InlineData(6, 6, 3f, 0f)]
    public void LoyaltyFactor(int deaths, int documents, float asked, float expected)
    {
        Assert.Equal(expected, GameManager.LoyaltyFactor(deaths, documents, asked), 5);
    }

    /// <summary>
    /// A task that asks for no deaths pays even at -1. When 2 are asked, 2 is enough, while 1 and
    /// -1 both fall short.
    /// </summary>
    [Theory]
    [InlineData(0, 3, true)]
    [InlineData(0, -1, true)]
    [InlineData(2, 2, true)]
    [InlineData(2, 1, false)]
    [InlineData(2, -1, false)]
    public void PayDependsOnTheDeathsAsked(int asked, int deaths, bool paid)
    {
        using var w = GameWorld.Create(RulesContent.OneDay(
            $"task_profile_count: day.profile_count = 0\ntask_death_count: {asked}", ""));
        w.Db.SetInt("day.death_count", deaths);
        Assert.Equal(paid, w.Game.ShouldGetPaid());
    }

    /// <summary>
    /// Size depends on both inputs: at 16:9 the Intro uses 6.5 and the Game 5.4, and the Game grows
    /// to 7.0 at 4:3.
    /// </summary>
    [Theory]
    [InlineData(EAspectRatio.a16_9, "Game", 5.4f)]
    [InlineData(EAspectRatio.a4_3, "Game", 7.0f)]
    [InlineData(EAspectRatio.a16_10, "Credits_1", 6.0f)]
    [InlineData(EAspectRatio.a16_9, "Intro", 6.5f)]
    [InlineData(EAspectRatio.a4_3, "PostGame", 7.2f)]
    [InlineData(EAspectRatio.a5_4, "Intro", 7.6f)]
    public void CameraSizeFollowsTheSceneAndAspectRatio(EAspectRatio ratio, string scene, float size)
    {
        using var w = GameWorld.Create(Chain("  end"));
        w.Game.CurrentAspectRatio = ratio;
        Assert.Equal(size, w.Game.GetAspectFit(scene).CameraSize);
    }
}
