/*
 * Measures a finished clip once, then tests each limit independently, so one result can list
 * several problems and is Ok only with none.
 */
using Gravemint.Synth;

namespace Gravemint.Audio;

/// <summary>Checks a finished clip: no clipping, no DC offset, loudness near its category's target, loops that join cleanly.</summary>
public static class SoundCheck
{
    public const double MaxDc = 0.002;

    public sealed record Result(string Name, SoundCategory Category, double Seconds, ClipAnalysis Analysis, IReadOnlyList<string> Problems)
    {
        public bool Ok => Problems.Count == 0;
    }

    public static Result Check(string name, SoundCategory category, PcmClip clip)
    {
        var a = ClipAnalysis.Of(clip);
        var problems = new List<string>();
        if (a.ClippedSamples > 0)
        {
            problems.Add($"{a.ClippedSamples} clipped samples");
        }
        // The ceiling is a linear gain, so it is converted to decibels first; a peak up to 0.1 dB
        // over it still passes.
        if (a.PeakDb > SynthMath.GainToDb(Mastering.PeakCeiling) + 0.1)
        {
            problems.Add($"peak {a.PeakDb:0.0} dBFS above the -1 dBFS ceiling");
        }
        if (Math.Abs(a.DcOffset) > MaxDc)
        {
            problems.Add($"DC offset {a.DcOffset:0.0000}");
        }
        double target = LoudnessTargets.For(category);
        // Negative infinity fails outright; otherwise music, with target -18, passes from -19 to
        // -17 LUFS, both ends included.
        if (double.IsNegativeInfinity(a.Lufs) || Math.Abs(a.Lufs - target) > LoudnessTargets.Tolerance)
        {
            problems.Add($"loudness {a.Lufs:0.0} LUFS, target {target:0} ±{LoudnessTargets.Tolerance:0}");
        }
        // A null ratio does not match the pattern, so a clip without one skips the loop test.
        if (a.SeamRatio is double seam && seam > ClipAnalysis.SeamLimit)
        {
            problems.Add($"loop join clicks (step {seam:0.00}× the clip's largest steps)");
        }
        return new Result(name, category, clip.Seconds, a, problems);
    }
}
