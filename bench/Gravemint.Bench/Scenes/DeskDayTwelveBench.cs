namespace Gravemint.Bench.Scenes;

/// <summary>A day-12 desk with every desk item owned and salary coins on it, the pointer moving over it.</summary>
public static class DeskDayTwelveBench
{
    public static int Run(string[] args) => SceneBench.Run(new SceneBench.Setup
    {
        Name = "desk12",
        DeskRun = true,
        Reach = (host, _) => DeskScenes.ReachDayTwelve(host),
        Pointer = DeskScenes.DeskLoop,
    }, args);
}
