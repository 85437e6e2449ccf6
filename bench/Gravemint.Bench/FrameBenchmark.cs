using System.Diagnostics;
using System.Globalization;
using Gravemint.Bench.Frame;
using Gravemint.Platform.Backends.Raylib;
using Gravemint.Platform.Core;
using Gravemint.Platform.Logging;
using Gravemint.Platform.Text;

namespace Gravemint.Bench;

/// <summary>
/// The "frame" benchmark: a scene of 200 sprites, 30 texts and 3 particle emitters at 1920x1080, timed in the
/// window host (update + draw + present, under xvfb here) and in the headless host, and beside them the same
/// primitives drawn with plain native calls in the same window, so that the engine's overhead reads as a ratio.
/// Window and yardstick frames alternate in blocks, so both see the same machine load. Then the pixel checks of
/// the drawing paths run in the same window.
/// Options: --frames N (measured frames per side, default 600), --warmup N (default 90), --no-checks,
/// --screenshot PATH (the engine's last frame as PNG, to look at), --checks-only (only the pixel checks).
/// </summary>
public static class FrameBenchmark
{
    public static int Run(string[] args)
    {
        int frames = 600, warmup = 90;
        bool checks = true, checksOnly = false;
        string? screenshot = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out int f) && f > 0:
                    frames = f;
                    i++;
                    break;
                case "--warmup" when i + 1 < args.Length && int.TryParse(args[i + 1], out int w) && w >= 0:
                    warmup = w;
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                case "--checks-only":
                    checksOnly = true;
                    break;
                case "--no-checks":
                    checks = false;
                    break;
                default:
                    Console.Error.WriteLine($"frame: unknown option or bad value '{args[i]}' (options: --frames N, --warmup N, --no-checks)");
                    return 2;
            }
        }

        var scene = new FrameScene();
        var headless = checksOnly ? [] : MeasureHeadless(scene, frames, warmup);

        using var log = Log.Silent();
        // The engine's own drawing, without the game: the frame scene is the benchmark's.
        var host = BenchHosts.Window("frame", log);
        if (host is null)
        {
            return 1;
        }
        bool ok = true;
        using (host)
        {
            var engine = host.Engine;
            if (checksOnly)
            {
                return RunChecks(host) ? 0 : 1;
            }
            scene.Register(engine);
            engine.Scenes.LoadScene(FrameScene.SceneName);
            host.RunFrames(warmup);

            using var raw = new RawReferenceScene();
            int atlas = raw.AddTexture(scene.Atlas.Rgba, scene.Atlas.Width, scene.Atlas.Height);
            int desk = raw.AddTexture(scene.Desk.Rgba, scene.Desk.Width, scene.Desk.Height);
            string? fontPath = engine.Fonts.Get(FontStyle.Regular).Primary?.Path;
            if (fontPath != null)
            {
                raw.LoadFont(fontPath, (int)FrameScene.FontSize, string.Concat(scene.Texts.Select(t => t.Text)));
            }
            scene.FillReference(raw, engine, atlas, desk);
            for (int i = 0; i < warmup; i++)
            {
                raw.DrawFrame();
            }

            var windowTimes = new List<double>();
            var rawTimes = new List<double>();
            const int block = 60;
            host.FrameTimes = windowTimes;
            for (int done = 0; done < frames; done += block)
            {
                int n = Math.Min(block, frames - done);
                host.RunFrames(n);
                scene.FillReference(raw, engine, atlas, desk); // the particles as they are now
                for (int i = 0; i < n; i++)
                {
                    rawTimes.Add(raw.DrawFrame());
                }
            }
            host.FrameTimes = null;
            if (screenshot != null)
            {
                host.Render.RequestCapture();
                host.RunFrames(1);
                host.WriteScreenshot(screenshot);
            }

            double windowMedian = BenchStats.Percentile(windowTimes, 0.5), rawMedian = BenchStats.Percentile(rawTimes, 0.5);
            Print("frame_window_median", windowMedian, "ms");
            Print("frame_window_p95", BenchStats.Percentile(windowTimes, 0.95), "ms");
            Print("frame_raw_median", rawMedian, "ms");
            Print("frame_raw_p95", BenchStats.Percentile(rawTimes, 0.95), "ms");
            Print("frame_window_to_raw_ratio", windowMedian / rawMedian, "x");
            Print("frame_headless_median", BenchStats.Percentile(headless, 0.5), "ms");
            Print("frame_headless_p95", BenchStats.Percentile(headless, 0.95), "ms");
            Print("frame_draw_calls", host.Render.LastFrameDrawCalls, "calls");
            Print("frame_quads", FrameScene.SpriteCount + 1 + scene.ParticleSystems.Sum(p => p.ParticleCount), "sprites+particles");

            if (fontPath != null)
            {
                // Frame time of an empty frame, and what the 30 labels add to it drawn each way.
                var (empty, direct, cached) = TextCacheMeasurement.Run(host.Render, fontPath, scene.Texts, Math.Min(frames, 300));
                Print("text_empty_frame_median", empty, "ms");
                Print("text_30_labels_direct_added", direct - empty, "ms");
                Print("text_30_labels_cached_added", cached - empty, "ms");
            }
            if (checks)
            {
                ok = RunChecks(host);
            }
        }
        return ok ? 0 : 1;
    }

    /// <summary>The drawing-path pixel checks; GRAVEMINT_CHECK_DUMP=FOLDER keeps their pictures.</summary>
    private static bool RunChecks(WindowHost host)
    {
        bool ok = true;
        string latin = host.Engine.Fonts.Get(FontStyle.Regular).Primary?.Path ?? "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        string? cjk = FontLocator.Match("Noto Sans CJK SC");
        foreach (var r in RaylibSelfCheck.Run(host.Window, host.Render, latin, cjk, Environment.GetEnvironmentVariable("GRAVEMINT_CHECK_DUMP")))
        {
            Print(r.Name, r.Value, r.Unit);
            ok &= r.Passed;
        }
        return ok;
    }

    private static List<double> MeasureHeadless(FrameScene scene, int frames, int warmup)
    {
        using var log = Log.Silent();
        var host = BenchHosts.Headless("frame", log);
        using var engine = host.Engine;
        scene.Register(engine);
        engine.Scenes.LoadScene(FrameScene.SceneName);
        host.Run(warmup);
        return BenchStats.TimeHeadlessFrames(host, frames);
    }

    private static void Print(string name, double value, string unit) => BenchStats.Print(name, value, unit);
}
