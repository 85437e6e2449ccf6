using System.Runtime.CompilerServices;

namespace Gravemint.Synth;

/// <summary>
/// A multi-segment envelope. Either gated (ADSR: attack, decay to sustain, hold while the gate is on,
/// release afterwards) or a fixed list of (time, level) points. Decays and releases fall on an
/// exponential-like curve; attacks and point segments are linear unless <see cref="Curved"/> is set.
/// </summary>
public sealed class Envelope
{
    private readonly (double Time, double Level)[] _points;

    private Envelope((double, double)[] points, bool gated, double release, bool curved)
    {
        _points = points;
        Gated = gated;
        Release = release;
        Curved = curved;
    }

    public bool Gated { get; }

    public double Release { get; }

    public bool Curved { get; }

    public IReadOnlyList<(double Time, double Level)> Points => _points;

    public static Envelope Constant(double level) => new([(0, level)], false, 0, false);

    public static Envelope Adsr(double attack, double decay, double sustain, double release)
    {
        attack = Math.Max(attack, 0.0005);
        return new([(0, 0), (attack, 1), (attack + Math.Max(decay, 0.0005), sustain)], true, Math.Max(release, 0.002), true);
    }

    public static Envelope FromPoints(IEnumerable<(double Time, double Level)> points, bool curved = false)
    {
        var p = points.ToArray();
        if (p.Length == 0)
        {
            throw new ArgumentException("an envelope needs at least one point");
        }
        for (int i = 1; i < p.Length; i++)
        {
            if (p[i].Time < p[i - 1].Time)
            {
                throw new ArgumentException($"envelope times must not go back ({p[i - 1].Time} then {p[i].Time})");
            }
        }
        return new(p, false, 0, curved);
    }

    /// <summary>Seconds until the envelope has ended for a given gate length.</summary>
    public double Length(double gate)
    {
        if (Gated)
        {
            double end = Math.Max(gate, 0);
            // A sustain of zero ends with the decay, whatever the gate.
            if (_points[^1].Level <= 0)
            {
                return Math.Min(end + Release, _points[^1].Time);
            }
            return end + Release;
        }
        return _points[^1].Time;
    }

    public double ValueAt(double t, double gate)
    {
        if (Gated && t >= gate)
        {
            double start = Segment(gate);
            double x = (t - gate) / Release;
            return x >= 1 ? 0 : start * Shape(1 - x);
        }
        return Segment(t);
    }

    private double Segment(double t)
    {
        var p = _points;
        if (t <= p[0].Time)
        {
            return p[0].Level;
        }
        for (int i = 1; i < p.Length; i++)
        {
            if (t < p[i].Time)
            {
                double x = (t - p[i - 1].Time) / (p[i].Time - p[i - 1].Time);
                double a = p[i - 1].Level, b = p[i].Level;
                bool curve = (Curved || Gated) && b < a;
                return curve ? b + (a - b) * Shape(1 - x) : a + (b - a) * x;
            }
        }
        return p[^1].Level;
    }

    // Falls faster at first, like a natural decay, and still reaches zero exactly.
    private static double Shape(double remaining) => remaining * remaining * remaining;

    /// <summary>Fills <paramref name="dest"/> with the envelope from time 0 at the sample rate.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(Span<float> dest, double gate)
    {
        double dt = 1.0 / SynthMath.SampleRate;
        if (_points.Length == 1 && !Gated)
        {
            dest.Fill((float)_points[0].Level);
            return;
        }
        // Evaluate exactly every 32 samples and interpolate between: smooth and cheap.
        const int step = 32;
        double prev = ValueAt(0, gate);
        for (int i = 0; i < dest.Length; i += step)
        {
            double next = ValueAt((i + step) * dt, gate);
            int n = Math.Min(step, dest.Length - i);
            for (int j = 0; j < n; j++)
            {
                dest[i + j] = (float)(prev + (next - prev) * j / step);
            }
            prev = next;
        }
    }
}
