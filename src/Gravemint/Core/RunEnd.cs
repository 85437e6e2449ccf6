namespace Gravemint.Core;

/// <summary>How a simulated run came to its end.</summary>
public enum RunEnd
{
    /// <summary>The last review was walked: the run ends in the ending comic.</summary>
    Finished,

    /// <summary>Three formal complaints: Fate let the reaper go before the end of the month.</summary>
    Fired,

    /// <summary>The reaper marked their own file to die.</summary>
    OwnFile,

    /// <summary>The day limit was reached, or the chain of days ran out, before the end.</summary>
    Stopped,
}
