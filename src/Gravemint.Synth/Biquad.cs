/*
 * Filters one channel of samples with a second-order section. A design method works out
 * coefficients from frequency and Q, Make scales them, and Process then runs once per sample, in
 * order, with its history in _z1 and _z2. Copying the struct copies that history, so each channel
 * needs its own variable.
 */
namespace Gravemint.Synth;

/// <summary>Direct-form biquad with the usual cookbook designs.</summary>
public struct Biquad
{
    private double _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    public static Biquad HighShelf(double freq, double gainDb, double q)
    {
        // Square root of the linear gain, hence 40 and not 20: 4 dB gives 1.259, and the top of
        // the band gains its square, 1.585.
        double a = Math.Pow(10, gainDb / 40);
        double w = 2 * Math.PI * freq / SynthMath.SampleRate;
        double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q), sa = 2 * Math.Sqrt(a) * alpha;
        double a0 = (a + 1) - (a - 1) * cos + sa;
        return Make(a * ((a + 1) + (a - 1) * cos + sa), -2 * a * ((a - 1) + (a + 1) * cos), a * ((a + 1) + (a - 1) * cos - sa),
            a0, 2 * ((a - 1) - (a + 1) * cos), (a + 1) - (a - 1) * cos - sa);
    }

    public static Biquad Highpass(double freq, double q)
    {
        double w = 2 * Math.PI * freq / SynthMath.SampleRate;
        double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        return Make((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad Lowpass(double freq, double q)
    {
        double w = 2 * Math.PI * freq / SynthMath.SampleRate;
        double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        return Make((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    private static Biquad Make(double b0, double b1, double b2, double a0, double a1, double a2) => new()
    {
        _b0 = b0 / a0, _b1 = b1 / a0, _b2 = b2 / a0, _a1 = a1 / a0, _a2 = a2 / a0,
    };

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        double y = _b0 * x + _z1;
        // Takes _z2 from the previous sample, so it must run before the next line.
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return (float)y;
    }
}
