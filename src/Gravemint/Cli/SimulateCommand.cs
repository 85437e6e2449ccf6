/*
 * Parses the options of the simulate tool, loads the content and its settings, and plays the
 * requested number of runs for each chosen policy on one shared RunSimulator. Run collects the
 * results per policy and hands them to PrintSummary for plain text or to PrintTable for markdown,
 * which take their wording from the small naming and formatting helpers between them.
 * GameContext.Log is global and is replaced before the content loads, so calling Run changes
 * logging for the whole process. The exit code is 0 for success or help, 1 when the content does
 * not load, and 2 for bad options or a missing content folder.
 */
using System.Diagnostics;
using System.Globalization;
using Gravemint.Comics;
using Gravemint.Core;
using Gravemint.Frontend;
using Gravemint.Platform.Logging;
using Gravemint.Narrative;

namespace Gravemint.Cli;

/// <summary>
/// The "simulate" tool: plays whole runs of the content headless, the dialogues walked with choices picked
/// by a policy, and prints the world each run leaves and how often each ending is reached.
/// </summary>
public static class SimulateCommand
{
    /// <summary>
    /// Built at run time because the policy names come from SimulationPolicy.MarkingPolicyNames and
    /// so follow that list by themselves. The option lines are typed by hand and must be kept in
    /// step with the switch in Run.
    /// </summary>
    private static string Usage =>
        "usage: simulate [--runs N] [--seed S] [--policy P[,P...]] [--choices random|first|last]\n" +
        "                [--plot choices|accept|refuse] [--fate marking|doom|spare] [--own-file]\n" +
        "                [--bar random|after|before|never] [--day14 clear|refuse|half] [--days D] [--shop careful|never]\n" +
        "                [--content DIR] [--quiet] [--table]\n" +
        "  policies: " + string.Join(" ", SimulationPolicy.MarkingPolicyNames);

