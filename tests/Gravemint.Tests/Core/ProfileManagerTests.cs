/*
 * Exercises the drawing of people from the pools of ProfileManager. A test describes its people
 * and generators as YAML through RulesContent, builds a GameWorld from them, looks up a generator
 * by name with w.Object and hands it to RollProfileByRandoDefinition or
 * GetRandoCandidatesByTemplate. Counting candidates leaves the pools alone, while a successful
 * draw takes the person out and notes the id with the player, so the order of calls within a test
 * matters. A failed draw returns null, and the reason is then looked for in the world's log.
 */
using Gravemint.Core;
using Gravemint.Narrative;

namespace Gravemint.Tests.Core;

/// <summary>
/// xUnit does not run the tests of one collection in parallel with each other, so worlds of
/// different test classes in this collection do not overlap.
/// </summary>
[Collection(GameCollection.Name)]
public class ProfileManagerTests
{
    /// <summary>
    /// The single day asks for zero profiles, so the pools are still full when a test makes its
    /// first draw. The fixed seed makes the draws repeatable.
    /// </summary>
    private static GameWorld World(string people, string generators = "", int seed = 3) =>
        GameWorld.Create(RulesContent.OneDay("task_profile_count: day.profile_count = 0", people, generators), seed);

    /// <summary>
    /// Makes r1, r2 and so on, aged 21 upwards, so r13 is 33 years old. Plain concatenation works
    /// because Profile ends its text with a line break; without it the next list item would run
    /// into the last field.
    /// </summary>
    private static string Randos(int count, string folder = "randos_a") =>
        string.Concat(Enumerable.Range(1, count).Select(i => RulesContent.Profile("r" + i, folder, 20 + i)));

