using System.Diagnostics;
using Gravemint.Bench.Scenes;
using Gravemint.Platform.Input;
using Gravemint.Platform.Logging;
using Gravemint.State;

namespace Gravemint.Bench.Save;

/// <summary>
/// The "save" benchmark: the desk of day 1 in its window, the pointer moving, with a save asked for every frame,
/// on a disk whose every fsync takes 30 ms (strace's delay injection) against the same disk without the delay.
/// Each configuration runs in a process of its own under the same strace (only fsync and fdatasync are stopped,
/// by seccomp, in both), alternating after a round that warms both and is not counted, and prints the desk's frame figures and how many saves reached the disk;
/// the summary is the p99 of the slow disk against the quick one. Options: --frames N (default 600),
/// --rounds N (default 2), --delay-ms N (default 30).
/// </summary>
public static class SaveDeskBenchmark
{
    public static int Run(string[] args)
    {
        int frames = 600, rounds = 2, delayMs = 30;
        for (int i = 0; i < args.Length; i++)
        {
            if (i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n > 0
                && args[i] is "--frames" or "--rounds" or "--delay-ms")
            {
                switch (args[i])
                {
                    case "--frames": frames = n; break;
                    case "--rounds": rounds = n; break;
                    default: delayMs = n; break;
                }
                i++;
                continue;
            }
            Console.Error.WriteLine($"save: unknown argument '{args[i]}' (options: --frames N, --rounds N, --delay-ms N)");
            return 2;
        }
        string bench = typeof(SaveDeskBenchmark).Assembly.Location;
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var p99 = new Dictionary<string, List<double>> { ["slow"] = new(), ["quick"] = new() };
        // Round 0 warms both configurations' data folders (the art cache, a first save) without the delay and is not counted.
        for (int round = 0; round <= rounds; round++)
        {
            foreach (var (name, configured) in new[] { ("slow", delayMs), ("quick", 0) })
            {
                int delay = round == 0 ? 0 : configured;
                var info = new ProcessStartInfo("strace") { RedirectStandardOutput = true, UseShellExecute = false };
                foreach (string a in new[] { "-f", "-qq", "--seccomp-bpf", "-o", "/dev/null", "-e", "trace=fsync,fdatasync" })
                {
                    info.ArgumentList.Add(a);
                }
                if (delay > 0)
                {
                    info.ArgumentList.Add("-e");
                    info.ArgumentList.Add($"inject=fsync,fdatasync:delay_exit={delay * 1000}");
                }
                foreach (string a in new[] { dotnet, bench, "save-desk", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", $"save_{name}" })
                {
                    info.ArgumentList.Add(a);
                }
                Process p;
                try
                {
                    p = Process.Start(info)!;
                }
                catch (System.ComponentModel.Win32Exception e)
                {
                    Console.Error.WriteLine($"save: strace is needed to slow the disk down ({e.Message})");
                    return 1;
                }
                using (p)
                {
                    string output = p.StandardOutput.ReadToEnd();
                    p.WaitForExit();
                    if (round > 0)
                    {
                        Console.Write(output);
                    }
                    if (p.ExitCode != 0)
                    {
                        Console.Error.WriteLine($"save: the {name} run failed (exit {p.ExitCode})");
                        return 1;
                    }
                    foreach (string line in round == 0 ? [] : output.Split('\n'))
                    {
                        if (line.StartsWith($"save_{name}_p99:", StringComparison.Ordinal)
                            && double.TryParse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture, out double v))
                        {
                            p99[name].Add(v);
                        }
                    }
                }
            }
        }
        if (p99["slow"].Count == 0 || p99["quick"].Count == 0)
        {
            Console.Error.WriteLine("save: no p99 was printed");
            return 1;
        }
        double slow = BenchStats.Percentile(p99["slow"], 0.5), quick = BenchStats.Percentile(p99["quick"], 0.5);
        BenchStats.PrintCompact("save_desk_p99_slow_disk", slow, "ms");
        BenchStats.PrintCompact("save_desk_p99_quick_disk", quick, "ms");
        BenchStats.PrintCompact("save_desk_p99_slow_to_quick", slow / quick, "x");
        BenchStats.PrintCompact("save_fsync_delay", delayMs, "ms");
        return 0;
    }

    /// <summary>One configuration: the desk with a save asked for every frame (the process runs under strace).</summary>
    public static int RunDesk(string[] args)
    {
        int frames = 600;
        string name = "save";
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out int n) && n > 0)
            {
                frames = n;
            }
            else if (args[i] == "--name")
            {
                name = args[i + 1];
            }
        }
        using var log = Log.Silent();
        if (BenchHosts.DataRoot(name) is not { } root || BenchHosts.Window(name, log) is not { } host)
        {
            return 1;
        }
        using (host)
        {
            using var boot = BenchHosts.Boot(host.Engine, root, deskRun: true);
            if (!DeskScenes.ReachDesk(host))
            {
                Console.Error.WriteLine($"{name}: the desk was never reached");
                return 1;
            }
            BenchHosts.Unpace(host.Engine);
            FrameMeasure.Run(host, 600);
            var save = SaveManager.instance!;
            save.WaitForWriter();
            long submitted = save.SubmittedGeneration, written = save.CommitsWritten;
            host.Engine.InputSource = new InputScriptPlayer(InputScript.Parse(SceneBench.Script(DeskScenes.DeskLoop, 0, frames, host.Engine.Time.FrameCount + 1)));
            var samples = FrameMeasure.Run(host, frames, _ => save.MarkSavegameDirty());
            double cpu = FrameMeasure.LastCpuSeconds;
            host.Engine.InputSource = host.Engine.Backends.Input;
            long handedOver = save.SubmittedGeneration - submitted;
            var wait = Stopwatch.StartNew();
            save.WaitForWriter();
            double waited = wait.Elapsed.TotalMilliseconds;
            SceneReport.Print(name, samples, cpu);
            BenchStats.PrintCompact(name + "_saves_handed_over", handedOver, "saves");
            BenchStats.PrintCompact(name + "_saves_written", save.CommitsWritten - written, "saves");
            BenchStats.PrintCompact(name + "_write_failures", save.ConsecutiveWriteFailures, "count");
            BenchStats.PrintCompact(name + "_final_wait", waited, "ms");
        }
        return 0;
    }
}
