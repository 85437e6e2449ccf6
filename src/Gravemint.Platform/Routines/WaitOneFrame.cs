namespace Gravemint.Platform.Routines;

/// <summary>Yield to resume in the next frame's routine step (<c>yield return null</c> does the same).</summary>
public sealed class WaitOneFrame
{
    public static readonly WaitOneFrame Instance = new();
    private WaitOneFrame()
    {
    }
}
