namespace Gravemint.Platform.Synth;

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

    public static double Integrated(float[][] channels, int length)
    {
        if (length == 0)
        {
            return double.NegativeInfinity;
        }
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
        int block = (int)(0.4 * SynthMath.SampleRate);
        int hop = block / 4;
        var powers = new List<double>();
        if (length < block)
        {
            // Short clip: the sounding part, from first to last sample above -60 dB.
            int first = 0, last = length - 1;
            double thr = 1e-6;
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
        var prefix = new double[length + 1];
        for (int i = 0; i < length; i++)
        {
            prefix[i + 1] = prefix[i] + weighted[i];
        }
        for (int start = 0; start + block <= length; start += hop)
        {
            powers.Add((prefix[start + block] - prefix[start]) / block);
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

    private static double ToLufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);
}
