namespace Gravemint.Synth;

/// <summary>
/// A rendered clip: interleaved 16-bit samples, ready for an audio backend or a WAV file.
/// </summary>
public sealed class PcmClip
{
    public PcmClip(short[] samples, int sampleRate, int channels, bool loops = false)
    {
        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "only mono and stereo clips are supported");
        }
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException("sample count is not a whole number of frames", nameof(samples));
        }
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Loops = loops;
    }

    /// <summary>Interleaved samples (left, right, left, ... for stereo).</summary>
    public short[] Samples { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>True when the clip is meant to be played looping (the last frame joins the first).</summary>
    public bool Loops { get; }

    public int Frames => Samples.Length / Channels;

    public double Seconds => (double)Frames / SampleRate;

    /// <summary>The samples as floats in [-1, 1].</summary>
    public float[] ToFloat()
    {
        var result = new float[Samples.Length];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = Samples[i] / 32768f;
        }
        return result;
    }

    /// <summary>One channel as floats in [-1, 1].</summary>
    public float[] Channel(int channel)
    {
        var result = new float[Frames];
        for (int i = 0, j = channel; i < result.Length; i++, j += Channels)
        {
            result[i] = Samples[j] / 32768f;
        }
        return result;
    }
}
