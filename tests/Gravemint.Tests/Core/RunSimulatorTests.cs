using System.Text;
using Gravemint.Core;
using Gravemint.Narrative;

namespace Gravemint.Tests.Core;

/// <summary>
/// The balancing tool plays runs as a player would: the reviews are walked with their choices, complaints
/// get the reaper fired, the own file is left alone unless asked, and a drink at the bar makes the next
/// marks land harder.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class RunSimulatorTests
{
    /// <summary>
    /// A week of three files a day, one death asked for. Every random person's death raises ecology by 8
    /// and nothing else, so the world's figures are exact. The reaper's own file comes up on day 2. Each
    /// review files a complaint for nobody or everybody (three and the reaper is fired) and offers a
    /// choice worth 50 loyalty. The bar serves a drink that makes ecology move a quarter harder.
    /// </summary>
    private static NarrativeDatabase Week()
    {
        var people = new StringBuilder();
        for (int i = 0; i < 30; i++)
        {
            people.Append(RulesContent.Profile($"rando_{i:D2}", "randos_a", 30 + i, extra: "profile_death_ecology_value: 8"));
        }
        var days = new StringBuilder();
        var reviews = new StringBuilder();
        var tasks = new StringBuilder();
        for (int d = 1; d <= 7; d++)
        {
            string list = d == 2 ? "[reaper_self, rando_any, rando_any]" : "[rando_any, rando_any, rando_any]";
            tasks.Append($"""
                - template: template_day_task
                  name: task_{d}
                  task_profile_count: day.profile_count = 3
                  task_daily_profiles: {list}
                  task_death_count: 1

                """);
            days.Append($"""
                day day_{d} "Day {d}"
                  day_task_slot: task_{d}
                  day_fate_slot: review_{d}
                  {(d == 7 ? "end" : $"-> day_{d + 1}")}

                """);
            reviews.Append($"""
                dialogue review_{d}
                  FATE: Day {d}. #a
                  if day.death_count == 0 or day.death_count == -1
                    do: game.work_complaint_counter++
                    FATE: A complaint. #b
                  choice
                    * YOU: Loyal. #c
                      do: rep.loyalty += 50
                    * YOU: Not. #d
                  if game.work_complaint_counter >= 3
                    do: game.game_over_fired = true
                    FATE: Go. #e
                    end
                  FATE: Good night. #f
                    {(d == 7 ? "do: game.finished = true" : "")}

                """);
        }
        var result = NarrativeFixture.WithGameSchema()
            .Speakers("fate", "you", "bartender")
            .Objects(RulesContent.Folders)
            .Objects(people.ToString())
            .Objects("""
                - template: template_profile
                  name: reaper_self
                  profile_name: Reaper
                  profile_age_value: "0"
                - template: template_drink
                  name: drink_green
                  display: green
                  drink_ecology_positive: true
                """)
            .Objects(tasks.ToString())
            .Flow($"""
                fragment master "Run"
                  children: intro
                  -> day_1

                dialogue intro
                  FATE: Welcome. #a

                dialogue ombrel_weekend1
                  BARTENDER: Drink? #a
                  choice
                    * YOU: The green one. #b
                      (ShowDrink(green))
                      BARTENDER: There. #c
                    * YOU: Nothing. #d
                  BARTENDER: Goodnight. #e

                {reviews}
                {days}
                """)
            .Build();
        return result;
    }

    private static SimulationResult Play(SimulationPolicy policy, int seed = 5)
    {
        var settings = GameTemplates.LoadSettings(AppContext.BaseDirectory);
        using var simulator = new RunSimulator(Week(), settings, seed);
        var result = simulator.Run(policy);
        Assert.Empty(result.StuckDialogues);
        return result;
    }

    [Theory]
    // Dooming everyone is a complaint a day, except on day 2, where the own file is spared: fired on the fourth.
    [InlineData(MarkingPolicy.DoomAll, false, RunEnd.Fired, 4)]
    [InlineData(MarkingPolicy.SpareAll, false, RunEnd.Fired, 3)]
    // Asked to, the simulated player marks the own file on day 2, which ends the run there.
    [InlineData(MarkingPolicy.DoomAll, true, RunEnd.OwnFile, 2)]
    // Meeting the letter plays the whole week; its chain of days ends before a month is up.
    [InlineData(MarkingPolicy.Task, false, RunEnd.Stopped, 7)]
    public void Runs_end_as_the_game_ends_them(MarkingPolicy marking, bool markOwnFile, RunEnd end, int days)
    {
        var r = Play(new SimulationPolicy { Marking = marking, MarkOwnFile = markOwnFile, Bar = BarPolicy.Never });
        Assert.Equal(end, r.End);
        Assert.Equal(days, r.Days);
        Assert.Equal(days == 7, r.Finished);
    }

    [Theory]
    // A hundred for each day that meets the letter, and fifty more each time the review's top choice is taken.
    [InlineData(ChoicePolicy.First, 7 * 150)]
    [InlineData(ChoicePolicy.Last, 7 * 100)]
    public void The_reviews_choices_count(ChoicePolicy choices, int loyalty)
    {
        var r = Play(new SimulationPolicy { Marking = MarkingPolicy.Task, Choices = choices, Bar = BarPolicy.Never });
        Assert.Equal(loyalty, r.Loyalty);
        Assert.Equal(0, r.Complaints);
    }

    [Fact]
    public void A_drink_at_the_weekend_bar_makes_the_next_days_marks_land_harder()
    {
        var sober = Play(new SimulationPolicy { Marking = MarkingPolicy.Task, Choices = ChoicePolicy.Last, Bar = BarPolicy.BeforeOffice });
        Assert.Empty(sober.Drinks);
        Assert.Equal(7 * 8, sober.Ecology);

        // Served on the evening of day 6: day 7's one death raises ecology by 8 × 1.25 = 10.
        var drunk = Play(new SimulationPolicy { Marking = MarkingPolicy.Task, Choices = ChoicePolicy.First, Bar = BarPolicy.BeforeOffice });
        Assert.Equal(new[] { "green", "green" }, drunk.Drinks);
        Assert.Equal(6 * 8 + 10, drunk.Ecology);
    }
}
