/*
 * Times how long narrative content takes to compile and load, and prints each figure as a named
 * line on the console. Run measures the real content first and a generated large one second, then
 * uses the large database to time condition evaluation. Measure loads in a fixed sequence: one
 * cold load, five uncached, one for retained memory, one that fills the cache and five that read
 * it. Sources and caches it writes go under one temporary directory, which is deleted at the end.
 */
using System.Diagnostics;
using Gravemint.Bench.Content;
using Gravemint.Narrative;
using Gravemint.Narrative.Scripting;

namespace Gravemint.Bench;

/// <summary>
/// The "content" benchmark: compile and load time and memory of the real content and of a generated
/// large database, loading from the compiled cache, and the cost of one compiled condition.
/// </summary>
public static class ContentBenchmark
{
    /// <summary>
    /// Returns 0 once the large content has been measured, and 1 when it does not compile, because
    /// ConditionCost needs its database.
    /// </summary>
    public static int Run(string[] args)
    {
        // The process ID in the name keeps two benchmarks running at once from sharing a cache or
        // deleting each other's files.
        string work = Path.Combine(Path.GetTempPath(), "gravemint-content-bench-" + Environment.ProcessId);
        try
        {
            string real = NarrativeFixture.FindContentDir();
            Measure("content_real", real, Path.Combine(work, "cache-real"));

            string large = LargeContent.Build().WriteTo(Path.Combine(work, "large"));
            long bytes = Directory.EnumerateFiles(large, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
            Console.WriteLine($"content_large_source_size: {bytes / 1024.0 / 1024.0:F1} MB");
            var db = Measure("content_large", large, Path.Combine(work, "cache-large"));
            if (db is null) return 1;
            Console.WriteLine($"content_large_objects: {db.Objects.Count} objects");
            Console.WriteLine($"content_large_texts: {db.Localization.Keys.Count()} keys");
            ConditionCost(db);
            return 0;
        }
        finally
        {
            // A missing or locked directory is ignored, so cleanup cannot replace the exit code or
            // hide an exception from the measurements.
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Returns the database of the last uncached load, or null after printing at most 20 compile
    /// errors.
    /// </summary>
    private static NarrativeDatabase? Measure(string name, string dir, string cacheDir)
    {
        // First load of the process: cold, with the compiler's code not yet jitted.
        var sw = Stopwatch.StartNew();
        var first = NarrativeDatabase.Load(dir, new NarrativeLoadOptions { NoCache = true });
        sw.Stop();
        if (!first.Succeeded)
        {
            Console.Error.WriteLine($"{name}: content does not compile:\n" + string.Join("\n", first.Errors.Take(20)));
            return null;
        }
        Console.WriteLine($"{name}_compile_cold: {sw.Elapsed.TotalMilliseconds:F1} ms");
        foreach (var (phase, ms) in Gravemint.Narrative.Compiler.ContentCompiler.LastPhases ?? new())
        {
            Console.WriteLine($"{name}_cold_phase_{phase}: {ms:F1} ms");
        }

        var times = new List<double>();
        long allocated = 0;
        NarrativeDatabase? db = null;
        for (int i = 0; i < 5; i++)
        {
            // Dropping the reference before collecting lets the previous pass's database be
            // reclaimed, so old databases do not pile up and weigh on the next timing.
            db = null;
            GC.Collect();
            long before = GC.GetTotalAllocatedBytes(true);
            sw.Restart();
            db = NarrativeDatabase.Load(dir, new NarrativeLoadOptions { NoCache = true }).Database;
            sw.Stop();
            // Overwritten on each pass, so the printed figure is the last load's allocation and
            // not a sum or a median.
            allocated = GC.GetTotalAllocatedBytes(true) - before;
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"{name}_compile: {Median(times):F1} ms");
        foreach (var (phase, ms) in Gravemint.Narrative.Compiler.ContentCompiler.LastPhases ?? new())
        {
            Console.WriteLine($"{name}_phase_{phase}: {ms:F1} ms");
        }
        Console.WriteLine($"{name}_compile_allocated: {allocated / 1024.0 / 1024.0:F1} MB");

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The database kept for the return value is already in this baseline, so the difference
        // covers just the one loaded next.
        long baseline = GC.GetTotalMemory(true);
        var kept = NarrativeDatabase.Load(dir, new NarrativeLoadOptions { NoCache = true }).Database;
        long retained = GC.GetTotalMemory(true) - baseline;
        // Without this the runtime could treat the database as dead before the second reading, and
        // the retained size would come out too low.
        GC.KeepAlive(kept);
        Console.WriteLine($"{name}_retained: {retained / 1024.0 / 1024.0:F1} MB");

        var options = new NarrativeLoadOptions { CacheDir = cacheDir };
        // An untimed load that fills the cache directory, so the timed loads below can be served
        // from it.
        NarrativeDatabase.Load(dir, options);
        times.Clear();
        for (int i = 0; i < 5; i++)
        {
            GC.Collect();
            sw.Restart();
            var cached = NarrativeDatabase.Load(dir, options);
            sw.Stop();
            if (!cached.FromCache) Console.Error.WriteLine($"{name}: cache was not used");
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"{name}_load_cached: {Median(times):F1} ms");
        long cacheBytes = Directory.EnumerateFiles(cacheDir).Sum(f => new FileInfo(f).Length);
        Console.WriteLine($"{name}_cache_size: {cacheBytes / 1024.0 / 1024.0:F1} MB");
        return db;
    }

    private static void ConditionCost(NarrativeDatabase db)
    {
        var condition = ScriptCompiler.Compile(ScriptKind.Condition, "rep.loyalty >= 100 && !game.finished || day.death_count == -1",
            SourceLocation.None, db.Variables.Find, out _, out string error) ?? throw new InvalidOperationException(error);
        var simple = ScriptCompiler.Compile(ScriptKind.Condition, "rep.loyalty > 5", SourceLocation.None, db.Variables.Find, out _, out _)!;
        // With 150 both loyalty comparisons hold, so the first condition goes on to its other
        // operands.
        db.SetInt("rep.loyalty", 150);
        Console.WriteLine($"condition_eval: {PerCall(db, condition):F1} ns");
        Console.WriteLine($"condition_eval_simple: {PerCall(db, simple):F1} ns");
    }

    private static double PerCall(NarrativeDatabase db, Script condition)
    {
        const int n = 10_000_000;
        int hits = 0;
        // Untimed calls first, so that jitting the evaluator does not count.
        for (int i = 0; i < 100_000; i++) if (db.Evaluate(condition)) hits++;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) if (db.Evaluate(condition)) hits++;
        sw.Stop();
        GC.KeepAlive(hits);
        // Milliseconds times 1,000,000 are nanoseconds: 50 ms over 10,000,000 calls gives 5 ns per
        // call, loop overhead included.
        return sw.Elapsed.TotalMilliseconds * 1_000_000.0 / n;
    }

    /// <summary>
    /// Sorts a copy and takes the middle: index 2 of five values. An even count gives the upper of
    /// the two middle values, and an empty list throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
