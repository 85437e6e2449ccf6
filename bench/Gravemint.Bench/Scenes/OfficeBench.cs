using Gravemint.Building;

namespace Gravemint.Bench.Scenes;

/// <summary>The boss's office, reached from the desk by the elevator's switch, the pointer moving over it.</summary>
public static class OfficeBench
{
    public static int Run(string[] args) => SceneBench.Run(new SceneBench.Setup
    {
        Name = "office",
        DeskRun = true,
        Reach = (host, _) => DeskScenes.ReachFloor(host, EScene.Office),
        Pointer = DeskScenes.DeskLoop,
    }, args);
}
