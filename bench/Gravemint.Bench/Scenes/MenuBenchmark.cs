using Gravemint.Bench.Scenes;
using Gravemint.Frontend;
using Gravemint.Platform.Logging;

namespace Gravemint.Bench;

/// <summary>
/// The main menu as a player sees it: the game booted through its boot with its content and art in a 1920x1080
/// window (run under xvfb-run -a), the menu's living picture playing; frames timed to the end of the present.
/// Usage: menu [--frames N]
/// </summary>
public static class MenuBenchmark
{
    public static int Run(string[] args)
    {
        int frames = SceneArgs.Frames(args, "menu", 600);
        if (frames <= 0)
        {
            return 2;
        }
        using var log = Log.Silent();
        if (BenchHosts.DataRoot("menu") is not { } root || BenchHosts.Window("menu", log) is not { } host)
        {
            return 1;
        }
        using (host)
        {
            using var boot = BenchHosts.Boot(host.Engine, root);
            if (!FrameMeasure.RunUntil(host, () => IntroController.instance?.IsShown == true))
            {
                Console.Error.WriteLine("menu: the main menu never came up");
                return 1;
            }
            BenchHosts.Unpace(host.Engine);
            host.Engine.Drawing.KeepPictures = !SceneArgs.RedrawEveryFrame;
            FrameMeasure.Run(host, 120);
            SceneReport.Print("menu", FrameMeasure.Run(host, frames));
        }
        return 0;
    }
}
