namespace Gravemint.Bench.Scenes;

/// <summary>The desk of day 1 as a new player has it, the pointer moving over it.</summary>
public static class DeskBench
{
    public static int Run(string[] args) => SceneBench.Run(new SceneBench.Setup
    {
        Name = "desk",
        DeskRun = true,
        Reach = (host, _) => DeskScenes.ReachDesk(host),
        Pointer = DeskScenes.DeskLoop,
    }, args);
}
