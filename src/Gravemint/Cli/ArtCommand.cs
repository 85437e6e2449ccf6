/*
 * Draws, checks and generates the game's SVG art from the command line, and simulates colour
 * blindness on a picture. Run installs the caller's writers for the current thread and hands over
 * to RunVerb, which parses the options once and picks a handler by the first argument. The sheet
 * and check handlers gather files through Collect, draw in parallel, and report from the calling
 * thread once the workers are done. Both can also draw made-up people from SamplePerson with the
 * generator that LoadPortraits finds. The exit code is 0 for done, 1 for failed work or broken
 * art, and 2 for a wrong call.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Gravemint.Desk.Portraits;
using Gravemint.Platform.Art;

namespace Gravemint.Cli;

/// <summary>
/// The "art" tool command:
///   art sheet OUT.png [--scale S] [--portraits N] [--root DIR]... [--cell PX] [--columns N] [--only PREFIX]
///   art check [--scale S] [--root DIR]...
///   art portrait OUT.svg --id N [--age A] [--job OCCUPATION]
///   art colourblind IN.png [OUT_PREFIX]
/// </summary>
public static class ArtCommand
{
    private const string Usage =
        "usage: art sheet OUT.png [--scale S] [--portraits N] [--root DIR]... [--cell PX] [--columns N] [--only PREFIX]\n" +
        "       art check [--scale S] [--root DIR]...\n" +
        "       art portrait OUT.svg --id N [--age A] [--job OCCUPATION]\n" +
        "       art colourblind IN.png [OUT_PREFIX]   (writes OUT_PREFIX-protanopia.png, -deuteranopia.png, -tritanopia.png)";

    /// <summary>
    /// SamplePerson walks this list by index modulo its 24 entries, so the 200 people drawn by
    /// Check meet each job at least eight times. A job added here is covered with no other change.
    /// </summary>
    private static readonly string[] SampleJobs =
    {
        "job_administrative", "job_agriculture", "job_civil_service", "job_economics", "job_education", "job_industry",
        "job_artistry", "job_food_service", "job_homemaker", "job_infotechnology", "job_law", "job_transportation",
        "job_medical", "job_military", "job_politics", "job_religion", "job_retired", "job_sciences", "job_sports",
        "job_student", "job_unemployed", "job_unlawful", "job_lasthuman", "job_plant",
    };

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs with its report and errors written to the given writers (tests).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // The writers in force before the call are kept and put back in the finally block, so a
        // nested call, or one that throws, leaves its caller's output where it was.
        var previousOut = Out;
        var previousErr = Err;
        Out = output;
        Err = error;
        try
        {
            return RunVerb(args);
        }
        finally
        {
            Out = previousOut;
            Err = previousErr;
        }
    }

    /// <summary>
    /// The field is per thread, so runs on different threads, each with its own writers, do not mix
    /// their reports. The price is that a Parallel worker on another thread finds null here and
    /// would fall back to the console. Parallel bodies therefore collect their messages and leave
    /// the printing to the calling thread.
    /// </summary>
    [ThreadStatic]
    private static TextWriter? _out;

    [ThreadStatic]
    private static TextWriter? _err;

    private static TextWriter Out
    {
        get => _out ?? Console.Out;
        set => _out = value;
    }

    private static TextWriter Err
    {
        get => _err ?? Console.Error;
        set => _err = value;
    }

    /// <summary>
    /// Options are parsed before the verb is looked up, so a bad option is reported even when the
    /// verb is unknown too. The handlers share one option set, and each reads just the values it
    /// needs.
    /// </summary>
    private static int RunVerb(string[] args)
    {
        if (args.Length == 0)
        {
            Err.WriteLine(Usage);
            return 2;
        }
        if (args[0] is "--help" or "-h" or "help")
        {
            Out.WriteLine(Usage);
            return 0;
        }
        Options options;
        try
        {
            // The slice drops the verb. Parse reports a bad command line by throwing
            // ArgumentException, which becomes a message, the usage text and exit code 2 here.
            options = Options.Parse(args[1..]);
        }
        catch (ArgumentException e)
        {
            Err.WriteLine("art: " + e.Message);
            Err.WriteLine(Usage);
            return 2;
        }
        return args[0] switch
        {
            "sheet" => Sheet(options),
            "check" => Check(options),
            "portrait" => Portrait(options),
            "colourblind" or "colorblind" => ColourBlind(options),
            _ => UnknownVerb(args[0]),
        };
    }

    /// <summary>The art folder next to the working directory when run from the repository, else the one shipped with the game.</summary>
    public static string DefaultRoot()
    {
        // The working directory is tried first, so a run from the repository sees the art being
        // edited rather than the copy beside the program. The fallback is returned without testing
        // that it exists; Collect warns about a missing folder.
        string here = Path.Combine(Directory.GetCurrentDirectory(), "assets", "art");
        return Directory.Exists(here) ? here : Path.Combine(AppContext.BaseDirectory, "assets", "art");
    }

    /// <summary>A screenshot as players with each of the three common colour blindnesses see it, one file each.</summary>
    private static int ColourBlind(Options o)
    {
        if (o.Positional.Count is < 1 or > 2)
        {
            Err.WriteLine("art colourblind: give the picture, e.g. art colourblind shots/desk.png [shots/desk]");
            return 2;
        }
        string input = o.Positional[0];
        // Without a second argument the output goes beside the input under the same name:
        // shots/desk.png gives the prefix shots/desk, and so shots/desk-protanopia.png. A bare
        // file name has an empty folder part, which Path.Combine leaves out.
        string prefix = o.Positional.Count > 1 ? o.Positional[1] : Path.Combine(Path.GetDirectoryName(input) ?? "", Path.GetFileNameWithoutExtension(input));
        Platform.Graphics.PixelImage picture;
        try
        {
            picture = PictureFile.Load(input);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Err.WriteLine("art colourblind: " + e.Message);
            return 1;
        }
        // The enum drives both the simulation and the file name, so a value added to it yields one
        // more picture. Files are written one after another, and a failed write stops the loop
        // with the earlier ones left on disk.
        foreach (var type in Enum.GetValues<Platform.Graphics.ColourVisionType>())
        {
            string output = $"{prefix}-{type.ToString().ToLowerInvariant()}.png";
            try
            {
                Platform.Graphics.PngEncoder.Save(Platform.Graphics.ColourVision.Simulate(picture, type), output);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Err.WriteLine($"art colourblind: cannot write {output}: {e.Message}");
                return 1;
            }
            Out.WriteLine("wrote " + output);
        }
        return 0;
    }

    private static int UnknownVerb(string verb)
    {
        Err.WriteLine($"art: unknown command '{verb}'");
        Err.WriteLine(Usage);
        return 2;
    }

    /// <summary>
    /// Draws the art files, and with --portraits some generated faces, as labelled thumbnails on
    /// one PNG. A picture that cannot be drawn still gets a cell, with a placeholder, so one bad
    /// file does not cost the whole sheet.
    /// </summary>
    private static int Sheet(Options o)
    {
        if (o.Positional.Count != 1)
        {
            Err.WriteLine("art sheet: give the output file, e.g. art sheet /tmp/sheet.png");
            return 2;
        }
        var clock = Stopwatch.StartNew();
        var files = Collect(o.Roots);
        if (o.Only is not null)
        {
            // The prefix is compared with the art path, the name relative to its root, and not
            // with the location on disk.
            files = files.Where(f => f.Path.StartsWith(o.Only, StringComparison.Ordinal)).ToList();
        }
        // Each worker writes just its own index, so the array needs no lock and keeps the sorted
        // order of the files whichever thread finishes first.
        var entries = new ContactSheetEntry[files.Count];
        Parallel.For(0, files.Count, i =>
        {
            var (path, file) = files[i];
            entries[i] = SheetEntry(path, File.ReadAllBytes(file), o.Scale, o.Cell);
        });
        var all = entries.ToList();
        if (o.Portraits > 0)
        {
            var generator = LoadPortraits(o.Roots);
            // A missing portrait set is not fatal here: the sheet goes on with the files alone.
            if (generator is null)
            {
                Err.WriteLine("art sheet: no portraits/portraits.yaml under the art roots; skipping generated portraits");
            }
            else
            {
                var portraits = new ContactSheetEntry[o.Portraits];
                Parallel.For(0, o.Portraits, i =>
                {
                    var (id, age, job) = SamplePerson(i);
                    string svg = generator.Compose(id, age, job);
                    // The label shows what is needed to make the same face again with the portrait
                    // verb. Person 1 is labelled "generated/8919 38 agriculture".
                    string label = $"generated/{id} {age} {job.Replace("job_", string.Empty, StringComparison.Ordinal)}";
                    portraits[i] = SheetEntry(label, System.Text.Encoding.UTF8.GetBytes(svg), o.Scale, o.Cell);
                });
                all.AddRange(portraits);
            }
        }
        // Tested after the portraits are added, so a sheet of generated faces alone is accepted
        // even when no file matched.
        if (all.Count == 0)
        {
            Err.WriteLine("art sheet: no SVG files under " + string.Join(", ", o.Roots));
            return 1;
        }
        string title = $"Gravemint art: {files.Count} files" + (o.Portraits > 0 ? $" + {o.Portraits} generated portraits" : string.Empty)
            + $", scale {ArtScale.Format(o.Scale)}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC";
        byte[] png = ContactSheet.RenderPng(all, title, o.Cell, o.Columns);
        string output = o.Positional[0];
        // The path is made absolute first, so that a bare file name yields the working directory
        // instead of an empty string, which CreateDirectory would refuse.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(output));
        if (dir is not null)
        {
            Directory.CreateDirectory(dir);
        }
        File.WriteAllBytes(output, png);
        // Broken pictures are counted for the report but do not change the exit code; the check
        // verb is the one that fails on them.
        int broken = all.Count(e => e.Error is not null);
        Out.WriteLine($"art sheet: wrote {output} ({all.Count} pictures, {broken} broken) in {clock.ElapsedMilliseconds} ms");
        return 0;
    }

    /// <summary>
    /// Tries to draw each art file and a fixed sample of generated portraits. Whatever cannot be
    /// read or drawn is broken and makes the exit code 1; blank pictures, lint findings and odd
    /// names are warnings and leave it at 0.
    /// </summary>
    private static int Check(Options o)
    {
        var files = Collect(o.Roots);
        // Workers add to these bags at the same time, which a plain List would not survive. A bag
        // keeps no useful order, so the messages are sorted before printing.
        var broken = new ConcurrentBag<string>();
        var warnings = new ConcurrentBag<string>();
        Parallel.ForEach(files, f =>
        {
            string text;
            try
            {
                text = File.ReadAllText(f.File);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                broken.Add($"{f.File}: cannot read the file: {e.Message}");
                return;
            }
            try
            {
                // Drawing is the test for a valid file. One that throws is recorded as broken and
                // skips the lint and name checks below, so it gives one message and no warnings.
                var raster = SvgRasterizer.Rasterize(text, o.Scale);
                if (ArtLint.IsBlank(raster))
                {
                    warnings.Add($"{f.File}: draws nothing visible");
                }
            }
            catch (ArtFormatException e)
            {
                broken.Add($"{f.File}: {e.Message}");
                return;
            }
            foreach (var w in ArtLint.Check(text))
            {
                warnings.Add($"{f.File}: {w}");
            }
            if (!ArtLint.IsHouseName(f.Path))
            {
                warnings.Add($"{f.File}: the name is not lower-case kebab-case (like desk/letter-open-0)");
            }
        });
        var generator = LoadPortraits(o.Roots);
        if (generator is not null)
        {
            // Problems in the portrait data count as broken here, while the portrait verb prints
            // the same list as warnings and carries on.
            foreach (var problem in generator.Problems)
            {
                broken.Add(problem);
            }
            for (int i = 0; i < 200; i++)
            {
                var (id, age, job) = SamplePerson(i);
                try
                {
                    // The drawn image is dropped; what matters is whether composing and drawing
                    // this person throws. The id, age and job go into the message, so the failure
                    // can be repeated with the portrait verb.
                    SvgRasterizer.Rasterize(generator.Compose(id, age, job), 0.5f);
                }
                catch (ArtFormatException e)
                {
                    broken.Add($"portrait of person {id} (age {age}, {job}): {e.Message}");
                }
            }
        }
        // Ordinal sorting gives the same report on each run over the same art, however the workers
        // were scheduled.
        foreach (var w in warnings.OrderBy(s => s, StringComparer.Ordinal))
        {
            Out.WriteLine("warning: " + w);
        }
        foreach (var b in broken.OrderBy(s => s, StringComparer.Ordinal))
        {
            Out.WriteLine("BROKEN: " + b);
        }
        Out.WriteLine($"art check: {files.Count} files, {broken.Count} broken, {warnings.Count} warnings");
        return broken.IsEmpty ? 0 : 1;
    }

    /// <summary>
    /// Writes one generated face as SVG text, not as pixels. --id has to be given, since 0 is a
    /// valid id and null alone marks it as missing; age and job fall back to 35 and "default".
    /// </summary>
    private static int Portrait(Options o)
    {
        if (o.Positional.Count != 1 || o.Id is null)
        {
            Err.WriteLine("art portrait: give the output file and --id, e.g. art portrait /tmp/p.svg --id 42 --age 67 --job job_law");
            return 2;
        }
        var generator = LoadPortraits(o.Roots);
        if (generator is null)
        {
            Err.WriteLine("art portrait: no portraits/portraits.yaml under " + string.Join(", ", o.Roots));
            return 1;
        }
        foreach (var problem in generator.Problems)
        {
            Err.WriteLine("warning: " + problem);
        }
        // Choosing and composing are separate steps here so that the chosen parts can be printed
        // in the report as well.
        var choice = generator.Choose(o.Id.Value, o.Age, o.Job);
        File.WriteAllText(o.Positional[0], generator.Compose(choice));
        Out.WriteLine($"art portrait: wrote {o.Positional[0]}: {choice}");
        return 0;
    }

    /// <summary>
    /// Turns one SVG into a thumbnail that is never enlarged past the asked scale. With scale 1 and
    /// a 256 pixel cell, a 512 by 256 picture is drawn at 0.5, giving 256 by 128, while a 100 by
    /// 100 one stays at 1.
    /// </summary>
    private static ContactSheetEntry SheetEntry(string label, byte[] bytes, float scale, int cell)
    {
        try
        {
            string text = SvgRasterizer.Decode(bytes);
            var (w, h) = SvgRasterizer.MeasureDesignSize(text);
            // Rasterise no larger than the cell, so every thumbnail is drawn by the SVG renderer itself, sharp.
            float fit = Math.Min(scale, cell / Math.Max(w, h));
            return new ContactSheetEntry(label, SvgRasterizer.Rasterize(text, fit));
        }
        catch (ArtFormatException e)
        {
            // Scales the placeholder to six tenths of the cell, about 154 pixels for a 256 pixel
            // cell. The message passed with it is what marks the entry as broken when Sheet
            // counts.
            return new ContactSheetEntry(label, ArtPlaceholder.Create(cell / ArtPlaceholder.DefaultDesignSize * 0.6f), e.Message);
        }
    }

    /// <summary>
    /// Merges the roots into one list in which the earlier root wins. If two roots both hold
    /// desk/letter-open-0, the file of the first is kept and the other is passed over, so a root
    /// can override single pictures of a later one.
    /// </summary>
    private static List<(string Path, string File)> Collect(IReadOnlyList<string> roots)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<(string, string)>();
        foreach (var root in roots)
        {
            if (!Directory.Exists(root))
            {
                // A missing folder is reported and skipped, and the remaining roots are still
                // read.
                Err.WriteLine($"art: the folder {root} does not exist");
                continue;
            }
            foreach (var entry in ArtPath.Enumerate(root))
            {
                if (seen.Add(entry.Path))
                {
                    result.Add(entry);
                }
            }
        }
        // Paths are unique by now, so the order is fully determined and does not depend on which
        // root a file came from.
        result.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return result;
    }

    /// <summary>
    /// Takes the whole portrait set from the first root that has its data file. Unlike Collect it
    /// does not merge roots, so parts in a later root are not mixed in. Null means that no root has
    /// the file.
    /// </summary>
    private static PortraitGenerator? LoadPortraits(IReadOnlyList<string> roots)
    {
        foreach (var root in roots)
        {
            string folder = Path.Combine(root, "portraits");
            if (File.Exists(Path.Combine(folder, PortraitGenerator.DataFileName)))
            {
                return PortraitGenerator.Load(folder);
            }
        }
        return null;
    }

    // A spread of people for review: every occupation, ages from children to the very old.
    private static (ulong Id, int Age, string Job) SamplePerson(int i)
    {
        // Plain arithmetic instead of a random source, so index i is the same person in a sheet,
        // in a check and in a later run.
        ulong id = 1000UL + (ulong)i * 7919UL;
        int[] ages = { 9, 16, 19, 24, 31, 38, 45, 52, 58, 64, 71, 79, 88 };
        // The step of 5 shares no factor with the 13 ages, so any 13 people in a row cover all of
        // them, and since 13 and 24 share none either, age and job pair up anew for 312 people.
        // Index 1 gives ages[5], which is 38, and job_agriculture.
        return (id, ages[(i * 5) % ages.Length], SampleJobs[i % SampleJobs.Length]);
    }

    /// <summary>
    /// Holds the parsed command line. The numeric options are range-checked in Parse, so the
    /// handlers use them without testing again.
    /// </summary>
    private sealed class Options
    {
        public List<string> Positional { get; } = new();

        /// <summary>
        /// Absolute folders in the order given, which matters: Collect and LoadPortraits both
        /// prefer the earlier ones.
        /// </summary>
        public List<string> Roots { get; } = new();

        public float Scale { get; private set; } = 1f;

        public int Portraits { get; private set; }

        public int Cell { get; private set; } = 256;

        public int Columns { get; private set; } = 8;

        public string? Only { get; private set; }

        public ulong? Id { get; private set; }

        public int Age { get; private set; } = 35;

        public string Job { get; private set; } = "default";

        /// <summary>
        /// Reads the arguments left to right. Whatever does not start with two dashes is
        /// positional, and a repeated option overwrites the earlier value, except --root, which
        /// adds another folder.
        /// </summary>
        public static Options Parse(string[] args)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                if (!a.StartsWith("--", StringComparison.Ordinal))
                {
                    o.Positional.Add(a);
                    continue;
                }
                // Takes the argument after the current option and moves the loop's own index past
                // it, so that the value is not read again as a positional argument. It must be
                // called once per option.
                string Value()
                {
                    if (i + 1 >= args.Length)
                    {
                        throw new ArgumentException($"{a} needs a value");
                    }
                    return args[++i];
                }
                switch (a)
                {
                    case "--root":
                        o.Roots.Add(Path.GetFullPath(Value()));
                        break;
                    case "--scale":
                        o.Scale = ParseFloat(a, Value(), 0.05f, 8f);
                        break;
                    case "--portraits":
                        o.Portraits = ParseInt(a, Value(), 0, 5000);
                        break;
                    case "--cell":
                        o.Cell = ParseInt(a, Value(), 64, 1024);
                        break;
                    case "--columns":
                        o.Columns = ParseInt(a, Value(), 1, 64);
                        break;
                    case "--only":
                        o.Only = ArtPath.Normalize(Value());
                        break;
                    case "--id":
                        string idText = Value();
                        // NumberStyles.None admits digits alone, so "-1", "+5" and " 5" are
                        // refused, as is a number too large for 64 bits.
                        o.Id = ulong.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out ulong id)
                            ? id
                            : throw new ArgumentException($"--id '{idText}' is not a whole number");
                        break;
                    case "--age":
                        o.Age = ParseInt(a, Value(), 0, 150);
                        break;
                    case "--job":
                        o.Job = Value();
                        break;
                    default:
                        throw new ArgumentException($"unknown option '{a}'");
                }
            }
            // The default folder stands in only when no --root was given; it is not added to the
            // ones named.
            if (o.Roots.Count == 0)
            {
                o.Roots.Add(DefaultRoot());
            }
            return o;
        }

        private static float ParseFloat(string name, string value, float min, float max)
        {
            // The range test is written as a negated "inside" because NaN parses as a float and
            // fails every comparison. Testing f < min or f > max instead would let it through.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !(f >= min && f <= max))
            {
                throw new ArgumentException($"{name} '{value}' must be a number from {min} to {max}");
            }
            return f;
        }

        private static int ParseInt(string name, string value, int min, int max)
        {
            // Both limits are included: --columns accepts 1 and 64 and refuses 65. A number too
            // large for an int fails to parse and gets the same message.
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            {
                throw new ArgumentException($"{name} '{value}' must be a whole number from {min} to {max}");
            }
            return n;
        }
    }
}
