using System.Globalization;
using Gravemint.Comics;
using Gravemint.Core;
using Gravemint.Frontend;
using Gravemint.Platform.Backends.Raylib;
using Gravemint.Platform.Core;
using Gravemint.Platform.Logging;

namespace Gravemint.Bench;

/// <summary>
/// Frame times while the intro comic scrolls at 1920x1080 in a real window (run under xvfb-run -a): the game is
/// booted with its art, the comic is loaded and pushed forward every frame across both lines and back. Then the
/// ending comic of a finished run (a good world, the takeover) plays its own scroll from the first panel to the
/// last; its frames are printed as ending_*.
/// Usage: comic [--frames N]
/// </summary>
public static class ComicBenchmark
{
    public static int Run(string[] args)
    {
        int frames = 1200;
        if (args.Length == 2 && args[0] == "--frames" && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0)
        {
            frames = n;
        }
        else if (args.Length != 0)
        {
            Console.Error.WriteLine("comic: usage: comic [--frames N]");
            return 2;
        }
        using var log = Log.Silent();
        var host = BenchHosts.Window("comic", log);
        if (host is null || BenchHosts.DataRoot("comic") is not { } root)
        {
            host?.Dispose();
            return 1;
        }
        using (host)
        {
            using var boot = BenchHosts.Boot(host.Engine, root);
            for (int i = 0; i < 600 && IntroController.instance?.IsShown != true; i++)
            {
                host.RunFrame();
            }
            IntroController.instance?.Hide(true);
            BenchHosts.Unpace(host.Engine);
            host.Engine.Scenes.LoadScene(ComicScene.IntroComicName);
            host.RunFrames(60);
            var times = new List<double>();
            host.FrameTimes = times;
            float push = 0.8f;
            for (int i = 0; i < frames; i++)
            {
                var manager = ComicManager.instance;
                if (manager is not null)
                {
                    if (manager.bEndOfLineReached)
                    {
                        // At the end of a line: on to the next one, and at the last one's end back again.
                        if (manager.PendingPanelDirection == EPanelDirection.Forward && manager.GetCurrentPanelLine() == manager.NumOfPanels - 1)
                        {
                            push = -0.8f;
                        }
                        else if (manager.PendingPanelDirection == EPanelDirection.Backward && manager.GetCurrentPanelLine() == 0)
                        {
                            push = 0.8f;
                        }
                    }
                    manager.AddCameraVelocity(push);
                }
                host.RunFrame();
            }
            host.FrameTimes = null;
            var sorted = times.OrderBy(t => t).ToList();
            Print("comic_frames", sorted.Count, "frames");
            Print("comic_frame_median", sorted[sorted.Count / 2], "ms");
            Print("comic_frame_p99", sorted[(int)(sorted.Count * 0.99)], "ms");
            Print("comic_frame_max", sorted[^1], "ms");
            Print("comic_frames_over_16ms", sorted.Count(t => t > 16.0), "frames");

            // The ending page: composed on its first frame, then 33 s of scroll to its last panel.
            if (GameContext.Database is { } db)
            {
                foreach (var (name, value) in new[] { ("rep.ecology", 420), ("rep.health", 500), ("rep.peace", 380), ("rep.prosperity", 400) })
                {
                    db.SetInt(name, value);
                }
                db.SetText("rep.best_parameter_name", "health");
                db.SetText("rep.worst_parameter_name", "peace");
                db.SetBool("game.finished", true);
            }
            host.Engine.Scenes.LoadScene(EndComicScene.Name);
            var ending = new List<double>();
            host.FrameTimes = ending;
            int endFrames = (int)(ComicManager.EndScrollSeconds * 60f) + 60;
            for (int i = 0; i < endFrames; i++)
            {
                host.RunFrame();
            }
            host.FrameTimes = null;
            // The first frame composes the page and makes its panels; it is reported on its own.
            var first = ending.Count > 0 ? ending[0] : 0;
            var scroll = ending.Skip(1).OrderBy(t => t).ToList();
            if (scroll.Count > 0)
            {
                Print("ending_first_frame", first, "ms");
                Print("ending_frames", scroll.Count, "frames");
                Print("ending_frame_median", scroll[scroll.Count / 2], "ms");
                Print("ending_frame_p99", scroll[(int)(scroll.Count * 0.99)], "ms");
                Print("ending_frame_max", scroll[^1], "ms");
                Print("ending_frames_over_16ms", scroll.Count(t => t > 16.0), "frames");
            }
        }
        return 0;
    }

    private static void Print(string name, double value, string unit) => BenchStats.PrintCompact(name, value, unit);
}
