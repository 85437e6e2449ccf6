namespace Gravemint.Bench.Scenes;

/// <summary>The main menu with its living picture; active, the pointer moves over its buttons.</summary>
public static class MenuBench
{
    public static int Run(string[] args) => SceneBench.Run(new SceneBench.Setup
    {
        Name = "menu",
        Reach = (host, _) => DeskScenes.ReachMenu(host),
        Pointer = frame => new System.Numerics.Vector2(640f + 200f * (float)Math.Sin(frame / 40.0), 560f + 240f * (float)(1 + Math.Sin(frame / 97.0))),
    }, args);
}
