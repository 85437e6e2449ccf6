namespace Gravemint.Showcase;

/// <summary>Short sounds made in code for the showcase: a paper rustle and a soft click (mono float PCM).</summary>
public static class ShowcaseSounds
{
    public const int SampleRate = 22050;

    /// <summary>A quarter second of band-limited noise that swells and fades, like a sheet slid on felt.</summary>
    public static float[] Rustle()
    {
        var samples = new float[SampleRate / 4];
        var rng = new Random(3);
        float low = 0f, band = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)samples.Length;
            float envelope = MathF.Sin(MathF.PI * t) * (1f - t * 0.5f);
            float white = (float)(rng.NextDouble() * 2 - 1);
            low += (white - low) * 0.35f;     // soften the hiss
            band += (low - band) * 0.08f;     // and take the rumble out
            samples[i] = (low - band) * envelope * 0.5f;
        }
        return samples;
    }

    /// <summary>A 60 ms click: a falling sine with a sharp start.</summary>
    public static float[] Click()
    {
        var samples = new float[SampleRate * 60 / 1000];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)SampleRate;
            float frequency = 1400f - 9000f * t;
            samples[i] = MathF.Sin(2f * MathF.PI * frequency * t) * MathF.Exp(-t * 70f) * 0.6f;
        }
        return samples;
    }
}
