namespace Gravemint.Audio;

/// <summary>Integrated loudness (LUFS, K-weighted) every clip of a category is normalised to, and the tolerance of the check.</summary>
public static class LoudnessTargets
{
    public const double Tolerance = 1.0;

    public static double For(SoundCategory category) => category switch
    {
        SoundCategory.Music => -18,
        SoundCategory.Sfx => -16,
        SoundCategory.Ui => -20,
        SoundCategory.Voice => -18,
        SoundCategory.Ambience => -24,
        _ => -18,
    };
}
