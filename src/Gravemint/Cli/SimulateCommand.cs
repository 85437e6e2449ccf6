using System.Diagnostics;
using System.Globalization;
using Gravemint.Core;
using Gravemint.Platform.Logging;
using Gravemint.Narrative;

namespace Gravemint.Cli;

/// <summary>
/// The "simulate" tool: plays whole runs of the content headless and prints the world each run leaves.
/// </summary>
public static class SimulateCommand
{
    private const string Usage =
        "usage: simulate [--runs N] [--seed S] [--policy random|task|spare-all|doom-all] [--days D] [--content DIR] [--quiet]";

    public static int Run(string[] args)
    {
        int runs = 1, seed = 1, dayLimit = RunSimulator.MaxDays;
        var policy = SimulationPolicy.Task;
        string? contentDir = null;
        bool quiet = false;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (arg)
            {
                case "--runs" when int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out runs) && runs > 0:
                case "--seed" when int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out seed):
                case "--days" when int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out dayLimit) && dayLimit is > 0 and <= RunSimulator.MaxDays:
                    break;
                case "--policy" when ParsePolicy(Next()) is { } p:
                    policy = p;
                    break;
                case "--content" when Next() is { } dir:
                    contentDir = dir;
                    break;
                case "--quiet":
                    quiet = true;
                    break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"simulate: bad option or value near '{arg}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        contentDir ??= DataPaths.FindContentDir();
        if (contentDir is null || !Directory.Exists(contentDir))
        {
            Console.Error.WriteLine("simulate: no content folder found; pass --content DIR");
            return 2;
        }
        // Runs log thousands of lines each; only errors are worth formatting here.
        GameContext.Log = Log.Silent();
        GameContext.Log.MinimumLevel = LogLevel.Error;
        var loaded = NarrativeDatabase.Load(contentDir);
        if (loaded.Database is not { } db)
        {
            foreach (var error in loaded.Errors)
            {
                Console.Error.WriteLine(error);
            }
            return 1;
        }
        // The managers' settings come with the content's tree when it has them, else with the game.
        string root = DataPaths.FindDataRoot(contentDir);
        if (!File.Exists(Path.Combine(root, GameTemplates.SettingsFile)))
        {
            root = AppContext.BaseDirectory;
        }
        var settings = GameTemplates.LoadSettings(root);

        var results = new List<SimulationResult>(runs);
        var clock = Stopwatch.StartNew();
        using (var simulator = new RunSimulator(db, settings, seed) { Days = dayLimit })
        {
            for (int run = 1; run <= runs; run++)
            {
                var r = simulator.Run(policy);
                results.Add(r);
                if (!quiet)
                {
                    Console.WriteLine(FormattableString.Invariant(
                        $"run {run}: days {r.Days} ecology {r.Ecology} health {r.Health} peace {r.Peace} prosperity {r.Prosperity} loyalty {r.Loyalty} money {r.Money} deaths {r.Deaths} spares {r.Spares} average {r.Average} evil {(r.EvilTriggers.Count == 0 ? "none" : string.Join(",", r.EvilTriggers))} ending {(r.Ending is { } e ? string.Join(",", e.Panels.Select(p => p?.Template.Replace("Panel", "") ?? "-")) : "-")}"));
                }
            }
        }
        clock.Stop();
        PrintSummary(results, policy, seed, clock.Elapsed.TotalSeconds);
        return 0;
    }

    private static SimulationPolicy? ParsePolicy(string? text) => text switch
    {
        "random" => SimulationPolicy.Random,
        "task" => SimulationPolicy.Task,
        "spare-all" => SimulationPolicy.SpareAll,
        "doom-all" => SimulationPolicy.DoomAll,
        _ => null,
    };

    private static void PrintSummary(List<SimulationResult> results, SimulationPolicy policy, int seed, double seconds)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"summary: runs {results.Count} policy {policy} seed {seed}");
        void Stat(string name, Func<SimulationResult, int> pick)
        {
            var values = results.Select(pick).ToList();
            Console.WriteLine(string.Format(inv, "{0}: mean {1:F1} min {2} max {3}", name, values.Average(), values.Min(), values.Max()));
        }
        Stat("days", r => r.Days);
        Stat("ecology", r => r.Ecology);
        Stat("health", r => r.Health);
        Stat("peace", r => r.Peace);
        Stat("prosperity", r => r.Prosperity);
        Stat("average", r => r.Average);
        Stat("loyalty", r => r.Loyalty);
        Stat("money", r => r.Money);
        Stat("deaths", r => r.Deaths);
        Stat("spares", r => r.Spares);

        // The inputs of the endings: the band of the average, the ranked parameters and the evil triggers.
        int[] thresholds = { -350, -100, 100, 350 };
        string[] bandNames = { "critical", "dire", "good", "utopian", "above-utopian" };
        var bands = results.GroupBy(r => WorldParameters.GetBand(r.Average, thresholds)).ToDictionary(g => g.Key, g => g.Count());
        Console.WriteLine("average band: " + string.Join(" ", bandNames.Select((n, i) => $"{n} {bands.GetValueOrDefault(i)}")));
        void Count(string name, Func<SimulationResult, string> pick) =>
            Console.WriteLine(name + ": " + string.Join(" ", results.GroupBy(pick).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Key} {g.Count()}")));
        Count("second best parameter", r => r.SecondBestParameter);
        Count("second worst parameter", r => r.SecondWorstParameter);
        Count("evil triggers", r => r.EvilTriggers.Count == 0 ? "none" : string.Join(",", r.EvilTriggers));
        Count("personal ending", r => r.Ending?.PersonalEnding ?? "-");
        Console.WriteLine("ending panels: " + string.Join(" ", Enum.GetValues<Frontend.EGalleryPanelType>().Where(t => t != Frontend.EGalleryPanelType.MAX)
            .Select(t => $"{t} {results.Count(r => r.Ending?.Shown.Contains(t) == true)}")));
        Console.WriteLine("epilogues: " + string.Join(" ", results.SelectMany(r => r.Ending?.Panels ?? Array.Empty<Comics.EndingPanel?>())
            .Select(p => p?.Epilogue).OfType<string>().GroupBy(k => k).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Key.Replace("EpilogueText", "")} {g.Count()}")));
        Console.WriteLine(string.Format(inv, "speed: {0:F0} runs/s ({1:F3} s)", results.Count / Math.Max(seconds, 1e-9), seconds));
    }
}
