namespace Gravemint.Platform.Routines;

/// <summary>Yield to wait seconds of unscaled time (runs on while the game is paused).</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}
