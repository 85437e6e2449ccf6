namespace Gravemint.Synth.Music;

public enum PartKind
{
    Notes,
    Comp,
    Bass,
    Drums,
}

/// <summary>What one track plays in a section.</summary>
public sealed class SectionPart
{
    public required PartKind Kind { get; init; }

    public required string Track { get; init; }

    public int Line { get; init; }

    /// <summary>Notes: (beat in section, length in beats, MIDI notes (none for a rest), velocity, gate fraction).</summary>
    public List<(double Beat, double Length, int[] Notes, double Velocity, double Gate)> Notes { get; } = [];

    /// <summary>Comp: the rhythm's name; Bass: the style; Drums: the groove's name.</summary>
    public string Pattern { get; init; } = "";

    /// <summary>Drums: the groove of the section's last bar.</summary>
    public string? Fill { get; init; }

    public int Low { get; init; }

    public int High { get; init; }

    public int Voices { get; init; } = 4;

    public string Voicing { get; init; } = "close";
}
