/*
 * Runs the sound tool: it separates options from command words, opens the sound catalogue and
 * passes it to the method for the chosen command. List, Render and Sections work on the catalogue
 * directly, while Check goes through a SoundLibrary and its cache folder. These methods return the
 * process exit code, and Run turns the expected exceptions into a message and code 1, so they can
 * let such errors escape. Code 2 marks a command line that cannot be used or a missing assets
 * folder.
 */
using System.Diagnostics;
using System.Globalization;
using Gravemint.Audio;
using Gravemint.Synth;
using Gravemint.Synth.Voice;

namespace Gravemint.Cli;

/// <summary>The "sound" tool command: list, render and check the game's synthesised sounds.</summary>
public static class SoundCommand
{
    private const string Usage = """
        usage: Gravemint sound COMMAND [options]

        commands:
          list                         every sound, piece of music and voice: name, category, length
          render NAME OUT.wav          render one clip to a WAV file
          render voice:VOICE TEXT OUT.wav
                                       a line of TEXT babbled by VOICE (voice:fate "Sit down.")
                                       voice:VOICE:up / voice:VOICE:down speak it rising / falling
          check                        render (or load from the cache) every clip and check it: no clipping,
                                       no DC offset, loudness within 1 dB of its category's target, loops
                                       that join without a click; prints the figures; exit 1 on a failure
          sections NAME                the start times of the sections of a piece

        options:
          --assets DIR                 the sound assets folder (default: assets/sound beside the program
                                       or in the source tree)
          --cache DIR                  the cache folder (default: $XDG_CACHE_HOME/Gravemint/sound,
                                       else ~/.cache/Gravemint/sound)
        """;

