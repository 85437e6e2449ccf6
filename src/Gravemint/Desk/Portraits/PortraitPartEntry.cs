namespace Gravemint.Desk.Portraits;

/// <summary>One part in portraits.yaml: its file name (without ".svg") and when it may be picked.</summary>
public sealed class PortraitPartEntry
{
    public string Name { get; set; } = string.Empty;

    /// <summary>Relative chance among the parts that fit.</summary>
    public float Weight { get; set; } = 1f;

    public int MinAge { get; set; }

    public int MaxAge { get; set; } = 200;

    /// <summary>Looks this part suits ("masc", "fem", "neutral"); empty = all.</summary>
    public List<string> Looks { get; set; } = new();

    /// <summary>True for parts that only occupations name (a judge's wig is never a random hat).</summary>
    public bool OccupationOnly { get; set; }

    /// <summary>Hair that stands up (a bun, a crest): not worn under a hat.</summary>
    public bool Tall { get; set; }

    public bool Fits(int age, string look) =>
        age >= MinAge && age <= MaxAge && (Looks.Count == 0 || Looks.Contains(look));
}
