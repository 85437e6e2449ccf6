using Gravemint.Comics;
using Gravemint.Frontend;

namespace Gravemint.Bench.Scenes;

/// <summary>
/// The intro comic, loaded as a new game loads it; active, it scrolls along its lines and back. Then the ending comic
/// of a finished run (a good world, the takeover) plays its own scroll from the first panel to the last; its frames
/// are printed as ending_* (the first, which composes the page, on its own).
/// </summary>
public static class ComicBench
{
    public static int Run(string[] args)
    {
        float push = 0.8f;
        return SceneBench.Run(new SceneBench.Setup
        {
            Name = "comic",
            Reach = (host, _) =>
            {
                if (!DeskScenes.ReachMenu(host))
                {
                    return false;
                }
                IntroController.instance?.Hide(true);
                host.Engine.Scenes.LoadScene(ComicScene.IntroComicName);
                return FrameMeasure.RunUntil(host, () => ComicManager.instance is not null && host.Engine.Scenes.ActiveSceneName == ComicScene.IntroComicName, 600);
            },
            Activity = (_, _) =>
            {
                if (ComicManager.instance is not { } manager)
                {
                    return;
                }
                if (manager.bEndOfLineReached)
                {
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
            },
            After = PlayEnding,
        }, args);
    }

    private static void PlayEnding(Platform.Backends.Raylib.WindowHost host)
    {
        if (Core.GameContext.Database is { } db)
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
        int frames = (int)(ComicManager.EndScrollSeconds * 60f) + 60;
        var ending = FrameMeasure.Run(host, frames);
        if (ending.Count < 2)
        {
            return;
        }
        BenchStats.PrintCompact("ending_first_frame", ending[0].Ms, "ms");
        SceneReport.Print("ending", ending.Skip(1).ToList());
    }
}
