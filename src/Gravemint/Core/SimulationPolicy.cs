namespace Gravemint.Core;

/// <summary>How the simulated player marks the day's documents.</summary>
public enum SimulationPolicy
{
    /// <summary>Each document dies or is spared at even odds.</summary>
    Random,

    /// <summary>Exactly the deaths the task asks for, chosen to meet the task's requirements.</summary>
    Task,

    SpareAll,
    DoomAll,
}
