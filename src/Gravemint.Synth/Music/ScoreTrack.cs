namespace Gravemint.Synth.Music;

/// <summary>A track of a score: one instrument (or a drum kit whose grooves name their own patches).</summary>
public sealed class ScoreTrack
{
    public required string Name { get; init; }

    /// <summary>The instrument, or null for a drum track.</summary>
    public string? Patch { get; init; }

    public double GainDb { get; init; }

    public double Pan { get; init; }

    public double ReverbSend { get; init; }

    public int Octave { get; init; }

    /// <summary>Outputs this track is mixed into (empty: all of them).</summary>
    public IReadOnlyList<string> Outputs { get; init; } = [];

    public int Line { get; init; }
}
