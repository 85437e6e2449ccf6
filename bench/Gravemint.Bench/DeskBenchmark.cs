using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gravemint.Bench.Desk;
using Gravemint.Cli;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Backends.Raylib;
using Gravemint.Platform.Core;
using Gravemint.Platform.Logging;
using Gravemint.Narrative;
using Gravemint.Platform.Text;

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
        string? content = DataPaths.FindContentDir();
        if (content is null)
        {
            Console.Error.WriteLine("desk: no content folder found beside the benchmark or above it");
            return 1;
        }
        string root = DataPaths.FindDataRoot(content);

        var headless = MeasureHeadless(root, frames, warmup);

        using var log = Log.Silent();
        RecordingRenderBackend? recorder = null;
        WindowHost host;
        try
        {
            host = new WindowHost(new WindowHostOptions { Title = "Gravemint desk benchmark", Width = 1920, Height = 1080, VSync = false, TargetFps = 0 }, log,
                backends =>
                {
                    recorder = new RecordingRenderBackend(backends.Render);
                    return new Engine(backends with { Render = recorder }, new EngineOptions { Seed = 1, Folders = TempFolders() }, log);
                });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"desk: {e.Message} (run under xvfb-run -a)");
            return 1;
        }
        using (host)
        {
            var engine = host.Engine;
            using var session = DeskSession.StartFromDataRoot(engine, root, 1, false);
            // The game asks for 60 frames a second with display sync; measure unpaced.
            engine.TargetFps = 0;
            engine.VSync = false;
            host.RunFrames(2);
            engine.TargetFps = 0;
            engine.VSync = false;
            FillDay(session);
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

    private static Gravemint.Platform.Storage.DataFolders TempFolders()
    {
        string dir = Path.Combine(Path.GetTempPath(), "gravemint-desk-bench");
        return Gravemint.Platform.Storage.DataFolders.Resolve(dir);
    }

    /// <summary>Ten documents, every desk item, salary coins, a focused document and the marker in the hand.</summary>
    private static void FillDay(DeskSession session)
    {
        var db = session.Db;
        var papers = PaperworkManager.instance!;
        foreach (var doc in papers.PaperworkList.ToList())
        {
            doc.DestroyWithEffects();
        }
        papers.PaperworkList.Clear();
        var desk = session.Desktop;
        desk.Profiles.Clear();
        desk.Profiles.AddRange(db.GetObjectsOfTemplate("template_profile").Take(10));
        papers.NotifyStartDay(false);
        foreach (string variable in InputManager.AllItemVariables)
        {
            db.SetBool(variable, true);
        }
        GrimDesk.instance?.UpdateDeskItemOwnedStatus();
        GrimDesk.instance?.SpawnSalary(500);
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
        var host = HeadlessHost.Create(new EngineOptions { Seed = 1, Folders = TempFolders() }, log);
        using var engine = host.Engine;
        using var session = DeskSession.StartFromDataRoot(engine, root, 1, false);
        host.Run(2);
        FillDay(session);
        host.Run(warmup);
        return BenchStats.TimeHeadlessFrames(host, frames);
    }

    private static void Print(string name, double value, string unit) => BenchStats.Print(name, value, unit);
}