    /// <summary>
    /// Options may stand before, between or after the command words, because the words are gathered
    /// in rest and judged only once all arguments are read.
    /// </summary>
    public static int Run(string[] args)
    {
        var rest = new List<string>();
        string? assets = null, cache = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The two options with a value must come before the "--" test: when one is the
                // last argument its guard fails, and that test then reports it as unknown.
                case "--assets" when i + 1 < args.Length:
                    assets = args[++i];
                    break;
                case "--cache" when i + 1 < args.Length:
                    cache = args[++i];
                    break;
                case "-h" or "--help" or "help":
                    Console.WriteLine(Usage);
                    return 0;
                case var a when a.StartsWith("--", StringComparison.Ordinal):
                    Console.Error.WriteLine($"sound: unknown option '{a}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        if (rest.Count == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        assets ??= SoundCatalog.FindRoot();
        // Covers both a folder that was given but does not exist and a search that found none; the
        // message names the path only in the first case.
        if (assets == null || !Directory.Exists(assets))
        {
            Console.Error.WriteLine($"sound: no sound assets folder found{(assets != null ? $" at {assets}" : "")} (use --assets DIR)");
            return 2;
        }
        // Building the catalogue belongs inside the try, so that bad sound data or an unreadable
        // file there ends in a message like any error in the commands.
        try
        {
            var catalog = new SoundCatalog(assets);
            // The word counts reject missing and surplus words. For render only a lower limit is
            // set, because its two forms differ in length and Render checks the exact number. The
            // library is created only for check, so --cache has no effect on the other commands.
            return rest[0] switch
            {
                "list" when rest.Count == 1 => List(catalog),
                "render" when rest.Count >= 3 => Render(catalog, rest),
                "check" when rest.Count == 1 => Check(new SoundLibrary(catalog, cache ?? SoundLibrary.DefaultCacheFolder())),
                "sections" when rest.Count == 2 => Sections(catalog, rest[1]),
                _ => Fail($"sound: bad command line '{string.Join(' ', rest)}'\n{Usage}", 2),
            };
        }
        catch (SynthDataException e)
        {
            return Fail("sound: " + e.Message, 1);
        }
        catch (KeyNotFoundException e)
        {
            return Fail("sound: " + e.Message, 1);
        }
        catch (IOException e)
        {
            return Fail("sound: " + e.Message, 1);
        }
    }

    /// <summary>
    /// Returns the code it is given so that an error can be written as a single expression in a
    /// return or a switch arm.
    /// </summary>
    private static int Fail(string message, int code)
    {
        Console.Error.WriteLine(message);
        return code;
    }

    /// <summary>
    /// A clip whose data is faulty gets its error in the length column and the listing goes on; the
    /// exit code is then 1. An exception from the voice part below is not caught here and ends the
    /// command in Run.
    /// </summary>
    private static int List(SoundCatalog catalog)
    {
        Console.WriteLine($"{"name",-34} {"category",-9} {"seconds",8}");
        int broken = 0;
        foreach (var e in catalog.Entries)
        {
            string length;
            try
            {
                length = catalog.Length(e).ToString("0.000", CultureInfo.InvariantCulture);
            }
            catch (SynthDataException ex)
            {
                length = "error: " + ex.Message;
                broken++;
            }
            Console.WriteLine($"{e.Name,-34} {e.Category.ToString().ToLowerInvariant(),-9} {length,8}");
        }
        Console.WriteLine();
        Console.WriteLine($"{"voice",-14} {"speakers",-52} folder");
        foreach (string v in catalog.VoiceNames)
        {
            var def = catalog.Voice(v);
            // Three cases: null means the voice is not played, an empty string means the Audio
            // folder itself, and other text names a folder inside it.
            string folder = def.Folder == null ? "(none: not played)" : def.Folder.Length == 0 ? "Audio/" : $"Audio/{def.Folder}/";
            Console.WriteLine($"{"voice:" + v,-14} {string.Join(",", def.Speakers),-52} {folder}");
        }
        return broken == 0 ? 0 : 1;
    }

    /// <summary>
    /// rest still begins with the word "render", so the arguments start at index 1. The "voice:"
    /// prefix selects the four-word form; otherwise three words are expected.
    /// </summary>
    private static int Render(SoundCatalog catalog, List<string> rest)
    {
        PcmClip clip;
        string output;
        if (rest[1].StartsWith("voice:", StringComparison.Ordinal))
        {
            if (rest.Count != 4)
            {
                return Fail("sound: render voice:VOICE \"TEXT\" OUT.wav", 2);
            }
            // "voice:fate:up" splits into "voice", "fate" and "up". Index 1 exists because the
            // prefix already contains a colon.
            var parts = rest[1].Split(':');
            var voice = catalog.Voice(parts[1]);
            // Without a third part the intonation is Auto. An unknown word throws
            // KeyNotFoundException, which Run catches, so it exits with 1 and not with the usage
            // code.
            var intonation = parts.Length > 2 ? parts[2] switch
            {
                "up" => Intonation.Rising,
                "down" => Intonation.Falling,
                _ => throw new KeyNotFoundException($"unknown intonation '{parts[2]}' (up, down)"),
            } : Intonation.Auto;
            clip = VoiceSynth.Render(voice, rest[2], LoudnessTargets.For(SoundCategory.Voice), intonation);
            output = rest[3];
        }
        else
        {
            if (rest.Count != 3)
            {
                return Fail("sound: render NAME OUT.wav", 2);
            }
            var entry = catalog.Get(rest[1]);
            // Rendering an entry returns clips keyed by name, from which the entry's own is taken.
            clip = catalog.Render(entry)[entry.Name];
            output = rest[2];
        }
        WavFile.Write(output, clip);
        // Measures the clip in memory, not the file just written. The loop figure is printed only
        // when the analysis has a seam ratio.
        var a = ClipAnalysis.Of(clip);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{output}: {clip.Seconds:0.000} s, {clip.Channels} ch, peak {a.PeakDb:0.0} dBFS, {a.Lufs:0.0} LUFS{(a.SeamRatio is double s ? $", loop join {s:0.00}" : "")}"));
        return 0;
    }

    /// <summary>
    /// Prepares the clips first, then loads and checks them. Both failed checks and clips that
    /// could not be made lead to exit code 1.
    /// </summary>
    private static int Check(SoundLibrary library)
    {
        var sw = Stopwatch.StartNew();
        int rendered = library.PrepareDeferred();
        // Read before LoadAll, so the time in the last line covers the preparation alone.
        double prepare = sw.Elapsed.TotalSeconds;
        var clips = library.LoadAll();
        // Entries without a clip are left out, since the lookup in clips would throw for them. The
        // checks run in parallel, and AsOrdered keeps the catalogue's order in the printout.
        var results = library.Catalog.Entries.Where(e => clips.ContainsKey(e.Name)).AsParallel().AsOrdered()
            .Select(e => SoundCheck.Check(e.Name, e.Category, clips[e.Name])).ToList();
        var ic = CultureInfo.InvariantCulture;
        Console.WriteLine($"{"name",-34} {"category",-9} {"seconds",8} {"peak dB",8} {"LUFS",7} {"DC",8} {"join",6}  result");
        foreach (var r in results)
        {
            var a = r.Analysis;
            Console.WriteLine(string.Create(ic,
                $"{r.Name,-34} {r.Category.ToString().ToLowerInvariant(),-9} {r.Seconds,8:0.000} {a.PeakDb,8:0.0} {a.Lufs,7:0.0} {a.DcOffset,8:0.0000} {(a.SeamRatio is double s ? s.ToString("0.00", ic) : "-"),6}  {(r.Ok ? "ok" : string.Join("; ", r.Problems))}"));
        }
        Console.WriteLine();
        foreach (var g in results.GroupBy(r => r.Category).OrderBy(g => g.Key))
        {
            // An infinite loudness would spoil the range, so it is dropped here, though the clip
            // still counts in the number printed. If nothing remains, DefaultIfEmpty supplies 0,
            // because Min and Max throw on an empty list.
            var l = g.Select(r => r.Analysis.Lufs).Where(v => !double.IsInfinity(v)).ToList();
            Console.WriteLine(string.Create(ic,
                $"{g.Key.ToString().ToLowerInvariant(),-9} target {LoudnessTargets.For(g.Key),5:0.0} LUFS: {g.Count(),3} clips, {l.DefaultIfEmpty().Min(),6:0.0} .. {l.DefaultIfEmpty().Max(),6:0.0} LUFS"));
        }
        foreach (var (name, reason) in library.Failures.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            Console.WriteLine($"{name,-34} not made: {reason}");
        }
        // Adds clips that failed a check to those not made: 2 bad results and 1 failure give 3.
        // The clip count in the last line includes only those that were checked.
        int failed = results.Count(r => !r.Ok) + library.Failures.Count;
        Console.WriteLine(string.Create(ic, $"{results.Count} clips, {rendered} rendered in {prepare:0.00} s, {failed} failed; cache {library.CacheFolder}"));
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Prints the sections in the order SectionStarts yields them. An exception raised while
    /// reading them passes to Run.
    /// </summary>
    private static int Sections(SoundCatalog catalog, string name)
    {
        foreach (var (section, seconds) in catalog.SectionStarts(name))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{seconds,8:0.000}  {section}"));
        }
        return 0;
    }
}
