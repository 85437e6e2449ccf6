/*
 * Runs a range of mutated inputs through one target while a second thread watches the clock. Run
 * makes an input, prints its number, publishes its start time and index in the two static fields
 * and calls the target; Watch polls those fields and ends the process when one input takes too
 * long. Both threads report through the same console writer and lock it for each report. The
 * return value or exit code tells the outcome: 0 after the whole range, 3 for a hang, 4 for too
 * much memory.
 */
using System.Diagnostics;
using System.Globalization;

namespace Gravemint.Fuzz;

/// <summary>
/// Reads inputs <c>from</c> to <c>to</c> (exclusive) of one target, announcing each on standard output before it
/// starts ("&gt; N LENGTH"), so that the supervisor knows which input a crash or a hang belongs to. Reports "fail N ...",
/// "hang N MS" (an input still running after <see cref="HangSeconds"/>; the process then ends), "memory N BYTES"
/// (the working set over <see cref="MemoryLimitBytes"/> even after a collection) and at the end
/// "done READ REFUSED SLOWEST_MS PEAK_BYTES SLOWEST_INPUT".
/// </summary>
public static class Worker
{
    public const double HangSeconds = 2.0;
    public const long MemoryLimitBytes = 200L * 1024 * 1024;

    /// <summary>
    /// Minus one means that no input is running; _startedAt has a meaning only while this is zero
    /// or more.
    /// </summary>
    private static long _current = -1;
    private static long _startedAt;

    public static int Run(FuzzTarget target, int seed, long from, long to)
    {
        var mutator = new Mutator(target, seed);
        var output = Console.Out;
        var watchdog = new Thread(() => Watch(output)) { IsBackground = true, Name = "fuzz watchdog" };
        watchdog.Start();
        long accepted = 0, rejected = 0, slowestTicks = 0, slowestIndex = -1, peak = 0;
        for (long i = from; i < to; i++)
        {
            byte[] input = mutator.Make(i);
            lock (output)
            {
                output.WriteLine("> " + i.ToString(CultureInfo.InvariantCulture) + " " + input.Length.ToString(CultureInfo.InvariantCulture));
                // Flushed before the target runs, because a crash would lose a line still held in
                // a buffer.
                output.Flush();
            }
            // The start time is set before the index. The other way round, the watchdog could pair
            // the new index with the old time and report a hang that did not happen.
            Interlocked.Exchange(ref _startedAt, Stopwatch.GetTimestamp());
            Interlocked.Exchange(ref _current, i);
            try
            {
                if (target.Run(input) == FuzzOutcome.Accepted)
                {
                    accepted++;
                }
                else
                {
                    rejected++;
                }
            }
            catch (FuzzFailure e)
            {
                lock (output)
                {
                    // A failed input counts as neither read nor refused, and the loop goes on with
                    // the next one.
                    output.WriteLine($"fail {i} {OneLine(e.Message)} {OneLine(e.InnerException?.StackTrace ?? "")}");
                    output.Flush();
                }
            }
            long ticks = Stopwatch.GetTimestamp() - Interlocked.Read(ref _startedAt);
            Interlocked.Exchange(ref _current, -1);
            if (ticks > slowestTicks)
            {
                slowestTicks = ticks;
                slowestIndex = i;
            }
            // Memory is sampled at indexes 0, 64, 128 and so on, and after an input that took more
            // than a tenth of a second.
            if ((i & 63) == 0 || ticks > Stopwatch.Frequency / 10)
            {
                long used = Environment.WorkingSet;
                if (used > MemoryLimitBytes)
                {
                    // Collects before judging, so that garbage not yet freed does not count as
                    // going over the limit.
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    used = Environment.WorkingSet;
                    if (used > MemoryLimitBytes)
                    {
                        lock (output)
                        {
                            output.WriteLine($"memory {i} {used}");
                            output.Flush();
                        }
                        return 4;
                    }
                }
                peak = Math.Max(peak, used);
            }
        }
        peak = Math.Max(peak, Process.GetCurrentProcess().PeakWorkingSet64);
        lock (output)
        {
            // Ticks become whole milliseconds: 250,000 ticks at 10,000,000 a second give 25.
            output.WriteLine($"done {accepted} {rejected} {slowestTicks * 1000 / Stopwatch.Frequency} {peak} {slowestIndex}");
            output.Flush();
        }
        return 0;
    }

    private static void Watch(TextWriter output)
    {
        while (true)
        {
            Thread.Sleep(100);
            long current = Interlocked.Read(ref _current);
            if (current < 0)
            {
                continue;
            }
            double seconds = (Stopwatch.GetTimestamp() - Interlocked.Read(ref _startedAt)) / (double)Stopwatch.Frequency;
            // The index is read again because the input may have ended since the first read.
            if (seconds > HangSeconds && Interlocked.Read(ref _current) == current)
            {
                lock (output)
                {
                    output.WriteLine($"hang {current} {seconds * 1000:0}");
                    output.Flush();
                }
                // The main thread is still inside the target and cannot return, so the process has
                // to be ended from here.
                Environment.Exit(3);
            }
        }
    }

    /// <summary>
    /// Keeps a report on one line, as a stack trace has several: "a\r\nb" becomes "a |b".
    /// </summary>
    private static string OneLine(string text) => text.Replace('\r', ' ').Replace('\n', '|');
}
