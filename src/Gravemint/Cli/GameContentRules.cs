using Gravemint.Platform.Narrative;
using Gravemint.Platform.Narrative.Diagnostics;

namespace Gravemint.Cli;

/// <summary>
/// Checks of the content that follow from the game's own rules rather than from the format:
/// a random-profile generator that no authored profile can satisfy draws nobody.
/// </summary>
public static class GameContentRules
{
    public static IReadOnlyList<Diagnostic> Check(NarrativeDatabase db)
    {
        var found = new List<Diagnostic>();
        var pool = db.GetObjectsOfTemplate("template_profile").Where(p => p.HasPreview).ToList();
        foreach (var generator in db.GetObjectsOfTemplate("template_random_profile"))
        {
            if (CountCandidates(generator, pool) == 0)
            {
                found.Add(new Diagnostic(generator.Source.File, generator.Source.Line, "W502", DiagnosticSeverity.Warning,
                    $"generator '{generator.Name}' can draw nobody: no enabled profile with a portrait matches it"));
            }
        }
        return found;
    }

    /// <summary>How many profiles of the pool the generator accepts, by the same tests the game's draw applies.</summary>
    public static int CountCandidates(NarrativeObject generator, IEnumerable<NarrativeObject> pool)
    {
        if (generator.GetBool("profile_generate_any_random"))
        {
            return pool.Count(p => p.GetBool("profile_is_enabled") && IsModerate(p));
        }
        int occupation = generator.GetInt("profile_generate_occupation");
        int rangeTest = generator.GetInt("profile_generate_spare_death_both");
        double younger = generator.GetNumber("profile_generate_younger_than");
        double older = generator.GetNumber("profile_generate_older_than");
        string[] parameters = { "ecology", "healthcare", "peace", "prosperity" };
        return pool.Count(p =>
        {
            if (!p.GetBool("profile_is_enabled")) return false;
            if (rangeTest is 1 or 2)
            {
                string side = rangeTest == 1 ? "death" : "spare";
                foreach (var parameter in parameters)
                {
                    double value = p.GetNumber($"profile_{side}_{parameter}_value");
                    double min = generator.GetNumber($"profile_generate_{parameter}_value_min");
                    double max = generator.GetNumber($"profile_generate_{parameter}_value_max");
                    if (min != 0 && value < min) return false;
                    if (max != 0 && value > max) return false;
                }
            }
            if (occupation != 0 && p.GetInt("profile_occupation_selector") != occupation) return false;
            bool ageKnown = int.TryParse(p.GetString("profile_age_value"), out int age);
            if (younger != 0 && (!ageKnown || age > younger)) return false;
            if (older != 0 && (!ageKnown || age < older)) return false;
            return true;
        });
    }

    private static bool IsModerate(NarrativeObject p)
    {
        foreach (var side in new[] { "death", "spare" })
        {
            foreach (var parameter in new[] { "ecology", "healthcare", "peace", "prosperity" })
            {
                double v = p.GetNumber($"profile_{side}_{parameter}_value");
                if (v <= -80 || v >= 80) return false;
            }
        }
        return true;
    }
}
