/*
 * Pulls the indented code examples out of the content directory's README.md, sorts them by their
 * first words into flow text and object text, and compiles them as one story. The examples refer
 * to names they don't define, so the fixture adds stub folders, entities, tasks, days and
 * dialogues around them. A null database fails the test and prints the compile errors.
 */
using System.Text.RegularExpressions;
using Gravemint.Narrative;

namespace Gravemint.Narrative.Tests;

/// <summary>The writer's guide shows the format as it is: its examples compile.</summary>
public class GuideTests
{
    [Fact]
    public void TheExamplesOfTheWritersGuideCompile()
    {
        string guide = File.ReadAllText(Path.Combine(NarrativeFixture.FindContentDir(), "README.md"));
        // A block is a run of lines that are empty or start with four spaces. Those four spaces
        // are cut off, so the indentation that remains is the example's own.
        var blocks = Regex.Matches(guide, "\n((?:    .*\n|\n)+)").Select(m => string.Join("\n", m.Groups[1].Value.Split('\n').Select(l => l.Length >= 4 ? l[4..] : l))).ToList();
        // Blocks are told apart by their first keyword; one that matches neither this pattern nor
        // the template test below is left out.
        var flows = blocks.Where(b => Regex.IsMatch(b.TrimStart(), "^(fragment|day|dialogue|conscience) ")).ToList();
        var objects = blocks.Where(b => b.TrimStart().StartsWith("- template:", StringComparison.Ordinal)).ToList();
        // Without this check a guide whose examples no longer match would leave just the stubs to
        // compile, and the test would prove nothing.
        Assert.True(flows.Count >= 3 && objects.Count >= 1, "the guide lost its examples");

        var result = NarrativeFixture.WithGameSchema()
            .Objects(string.Join("\n", objects))
            .Flow(string.Join("\n", flows))
            .Objects("""
                - template: entity
                  name: you
                - template: entity
                  name: conscience
                - template: folder
                  name: randos_city
                - template: folder
                  name: randos_country
                - template: folder
                  name: conscience_comments
                - template: template_profile
                  name: marta_sister
                  profile_name: Sister
                - template: template_day_task
                  name: task_day_01
                  task_profile_count: day.profile_count = 1
                """)
            .Flow("""
                dialogue intro
                  FATE: Stub. #a
                """)
            .Flow(string.Concat(new[] { "task_day_02", "task_day_28", "task_day_03" }.Select(t => $"""
                day {t.Replace("task_", "")}_stub
                  day_task_slot: task_day_01
                  day_fate_slot: intro
                  end

                """)))
            .Objects(string.Concat(new[] { "task_day_02", "task_day_28" }.Select(t => $"- template: template_day_task\n  name: {t}\n  task_profile_count: day.profile_count = 1\n")))
            .Flow(string.Concat(new[] { "fate_day_02", "fate_day_28" }.Select(d => $"dialogue {d}\n  FATE: Stub. #a\n\n")))
            .Flow(string.Concat(new[] { "day_03_loyal", "day_03_green", "day_03" }.Select(d => $"day {d}\n  day_task_slot: task_day_01\n  day_fate_slot: intro\n  end\n\n")))
            .Compile();
        Assert.True(result.Database is not null, string.Join("\n", result.Diagnostics.Where(d => d.IsError)));
    }
}
