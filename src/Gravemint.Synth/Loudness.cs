using System.Runtime.CompilerServices;

namespace Gravemint.Synth;

/// <summary>
/// Loudness meter: K-weighting (a high shelf near 1.7 kHz and a high-pass near 38 Hz) and mean
/// square over 400 ms blocks with the usual absolute (-70) and relative (-10) gates. Clips shorter
/// than a block are measured as one block over their sounding part.
/// </summary>
public static class Loudness
{
    public static double Integrated(StereoBuffer buffer) => Integrated([buffer.Left, buffer.Right], buffer.Length);

    public static double Integrated(PcmClip clip)
    {
        var chans = Enumerable.Range(0, clip.Channels).Select(clip.Channel).ToArray();
        return Integrated(chans, clip.Frames);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double Integrated(float[][] channels, int length)
    {
        if (length == 0)
        {
            return double.NegativeInfinity;
        }
        int block = (int)(0.4 * SynthMath.SampleRate);
        int hop = block / 4;
        if (length < block)
        {
            return ShortClip(channels, length);
        }
        // Sum the weighted power per hop (100 ms), then blocks of four hops overlap by 75 %.
        int hops = length / hop;
        var hopPower = new double[hops];
        var chans = channels;
        Parallel.For(0, chans.Length, () => new double[hops], (c, _, local) => HopPowers(chans[c], hop, local), local =>
        {
            lock (hopPower)
            {
                for (int h = 0; h < hops; h++) hopPower[h] += local[h];
            }
        });
        var powers = new List<double>(hops);
        for (int h = 0; h + 4 <= hops; h++)
        {
            powers.Add((hopPower[h] + hopPower[h + 1] + hopPower[h + 2] + hopPower[h + 3]) / block);
        }
        double absGate = Math.Pow(10, (-70 + 0.691) / 10);
        var gated = powers.Where(p => p > absGate).ToList();
        if (gated.Count == 0)
        {
            return double.NegativeInfinity;
        }
        double rel = gated.Average() * Math.Pow(10, -1.0);
        var final = gated.Where(p => p > rel).ToList();
        return ToLufs(final.Average());
    }

    /// <summary>Adds the K-weighted power of each hop of <paramref name="ch"/> to <paramref name="local"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double[] HopPowers(float[] ch, int hop, double[] local)
    {
        var shelf = Biquad.HighShelf(1681.97, 4.0, 0.7072);
        var hp = Biquad.Highpass(38.135, 0.5003);
        for (int h = 0; h < local.Length; h++)
        {
            double sum = 0;
            int end = (h + 1) * hop;
            for (int i = h * hop; i < end; i++)
            {
                float y = hp.Process(shelf.Process(ch[i]));
                sum += (double)y * y;
            }
            local[h] += sum;
        }
        return local;
    }

    private static double ShortClip(float[][] channels, int length)
    {
        var weighted = new double[length];
        foreach (var ch in channels)
        {
            var shelf = Biquad.HighShelf(1681.97, 4.0, 0.7072);
            var hp = Biquad.Highpass(38.135, 0.5003);
            for (int i = 0; i < length; i++)
            {
                float y = hp.Process(shelf.Process(ch[i]));
                weighted[i] += (double)y * y;
            }
        }
        // The sounding part, from the first to the last sample above -60 dB.
        int first = 0, last = length - 1;
        const double thr = 1e-6;
        while (first < length && weighted[first] < thr) first++;
        while (last > first && weighted[last] < thr) last--;
        if (first >= length)
        {
            return double.NegativeInfinity;
        }
        double s = 0;
        for (int i = first; i <= last; i++) s += weighted[i];
        return ToLufs(s / Math.Max(1, last - first + 1));
    }

    private static double ToLufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);
}
