namespace Gravemint.Core;

/// <summary>
/// How a simulated player plays a run: how the documents are marked, how dialogue choices are made,
/// what becomes of the Archivist's offer and of Fate's own file, and whether the bar is visited.
/// </summary>
public sealed record SimulationPolicy
{
    public MarkingPolicy Marking { get; init; } = MarkingPolicy.Task;

    /// <summary>The parameter a <see cref="MarkingPolicy.Favour"/> or <see cref="MarkingPolicy.Sacrifice"/> policy chooses by.</summary>
    public string Parameter { get; init; } = "";

    public ChoicePolicy Choices { get; init; } = ChoicePolicy.Random;

    public PlotPolicy Plot { get; init; } = PlotPolicy.ByChoices;

    public FateFilePolicy FateFile { get; init; } = FateFilePolicy.ByMarking;

    /// <summary>
    /// Whether the player's own file may be marked to die when the marking would doom it (which ends the
    /// run at once). Off, the own file is always spared.
    /// </summary>
    public bool MarkOwnFile { get; init; }

    public BarPolicy Bar { get; init; } = BarPolicy.Random;

    public ShopPolicy Shop { get; init; } = ShopPolicy.Careful;

    /// <summary>What a policy that follows the letter's count does when the letter asks for everyone.</summary>
    public EveryonePolicy Everyone { get; init; } = EveryonePolicy.Clear;

    /// <summary>The policy's name as the command line writes it ("task", "best-peace", ...).</summary>
    public string Name => Marking switch
    {
        MarkingPolicy.Favour => "best-" + Parameter,
        MarkingPolicy.Sacrifice => "worst-" + Parameter,
        _ => MarkingNames.First(kv => kv.Value == Marking).Key,
    };

    private static readonly Dictionary<string, MarkingPolicy> MarkingNames = new(StringComparer.Ordinal)
    {
        ["random"] = MarkingPolicy.Random,
        ["task"] = MarkingPolicy.Task,
        ["spare-all"] = MarkingPolicy.SpareAll,
        ["doom-all"] = MarkingPolicy.DoomAll,
        ["oldest"] = MarkingPolicy.Oldest,
        ["youngest"] = MarkingPolicy.Youngest,
        ["world"] = MarkingPolicy.World,
        ["balance"] = MarkingPolicy.Balance,
    };

    /// <summary>The names a marking policy can be given on the command line.</summary>
    public static IEnumerable<string> MarkingPolicyNames =>
        MarkingNames.Keys.Concat(WorldParameters.Names.SelectMany(p => new[] { "best-" + p, "worst-" + p }));

    /// <summary>Reads a marking policy by its command-line name; null when there is none of that name.</summary>
    public static SimulationPolicy? Parse(string? name)
    {
        if (name is null)
        {
            return null;
        }
        if (MarkingNames.TryGetValue(name, out var marking))
        {
            return new SimulationPolicy { Marking = marking };
        }
        foreach (var (prefix, kind) in new[] { ("best-", MarkingPolicy.Favour), ("worst-", MarkingPolicy.Sacrifice) })
        {
            if (name.StartsWith(prefix, StringComparison.Ordinal) && WorldParameters.Names.Contains(name[prefix.Length..]))
            {
                return new SimulationPolicy { Marking = kind, Parameter = name[prefix.Length..] };
            }
        }
        return null;
    }
}
