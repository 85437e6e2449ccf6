using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Story;

/// <summary>
/// The whole month on the real content, played by the balancing tool with different players: every
/// review and every bar conversation is walked to its end, and the last day's branches are reached.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class StoryMonthTests
{
    private static readonly Lazy<NarrativeDatabase> Content = new(() =>
    {
        var result = NarrativeDatabase.Load(NarrativeFixture.FindContentDir());
        Assert.True(result.Succeeded, string.Join("\n", result.Errors.Select(e => e.ToString())));
        return result.Database!;
    });

    private static List<SimulationResult> Play(SimulationPolicy policy, int runs, int seed)
    {
        var settings = GameTemplates.LoadSettings(AppContext.BaseDirectory);
        using var simulator = new RunSimulator(Content.Value, settings, seed);
        return Enumerable.Range(0, runs).Select(_ => simulator.Run(policy)).ToList();
    }

    [Theory]
    [InlineData("random")]
    [InlineData("task")]
    [InlineData("world")]
    [InlineData("worst-peace")]
    [InlineData("doom-all")]
    public void Every_dialogue_of_the_month_reaches_its_end(string name)
    {
        var policy = SimulationPolicy.Parse(name)!;
        foreach (var choices in new[] { ChoicePolicy.Random, ChoicePolicy.First, ChoicePolicy.Last })
        {
            foreach (var r in Play(policy with { Choices = choices }, 8, seed: 3))
            {
                Assert.True(r.StuckDialogues.Count == 0, $"{name}, {choices}: " + string.Join("; ", r.StuckDialogues));
                Assert.True(r.End is RunEnd.Finished or RunEnd.Fired, $"{name}, {choices}: the run ended {r.End} after day {r.Days}");
            }
        }
    }

    [Theory]
    // Taking the Archivist's offer and marking Fate's file on the last day: the usurper's review, not the last one of Fate's.
    [InlineData(FateFilePolicy.Doom, false)]
    [InlineData(FateFilePolicy.Spare, true)]
    public void The_offer_taken_puts_Fates_file_on_the_last_desk(FateFilePolicy fate, bool spared)
    {
        var policy = new SimulationPolicy { Marking = MarkingPolicy.World, Plot = PlotPolicy.Accept, FateFile = fate };
        foreach (var r in Play(policy, 6, seed: 9).Where(r => r.End == RunEnd.Finished))
        {
            Assert.True(r.PlotAccepted);
            Assert.Equal(spared, r.FateSpared);
            Assert.Equal(spared, r.Finished);
        }
    }
}
