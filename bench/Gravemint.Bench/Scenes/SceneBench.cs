using Gravemint.Core;
using Gravemint.Platform.Backends.Raylib;
using Gravemint.Platform.Input;
using Gravemint.Platform.Logging;

namespace Gravemint.Bench.Scenes;

/// <summary>
/// What every scene benchmark does: the game booted through its boot with its content and art in a 1920x1080
/// window, brought to the scene by the game's own calls, then measured in three phases, each in alternating blocks
/// beside the plain program (<see cref="RawScenePlayer"/>) drawing the same scene from its description:
/// "idle" (nothing happens), "active" (the scene's activity: the pointer moving, scrolling, a ride), and
/// "redraw" (the active phase with every frame drawn whole: the engine's own cost against the plain program's).
/// </summary>
internal static class SceneBench
{
    private const int Block = 60;

    public sealed class Setup
    {
        public required string Name { get; init; }
        public bool DeskRun { get; init; }
        /// <summary>Brings the booted game to the scene; false when it cannot.</summary>
        public required Func<WindowHost, GameBoot, bool> Reach { get; init; }
        /// <summary>Called before each frame of the active phases with the frame's number.</summary>
        public Action<WindowHost, int>? Activity { get; init; }
        /// <summary>Pointer positions (design pixels) for the active phases, one per frame; null: the pointer stays.</summary>
        public Func<int, System.Numerics.Vector2>? Pointer { get; init; }
        /// <summary>Measures more of the scene's kind after the phases (its own lines).</summary>
        public Action<WindowHost>? After { get; init; }
    }

    public static int Run(Setup setup, string[] args)
    {
        int frames = SceneArgs.Frames(args, setup.Name, 600);
        if (frames <= 0)
        {
            return 2;
        }
        using var log = Log.Silent();
        if (BenchHosts.DataRoot(setup.Name) is not { } root || BenchHosts.Window(setup.Name, log) is not { } host)
        {
            return 1;
        }
        using (host)
        {
            using var boot = BenchHosts.Boot(host.Engine, root, deskRun: setup.DeskRun);
            if (!setup.Reach(host, boot))
            {
                Console.Error.WriteLine($"{setup.Name}: the scene was never reached");
                return 1;
            }
            BenchHosts.Unpace(host.Engine);
            // Past the scene's own arrival (fades, the first pictures, what moves in when a place is entered).
            FrameMeasure.Run(host, 600);
            var describer = new SceneDescriber(host.Engine, boot.Art);
            using var raw = new RawScenePlayer(describer.Pixels) { Clear = host.Engine.Drawing.ClearColor };
            raw.Prepare(describer.Describe());
            for (int i = 0; i < 30; i++)
            {
                raw.DrawFrame(describer.Describe());
            }
            foreach (var (phase, active, keep) in new[] { ("idle", false, true), ("active", true, true), ("redraw", true, false) })
            {
                host.Engine.Drawing.KeepPictures = keep;
                var engineFrames = new List<FrameSample>();
                var rawFrames = new List<FrameSample>();
                double cpu = 0;
                int frame = 0;
                while (engineFrames.Count < frames)
                {
                    int n = Math.Min(Block, frames - engineFrames.Count);
                    if (active && setup.Pointer is { } pointer)
                    {
                        host.Engine.InputSource = new InputScriptPlayer(InputScript.Parse(Script(pointer, frame, n, host.Engine.Time.FrameCount + 1)));
                    }
                    var descriptions = new List<List<Platform.Backends.Raylib.RawSceneItem>>(n);
                    var block = FrameMeasure.Run(host, n, i =>
                    {
                        if (active)
                        {
                            setup.Activity?.Invoke(host, frame + i);
                        }
                    }, after: () => descriptions.Add(describer.Describe()));
                    cpu += FrameMeasure.LastCpuSeconds;
                    engineFrames.AddRange(block);
                    frame += n;
                    foreach (var d in descriptions)
                    {
                        raw.Prepare(d);
                        double ms = raw.DrawFrame(d);
                        rawFrames.Add(new FrameSample(ms, Platform.Drawing.Retained.FrameKind.Full, 0, raw.LastPixelsCovered, raw.LastDrawCalls, 0));
                    }
                }
                host.Engine.InputSource = host.Engine.Backends.Input;
                SceneReport.Print($"{setup.Name}_{phase}", engineFrames, cpu);
                SceneReport.PrintRaw($"{setup.Name}_{phase}_raw", rawFrames);
                BenchStats.PrintCompact($"{setup.Name}_{phase}_to_raw_p50", BenchStats.Percentile(engineFrames.Select(f => f.Ms).ToList(), 0.5) / BenchStats.Percentile(rawFrames.Select(f => f.Ms).ToList(), 0.5), "x");
                BenchStats.PrintCompact($"{setup.Name}_{phase}_to_raw_p99", BenchStats.Percentile(engineFrames.Select(f => f.Ms).ToList(), 0.99) / BenchStats.Percentile(rawFrames.Select(f => f.Ms).ToList(), 0.99), "x");
            }
            host.Engine.Drawing.KeepPictures = true;
            setup.After?.Invoke(host);
        }
        return 0;
    }

    /// <summary>An input script that moves the pointer to <paramref name="at"/>'s place for each of the block's frames.</summary>
    internal static string Script(Func<int, System.Numerics.Vector2> at, int first, int count, long engineFrame)
    {
        // Script frames count the engine's frames.
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < count; i++)
        {
            var p = at(first + i);
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"{engineFrame + i} move screen {p.X:0.#} {p.Y:0.#}\n");
        }
        return text.ToString();
    }
}
