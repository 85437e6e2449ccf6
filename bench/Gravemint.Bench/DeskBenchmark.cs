using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gravemint.Bench.Desk;
using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Backends.Raylib;
using Gravemint.Platform.Core;
using Gravemint.Platform.Logging;
using Gravemint.Narrative;
using Gravemint.Platform.Text;
using Gravemint.State;

namespace Gravemint.Bench;

/// <summary>
/// The "desk" benchmark: a full working day at the desk (ten documents, every desk item owned, salary coins,
/// the marker in the hand over a focused document, particles flying) at 1920x1080, timed in the window host
/// (update, draw and present, under xvfb here) and in the headless host; beside it, in the same window and in
/// alternating blocks, the same pictures, texts and particles drawn with plain native calls, so the engine's
/// cost reads as a ratio. Options: --frames N (measured frames per side, default 600), --warmup N (default 240),
/// --screenshot PATH (the engine's last frame).
/// </summary>
public static class DeskBenchmark
{
    public static int Run(string[] args)
    {
        int frames = 600, warmup = 240;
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
                default:
                    Console.Error.WriteLine($"desk: unknown option or bad value '{args[i]}' (options: --frames N, --warmup N, --screenshot PATH)");
                    return 2;
            }
        }
        if (BenchHosts.DataRoot("desk") is not { } root)
        {
            return 1;
        }

        var headless = MeasureHeadless(root, frames, warmup);

        using var log = Log.Silent();
        RecordingRenderBackend? recorder = null;
        var host = BenchHosts.Window("desk", log, backends =>
        {
            recorder = new RecordingRenderBackend(backends.Render);
            return backends with { Render = recorder };
        });
        if (host is null)
        {
            return 1;
        }
        using (host)
        {
            var engine = host.Engine;
            using var boot = BenchHosts.Boot(engine, root, deskRun: true);
            if (!ReachDesk(() => host.RunFrames(1)))
            {
                return 1;
            }
            BenchHosts.Unpace(engine);
            FillDay();
            host.RunFrames(warmup);

            using var raw = new RawReferenceScene();
            var rawIndex = new Dictionary<int, int>();
            string? fontPath = engine.Fonts.Get(FontStyle.Regular).Primary?.Path;
            var texts = VisibleTexts(engine);
            if (fontPath != null)
            {
                raw.LoadFont(fontPath, 24, string.Concat(texts.Select(t => t.Text)) + "0123456789");
            }
            void FillReference()
            {
                raw.Sprites.Clear();
                raw.Particles.Clear();
                raw.Texts.Clear();
                raw.Clear = engine.Drawing.ClearColor;
                foreach (var q in recorder!.LastFrame)
                {
                    if (!q.Texture.IsValid || !recorder.Textures.TryGetValue(q.Texture.Id, out var pixels))
                    {
                        continue; // glyphs: drawn as texts below
                    }
                    if (!rawIndex.TryGetValue(q.Texture.Id, out int index))
                    {
                        index = raw.AddTexture(pixels.Rgba, pixels.Width, pixels.Height);
                        rawIndex[q.Texture.Id] = index;
                    }
                    raw.Sprites.Add(new RawReferenceScene.SpriteDraw(index, q.Source, q.Centre, q.Size, q.RotationDegrees, q.Tint));
                }
                foreach (var (text, at) in VisibleTexts(engine))
                {
                    raw.Texts.Add(new RawReferenceScene.TextDraw(text, at, new Gravemint.Platform.Graphics.Color(0x1B, 0x15, 0x26)));
                }
            }
            FillReference();
            for (int i = 0; i < Math.Min(warmup, 60); i++)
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
                FillReference();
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
            Print("desk_window_median", windowMedian, "ms");
            Print("desk_window_p95", BenchStats.Percentile(windowTimes, 0.95), "ms");
            Print("desk_raw_median", rawMedian, "ms");
            Print("desk_raw_p95", BenchStats.Percentile(rawTimes, 0.95), "ms");
            Print("desk_window_to_raw_ratio", windowMedian / rawMedian, "x");
            Print("desk_headless_median", BenchStats.Percentile(headless, 0.5), "ms");
            Print("desk_headless_p95", BenchStats.Percentile(headless, 0.95), "ms");
            Print("desk_documents", PaperworkManager.instance?.PaperworkList.Count ?? 0, "documents");
            Print("desk_quads", recorder!.LastFrame.Count, "quads");
            Print("desk_draw_calls", host.Render.LastFrameDrawCalls, "calls");
        }
        return 0;
    }

    /// <summary>Runs frames until the desk mode's run is at the desk with its documents; false (with a message) when it never is.</summary>
    internal static bool ReachDesk(Action frame)
    {
        for (int i = 0; i < 1200; i++)
        {
            if (ElevatorManager.instance is { bIsChangingScene: false } manager && manager.GetCurrentScene() == EScene.Desktop
                && PaperworkManager.instance?.PaperworkList.Count > 0)
            {
                return true;
            }
            frame();
        }
        Console.Error.WriteLine("desk: the desk mode never reached the desk");
        return false;
    }

    /// <summary>Ten documents, every desk item and gadget, salary coins wailing, the spinner in flames, a focused document and the marker in the hand.</summary>
    internal static void FillDay()
    {
        var db = GameContext.Database!;
        var papers = PaperworkManager.instance!;
        foreach (var doc in papers.PaperworkList.ToList())
        {
            doc.DestroyWithEffects();
        }
        papers.PaperworkList.Clear();
        var desk = DesktopManager.instance!;
        desk.Profiles.Clear();
        desk.Profiles.AddRange(db.GetObjectsOfTemplate("template_profile").Take(10));
        papers.NotifyStartDay(false);
        // The coins first: once the piggy bank is owned the salary goes into it.
        db.SetBool(Gadgets.PiggyBank.OwnedVariable, false);
        GrimDesk.instance?.SpawnSalary(500);
        // Every gadget (the piggy bank, its piglets, the spirits and the egg too), and each one's particles going.
        SaveManager.GetCurrentCarryoverPlayerState()!.AmountOfMoneyBankedTotal = 10000;
        InputManager.instance!.DebugAddAllGadgets();
        foreach (var coin in GrimDesk.instance!.SalaryCoinList)
        {
            coin.WailDuration = float.MaxValue;
            coin.Wail();
        }
        if (Gadgets.Spinner.instance is { } spinner)
        {
            spinner.SpinSpeed = 1e6f;
        }
        papers.PaperworkList[^1].FocusPaperwork();
        MarkerOfDeath.instance?.Interact();
    }

    private static List<(string Text, Vector2 At)> VisibleTexts(Engine engine)
    {
        var list = new List<(string, Vector2)>();
        foreach (var r in engine.Drawing.WorldRenderers.Concat(engine.Drawing.ScreenRenderers))
        {
            if (r is TextRenderer { Visible: true } t && t.Text.Length > 0)
            {
                var p = t.Node.WorldPosition;
                var at = t.Space == Gravemint.Platform.Drawing.RenderSpace.World ? engine.Camera.WorldToDesign(new Vector2(p.X, p.Y)) : new Vector2(p.X, p.Y);
                list.Add((t.Text, at - t.BoxSize * 0.5f));
            }
        }
        return list;
    }

    private static List<double> MeasureHeadless(string root, int frames, int warmup)
    {
        using var log = Log.Silent();
        var host = BenchHosts.Headless("desk", log);
        using var engine = host.Engine;
        using var boot = BenchHosts.Boot(engine, root, deskRun: true);
        if (!ReachDesk(host.RunFrame))
        {
            return new List<double>();
        }
        FillDay();
        host.Run(warmup);
        return BenchStats.TimeHeadlessFrames(host, frames);
    }

    private static void Print(string name, double value, string unit) => BenchStats.Print(name, value, unit);
}
