namespace Gravemint.Core;

/// <summary>The state of the world at the end of one simulated run, and how the run got there.</summary>
public sealed record SimulationResult(
    int Days,
    int Ecology,
    int Health,
    int Peace,
    int Prosperity,
    int Loyalty,
    int Money,
    int Deaths,
    int Spares,
    int Average,
    string BestParameter,
    string WorstParameter,
    string SecondBestParameter,
    string SecondWorstParameter,
    IReadOnlyList<string> EvilTriggers,
    bool Finished)
{
    public RunEnd End { get; init; } = RunEnd.Stopped;

    /// <summary>The ending comic this world gets; null when the run ended without one (fired early, own file, stopped).</summary>
    public Comics.EndingComposition? Ending { get; init; }

    /// <summary>Formal complaints at the end.</summary>
    public int Complaints { get; init; }

    /// <summary>The Archivist's offer was taken: Fate's file came up on the last day.</summary>
    public bool PlotAccepted { get; init; }

    public bool FateSpared { get; init; }

    /// <summary>Day 14's desk was cleared for Fate.</summary>
    public bool ClearedDesk { get; init; }

    /// <summary>The shop items bought, in order (an eraser bought again counts again).</summary>
    public IReadOnlyList<string> Bought { get; init; } = Array.Empty<string>();

    /// <summary>The day number of the first purchase; 0 when nothing was bought.</summary>
    public int FirstPurchaseDay { get; init; }

    /// <summary>How many different items the shop sells over a run.</summary>
    public int CatalogueSize { get; init; }

    /// <summary>The drinks served at the bar, in order.</summary>
    public IReadOnlyList<string> Drinks { get; init; } = Array.Empty<string>();

    /// <summary>Dialogues that stopped with no way on or never ended (a content fault), with where.</summary>
    public IReadOnlyList<string> StuckDialogues { get; init; } = Array.Empty<string>();

    public int Value(string parameter) => parameter switch
    {
        WorldParameters.Ecology => Ecology,
        WorldParameters.Health => Health,
        WorldParameters.Peace => Peace,
        _ => Prosperity,
    };
}
