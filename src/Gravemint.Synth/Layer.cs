namespace Gravemint.Synth;

/// <summary>One sounding part of a patch: an oscillator through a filter with its envelopes and modulations.</summary>
public sealed class Layer
{
    public Waveform Wave { get; init; } = Waveform.Sine;

    /// <summary>Multiple of the note's frequency (ignored when <see cref="FixedFrequency"/> is set).</summary>
    public double Ratio { get; init; } = 1;

    /// <summary>A frequency in Hz that ignores the note (drums, noises).</summary>
    public double? FixedFrequency { get; init; }

    public double DetuneCents { get; init; }

    public double Gain { get; init; } = 1;

    public double Pan { get; init; }

    /// <summary>Pulse width of <see cref="Waveform.Pulse"/>, 0..1.</summary>
    public double Width { get; init; } = 0.5;

    /// <summary>Start offset in seconds after the note's onset.</summary>
    public double Delay { get; init; }

    public Envelope Amp { get; init; } = Envelope.Adsr(0.005, 0.1, 0.8, 0.1);

    /// <summary>Multiplier of the frequency over time.</summary>
    public Envelope? Pitch { get; init; }

    /// <summary>FM: a sine modulator at this ratio of the layer frequency; its index follows <see cref="FmIndex"/>.</summary>
    public double FmRatio { get; init; }

    public Envelope? FmIndex { get; init; }

    public double VibratoRate { get; init; }

    public double VibratoCents { get; init; }

    public double VibratoDelay { get; init; }

    public double TremoloRate { get; init; }

    public double TremoloDepth { get; init; }

    public FilterType Filter { get; init; } = FilterType.None;

    public double Cutoff { get; init; } = 2000;

    public double Resonance { get; init; } = 0.707;

    /// <summary>Multiplier of the cutoff over time.</summary>
    public Envelope? CutoffEnvelope { get; init; }

    /// <summary>How much the cutoff follows the note (1: doubles an octave up; 0: fixed).</summary>
    public double KeyTrack { get; init; }

    /// <summary>How much velocity changes the level (0: not at all, 1: fully) and opens the filter.</summary>
    public double VelocitySense { get; init; } = 1;

    /// <summary>Pluck: how quickly the string loses its highs (0..1).</summary>
    public double Damping { get; init; } = 0.5;

    /// <summary>For <see cref="Waveform.Additive"/>: one cycle of the summed harmonics (4097 points, the last equal to the first).</summary>
    public float[]? Table { get; init; }

    /// <summary>Drive of a soft saturation after the filter (0 for none).</summary>
    public double Drive { get; init; }
}

