namespace Gravemint.Core;

/// <summary>What the simulated player answers when the Archivist offers to send Fate's file up.</summary>
public enum PlotPolicy
{
    /// <summary>As any other choice, by the choice policy.</summary>
    ByChoices,

    /// <summary>Always one of the answers that send the file up.</summary>
    Accept,

    /// <summary>Never one of those.</summary>
    Refuse,
}
