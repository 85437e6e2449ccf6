/*
 * Benchmarks the intro comic by giving SceneBench a way to reach it and something to do there.
 * Reach goes through the menu, hides it and loads the comic's scene, then waits until its manager
 * exists; Activity pushes the camera once per active frame. Both are lambdas inside Run, and the
 * push's direction lives in a local that Activity captures, so it carries over from frame to
 * frame.
 */
using Gravemint.Comics;
using Gravemint.Frontend;

namespace Gravemint.Bench.Scenes;

/// <summary>The intro comic, loaded as a new game loads it; active, it scrolls along its lines and back.</summary>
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
        }, args);
    }
}
