namespace Gravemint.Synth;

/// <summary>Figures of a finished clip: peak, DC, loudness, and for loops how smoothly the end joins the start.</summary>
public sealed record ClipAnalysis(double PeakDb, double DcOffset, double Lufs, double? SeamRatio, int ClippedSamples)
{
    /// <summary>The seam counts as a click when its step exceeds this multiple of the clip's typical large step.</summary>
    public const double SeamLimit = 1.0;

    public static ClipAnalysis Of(PcmClip clip)
    {
        var s = clip.Samples;
        int peak = 0, clipped = 0;
        double sum = 0;
        foreach (short v in s)
        {
            int a = Math.Abs((int)v);
            if (a > peak) peak = a;
            if (a >= 32767) clipped++;
            sum += v;
        }
        double dc = s.Length == 0 ? 0 : sum / s.Length / 32768.0;
        double? seam = clip.Loops ? SeamStep(clip) : null;
        return new ClipAnalysis(SynthMath.GainToDb(peak / 32768.0), dc, Loudness.Integrated(clip), seam, clipped);
    }

    /// <summary>
    /// The join's sample step divided by the 99.9th percentile of the clip's own steps (per channel, worst of
    /// them). A value up to 1 means the join is no sharper than what the music does anyway.
    /// </summary>
    private static double SeamStep(PcmClip clip)
    {
        int c = clip.Channels, frames = clip.Frames;
        if (frames < 4)
        {
            return 0;
        }
        double worst = 0;
        for (int ch = 0; ch < c; ch++)
        {
            // 99.9th percentile of the steps by a histogram (steps are whole numbers up to 65535).
            var histogram = new int[65536];
            for (int i = 1; i < frames; i++)
            {
                histogram[Math.Abs(clip.Samples[i * c + ch] - clip.Samples[(i - 1) * c + ch])]++;
            }
            int rank = (int)((frames - 1) * 0.999), seen = 0, percentile = 0;
            for (int v = 0; v < histogram.Length; v++)
            {
                seen += histogram[v];
                if (seen > rank)
                {
                    percentile = v;
                    break;
                }
            }
            double p = Math.Max(8, percentile);
            // Compare the step across the join with the slope just before it, so a join in mid-slope is fine.
            int last = clip.Samples[(frames - 1) * c + ch], prev = clip.Samples[(frames - 2) * c + ch], first = clip.Samples[ch];
            double predicted = last + (last - prev);
            double jump = Math.Min(Math.Abs(first - last), Math.Abs(first - predicted));
            worst = Math.Max(worst, jump / p);
        }
        return worst;
    }
}
