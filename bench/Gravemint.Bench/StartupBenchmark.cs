using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Gravemint.Bench;

/// <summary>
/// Program start to the first presented frame of the main menu, as a player starts the game: the game runs as
/// its own process (in a window when there is a display, else headless) on a fresh data folder, and reports the
/// moment the first frame showing the whole menu was presented. Cold starts run on empty caches (art, content,
/// sound), warm ones on the caches a cold start left; they alternate, five of each by default. Prints the median,
/// the best and the worst of each, the peak resident memory over each kind's runs, and the processor time the
/// process (every thread) had used by the time the menu was presented.
/// Usage: startup [--runs N] [--headless]
/// </summary>
public static partial class StartupBenchmark
{
    [GeneratedRegex(@"Main menu presented (\d+) ms after the program started \((\d+) ms of processor time\)")]
    private static partial Regex MenuPresented();

    [GeneratedRegex(@"Main menu shown (\d+) ms after the program started")]
    private static partial Regex MenuShown();

    [GeneratedRegex(@"peak resident (\d+) MB over the run")]
    private static partial Regex PeakRss();

    private readonly record struct Sample(double PresentedMs, double ShownMs, double PeakMb, double CpuSeconds);

    public static int Run(string[] args)
    {
        int runs = 5;
        bool headless = Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 };
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0)
            {
                runs = n;
            }
            else if (args[i] == "--headless")
            {
                headless = true;
            }
            else
            {
                Console.Error.WriteLine($"startup: unknown option '{args[i]}' (use --runs N, --headless)");
                return 2;
            }
        }
        string game = Path.Combine(AppContext.BaseDirectory, "Gravemint.dll");
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"startup: the game is not built next to the benchmark ({game})");
            return 1;
        }
        string root = Path.Combine(Path.GetTempPath(), "gravemint-startup-" + Guid.NewGuid().ToString("N"));
        var cold = new List<Sample>();
        var warm = new List<Sample>();
        try
        {
            for (int run = 0; run < runs; run++)
            {
                // A cold start on caches of its own, then a warm one on what it left.
                string cache = Path.Combine(root, "cache" + run);
                foreach (var (list, kind) in new[] { (cold, "cold"), (warm, "warm") })
                {
                    var sample = RunOnce(game, Path.Combine(root, $"data-{kind}-{run}"), cache, headless);
                    if (sample is null)
                    {
                        Console.Error.WriteLine($"startup: the game did not report its menu ({kind} run {run + 1})");
                        return 1;
                    }
                    list.Add(sample.Value);
                }
            }
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        Print("startup_mode", headless ? 0 : 1, "window");
        Print("startup_samples", runs, "each");
        foreach (var (list, kind) in new[] { (cold, "cold"), (warm, "warm") })
        {
            var presented = list.Select(s => s.PresentedMs).OrderBy(v => v).ToList();
            Print($"startup_{kind}_median", presented[presented.Count / 2], "ms");
            Print($"startup_{kind}_min", presented[0], "ms");
            Print($"startup_{kind}_max", presented[^1], "ms");
            Print($"startup_{kind}_menu_logic_median", list.Select(s => s.ShownMs).OrderBy(v => v).ElementAt(list.Count / 2), "ms");
            Print($"startup_{kind}_peak_rss_max", list.Max(s => s.PeakMb), "MB");
            Print($"startup_{kind}_cpu_to_menu_median", list.Select(s => s.CpuSeconds).OrderBy(v => v).ElementAt(list.Count / 2), "s");
        }
        return 0;
    }

    private static Sample? RunOnce(string game, string dataDir, string cacheDir, bool headless)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(game);
        foreach (string arg in new[] { "--data-dir", dataDir, "--frames", "90", "--window", "1920x1080" })
        {
            info.ArgumentList.Add(arg);
        }
        if (headless)
        {
            info.ArgumentList.Add("--headless");
        }
        info.Environment["XDG_CACHE_HOME"] = cacheDir;
        using var process = Process.Start(info)!;
        var stderr = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        string all = output + stderr.Result;
        string log = Path.Combine(dataDir, "Logs", "Gravemint.log");
        if (File.Exists(log))
        {
            all += File.ReadAllText(log);
        }
        var presented = MenuPresented().Match(all);
        var shown = MenuShown().Match(all);
        var peak = PeakRss().Match(all);
        if (!presented.Success)
        {
            return null;
        }
        static double Value(Match m) => m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
        return new Sample(Value(presented), Value(shown), Value(peak), double.Parse(presented.Groups[2].Value, CultureInfo.InvariantCulture) / 1000.0);
    }

    private static void Print(string name, double value, string unit) => BenchStats.PrintCompact(name, value, unit);
}