    /// <summary>
    /// Parsing ends at the first bad option, before anything is loaded or played. When an option is
    /// repeated, the last value wins, except that --help returns as soon as it is reached.
    /// </summary>
    public static int Run(string[] args)
    {
        // These are the values in force when an option is absent: one run, seed 1 and the
        // simulator's full number of days.
        int runs = 1, seed = 1, dayLimit = RunSimulator.MaxDays;
        var policies = new List<SimulationPolicy> { new() };
        var choices = ChoicePolicy.Random;
        var plot = PlotPolicy.ByChoices;
        var fate = FateFilePolicy.ByMarking;
        var bar = BarPolicy.Random;
        var shopping = ShopPolicy.Careful;
        var everyone = EveryonePolicy.Clear;
        bool ownFile = false;
        string? contentDir = null;
        bool quiet = false, table = false;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Takes the following argument and moves i past it, so the loop does not read a value
            // as an option. At the end of the line it returns null, which the callers' guards
            // reject.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (arg)
            {
                // These guards do the parsing: a match on the option name calls Next and writes
                // straight into the variable, so the shared body has nothing left to do. A
                // missing, non-numeric or out-of-range value fails the guard and drops to default.
                // With "--runs 0" the number parses, but the > 0 test fails and the tool exits
                // with 2.
                case "--runs" when int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out runs) && runs > 0:
                case "--seed" when int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out seed):
                case "--days" when int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out dayLimit) && dayLimit is > 0 and <= RunSimulator.MaxDays:
                    break;
                case "--policy" when ParsePolicies(Next()) is { } list:
                    policies = list;
                    break;
                // Parse returns a nullable value, so an unknown word gives null, fails the pattern
                // and ends in default. The options below that take a fixed set of words work the
                // same way.
                case "--choices" when Parse(Next(), ("random", ChoicePolicy.Random), ("first", ChoicePolicy.First), ("last", ChoicePolicy.Last)) is { } c:
                    choices = c;
                    break;
                case "--plot" when Parse(Next(), ("choices", PlotPolicy.ByChoices), ("accept", PlotPolicy.Accept), ("refuse", PlotPolicy.Refuse)) is { } p:
                    plot = p;
                    break;
                case "--fate" when Parse(Next(), ("marking", FateFilePolicy.ByMarking), ("doom", FateFilePolicy.Doom), ("spare", FateFilePolicy.Spare)) is { } f:
                    fate = f;
                    break;
                case "--bar" when Parse(Next(), ("random", BarPolicy.Random), ("after", BarPolicy.AfterOffice), ("before", BarPolicy.BeforeOffice), ("never", BarPolicy.Never)) is { } b:
                    bar = b;
                    break;
                case "--shop" when Parse(Next(), ("careful", ShopPolicy.Careful), ("never", ShopPolicy.Never)) is { } shop:
                    shopping = shop;
                    break;
                case "--day14" when Parse(Next(), ("clear", EveryonePolicy.Clear), ("refuse", EveryonePolicy.Refuse), ("half", EveryonePolicy.Half)) is { } e:
                    everyone = e;
                    break;
                case "--own-file":
                    ownFile = true;
                    break;
                case "--content" when Next() is { } dir:
                    contentDir = dir;
                    break;
                case "--quiet":
                    quiet = true;
                    break;
                case "--table":
                    table = true;
                    // The table stands in for the per-run lines too, so they are switched off with
                    // it.
                    quiet = true;
                    break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    // Uses arg, read before any guard called Next, so the message names the option
                    // even when its value was the bad part.
                    Console.Error.WriteLine($"simulate: bad option or value near '{arg}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        // Only searches for a folder when --content was not given. The check below covers both
        // cases, so a mistyped --content is reported here and not by the loader.
        contentDir ??= DataPaths.FindContentDir();
        if (contentDir is null || !Directory.Exists(contentDir))
        {
            Console.Error.WriteLine("simulate: no content folder found; pass --content DIR");
            return 2;
        }
        // Runs log thousands of lines each; only errors are worth formatting here.
        GameContext.Log = Log.Silent();
        // Set before loading and simulating, since both happen under this global log.
        GameContext.Log.MinimumLevel = LogLevel.Error;
        var loaded = NarrativeDatabase.Load(contentDir);
        // A null Database means the load failed; its errors go to stderr and no run starts.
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
        // Tests for the settings file itself, not just the folder, because a content tree may
        // exist without one. The fallback is the program's own folder.
        if (!File.Exists(Path.Combine(root, GameTemplates.SettingsFile)))
        {
            root = AppContext.BaseDirectory;
        }
        var settings = GameTemplates.LoadSettings(root);

        var report = new List<(SimulationPolicy Policy, List<SimulationResult> Results)>();
        // Started before the simulator is built and stopped after it is disposed, so the speed
        // covers that setup and the printing of run lines, but not loading the content or printing
        // the reports.
        var clock = Stopwatch.StartNew();
        // The seed goes in once, here. The same simulator then serves all policies and runs, and
        // nothing in these loops seeds it again.
        using (var simulator = new RunSimulator(db, settings, seed) { Days = dayLimit })
        {
            foreach (var named in policies)
            {
                // Lays the command-line switches over a copy of the policy, leaving the parsed one
                // unchanged. The switches replace whatever the policy held in these properties, so
                // policies in one report differ only in what is not listed here, such as their
                // name.
                var policy = named with { Choices = choices, Plot = plot, FateFile = fate, Bar = bar, MarkOwnFile = ownFile, Everyone = everyone, Shop = shopping };
                var results = new List<SimulationResult>(runs);
                for (int run = 1; run <= runs; run++)
                {
                    var r = simulator.Run(policy);
                    results.Add(r);
                    if (!quiet)
                    {
                        Console.WriteLine(FormattableString.Invariant(
                            $"run {run}: {Describe(r)} | days {r.Days} ecology {r.Ecology} health {r.Health} peace {r.Peace} prosperity {r.Prosperity} average {r.Average} loyalty {r.Loyalty} money {r.Money} deaths {r.Deaths} spares {r.Spares} complaints {r.Complaints} evil {(r.EvilTriggers.Count == 0 ? "none" : string.Join(",", r.EvilTriggers))}"));
                    }
                }
                // Stores the completed policy, not the parsed one, because PrintSummary prints its
                // switches.
                report.Add((policy, results));
            }
        }
        clock.Stop();
        if (table)
        {
            PrintTable(report);
        }
        else
        {
            foreach (var (policy, results) in report)
            {
                PrintSummary(results, policy, seed);
            }
        }
        int total = report.Sum(r => r.Results.Count);
        // The floor of 1e-9 seconds keeps the division away from zero. 200 runs in 4 seconds print
        // as "50 runs/s (4.000 s)".
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "speed: {0:F0} runs/s ({1:F3} s)", total / Math.Max(clock.Elapsed.TotalSeconds, 1e-9), clock.Elapsed.TotalSeconds));
        return 0;
    }

    /// <summary>
    /// Returns null for a missing or empty value, for any unknown name and for text with no names
    /// in it, such as ","; Run treats null as a bad option. One wrong name rejects the whole list,
    /// so a typing error cannot quietly shorten the report. A successful result therefore holds at
    /// least one policy, which PrintTable relies on. "all" is expanded only when it is the entire
    /// value.
    /// </summary>
    private static List<SimulationPolicy>? ParsePolicies(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        var names = text == "all" ? SimulationPolicy.MarkingPolicyNames : text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var list = new List<SimulationPolicy>();
        foreach (string name in names)
        {
            if (SimulationPolicy.Parse(name) is not { } policy)
            {
                return null;
            }
            list.Add(policy);
        }
        return list.Count > 0 ? list : null;
    }

    /// <summary>
    /// Looks for an exact, case-sensitive match. The result is T? so that "no match" stays distinct
    /// from an enum member whose value is zero; a null text matches none of the names.
    /// </summary>
    private static T? Parse<T>(string? text, params (string Name, T Value)[] options) where T : struct
    {
        foreach (var (name, value) in options)
        {
            if (name == text)
            {
                return value;
            }
        }
        return null;
    }

    /// <summary>One run's end in the story's words.</summary>
    public static string Describe(SimulationResult r) => r.End switch
    {
        RunEnd.Fired => $"fired on day {r.Days}",
        RunEnd.OwnFile => $"marked own file on day {r.Days}",
        RunEnd.Stopped => $"stopped after day {r.Days}",
        _ => "ending: " + (r.Ending is { } e ? string.Join(" / ", e.Panels.Select(p => PanelName(p, r))) : "none")
            + (r.PlotAccepted ? r.FateSpared ? " (Fate's file spared)" : " (Fate's file marked)" : "")
            + (r.ClearedDesk ? " (desk cleared)" : ""),
    };

    /// <summary>
    /// The story's name of an ending panel: a parameter panel by its parameter and the band the parameter
    /// ended in, the overall panel by the world's state, the personal panel by the ending's name.
    /// </summary>
    public static string PanelName(EndingPanel? panel, SimulationResult r)
    {
        // Unlocks is null in two cases, told apart below: there is no panel, or there is one that
        // unlocks nothing.
        if (panel?.Unlocks is not { } type)
        {
            return panel is null ? "no panel" : "error panel";
        }
        // The last arm handles parameter panels: high or low comes from the end of the enum
        // member's name, while the band in brackets comes from the value the run finished with. A
        // type that belongs to no parameter falls back to its enum name.
        return type switch
        {
            EGalleryPanelType.ChaosLow => "utopian world",
            EGalleryPanelType.ChaosMid => "middling world",
            EGalleryPanelType.ChaosHigh => "broken world",
            EGalleryPanelType.PersonalMurder => "Usurper",
            EGalleryPanelType.PersonalPet => "Fate's pet",
            EGalleryPanelType.PersonalFired => "Fired",
            EGalleryPanelType.PersonalTakeover => "Takeover",
            _ => ParameterOf(type) is { } p ? $"{p} {(type.ToString().EndsWith("High", StringComparison.Ordinal) ? "high" : "low")} ({BandOf(r.Value(p))})" : type.ToString(),
        };
    }

    /// <summary>The gallery's fifteen panels by the story's names.</summary>
    public static string GalleryName(EGalleryPanelType type) => type switch
    {
        EGalleryPanelType.ChaosLow => "overall: utopian world",
        EGalleryPanelType.ChaosMid => "overall: middling world",
        EGalleryPanelType.ChaosHigh => "overall: broken world",
        EGalleryPanelType.PersonalMurder => "personal: Usurper",
        EGalleryPanelType.PersonalPet => "personal: Fate's pet",
        EGalleryPanelType.PersonalFired => "personal: Fired",
        EGalleryPanelType.PersonalTakeover => "personal: Takeover",
        _ => ParameterOf(type) + (type.ToString().EndsWith("High", StringComparison.Ordinal) ? " high" : " low"),
    };

    /// <summary>
    /// Relies on a naming rule: a parameter panel's enum member begins with the parameter's name,
    /// whatever the case. The first match in WorldParameters.Names wins, and null means no match.
    /// Renaming either side breaks the link without a compile error.
    /// </summary>
    private static string? ParameterOf(EGalleryPanelType type)
    {
        string name = type.ToString();
        return WorldParameters.Names.FirstOrDefault(p => name.StartsWith(p, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Taken from the enum without its MAX member, so a new panel type gets its place in both
    /// reports automatically but also needs a proper name from GalleryName.
    /// </summary>
    private static readonly EGalleryPanelType[] Gallery = Enum.GetValues<EGalleryPanelType>().Where(t => t != EGalleryPanelType.MAX).ToArray();

    /// <summary>
    /// Ascending cut points handed to GetBand. The index it returns must exist in BandNames, so
    /// changing how many there are affects that list as well.
    /// </summary>
    private static readonly int[] Thresholds = { -350, -100, 100, 350 };

    private static string BandOf(int value) => WorldParameters.BandNames[WorldParameters.GetBand(value, Thresholds)];

    /// <summary>
    /// Multiplying by 100.0 first makes the division a floating-point one, and a total of 0 is
    /// treated as 1. One of three gives "1 (33%)".
    /// </summary>
    private static string Share(int count, int total) =>
        string.Format(CultureInfo.InvariantCulture, "{0} ({1:F0}%)", count, 100.0 * count / Math.Max(total, 1));

    /// <summary>The mean day of the first purchase, or "never" when no run bought anything.</summary>
    private static string FirstPurchaseDay(List<SimulationResult> results)
    {
        // Day 0 or below counts as no purchase and is left out of the mean: first days 3, 0 and 6
        // give (3 + 6) / 2 = "4.5". The empty case is handled separately because Average throws on
        // an empty list.
        var days = results.Where(r => r.FirstPurchaseDay > 0).Select(r => r.FirstPurchaseDay).ToList();
        return days.Count == 0 ? "never" : days.Average().ToString("F1", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Needs at least one result, since Stat takes an average, minimum and maximum; Run guarantees
    /// this by refusing --runs below 1.
    /// </summary>
    private static void PrintSummary(List<SimulationResult> results, SimulationPolicy policy, int seed)
    {
        var inv = CultureInfo.InvariantCulture;
        int n = results.Count;
        Console.WriteLine($"summary: runs {n} policy {policy.Name} choices {policy.Choices} plot {policy.Plot} fate {policy.FateFile} bar {policy.Bar} day14 {policy.Everyone}{(policy.MarkOwnFile ? " own-file" : "")} seed {seed}");
        void Stat(string name, Func<SimulationResult, int> pick)
        {
            var values = results.Select(pick).ToList();
            Console.WriteLine(string.Format(inv, "{0}: mean {1:F1} min {2} max {3}", name, values.Average(), values.Min(), values.Max()));
        }
        Stat("days", r => r.Days);
        foreach (string p in WorldParameters.Names)
        {
            Stat(p, r => r.Value(p));
        }
        Stat("average", r => r.Average);
        Stat("loyalty", r => r.Loyalty);
        Stat("money", r => r.Money);
        Stat("deaths", r => r.Deaths);
        Stat("spares", r => r.Spares);
        Stat("complaints", r => r.Complaints);
        if (policy.Shop != ShopPolicy.Never && results.Count > 0)
        {
            // One percentage per run, counting an item once however often it was bought: 3
            // different items from a catalogue of 12 make 25. An empty catalogue gives 0 instead
            // of a division by zero.
            var share = results.Select(r => r.CatalogueSize == 0 ? 0.0 : 100.0 * r.Bought.Distinct().Count() / r.CatalogueSize).ToList();
            Console.WriteLine(string.Format(inv, "shop: {0:F1} of {1} items bought by the last day (mean {2:F0} %, min {3:F0} %, max {4:F0} %); first purchase on day {5}",
                results.Average(r => r.Bought.Distinct().Count()), results[0].CatalogueSize, share.Average(), share.Min(), share.Max(), FirstPurchaseDay(results)));
        }

        // Groups equal keys and prints the most frequent first, with ties in ordinal order so that
        // equal results print alike. The share is taken from n, the number of runs in the summary,
        // even when keys come from a subset of them.
        void Count(string name, IEnumerable<string> keys)
        {
            var groups = keys.GroupBy(k => k).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal);
            Console.WriteLine(name + ": " + string.Join(", ", groups.Select(g => g.Key + " " + Share(g.Count(), n))));
        }
        Count("end", results.Select(r => r.End switch
        {
            RunEnd.Fired => "fired early",
            RunEnd.OwnFile => "own file",
            RunEnd.Stopped => "stopped",
            _ => "finished",
        }));
        var fired = results.Where(r => r.End == RunEnd.Fired).ToList();
        if (fired.Count > 0)
        {
            // The shares are of all runs, not of the fired ones: with 10 runs, 4 of them fired and
            // 2 of those on day 3, day 3 shows "2 (20%)".
            Count("fired on day", fired.Select(r => r.Days.ToString(inv)));
        }
        Count("average band", results.Select(r => BandOf(r.Average)));
        foreach (string p in WorldParameters.Names)
        {
            Count(p + " band", results.Select(r => BandOf(r.Value(p))));
        }
        // Joins a run's triggers into one key, so combinations are counted and each run counts
        // once. The "+" keeps them apart from the ", " that Count puts between groups.
        Count("evil triggers", results.Select(r => r.EvilTriggers.Count == 0 ? "none" : string.Join("+", r.EvilTriggers)));
        Count("best parameter", results.Select(r => r.BestParameter));
        Count("worst parameter", results.Select(r => r.WorstParameter));
        Count("second best parameter", results.Select(r => r.SecondBestParameter));
        Count("second worst parameter", results.Select(r => r.SecondWorstParameter));
        // Runs without an ending are removed here, which is what makes the r.Ending! uses below
        // valid.
        var endings = results.Where(r => r.Ending is not null).ToList();
        if (endings.Count > 0)
        {
            // The panel positions are fixed: 0 and 1 are the first two panels, 2 the overall one
            // and 3 the personal one. An ending must therefore hold at least four panels in this
            // order.
            Count("personal ending", endings.Select(r => PanelName(r.Ending!.Panels[3], r)));
            Count("overall panel", endings.Select(r => PanelName(r.Ending!.Panels[2], r)));
            Count("first panel", endings.Select(r => PanelName(r.Ending!.Panels[0], r)));
            Count("second panel", endings.Select(r => PanelName(r.Ending!.Panels[1], r)));
            Console.WriteLine("gallery panels (share of all runs): " + string.Join(", ",
                Gallery.Select(t => GalleryName(t) + " " + Share(endings.Count(r => r.Ending!.Shown.Contains(t)), n))));
        }
        Count("plot", results.Select(r => !r.PlotAccepted ? "offer refused" : r.FateSpared ? "accepted, Fate spared" : "accepted, Fate marked"));
        Count("day 14", results.Select(r => r.ClearedDesk ? "desk cleared" : "not cleared"));
        var drinks = results.SelectMany(r => r.Drinks).ToList();
        if (drinks.Count > 0)
        {
            Count("drinks served", drinks);
        }
        // Names each stuck dialogue once, however many runs met it, and prints nothing when there
        // were none.
        var stuck = results.SelectMany(r => r.StuckDialogues).Distinct().ToList();
        if (stuck.Count > 0)
        {
            Console.WriteLine("STUCK dialogues: " + string.Join("; ", stuck));
        }
    }

    /// <summary>One markdown row per policy: the world's mean and range, loyalty, pay and how the runs ended.</summary>
    private static void PrintTable(List<(SimulationPolicy Policy, List<SimulationResult> Results)> report)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("| Policy | Ecology | Health | Peace | Prosperity | Average | Loyalty | Money | Fired | Evil trigger |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (policy, results) in report)
        {
            string Range(Func<SimulationResult, int> pick)
            {
                var v = results.Select(pick).ToList();
                // The three-part format gives positive numbers a plus sign and leaves zero bare.
                // Values -20, 10 and 40 print as "+10 (-20…+40)".
                return string.Format(inv, "{0:+0;-0;0} ({1:+0;-0;0}…{2:+0;-0;0})", v.Average(), v.Min(), v.Max());
            }
            int n = results.Count;
            string Percent(int count) => string.Format(inv, "{0:F0}%", 100.0 * count / Math.Max(n, 1));
            // The cells must stay in the order and number of the header's ten columns, as nothing
            // else ties them together.
            Console.WriteLine("| " + string.Join(" | ",
                policy.Name,
                Range(r => r.Ecology), Range(r => r.Health), Range(r => r.Peace), Range(r => r.Prosperity), Range(r => r.Average),
                string.Format(inv, "{0:F0}", results.Average(r => r.Loyalty)), string.Format(inv, "{0:F0}", results.Average(r => r.Money)),
                Percent(results.Count(r => r.End == RunEnd.Fired)),
                Percent(results.Count(r => r.EvilTriggers.Count > 0))) + " |");
        }

        // How often each gallery panel is reached, and by which policy most often.
        Console.WriteLine();
        Console.WriteLine("| Ending panel | Reached most by | Share | Policies reaching it in 5% or more |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var type in Gallery)
        {
            // A run without an ending makes the comparison false but still counts in the divisor,
            // so the share is of all the policy's runs. The sort is stable, so on a tie the policy
            // named earlier on the command line comes first.
            var shares = report
                .Select(x => (x.Policy.Name, Share: (double)x.Results.Count(r => r.Ending?.Shown.Contains(type) == true) / Math.Max(x.Results.Count, 1)))
                .OrderByDescending(x => x.Share).ToList();
            // Exists because the report holds at least one policy.
            var best = shares[0];
            // A panel that no policy reached shows "none". The last column keeps the sorted order
            // and includes the limit itself: 1 run in 20 is listed, 1 in 21 is not.
            Console.WriteLine(string.Format(inv, "| {0} | {1} | {2:F0}% | {3} |", GalleryName(type), best.Share > 0 ? best.Name : "none", 100 * best.Share,
                string.Join(", ", shares.Where(x => x.Share >= 0.05).Select(x => x.Name))));
        }
    }
}
