namespace Gravemint.Core;

/// <summary>The state of the world at the end of one simulated run.</summary>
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
    /// <summary>The ending comic this world would get.</summary>
    public Comics.EndingComposition? Ending { get; init; }
}
