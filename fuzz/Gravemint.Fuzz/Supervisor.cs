using System.Diagnostics;
using System.Globalization;

namespace Gravemint.Fuzz;

/// <summary>
/// Runs one target's inputs in worker processes with their heap capped at the memory limit, reads what they
/// report, and keeps every input that broke the reader (with what happened and how to make it again). A worker
/// that dies (a stack overflow ends a process) is replaced, and goes on after the input that killed it. A hang is
/// run once more on its own before it counts, so that a machine busy with other work does not fail the run.
/// </summary>
public static class Supervisor
{
    /// <summary>The longest silence of a worker before it is taken for hung outside its own watchdog.</summary>
    private static readonly TimeSpan Silence = TimeSpan.FromSeconds(60);

    private const int MaxFailures = 20;

    private sealed class Segment
    {
        public long Last = -1, LastLength, Ran, Accepted, Rejected, SlowestMs, SlowestInput = -1, PeakBytes;
        public bool Done;
        public string? Ended;
    }

    public static int Run(string target, int seed, long inputs, string outDir)
    {
        var watch = Stopwatch.StartNew();
        long next = 0, ran = 0, accepted = 0, rejected = 0, slowest = 0, slowestInput = -1, peak = 0;
        int failures = 0;
        while (next < inputs && failures < MaxFailures)
        {
            var s = RunWorker(target, seed, next, inputs, outDir, ref failures);
            ran += s.Ran;
            accepted += s.Accepted;
            rejected += s.Rejected;
            if (s.SlowestMs > slowest)
            {
                slowest = s.SlowestMs;
                slowestInput = s.SlowestInput;
            }
            peak = Math.Max(peak, s.PeakBytes);
            if (s.Done)
            {
                break;
            }
            long culprit = Math.Max(s.Last, next);
            if (s.Last == culprit && Targets.Input(target, seed, culprit).Length != s.LastLength)
            {
                Console.WriteLine($"  {target}: input {culprit} is not made the same here as in the worker; the kept input may differ");
            }
            if (s.Ended!.StartsWith("hang", StringComparison.Ordinal))
            {
                // Once more on its own: only a hang that happens again counts.
                var again = RunWorker(target, seed, culprit, culprit + 1, outDir, ref failures);
                slowest = Math.Max(slowest, again.SlowestMs);
                if (!again.Done)
                {
                    Keep(target, seed, culprit, outDir, again.Ended ?? s.Ended, ref failures);
                }
            }
            else
            {
                Keep(target, seed, culprit, outDir, s.Ended, ref failures);
            }
            next = culprit + 1;
        }
        Console.WriteLine($"{target}: {ran:N0} inputs in {watch.Elapsed.TotalSeconds:0} s ({accepted:N0} read, {rejected:N0} refused the documented way), "
                          + $"slowest {slowest} ms (input {slowestInput}), peak working set {peak / (1024 * 1024)} MB, {failures} failures");
        return failures;
    }

    private static Segment RunWorker(string target, int seed, long from, long to, string outDir, ref int failures)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            info.ArgumentList.Add(typeof(Supervisor).Assembly.Location);
        }
        foreach (string a in new[] { "--worker", "--target", target, "--seed", seed.ToString(CultureInfo.InvariantCulture),
                     "--from", from.ToString(CultureInfo.InvariantCulture), "--to", to.ToString(CultureInfo.InvariantCulture) })
        {
            info.ArgumentList.Add(a);
        }
        // The heap may not grow past the memory limit: a reader that tries fails with an out-of-memory error.
        info.Environment["DOTNET_GCHeapHardLimit"] = Worker.MemoryLimitBytes.ToString("X", CultureInfo.InvariantCulture);
        info.Environment["DOTNET_gcServer"] = "0";
        using var p = Process.Start(info)!;
        var errors = p.StandardError.ReadToEndAsync();
        var s = new Segment();
        while (true)
        {
            var read = p.StandardOutput.ReadLineAsync();
            if (!read.Wait(Silence))
            {
                p.Kill(entireProcessTree: true);
                s.Ended = $"hang: the worker said nothing for {Silence.TotalSeconds:0} s";
                break;
            }
            string? line = read.Result;
            if (line is null)
            {
                p.WaitForExit();
                s.Ended = $"the worker died with exit code {p.ExitCode} (a stack overflow or another crash of the process): "
                          + errors.Result.Split('\n').FirstOrDefault(l => l.Trim().Length > 0)?.Trim();
                break;
            }
            var parts = line.Split(' ', 3);
            switch (parts[0])
            {
                case ">":
                    s.Last = long.Parse(parts[1], CultureInfo.InvariantCulture);
                    s.LastLength = long.Parse(parts[2], CultureInfo.InvariantCulture);
                    s.Ran++;
                    break;
                case "fail":
                    Keep(target, seed, long.Parse(parts[1], CultureInfo.InvariantCulture), outDir, parts.Length > 2 ? parts[2] : "", ref failures);
                    break;
                case "hang":
                    s.Ended = $"hang: still running after {parts[2]} ms";
                    s.SlowestMs = Math.Max(s.SlowestMs, long.Parse(parts[2], CultureInfo.InvariantCulture));
                    break;
                case "memory":
                    s.Ended = $"memory: the working set was {long.Parse(parts[2], CultureInfo.InvariantCulture) / (1024 * 1024)} MB after this input";
                    break;
                case "done":
                    var n = line.Split(' ');
                    s.Accepted = long.Parse(n[1], CultureInfo.InvariantCulture);
                    s.Rejected = long.Parse(n[2], CultureInfo.InvariantCulture);
                    s.SlowestMs = long.Parse(n[3], CultureInfo.InvariantCulture);
                    s.PeakBytes = long.Parse(n[4], CultureInfo.InvariantCulture);
                    s.SlowestInput = long.Parse(n[5], CultureInfo.InvariantCulture);
                    s.Done = true;
                    break;
            }
            if (s.Done || s.Ended is not null)
            {
                break;
            }
        }
        if (!p.WaitForExit(10_000))
        {
            p.Kill(entireProcessTree: true);
        }
        return s;
    }

    /// <summary>Writes the input and what it did, with the command that makes it again.</summary>
    private static void Keep(string target, int seed, long index, string outDir, string what, ref int failures)
    {
        failures++;
        Directory.CreateDirectory(outDir);
        string name = $"{target}-seed{seed}-{index}";
        try
        {
            byte[] input = Targets.Input(target, seed, index);
            File.WriteAllBytes(Path.Combine(outDir, name + ".bin"), input);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"fuzz: cannot keep {name}: {e.Message}");
        }
        File.WriteAllText(Path.Combine(outDir, name + ".txt"),
            $"{what}\nmade again with: dotnet run -c Release --project fuzz/Gravemint.Fuzz -- --target {target} --seed {seed} --repro {index}\n");
        Console.WriteLine($"  {target} input {index}: {what}");
    }
}
