using System.Text.Json;
using Gravemint.Core;
using Gravemint.Frontend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Logging;
using Gravemint.Narrative;
using Gravemint.Platform.Storage;
using Gravemint.State;

namespace Gravemint.Cli;

/// <summary>
/// <c>save show [FILE]</c> prints a save (or the options file) as indented JSON; <c>save check [FILE]</c> says
/// whether it reads and which fields it lacked. Without FILE both take "Saves/Save.RIP" of the data folder
/// (<c>--data-dir DIR</c> overrides it). Both exit with 1 on an unreadable file and 2 on a bad command line.
/// Two more commands serve the crash tests: <c>save torture DIR</c> keeps changing and saving a run in the
/// data folder DIR until it is killed, printing "saved N" after each write, and <c>save verify DIR</c> loads
/// that folder as the game would and checks that the run is whole. With <c>--game</c> both go through the whole
/// game (<see cref="GameTorture"/>); <c>--no-hard-links</c> takes the path of file systems without hard links;
/// <c>--count N</c> stops after N writes.
/// </summary>
public static class SaveCommand
{
    public const string Usage = """
        Usage: Gravemint save show [FILE] [--data-dir DIR]
               Gravemint save check [FILE] [--data-dir DIR]

          show    print the save as indented JSON
          check   say whether the save reads and which fields it lacked (they take their new-game values)

        FILE defaults to Saves/Save.RIP in the data folder ($XDG_DATA_HOME/Gravemint, else
        ~/.local/share/Gravemint, or DIR). Exit code 1: the file cannot be read; 2: bad command line.
        """;

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Count == 0 || args[0] is "--help" or "-h" or "help")
        {
            (args.Count == 0 ? stderr : stdout).WriteLine(Usage);
            return args.Count == 0 ? 2 : 0;
        }
        string verb = args[0];
        string? file = null;
        string? dataDir = null;
        int? limit = null;
        bool hardLinks = true;
        bool game = false;
        for (int i = 1; i < args.Count; i++)
        {
            string a = args[i];
            if (a == "--no-hard-links" && verb is "torture" or "verify")
            {
                hardLinks = false;
                continue;
            }
            if (a == "--game" && verb is "torture" or "verify")
            {
                game = true;
                continue;
            }
            if (a == "--data-dir" || a.StartsWith("--data-dir=", StringComparison.Ordinal))
            {
                dataDir = a.Length > "--data-dir".Length ? a["--data-dir=".Length..] : i + 1 < args.Count ? args[++i] : null;
                if (string.IsNullOrEmpty(dataDir))
                {
                    stderr.WriteLine("save: --data-dir needs a folder");
                    return 2;
                }
            }
            else if (a == "--count" && i + 1 < args.Count && int.TryParse(args[i + 1], out int n) && n > 0)
            {
                limit = n;
                i++;
            }
            else if (a.StartsWith("--", StringComparison.Ordinal) || file != null)
            {
                stderr.WriteLine($"save: unexpected argument '{a}'");
                stderr.WriteLine(Usage);
                return 2;
            }
            else
            {
                file = a;
            }
        }
        switch (verb)
        {
            case "show":
            case "check":
                file ??= Path.Combine(DataFolders.Resolve(dataDir).DataDir, SaveManager.SavesFolderName, SaveFiles.SaveFileName);
                return verb == "show" ? Show(file, stdout, stderr) : Check(file, stdout, stderr);
            case "torture" when file != null && game:
                return GameTorture.Run(file, limit, hardLinks, stdout, stderr);
            case "verify" when file != null && game:
                return GameTorture.Run(file, 0, hardLinks, stdout, stderr);
            case "torture" when file != null:
                return Torture(file, limit, hardLinks, stdout, stderr);
            case "verify" when file != null:
                return Verify(file, hardLinks, stdout, stderr);
            default:
                stderr.WriteLine($"save: unknown command '{string.Join(' ', args)}'");
                stderr.WriteLine(Usage);
                return 2;
        }
    }

    /// <summary>
    /// Reads a save or options file: a regular file of a sane size, its header and checksum, then the object graph
    /// of the class it names. Throws <see cref="FormatException"/>, <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> saying what is wrong.
    /// </summary>
    private static (object Data, ReadOnlyMemory<byte> Body, SaveReadReport Report) Read(string file)
    {
        byte[] bytes = SaveFiles.ReadFileBytes(file);
        var body = SaveFileFormat.Decode(bytes);
        var report = new SaveReadReport();
        string? type = RootType(body);
        object data = type switch
        {
            nameof(SaveData) => SaveFiles.DecodeSave(bytes, report),
            nameof(Options) => SaveSerializer.Deserialize<Options>(body, report),
            null => throw new FormatException($"the file holds no object named by a \"{SaveSerializer.TypeMember}\" text, neither a SaveData nor an Options"),
            _ => throw new FormatException($"the file holds a {OneLine(type, 60)}, neither a SaveData nor an Options"),
        };
        return (data, body, report);
    }

    /// <summary>The class the file's root object names, or null when it names none (or not as a text).</summary>
    private static string? RootType(ReadOnlyMemory<byte> body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                   && doc.RootElement.TryGetProperty(SaveSerializer.TypeMember, out var t)
                   && t.ValueKind == JsonValueKind.String
                ? t.GetString()
                : null;
        }
        catch (JsonException e)
        {
            throw new FormatException("not valid JSON: " + e.Message, e);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            throw new FormatException(e.Message, e);
        }
    }

    /// <summary>A text for a one-line message: line breaks and control characters shown as '?', cut at <paramref name="max"/>.</summary>
    private static string OneLine(string text, int max = 1000)
    {
        var chars = (text.Length > max ? text[..max] + "..." : text).Select(c => char.IsControl(c) ? '?' : c).ToArray();
        return new string(chars);
    }

    private static int Unreadable(string file, Exception e, TextWriter stderr)
    {
        stderr.WriteLine($"{OneLine(file, 300)}: unreadable: {OneLine(e.Message)}");
        return 1;
    }

    private static bool IsReadFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or FormatException or InvalidOperationException or ArgumentException;

    private static int Show(string file, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            var (_, body, _) = Read(file);
            using var doc = JsonDocument.Parse(body);
            using var stream = new MemoryStream();
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                doc.WriteTo(writer);
            }
            stdout.WriteLine(System.Text.Encoding.UTF8.GetString(stream.ToArray()));
            return 0;
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            return Unreadable(file, e, stderr);
        }
    }

    private static int Check(string file, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            var (data, body, report) = Read(file);
            string what = data is SaveData save
                ? $"a save of version \"{OneLine(save.Version, 60)}\", day {save.CurrentPlayerState.DayIndex + 1}, last played {save.LastPlayedTime:yyyy-MM-dd HH:mm:ss}"
                : "an options file";
            stdout.WriteLine($"{file}: readable, format {SaveFileFormat.Version}, {body.Length} bytes of JSON, {what}");
            stdout.WriteLine(report.Missing.Count == 0
                ? "missing fields: none"
                : $"missing fields ({report.Missing.Count}, they take their new-game values): " + string.Join(", ", report.Missing));
            if (report.Unknown.Count > 0)
            {
                stdout.WriteLine($"unknown fields ({report.Unknown.Count}, ignored): " + OneLine(string.Join(", ", report.Unknown), 4000));
            }
            return 0;
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            return Unreadable(file, e, stderr);
        }
    }

    // --- Crash tests ----------------------------------------------------------------------------------

    /// <summary>A headless engine whose data folder is <paramref name="dataDir"/>, with a save manager on it.</summary>
    private static (HeadlessHost Host, SaveManager Save) CreateSaveHost(string dataDir, bool hardLinks)
    {
        GameContext.Log = Log.Silent(keepLines: true);
        try
        {
            GameContext.Database ??= NarrativeFixture.WithGameSchema().Build();
        }
        catch (Exception e) when (e is IOException or FormatException or InvalidOperationException)
        {
            // Without the content folder the runs are saved without a variable snapshot.
        }
        var folders = new DataFolders(dataDir, Path.Combine(Path.GetTempPath(), "gravemint-torture-cache"), AppContext.BaseDirectory);
        var host = HeadlessHost.Create(new EngineOptions { Folders = folders, Seed = 1 }, GameContext.Log);
        var save = host.Engine.Scenes.Active.CreateNode("SaveManager").AddBehaviour<SaveManager>();
        save.Files.UseHardLinks = hardLinks;
        return (host, save);
    }

    /// <summary>The warnings and errors the save manager logged, one "log: ..." line each (the crash tests read them).</summary>
    private static void PrintProblems(TextWriter stderr)
    {
        foreach (string line in GameContext.Log.Lines.Where(l => l.Contains(" WARN ", StringComparison.Ordinal) || l.Contains(" ERROR ", StringComparison.Ordinal)))
        {
            stderr.WriteLine("log: " + line);
        }
        GameContext.Log.ClearLines();
    }

    /// <summary>The run the torture writes after <paramref name="n"/> steps; <see cref="Consistent"/> checks it.</summary>
    public static void ApplyTortureStep(SaveData data, int n)
    {
        var player = data.CurrentPlayerState;
        player.RolledRandos.Add((ulong)n);
        player.DayIndex = n / 3 % 28;
        player.SpawnCounter = 10 + n % 90;
        player.DailyProfileIDs[player.DayIndex + 1] = Enumerable.Range(n, 5).Select(i => (ulong)i).ToList();
        player.SavedNews.Add("News." + n);
        data.LatestFinishedPlayerState.AmountOfCoinFlips = n;
    }

    /// <summary>The step count of a torture run, or null when the run is not one whole step.</summary>
    public static int? Consistent(SaveData data)
    {
        var player = data.CurrentPlayerState;
        int n = data.LatestFinishedPlayerState.AmountOfCoinFlips;
        bool whole = player.RolledRandos.Count == n
                     && player.RolledRandos.Select((id, i) => id == (ulong)(i + 1)).All(b => b)
                     && player.SavedNews.Count == n
                     && (n == 0 || (player.DayIndex == n / 3 % 28
                                    && player.SpawnCounter == 10 + n % 90
                                    && player.DailyProfileIDs.TryGetValue(player.DayIndex + 1, out var ids)
                                    && ids.Count == 5 && ids[0] == (ulong)n));
        return whole ? n : null;
    }

    private static int Torture(string dataDir, int? limit, bool hardLinks, TextWriter stdout, TextWriter stderr)
    {
        var (host, save) = CreateSaveHost(dataDir, hardLinks);
        save.Load();
        PrintProblems(stderr);
        if (Consistent(save.LocalCopyOfData) is not { } n)
        {
            stdout.WriteLine("inconsistent save at start");
            return 3;
        }
        stdout.WriteLine($"start {n}");
        stdout.Flush();
        for (int written = 0; limit is null || written < limit; written++)
        {
            ApplyTortureStep(save.LocalCopyOfData, ++n);
            save.MarkSavegameDirty();
            if (!GameTorture.SavedByWriter(host, save))
            {
                stdout.WriteLine($"failed {n}");
                stdout.Flush();
                PrintProblems(stderr);
                return 1;
            }
            stdout.WriteLine($"saved {n}");
            stdout.Flush();
        }
        return 0;
    }

    private static int Verify(string dataDir, bool hardLinks, TextWriter stdout, TextWriter stderr)
    {
        var (_, save) = CreateSaveHost(dataDir, hardLinks);
        save.Load();
        PrintProblems(stderr);
        if (save.ReadProblem is { } problem)
        {
            stdout.WriteLine("cannot read: " + problem);
            return 4;
        }
        bool fresh = save.LocalCopyOfData.CurrentPlayerState.RolledRandos.Count == 0;
        if (Consistent(save.LocalCopyOfData) is not { } n)
        {
            stderr.WriteLine("inconsistent: the loaded run is not one whole step");
            return 3;
        }
        stdout.WriteLine(fresh ? "fresh" : $"loaded {n}{(save.RecoveredFrom is { } from ? " from " + from : "")}");
        return 0;
    }
}
