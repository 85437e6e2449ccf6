namespace Gravemint.Synth;

/// <summary>
/// An envelope rendered a block of <see cref="Step"/> samples at a time, each value exactly the one
/// <see cref="Envelope.Render"/> gives for the same sample: a note needs no array as long as itself.
/// </summary>
public struct EnvelopeBlocks
{
    public const int Step = 32;
    private const double Dt = 1.0 / SynthMath.SampleRate;

    private readonly Envelope _envelope;
    private readonly double _gate;
    private readonly bool _constant;
    private readonly float _level;
    private double _prev;
    private int _first;

    public EnvelopeBlocks(Envelope envelope, double gate)
    {
        _envelope = envelope;
        _gate = gate;
        _constant = envelope.Points.Count == 1 && !envelope.Gated;
        _level = (float)envelope.Points[0].Level;
        _prev = _constant ? 0 : envelope.ValueAt(0, gate);
        _first = 0;
    }

    /// <summary>Fills the next block (<paramref name="dest"/> holds at most <see cref="Step"/> samples; only the last may be shorter).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Next(Span<float> dest)
    {
        if (_constant)
        {
            dest.Fill(_level);
            return;
        }
        double prev = _prev;
        double next = _envelope.ValueAt((_first + Step) * Dt, _gate);
        for (int j = 0; j < dest.Length; j++)
        {
            dest[j] = (float)(prev + (next - prev) * j / Step);
        }
        _prev = next;
        _first += Step;
    }

    /// <summary>The value <see cref="Envelope.Render"/> gives sample <paramref name="index"/>.</summary>
    public static float SampleAt(Envelope envelope, int index, double gate)
    {
        if (envelope.Points.Count == 1 && !envelope.Gated)
        {
            return (float)envelope.Points[0].Level;
        }
        int first = index / Step * Step;
        // The block's start value is the previous block's end value, worked out the same way.
        double prev = first == 0 ? envelope.ValueAt(0, gate) : envelope.ValueAt((first - Step + Step) * Dt, gate);
        double next = envelope.ValueAt((first + Step) * Dt, gate);
        int j = index - first;
        return (float)(prev + (next - prev) * j / Step);
    }
}