    [Fact]
    public void NobodyIsDrawnTwiceInARunAlsoAfterReloadingThePools()
    {
        // Six people match the two rounds of three draws exactly. If the rebuilt pools offered
        // someone a second time, fewer than six distinct names would come out, and the seventh
        // draw has to find nobody.
        using var w = World(Randos(6));
        var any = w.Object("rando_any");
        var drawn = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            drawn.Add(w.Profiles.RollProfileByRandoDefinition(any)!.Name);
        }
        // A restart rebuilds the pools; applying the save takes the drawn people out again.
        w.Profiles.BuildPools();
        // The player's list of rolled ids outlasts BuildPools, which is what lets the three drawn
        // people be taken out of the fresh pools.
        foreach (ulong id in w.Player.GetAlreadyRolledRandoIDs())
        {
            w.Profiles.RemoveRolledRandoFromPoolByID(id);
        }
        for (int i = 0; i < 3; i++)
        {
            drawn.Add(w.Profiles.RollProfileByRandoDefinition(any)!.Name);
        }
        Assert.Equal(6, drawn.Distinct().Count());
        Assert.Null(w.Profiles.RollProfileByRandoDefinition(any));
        Assert.True(w.Logged("OUT OF RANDOS"));
    }

    [Fact]
    public void PlantsAreDrawnFromThePlantPoolOnlyAndOnlyWhenEnabled()
    {
        // One candidate is left out of four people: r1 has another occupation, cactus is disabled,
        // and ivy_in_general has the right occupation but sits in a general folder. Membership of
        // the plant pool therefore follows the folder and not the occupation alone.
        var people = Randos(1)
            + RulesContent.Profile("fern", "plants", 3, "job_plant")
            + RulesContent.Profile("cactus", "plants", 9, "job_plant", "profile_is_enabled: false")
            + RulesContent.Profile("ivy_in_general", "randos_a", 4, "job_plant");
        using var w = World(people, """
            - template: template_random_profile
              name: gen_plant
              display: A plant
              profile_generate_occupation: job_plant
            """);
        var plant = w.Object("gen_plant");
        Assert.Equal(1, w.Profiles.GetRandoCandidatesByTemplate(plant));
        Assert.Equal("fern", w.Profiles.RollProfileByRandoDefinition(plant)?.Name);
        // With fern gone the plant pool is empty, but r1 and ivy_in_general still fill the general
        // pool. That is why the log gives the reason that no candidate matched and not OUT OF
        // RANDOS.
        Assert.Null(w.Profiles.RollProfileByRandoDefinition(plant));
        Assert.True(w.Logged("No suitable rando for: 'A plant' found! Reason: No candidates matched conditions"));
    }

    [Fact]
    public void AnEmptyGeneralPoolFailsEveryKindOfGenerator()
    {
        // The only person is a plant that the generator would accept, yet the draw fails. The
        // general pool is checked even for a generator that draws from the plant pool, so content
        // with plants alone yields nobody.
        var people = RulesContent.Profile("fern", "plants", 3, "job_plant");
        using var w = World(people, """
            - template: template_random_profile
              name: gen_plant
              profile_generate_occupation: job_plant
            """);
        Assert.Null(w.Profiles.RollProfileByRandoDefinition(w.Object("gen_plant")));
        Assert.True(w.Logged("OUT OF RANDOS"));
    }

    [Fact]
    public void SomebodySwitchedOnByAConsequenceIsDrawnFirst()
    {
        // Among twenty people a plain draw would hit r13 by chance one time in twenty, so the log
        // line is checked as well, to show that the enabled profile was preferred.
        using var w = World(Randos(20));
        var favourite = w.Object("r13");
        w.Player.AddEnabledProfile(favourite.Id);
        Assert.Equal("r13", w.Profiles.RollProfileByRandoDefinition(w.Object("rando_any"))?.Name);
        Assert.True(w.Logged("ROLLED ENABLED RANDO"));
    }

    /// <summary>
    /// The limit is open at both ends: 79.9 and -79 pass, while 80 and -80 fail.
    /// </summary>
    [Theory]
    [InlineData(79.9, true)]
    [InlineData(80, false)]
    [InlineData(-80, false)]
    [InlineData(-79, true)]
    public void ModerateMeansEveryValueStrictlyInsideEighty(double value, bool moderate)
    {
        using var w = World(RulesContent.Profile("m", "randos_a", 30, extra: $"profile_spare_peace_value: {value}"));
        Assert.Equal(moderate, ProfileManager.IsProfileModerate(w.Object("m")));
        // The same limit acts on the draw: someone who is not moderate is no candidate for
        // rando_any, even as the only person in the pool.
        Assert.Equal(moderate ? 1 : 0, w.Profiles.GetRandoCandidatesByTemplate(w.Object("rando_any")));
    }

    /// <summary>
    /// Ages lie on both sides of each limit. "Younger than 30" takes 29 and 30 but not 31, and
    /// "older than 65" takes 65 and 70 but not 64.
    /// </summary>
    [Theory]
    [InlineData("profile_generate_younger_than: 30", new[] { 29, 30 })]
    [InlineData("profile_generate_older_than: 65", new[] { 65, 70 })]
    public void AgeLimitsAreInclusive(string limit, int[] acceptedAges)
    {
        var people = string.Concat(new[] { 29, 30, 31, 64, 65, 70 }.Select(a => RulesContent.Profile("age" + a, "randos_a", a)));
        using var w = World(people, $"""
            - template: template_random_profile
              name: gen_age
              {limit}
            """);
        var gen = w.Object("gen_age");
        var drawn = new List<int>();
        // A drawn person leaves the pool, so the loop ends with null once everyone acceptable has
        // been collected. The order of the draws is random, hence the sorting before the
        // comparison.
        while (w.Profiles.RollProfileByRandoDefinition(gen) is { } p)
        {
            drawn.Add(int.Parse(p.GetString(Fields.ProfileAgeValue)));
        }
        Assert.Equal(acceptedAges, drawn.Order());
    }

    [Fact]
    public void AnAgeThatIsNotANumberIsRejectedWithAWarning()
    {
        // The second entry is written out by hand because Profile takes the age as an int and
        // could not produce text there.
        var people = RulesContent.Profile("ok", "randos_a", 20)
            + """
            - template: template_profile
              name: ageless
              folder: randos_a
              preview: art/portraits/ageless.png
              profile_name: Ageless One
              profile_age_value: "timeless"
            """;
        using var w = World(people, """
            - template: template_random_profile
              name: gen_young
              profile_generate_younger_than: 40
            """);
        // The one candidate is "ok", aged 20. The unreadable age drops its owner from the count
        // without stopping the search, and the warning names the person by profile_name.
        Assert.Equal(1, w.Profiles.GetRandoCandidatesByTemplate(w.Object("gen_young")));
        Assert.True(w.Logged("Could not parse profile age for: Ageless One"));
    }

    [Theory]
    [InlineData(3, 2)]   // both: the ranges are ignored
    [InlineData(1, 1)]   // death values tested: only the one with a big ecology death value
    [InlineData(2, 0)]   // spare values tested: nobody
    public void RangeTestsUseTheChosenSetOfValues(int which, int candidates)
    {
        // The generator asks for an ecology value of at least 20. The death values 50 and 5 fall
        // on either side of it, and neither person has a spare value, so testing spare values
        // finds nobody.
        var people = RulesContent.Profile("big", "randos_a", 30, extra: "profile_death_ecology_value: 50")
            + RulesContent.Profile("small", "randos_a", 30, extra: "profile_death_ecology_value: 5");
        // The number 3 has no arm of its own and reaches the default, which selects both.
        string mode = which switch { 1 => "profile_generate_death_only", 2 => "profile_generate_spare_only", _ => "profile_generate_both_death_spare" };
        using var w = World(people, $"""
            - template: template_random_profile
              name: gen_range
              profile_generate_spare_death_both: {mode}
              profile_generate_ecology_value_min: 20
            """);
        Assert.Equal(candidates, w.Profiles.GetRandoCandidatesByTemplate(w.Object("gen_range")));
    }

    [Fact]
    public void ADisabledPersonWhoseAppearanceConditionHoldsCanBeDrawn()
    {
        // The line break in extra separates two fields, which Indent puts at the same level.
        var people = RulesContent.Profile("ghost", "randos_a", 30, extra: "profile_is_enabled: false\nprofile_appearance_condition: rep.loyalty > 5");
        using var w = World(people);
        var any = w.Object("rando_any");
        Assert.Null(w.Profiles.RollProfileByRandoDefinition(any));
        w.Profiles.BuildPools();
        // Loyalty rises after the pools are built, so the successful draw shows that the
        // appearance condition is read later than that. Rebuilding again after the change is not
        // needed.
        w.Db.SetInt(GlobalVars.Loyalty, 10);
        Assert.Equal("ghost", w.Profiles.RollProfileByRandoDefinition(any)?.Name);
        Assert.Contains(w.Object("ghost").Id, w.Player.RolledRandos);
    }

    [Fact]
    public void RemovingAnUnknownIdIsLogged()
    {
        // The world holds one person whose id is not 42. The removal has to return normally and
        // leave a log line, not throw.
        using var w = World(Randos(1));
        w.Profiles.RemoveRolledRandoFromPoolByID(42);
        Assert.True(w.Logged("Attempted to remove Rando but did not find it in Pool!"));
    }
}
