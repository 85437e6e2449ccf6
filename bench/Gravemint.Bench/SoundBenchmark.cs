/*
 * Measures how long the sound library takes to render its clips into a temporary cache and to load
 * them back, then reports their loudness. Run uses two libraries on the same cache folder: the
 * first renders the start-up clips and then the deferred ones, the second reads the results from
 * disk. CompareWithReference works on the WAV files in that cache, so it has to run after both
 * render steps and before the folder is deleted at the end.
 */
using System.Diagnostics;
using Gravemint.Audio;
using Gravemint.Synth;

namespace Gravemint.Bench;

/// <summary>
/// The "sound" benchmark: first-start generation of every clip into an empty cache (then the
/// deferred ones, the endings, as the game does after start-up), loading everything back from the
/// cache, and the loudness of each category.
/// Options: --assets DIR (default: found like the game does), --verbose (per-clip render times), --reference DIR
/// (an empty or missing DIR keeps the rendered clips there; one that holds clips is compared with what was
/// rendered now, sample by sample: how far a change to the synthesiser moved its sound).
/// </summary>
public static class SoundBenchmark
{
    /// <summary>
    /// Returns 2 when no assets folder is found and 0 after a full run; differences from the
    /// reference are printed and do not change the exit code.
    /// </summary>
    public static int Run(string[] args)
    {
        string? assets = null;
        bool verbose = args.Contains("--verbose");
        string? reference = null;
        // Stopping one short of the end keeps args[i + 1] in range, so an option in last place
        // without a value is ignored. When an option is repeated, the last one wins.
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--assets") assets = args[i + 1];
            if (args[i] == "--reference") reference = args[i + 1];
        }
        assets ??= SoundCatalog.FindRoot();
        if (assets == null)
        {
            Console.Error.WriteLine("sound: no sound assets folder found (use --assets DIR)");
            return 2;
        }
        // The process id keeps benchmarks running at the same time out of each other's cache.
        string cache = Path.Combine(Path.GetTempPath(), "gravemint-sound-bench-" + Environment.ProcessId);
        try
        {
            // Processor time is summed over all threads of the process, so it can exceed the
            // elapsed time: four threads busy for 2 s give 8 s.
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            var sw = Stopwatch.StartNew();
            var first = new SoundLibrary(new SoundCatalog(assets), cache);
            int rendered = first.Prepare();
            double generate = sw.Elapsed.TotalSeconds;
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
            // The endings are rendered after start-up, in the background.
            sw.Restart();
            int deferred = first.PrepareDeferred();
            double later = sw.Elapsed.TotalSeconds;
            // Still measured from cpu0, so this covers both render steps; the deferred share alone
            // is cpuAll - cpu.
            double cpuAll = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
            if (verbose)
            {
                // Diagnostics go to standard error, which keeps standard output to the result
                // lines. They are taken before the reload, so its allocations are not in these
                // totals.
                Console.Error.WriteLine($"gc: gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms, allocated {GC.GetTotalAllocatedBytes() / 1048576} MB, of which scratch {BufferPool.AllocatedBytes / 1048576} MB in {BufferPool.Allocations} arrays");
                // The index in AllocationsBySize is the power of two: a count of 3 at index 12
                // prints as "2^12: 3". Empty sizes are left out.
                Console.Error.WriteLine("scratch arrays by length: " + string.Join(", ", BufferPool.AllocationsBySize.Select((n, b) => (n, b)).Where(x => x.n > 0).Select(x => $"2^{x.b}: {x.n}")));
                foreach (string line in first.Log.Order(StringComparer.Ordinal)) Console.Error.WriteLine(line);
            }

            // A fresh process would start from here: new catalogue, new library, files on disk.
            sw.Restart();
            var second = new SoundLibrary(new SoundCatalog(assets), cache);
            var clips = second.LoadAll();
            double load = sw.Elapsed.TotalSeconds;
            // Two bytes for each 16-bit sample; the cast to long comes before the multiplication,
            // so a long clip cannot overflow int.
            long bytes = clips.Values.Sum(c => (long)c.Samples.Length * 2);

            Console.WriteLine($"sound.clips: {clips.Count} count");
            Console.WriteLine($"sound.rendered: {rendered} count");
            Console.WriteLine($"sound.first_start_generation: {generate:0.000} s");
            Console.WriteLine($"sound.first_start_cpu: {cpu:0.000} s");
            Console.WriteLine($"sound.deferred_clips: {deferred} count");
            Console.WriteLine($"sound.deferred_generation: {later:0.000} s");
            Console.WriteLine($"sound.first_render_cpu_total: {cpuAll:0.000} s");
            Console.WriteLine($"sound.cache_load: {load:0.000} s");
            Console.WriteLine($"sound.pcm_size: {bytes / 1048576.0:0.0} MB");
            if (reference is not null)
            {
                CompareWithReference(cache, reference);
            }
            foreach (var g in second.Catalog.Entries.GroupBy(e => e.Category).OrderBy(g => g.Key))
            {
                // Looks each catalogue entry up by name among the loaded clips, so an entry that
                // LoadAll left out would end the run here.
                var l = g.Select(e => Loudness.Integrated(clips[e.Name])).ToList();
                string cat = g.Key.ToString().ToLowerInvariant();
                Console.WriteLine($"sound.loudness.{cat}.target: {LoudnessTargets.For(g.Key):0.0} LUFS");
                Console.WriteLine($"sound.loudness.{cat}.min: {l.Min():0.00} LUFS");
                Console.WriteLine($"sound.loudness.{cat}.max: {l.Max():0.00} LUFS");
            }
            return 0;
        }
        finally
        {
            // A folder that cannot be deleted, or was never created, raises an IOException, which
            // is dropped so that clean-up does not hide the result.
            try
            {
                Directory.Delete(cache, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Keeps the rendered clips in <paramref name="reference"/>, or compares them with the ones kept there.</summary>
    private static void CompareWithReference(string cache, string reference)
    {
        // Does nothing when the folder exists, and otherwise creates it so that the listing below
        // does not throw.
        Directory.CreateDirectory(reference);
        var kept = Directory.GetFiles(reference, "*.wav");
        var rendered = Directory.GetFiles(cache, "*.wav");
        // Only WAV files count, so a folder holding other files is still treated as empty and
        // filled.
        if (kept.Length == 0)
        {
            foreach (string f in rendered)
            {
                File.Copy(f, Path.Combine(reference, Path.GetFileName(f)));
            }
            Console.WriteLine($"sound.reference_kept: {rendered.Length} clips");
            return;
        }
        int compared = 0, differing = 0, missing = 0;
        long samples = 0, changed = 0;
        int worst = 0;
        string worstClip = "";
        foreach (string f in rendered)
        {
            string other = Path.Combine(reference, Path.GetFileName(f));
            if (!File.Exists(other))
            {
                missing++;
                continue;
            }
            var a = WavFile.Read(f).Samples;
            var b = WavFile.Read(other).Samples;
            compared++;
            // Samples of clips with different lengths cannot be paired, so such a clip counts as
            // compared and differing but adds nothing to the sample totals. int.MaxValue then
            // stays the worst value, since two 16-bit samples differ by at most 65,535.
            if (a.Length != b.Length)
            {
                differing++;
                worst = int.MaxValue;
                worstClip = Path.GetFileName(f) + " (length)";
                continue;
            }
            int clipWorst = 0;
            for (int i = 0; i < a.Length; i++)
            {
                // The subtraction is done in int, so even 32767 - (-32768) = 65535 fits.
                int d = Math.Abs(a[i] - b[i]);
                if (d != 0)
                {
                    changed++;
                    clipWorst = Math.Max(clipWorst, d);
                }
            }
            samples += a.Length;
            if (clipWorst > 0)
            {
                differing++;
            }
            // The strict comparison keeps the first clip when several share the worst difference.
            if (clipWorst > worst)
            {
                worst = clipWorst;
                worstClip = Path.GetFileName(f);
            }
        }
        Console.WriteLine($"sound.reference_compared: {compared} clips");
        Console.WriteLine($"sound.reference_not_found: {missing} clips");
        Console.WriteLine($"sound.reference_clips_differing: {differing} clips");
        // Covers equal-length clips only: 5 changed samples out of 2000 print as 0.2500 %. The
        // check on samples avoids dividing by zero when no clip could be paired.
        Console.WriteLine($"sound.reference_samples_differing: {(samples > 0 ? 100.0 * changed / samples : 0):0.0000} %");
        Console.WriteLine($"sound.reference_max_difference: {worst} steps of 16 bits{(worst > 0 ? " (" + worstClip + ")" : "")}");
    }
}
