using Gravemint.Building;

namespace Gravemint.Bench.Scenes;

/// <summary>The elevator between the floors: reached from the desk by the elevator's switch; active, it rides up
/// and down.</summary>
public static class BuildingBench
{
    public static int Run(string[] args) => SceneBench.Run(new SceneBench.Setup
    {
        Name = "building",
        DeskRun = true,
        Reach = (host, _) => DeskScenes.ReachFloor(host, EScene.Elevator),
        Activity = (_, frame) => Elevator.instance?.AddElevatorVelocity(frame / 150 % 2 == 0 ? 0.6f : -0.6f),
        Pointer = DeskScenes.DeskLoop,
    }, args);
}
