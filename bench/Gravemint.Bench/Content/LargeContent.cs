/*
 * Generates the authoring text of a whole game and hands it file by file to a NarrativeFixture.
 * Nothing is random, so equal arguments give equal content. The files refer to each other by
 * zero-padded names: days point to tasks and dialogues, and tasks point to people, so the number
 * formats must agree between sections. While writing, Build collects translatable texts under
 * their keys, and the translation tables come last because they need that complete list.
 */
using System.Globalization;
using System.Text;
using Gravemint.Narrative;

namespace Gravemint.Bench.Content;

/// <summary>
/// A generated database the size of a long game: days with tasks, profiles in folders, generators,
/// dialogues with choices and conditions, and translation tables — all in the authoring format.
/// </summary>
public static class LargeContent
{
    /// <summary>
    /// Days and dialogues must be at least 1: the master fragment names day_01 and dialogue_000,
    /// and the day loop takes a remainder by dialogues. Profiles must exceed days, because the task
    /// of day d lists person d and people are numbered from 0.
    /// </summary>
    public static NarrativeFixture Build(int days = 30, int profiles = 2000, int dialogues = 300, int linesPerDialogue = 20, int languages = 5)
    {
        var fixture = NarrativeFixture.WithGameSchema();
        var english = new List<(string Key, string Text)>();
        var ci = CultureInfo.InvariantCulture;

        var speakers = new StringBuilder();
        foreach (var s in new[] { "fate", "you", "cat", "bartender" })
        {
            speakers.Append($"- template: entity\n  name: {s}\n  display: {s}\n");
        }
        fixture.File("objects/speakers.yaml", speakers.ToString());

        var people = new StringBuilder("- template: folder\n  name: randos\n");
        // About a hundred people per folder, 20 folders for 2000. The minimum of one keeps the
        // remainder by folders below from dividing by zero when there are fewer than 100 profiles.
        int folders = Math.Max(1, profiles / 100);
        for (int f = 0; f < folders; f++) people.Append($"- template: folder\n  name: randos_{f:D3}\n  folder: randos\n");
        for (int i = 0; i < profiles; i++)
        {
            string name = $"person_{i:D5}";
            string bio = $"Person number {i} has lived a long and mostly uneventful life until today.";
            // The blank line before the closing quotes supplies the final newline; without it the
            // next entry would join the last line. Each spare value is the negated death value:
            // person 12 gets ecology 12 % 7 - 3 = 2 on death and 3 - 5 = -2 on sparing.
            people.Append(ci, $"""
                - template: template_profile
                  name: {name}
                  folder: randos_{i % folders:D3}
                  preview: art/portraits/{name}.png
                  profile_name: Person {i}
                  profile_age_value: "{18 + i % 70}"
                  profile_job: Job {i % 24}
                  profile_bio: {bio}
                  profile_occupation_selector: job_{Occupations[i % Occupations.Length]}
                  profile_appearance_news_first: News about person {i}.
                  profile_death_ecology_value: {i % 7 - 3}
                  profile_death_healthcare_value: {i % 5 - 2}
                  profile_death_peace_value: {i % 9 - 4}
                  profile_death_prosperity_value: {i % 11 - 5}
                  profile_death_instruction: rep.death_total += 1
                  profile_death_news_first: Person {i} is gone.
                  profile_spare_ecology_value: {3 - i % 7}
                  profile_spare_healthcare_value: {2 - i % 5}
                  profile_spare_peace_value: {4 - i % 9}
                  profile_spare_prosperity_value: {5 - i % 11}
                  profile_spare_news_first: Person {i} lives on.

                """);
            // Key and text repeat what the entry above holds, because the translation hash is
            // taken from this copy. Change both together.
            english.Add(($"{name}.profile_name", $"Person {i}"));
            english.Add(($"{name}.profile_bio", bio));
        }
        fixture.File("objects/people.yaml", people.ToString());

        var tasks = new StringBuilder("""
            - template: template_random_profile
              name: rando_any
              profile_generate_any_random: true
            - template: template_random_profile
              name: rando_young_medic
              profile_generate_occupation: job_medical
              profile_generate_younger_than: 40

            """);
        for (int d = 1; d <= days; d++)
        {
            // The profile count runs from 4 to 7 and the death count from 1 to 3, so a day never
            // asks for more deaths than it has profiles. Day 2 has 6 profiles and 3 deaths. The
            // list holds eight entries, enough for the largest count.
            tasks.Append(ci, $"""
                - template: template_day_task
                  name: task_{d:D2}
                  task_profile_count: day.profile_count = {4 + d % 4}
                  task_daily_profiles: [person_{d:D5}, rando_young_medic, rando_any, rando_any, rando_any, rando_any, rando_any, rando_any]
                  task_profile_shuffler: {(d % 2 == 0 ? "true" : "false")}
                  task_death_count: {1 + d % 3}
                  task_description_top: Day {d} asks for {1 + d % 3} souls.
                  task_death_occupation_amount: 1
                  task_death_occupation_selector: job_medical

                """);
            english.Add(($"task_{d:D2}.task_description_top", $"Day {d} asks for {1 + d % 3} souls."));
        }
        fixture.File("objects/tasks.yaml", tasks.ToString());

        var run = new StringBuilder("fragment master\n  children: dialogue_000\n  -> day_01\n\n");
        for (int d = 1; d <= days; d++)
        {
            // The remainder reuses dialogues when there are more days than dialogues. With the
            // defaults, days 1 to 30 use dialogues 1 to 30, and the others only add to the size of
            // the content.
            run.Append($"day day_{d:D2}\n  day_task_slot: task_{d:D2}\n  day_fate_slot: dialogue_{d % dialogues:D3}\n  do: rep.loyalty += 1\n");
            // The last day is tested first, so no link points past it even when, as with 30, it is
            // also a multiple of 5. On other multiples of 5 both branches lead to the same day:
            // the condition adds work without changing the path.
            if (d == days) run.Append("  end\n");
            else if (d % 5 == 0) run.Append($"  if rep.loyalty > {d * 10}\n    -> day_{d + 1:D2}\n  else\n    -> day_{d + 1:D2}\n");
            else run.Append($"  -> day_{d + 1:D2}\n");
            run.Append('\n');
        }
        fixture.File("flows/run.flow", run.ToString());

        // Fifty dialogues go in each file, so 300 make six; the Math.Min below shortens the last
        // file when the count is not a multiple of 50.
        for (int chunk = 0; chunk < dialogues; chunk += 50)
        {
            var flow = new StringBuilder();
            for (int n = chunk; n < Math.Min(dialogues, chunk + 50); n++)
            {
                string dialogue = $"dialogue_{n:D3}";
                flow.Append($"dialogue {dialogue}\n");
                int line = 0;
                while (line < linesPerDialogue)
                {
                    if (line % 10 == 5 && line + 3 <= linesPerDialogue)
                    {
                        flow.Append("  choice\n");
                        for (int o = 0; o < 2; o++)
                        {
                            // The tag comes from the line number, which advances with each option,
                            // so the two options get separate translation keys such as t05 and
                            // t06.
                            string tag = $"t{line:D2}";
                            string text = $"Choice {o} of line {line} in dialogue {n}.";
                            flow.Append($"    * YOU: {text} #{tag}\n      when: rep.loyalty >= {o * 10} && !game.finished\n      do: game.work_complaint_counter += {o}\n");
                            english.Add(($"{dialogue}.{tag}", text));
                            line++;
                        }
                        continue;
                    }
                    if (line % 10 == 8)
                    {
                        flow.Append("  if rep.peace > 0 || day.death_count == -1\n");
                        string tag = $"t{line:D2}";
                        string text = $"A conditional line {line} of dialogue {n}.";
                        flow.Append($"    FATE: {text} #{tag}\n");
                        english.Add(($"{dialogue}.{tag}", text));
                        line++;
                        continue;
                    }
                    {
                        string tag = $"t{line:D2}";
                        string text = $"Line {line} of dialogue {n}, spoken with feeling.";
                        flow.Append($"  {(line % 2 == 0 ? "FATE" : "YOU")}: {text} #{tag}\n");
                        if (line % 4 == 0) flow.Append("    (fate_talk-01)\n");
                        english.Add(($"{dialogue}.{tag}", text));
                        line++;
                    }
                }
                flow.Append('\n');
            }
            fixture.File($"flows/dialogues_{chunk / 50:D2}.flow", flow.ToString());
        }

        string[] codes = { "br", "ru", "tr", "zhs", "zht", "es" };
        // Asking for more languages than there are codes gives all six; the default of 5 leaves
        // out the last.
        for (int l = 0; l < Math.Min(languages, codes.Length); l++)
        {
            var table = new StringBuilder();
            foreach (var (key, text) in english)
            {
                // The hash is of the English text, not of the prefixed translation. The text goes
                // between double quotes unescaped, so the generated sentences must stay free of
                // quotes and backslashes.
                table.Append(key).Append(": {hash: ").Append(NameHash.TextHash(text)).Append(", text: \"[").Append(codes[l]).Append("] ").Append(text).Append("\"}\n");
            }
            fixture.Translations(codes[l], table.ToString());
        }
        return fixture;
    }

    /// <summary>
    /// Profiles take these in turn with a job_ prefix. The medic generator and every task select
    /// job_medical, so "medical" must stay in the list for any person to match.
    /// </summary>
    private static readonly string[] Occupations =
    {
        "administrative", "agriculture", "civil_service", "economics", "education", "industry", "artistry", "food_service",
        "homemaker", "infotechnology", "law", "transportation", "medical", "military", "politics", "religion", "retired",
        "sciences", "sports", "student", "unemployed", "unlawful",
    };
}
