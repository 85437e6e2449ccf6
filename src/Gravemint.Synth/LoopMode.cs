namespace Gravemint.Synth;

public enum LoopMode
{
    /// <summary>Plays once.</summary>
    None,
    /// <summary>Loops; the render's tail is folded back onto the start.</summary>
    Fold,
    /// <summary>Loops; the frames past the loop crossfade into the start (steady sounds).</summary>
    Crossfade,
}
