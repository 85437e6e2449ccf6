namespace Gravemint.Platform.Routines;

/// <summary>Yield to resume after this frame was drawn (before objects created or destroyed this frame are
/// applied). Yielded during the end-of-frame step itself, it resumes at the end of the next frame.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
    private WaitEndOfFrame()
    {
    }
}
