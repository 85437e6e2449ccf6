/*
 * Times a full save commit against a plain flushed write of the same bytes, and times serialising,
 * encoding, reading, committing and the folder sync separately. Run reads the options and owns the
 * folder; Measure builds the save, warms up, takes each timing once per iteration and prints the
 * medians. The local function Write returns the bytes it committed, and PlainWrite and the
 * commit-only step reuse them, so the figures compare equal payloads.
 */
using System.Diagnostics;
using Gravemint.Bench.Save;
using Gravemint.Platform.Logging;
using Gravemint.Narrative;
using Gravemint.State;

namespace Gravemint.Bench;

/// <summary>
/// The "save-commit" benchmark: one write of a late-game save (variable snapshot, encoding, temp file, fsync, backup,
/// renames, folder fsync) against a plain write of the same bytes flushed to disk, in the same folder and run.
/// Options: --dir DIR (the folder to write in; default a new one under the temp folder), --iterations N.
/// </summary>
public static class SaveBenchmark
{
    public static int Run(string[] args)
    {
        string? dir = null;
        int iterations = 100;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--dir" && i + 1 < args.Length)
            {
                dir = args[++i];
            }
            else if (args[i] == "--iterations" && i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n > 0)
            {
                // A count of zero or less falls through to the error branch, so Measure gets at
                // least one iteration, which Median needs.
                iterations = n;
                i++;
            }
            else
            {
                Console.Error.WriteLine($"save: unknown argument '{args[i]}' (options: --dir DIR, --iterations N)");
                return 2;
            }
        }
        // Has to be read before the next line fills dir in, since it decides whether the folder is
        // deleted at the end.
        bool ownDir = dir is null;
        dir ??= Directory.CreateTempSubdirectory("gravemint-save-bench-").FullName;
        try
        {
            return Measure(Path.Combine(dir, "Saves"), iterations);
        }
        finally
        {
            // Only a folder created here is removed, even when Measure throws. One given with
            // --dir stays, with the files written under its Saves folder.
            if (ownDir)
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    private static int Measure(string folder, int iterations)
    {
        var db = NarrativeFixture.WithGameSchema().Build();
        var data = LateGameSave.Create(db.Variables.GetState());
        var files = new SaveFiles(folder, Log.Silent());
        string history = SaveFiles.HistoryOf(data);
        // Kept beside the save so that both writes go to the same file system.
        string plain = Path.Combine(folder, "Plain.RIP");

        byte[] Write()
        {
            // Takes a new snapshot on each call, so its cost counts towards the save time.
            data.CurrentPlayerState.GlobalVariables = db.Variables.GetState();
            data.LastPlayedTime = DateTime.Now;
            byte[] bytes = SaveFiles.EncodeSave(data);
            // The day is passed counting from 1: index 27 becomes 28.
            files.CommitSave(bytes, history, data.CurrentPlayerState.DayIndex + 1);
            return bytes;
        }

        void PlainWrite(byte[] bytes)
        {
            using var f = new FileStream(plain, FileMode.Create, FileAccess.Write, FileShare.None);
            f.Write(bytes);
            // Without flushToDisk the bytes could stay in the system's cache, and the yardstick
            // would leave out the disk's share.
            f.Flush(flushToDisk: true);
        }

        byte[] last = Write();
        // Warm up until the serialiser and the file code run as optimised code.
        for (int i = 0; i < 50; i++)
        {
            last = Write();
            PlainWrite(last);
            SaveFiles.ReadSave(files.SavePath);
        }
        var saveTimes = new List<double>();
        var plainTimes = new List<double>();
        var encodeTimes = new List<double>();
        var serializeTimes = new List<double>();
        var readTimes = new List<double>();
        var commitTimes = new List<double>();
        var folderSyncTimes = new List<double>();
        // Taking every timing in each round, instead of one kind after another, spreads a change
        // in machine load over all the lists.
        for (int i = 0; i < iterations; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            last = Write();
            saveTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);

            t0 = Stopwatch.GetTimestamp();
            PlainWrite(last);
            plainTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);

            // This and the next step time the two halves of encoding on their own; the snapshot is
            // not part of either.
            t0 = Stopwatch.GetTimestamp();
            byte[] json = SaveSerializer.Serialize(data);
            serializeTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            t0 = Stopwatch.GetTimestamp();
            SaveFileFormat.Encode(json);
            encodeTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);

            t0 = Stopwatch.GetTimestamp();
            SaveFiles.ReadSave(files.SavePath);
            readTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);

            // Commits bytes that are already encoded, so this is the file work alone, without the
            // snapshot and encoding that Write includes.
            t0 = Stopwatch.GetTimestamp();
            files.CommitSave(last, history, data.CurrentPlayerState.DayIndex + 1);
            commitTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);

            t0 = Stopwatch.GetTimestamp();
            NativeFileSystem.SyncFolder(folder);
            folderSyncTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        double save = Median(saveTimes), flat = Median(plainTimes);
        Console.WriteLine($"save_size: {last.Length} bytes");
        Console.WriteLine($"save_write_time: {save:0.000} ms");
        Console.WriteLine($"plain_flushed_write_time: {flat:0.000} ms");
        // Above 1 the save costs more than the plain write: 6 ms against 2 ms prints 3.00 x.
        Console.WriteLine($"save_write_ratio: {save / flat:0.00} x");
        Console.WriteLine($"save_serialize_time: {Median(serializeTimes):0.000} ms");
        Console.WriteLine($"save_header_time: {Median(encodeTimes):0.000} ms");
        Console.WriteLine($"save_read_time: {Median(readTimes):0.000} ms");
        Console.WriteLine($"save_commit_time: {Median(commitTimes):0.000} ms");
        Console.WriteLine($"save_folder_sync_time: {Median(folderSyncTimes):0.000} ms");
        Console.WriteLine($"save_iterations: {iterations} count");
        return 0;
    }

    /// <summary>
    /// Sorts the caller's list in place, so the order of the measurements is lost. The list must
    /// not be empty, or the index becomes -1. An even count averages the middle two: 1, 2, 4, 9
    /// gives (2 + 4) / 2 = 3.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }
}
