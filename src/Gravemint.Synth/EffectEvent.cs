namespace Gravemint.Synth;

/// <summary>One note of a sound effect, possibly repeated (ticks, clinks, rattles).</summary>
public sealed class EffectEvent
{
    public required Patch Patch { get; init; }

    public double At { get; init; }

    /// <summary>Frequencies in Hz: one note, or several played <see cref="Every"/> seconds apart.</summary>
    public required IReadOnlyList<double> Frequencies { get; init; }

    public double Gate { get; init; } = 0.1;

    public double Velocity { get; init; } = 1;

    public double Pan { get; init; }

    public int Count { get; init; } = 1;

    public double Every { get; init; } = 0.1;

    /// <summary>Frequency multiplier from one repeat to the next.</summary>
    public double PitchStep { get; init; } = 1;

    /// <summary>Level multiplier from one repeat to the next.</summary>
    public double GainStep { get; init; } = 1;

    /// <summary>Random timing (seconds) and pitch (cents) spread of repeats, seeded.</summary>
    public double Jitter { get; init; }

    public double PitchJitter { get; init; }
}
