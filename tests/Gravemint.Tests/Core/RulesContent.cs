/*
 * Builds the small game content that the rule tests share, as YAML objects and a flow script.
 * Profile renders one person, and its results can be concatenated and passed to OneDay, which adds
 * the folders, the drinks, one task and a flow from an intro to a single day. OneDay returns the
 * fixture unbuilt, so the caller decides what to do with it, such as passing it to
 * GameWorld.Create.
 */
using Gravemint.Narrative;

namespace Gravemint.Tests.Core;

/// <summary>Small content for the rule tests: people, generators, drinks and a two-day run.</summary>
internal static class RulesContent
{
    /// <summary>A profile with a portrait; extra YAML lines (indented two spaces) add or override fields.</summary>
    public static string Profile(string name, string folder, int age, string occupation = "job_law", string extra = "") => $"""
        - template: template_profile
          name: {name}
          folder: {folder}
          preview: art/portraits/{name}.png
          profile_name: {name}
          profile_age_value: "{age}"
          profile_occupation_selector: {occupation}
        {Indent(extra)}

        """;

    /// <summary>
    /// Text inserted into a raw string is not re-indented, so each line gets its own two spaces to
    /// land beside the object's other fields. Existing indentation is trimmed first, which puts all
    /// lines on one level: nested YAML cannot be passed this way. Empty input gives an empty
    /// string.
    /// </summary>
    private static string Indent(string extra) =>
        string.Join("\n", extra.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => "  " + l.Trim()));

    /// <summary>
    /// Random people go into randos_a, a child of randos, while plants have a folder outside that
    /// tree and so do not count towards the general pool.
    /// </summary>
    public const string Folders = """
        - template: folder
          name: randos
          children: [randos_a]
        - template: folder
          name: randos_a
        - template: folder
          name: authored
        - template: folder
          name: plants
        - template: folder
          name: last_humans
        - template: template_random_profile
          name: rando_any
          display: Anyone
          profile_generate_any_random: true
        """;

    /// <summary>
    /// Green Fizz strengthens ecology and prosperity but not health or peace. Plain Water has no
    /// such flags and serves as the drink that changes nothing.
    /// </summary>
    public const string Drinks = """
        - template: template_drink
          name: green_fizz
          display: Green Fizz
          drink_ecology_positive: true
          drink_prosperity_positive: true
        - template: template_drink
          name: plain_water
          display: Plain Water
        """;

    /// <summary>A master fragment leading to one day with the given task fields (YAML lines).</summary>
    public static NarrativeFixture OneDay(string taskFields, string profiles, string extraObjects = "") =>
        NarrativeFixture.WithGameSchema()
            .Speakers("fate")
            .Objects(Folders)
            .Objects(Drinks)
            .Objects(profiles)
            .Objects($"""
                - template: template_day_task
                  name: task_one
                {Indent(taskFields)}
                {extraObjects}
                """)
            .Flow("""
                fragment master "Run"
                  children: intro
                  -> day_one

                dialogue intro
                  FATE: Welcome. #a

                dialogue fate_one
                  FATE: Good night. #a

                day day_one "Day One"
                  day_task_slot: task_one
                  day_fate_slot: fate_one
                  end
                """);
}
