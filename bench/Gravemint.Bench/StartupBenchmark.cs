using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Gravemint.Bench;

/// <summary>
/// Program start to an interactive main menu: runs the game as its own process (in a window when a display is
/// there, else headless) on a fresh data folder, and reads the time the menu reports when it is shown. The first
/// run fills the art and content caches (cold); the later ones use them (warm).
/// Usage: startup [--runs N] [--headless]
/// </summary>
public static partial class StartupBenchmark
{
    [GeneratedRegex(@"Main menu shown (\d+) ms after the program started")]
    private static partial Regex MenuShown();

    public static int Run(string[] args)
    {
        int runs = 4;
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
        string cache = Path.Combine(root, "cache");
        var times = new List<double>();
        try
        {
            for (int run = 0; run < runs; run++)
            {
                double? ms = RunOnce(game, Path.Combine(root, "data" + run), cache, headless);
                if (ms is null)
                {
                    Console.Error.WriteLine("startup: the game did not report its menu");
                    return 1;
                }
                times.Add(ms.Value);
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
        Print("startup_cold", times[0], "ms");
        if (times.Count > 1)
        {
            var warm = times.Skip(1).OrderBy(t => t).ToList();
            Print("startup_warm_median", warm[warm.Count / 2], "ms");
            Print("startup_warm_max", warm[^1], "ms");
        }
        return 0;
    }

    private static double? RunOnce(string game, string dataDir, string cacheDir, bool headless)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(game);
        foreach (string arg in new[] { "--data-dir", dataDir, "--frames", "30", "--window", "1920x1080" })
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
        var m = MenuShown().Match(all);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    private static void Print(string name, double value, string unit) => BenchStats.PrintCompact(name, value, unit);
}
