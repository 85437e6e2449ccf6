namespace Gravemint.Core;

/// <summary>How the simulated player marks the day's documents.</summary>
public enum MarkingPolicy
{
    /// <summary>Each document dies or is spared at even odds.</summary>
    Random,

    /// <summary>Exactly the deaths the task asks for, chosen to meet the task's requirements, otherwise at random.</summary>
    Task,

    SpareAll,
    DoomAll,

    /// <summary>The task's number of deaths, the oldest first.</summary>
    Oldest,

    /// <summary>The task's number of deaths, the youngest first.</summary>
    Youngest,

    /// <summary>The task and its requirements, and otherwise the deaths that do the world the most good.</summary>
    World,

    /// <summary>
    /// The task and its requirements, and otherwise what does the world the most good with an eye on the
    /// globe: a parameter counts the more the lower it stands, so no part of the world is let go.
    /// </summary>
    Balance,

    /// <summary>The task's number of deaths, chosen to raise one parameter as far as it goes.</summary>
    Favour,

    /// <summary>The task's number of deaths, chosen to sink one parameter as far as it goes.</summary>
    Sacrifice,
}
