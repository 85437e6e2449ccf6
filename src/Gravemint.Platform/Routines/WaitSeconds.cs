namespace Gravemint.Platform.Routines;

/// <summary>Yield to wait this many seconds of game time (scaled by the time scale); resumes on the first frame
/// whose game time reaches the end, and never in the frame the wait began.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}
