/*
 * Measures how long the art library takes to load a folder of pictures and prints one figure per
 * line. Run parses the options, opens the art root, and times one load before anything else has
 * warmed the process. It then repeats cold, warm and foreground loads at three scales and prints
 * their medians, and last it times portrait generation if the folder has portrait data. It returns
 * 0 when done, 1 when the art folder is missing and 2 for bad options.
 */
using System.Diagnostics;
using System.Globalization;
using Gravemint.Bench.Art;
using Gravemint.Desk.Portraits;
using Gravemint.Platform.Art;

namespace Gravemint.Bench;

/// <summary>
/// The "art" benchmark: loading every picture at first start (nothing cached: rasterise in parallel, pack,
/// upload) and at a later start (from the raster cache), at 1080p and 4K, and the cost of one generated portrait.
/// Usage: art [--root DIR]... [--runs N]
/// </summary>
public static class ArtBenchmark
{
    public static int Run(string[] args)
    {
        var roots = new List<string>();
        int runs = 5;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard makes a trailing --root without a value fall through to the usage
                // error instead of reading past the end.
                case "--root" when i + 1 < args.Length:
                    roots.Add(args[++i]);
                    break;
                // A missing, non-numeric, zero or negative count also ends in the usage error, so
                // every median below has at least one sample.
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n > 0:
                    runs = n;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"art: unknown option '{args[i]}'; usage: art [--root DIR]... [--runs N]");
                    return 2;
            }
        }

        using var root = ArtBenchRoot.Open(roots);
        if (!Directory.Exists(root.Path))
        {
            Console.Error.WriteLine($"art: no art folder at {root.Path}");
            return 1;
        }

        // The very first load in a fresh process pays for loading the native library and the JIT, as a player's first start does.
        string firstCache = ArtBenchRoot.NewCacheFolder();
        // This must stay ahead of the other loads, since it alone carries the one-time process
        // costs. The counts printed below come from this single load at scale 1, hence their 1080p
        // names.
        var (coldProcess, coldProcessAll, stats) = ArtLoadRun.Load(root.Path, firstCache, 1f);
        Print("art.pictures", stats.Pictures, "count");
        Print("art.broken", stats.Broken, "count");
        Print("art.atlas_pages_1080p", stats.AtlasPages, "count");
        Print("art.own_textures_1080p", stats.StandaloneTextures, "count");
        Print("art.on_demand_1080p", stats.OnDemand, "count");
        Print("art.resident_pixels_after_load_1080p", stats.PixelBytes / 1048576.0, "MiB");
        Print("art.first_start_new_process_1080p", coldProcess.TotalMilliseconds, "ms");
        Print("art.first_start_new_process_all_cached_1080p", coldProcessAll.TotalMilliseconds, "ms");
        // Load waits for the background work before returning, so the cache folder is complete
        // when it is measured; the measuring has to precede the delete.
        Print("art.cache_size_1080p", ArtBenchRoot.FolderBytes(firstCache) / 1048576.0, "MiB");
        ArtBenchRoot.DeleteQuietly(firstCache);

        // Scale is the height relative to 1080: 720 / 1080 is about 0.667 and 2160 / 1080 is 2.
        foreach (var (label, scale) in new[] { ("1080p", 1f), ("720p", 0.667f), ("2160p", 2f) })
        {
            var cold = new List<double>();
            var coldAll = new List<double>();
            var everything = new List<double>();
            var warm = new List<double>();
            for (int r = 0; r < runs; r++)
            {
                // A new, empty cache folder for each run makes the first load cold. The second
                // load reads the same folder, which the first has finished filling, and so gives
                // the warm figure.
                string cache = ArtBenchRoot.NewCacheFolder();
                var first = ArtLoadRun.Load(root.Path, cache, scale);
                cold.Add(first.Elapsed.TotalMilliseconds);
                coldAll.Add(first.AllCached.TotalMilliseconds);
                warm.Add(ArtLoadRun.Load(root.Path, cache, scale).Elapsed.TotalMilliseconds);
                ArtBenchRoot.DeleteQuietly(cache);
                // The load without background work needs its own empty folder; sharing the one
                // above would time cache reads instead of rasterising.
                string waitCache = ArtBenchRoot.NewCacheFolder();
                everything.Add(ArtLoadRun.Load(root.Path, waitCache, scale, background: false).Elapsed.TotalMilliseconds);
                ArtBenchRoot.DeleteQuietly(waitCache);
            }
            Print($"art.first_start_{label}", ArtLoadRun.Median(cold), "ms");
            Print($"art.first_start_all_cached_{label}", ArtLoadRun.Median(coldAll), "ms");
            Print($"art.first_start_rasterise_everything_{label}", ArtLoadRun.Median(everything), "ms");
            Print($"art.from_cache_{label}", ArtLoadRun.Median(warm), "ms");
        }

        string portraits = Path.Combine(root.Path, "portraits");
        if (File.Exists(Path.Combine(portraits, PortraitGenerator.DataFileName)))
        {
            var generator = PortraitGenerator.Load(portraits);
            const int people = 300;
            var clock = Stopwatch.StartNew();
            var svgs = new string[people];
            for (int i = 0; i < people; i++)
            {
                // The inputs are fixed, so runs are comparable: the first argument goes 0, 7919,
                // 15838 and so on, and the second cycles from 18 to 87, starting over at i = 70.
                svgs[i] = generator.Compose((ulong)i * 7919UL, 18 + i % 70, "job_retired");
            }
            double compose = clock.Elapsed.TotalMicroseconds / people;
            clock.Restart();
            // Only the first 60 of the composed portraits are rasterised, so the number of people
            // must not drop below 60.
            for (int i = 0; i < 60; i++)
            {
                SvgRasterizer.Rasterize(svgs[i], 1f);
            }
            double rasterise = clock.Elapsed.TotalMilliseconds / 60;
            Print("art.portrait_compose", compose, "us");
            Print("art.portrait_rasterise_1080p", rasterise, "ms");
            Print("art.portrait_distinct_of_300", svgs.Distinct(StringComparer.Ordinal).Count(), "count");
        }
        return 0;
    }

    private static void Print(string name, double value, string unit) => BenchStats.PrintCompact(name, value, unit);
}
