using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.Narrative.Diagnostics;

namespace Gravemint.Cli;

/// <summary>
/// Checks of the content that follow from the game's own rules rather than from the format:
/// a random-profile generator that no authored profile can satisfy draws nobody; the shop's items
/// (<see cref="ShopContentRules"/>); the texts the comics and scene settings name by key (<see cref="TextKeyRules"/>).
/// </summary>
public static class GameContentRules
{
    /// <param name="assetsRoot">The assets folder beside the content, to find the pictures content names; null skips that test.</param>
    public static IReadOnlyList<Diagnostic> Check(NarrativeDatabase db, string? assetsRoot = null)
    {
        var found = new List<Diagnostic>(ShopContentRules.Check(db, assetsRoot));
        found.AddRange(TextKeyRules.Check(db, assetsRoot));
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
            return pool.Count(p => p.GetBool("profile_is_enabled") && ProfileManager.IsProfileModerate(p));
        }
        var filter = GeneratorFilter.Of(generator);
        return pool.Count(filter.Accepts);
    }
}
