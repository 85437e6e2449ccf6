namespace Gravemint.OnlineApi;

/// <summary>
/// Names of the community statistics of the ending panels: a player statistic and a title data key per panel
/// (panel name + "Unlocked"), the count of players who completed the game, and the server function that
/// keeps the counts.
/// </summary>
public static class GalleryNames
{
    public const string GameStarted = "GameStarted";
    public const string GameCompleted = "GameCompleted";
    public const string PlayersGameCompleted = "PlayersGameCompleted";
    public const string UnlockedGalleryItemsFunction = "UnlockedGalleryItems";
    public const string UnlockedSuffix = "Unlocked";

    /// <summary>The fifteen ending panels in the order of their numbers.</summary>
    public static readonly IReadOnlyList<string> Panels = new[]
    {
        "PeaceHigh", "ProsperityHigh", "EcologyHigh", "HealthHigh",
        "PeaceLow", "ProsperityLow", "EcologyLow", "HealthLow",
        "ChaosLow", "ChaosMid", "ChaosHigh",
        "PersonalPet", "PersonalFired", "PersonalTakeover", "PersonalMurder",
    };

    private static readonly Dictionary<string, int> StatIndex =
        Panels.Select((p, i) => (p + UnlockedSuffix, i)).ToDictionary(x => x.Item1, x => x.i, StringComparer.Ordinal);

    public static string StatName(int panel) => Panels[panel] + UnlockedSuffix;

    /// <summary>The panel number of a statistic or title data key, or -1 when it names no panel.</summary>
    public static int PanelOf(string statName) => StatIndex.TryGetValue(statName, out int i) ? i : -1;
}
