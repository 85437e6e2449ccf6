namespace Gravemint.Synth;

/// <summary>Shared constants and small helpers of the synthesiser.</summary>
public static class SynthMath
{
    public const int SampleRate = 44100;

    private const int SineSize = 4096;
    private static readonly float[] SineTable = BuildSine();

    private static float[] BuildSine()
    {
        var t = new float[SineSize + 1];
        for (int i = 0; i <= SineSize; i++)
        {
            t[i] = (float)Math.Sin(2 * Math.PI * i / SineSize);
        }
        return t;
    }

    /// <summary>Sine of a phase given in turns (any real value).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float Sine(double phase)
    {
        double p = phase - Math.Floor(phase);
        double x = p * SineSize;
        int i = (int)x;
        float f = (float)(x - i);
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    /// <summary>Sine of a phase already in [0, 1): no wrapping needed.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float SineUnit(double phase)
    {
        double x = phase * SineSize;
        int i = (int)x;
        float f = (float)(x - i);
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    /// <summary>One cycle of a sum of harmonics (amplitude of harmonic 1, 2, ...), normalised to a peak of 1.</summary>
    public static float[] HarmonicTable(IReadOnlyList<double> partials)
    {
        var t = new double[SineSize + 1];
        for (int i = 0; i <= SineSize; i++)
        {
            double x = 2 * Math.PI * i / SineSize, v = 0;
            for (int h = 0; h < partials.Count; h++)
            {
                v += partials[h] * Math.Sin((h + 1) * x);
            }
            t[i] = v;
        }
        double peak = t.Max(Math.Abs);
        return t.Select(v => (float)(peak > 0 ? v / peak : 0)).ToArray();
    }

    /// <summary>A table read at a phase in [0, 1), like <see cref="SineUnit"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float TableUnit(float[] table, double phase)
    {
        double x = phase * SineSize;
        int i = (int)x;
        float f = (float)(x - i);
        return table[i] + (table[i + 1] - table[i]) * f;
    }

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    public static double DbToGain(double db) => Math.Pow(10.0, db / 20.0);

    public static double GainToDb(double gain) => gain <= 0 ? double.NegativeInfinity : 20.0 * Math.Log10(gain);

    /// <summary>Constant-power pan: -1 left, 0 centre, 1 right.</summary>
    public static (float Left, float Right) Pan(double pan)
    {
        double a = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        return ((float)(Math.Cos(a) * Math.Sqrt(2)), (float)(Math.Sin(a) * Math.Sqrt(2)));
    }

    /// <summary>Stable 64-bit hash of a string (FNV-1a), for seeding.</summary>
    public static ulong Hash(string text, ulong seed = 14695981039346656037UL)
    {
        ulong h = seed;
        foreach (char c in text)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return Mix(h);
    }

    public static ulong Mix(ulong x)
    {
        x ^= x >> 33;
        x *= 0xff51afd7ed558ccdUL;
        x ^= x >> 33;
        x *= 0xc4ceb9fe1a85ec53UL;
        x ^= x >> 33;
        return x;
    }

    /// <summary>A deterministic value in [0, 1) from a seed and an index.</summary>
    public static double Unit(ulong seed, long index) => (Mix(seed + (ulong)index * 0x9E3779B97F4A7C15UL) >> 11) * (1.0 / (1UL << 53));
}
