namespace Gravemint.Synth.Music;

/// <summary>A section (verse, bridge, ...): bars of chords and what each track plays over them.</summary>
public sealed class ScoreSection
{
    public required string Name { get; init; }

    public int Line { get; init; }

    public int Bars { get; set; }

    /// <summary>Per bar: chords with their start beat within the bar.</summary>
    public List<List<(double Beat, ChordSymbol Chord)>> Chords { get; } = [];

    public List<SectionPart> Parts { get; } = [];

    public double DynamicsStart { get; set; } = 1;

    public double DynamicsEnd { get; set; } = 1;

    public Dictionary<string, double> TrackDynamics { get; } = new(StringComparer.Ordinal);
}
