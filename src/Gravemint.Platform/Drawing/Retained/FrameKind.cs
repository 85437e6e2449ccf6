namespace Gravemint.Platform.Drawing.Retained;

/// <summary>What the draw system did with a frame.</summary>
public enum FrameKind
{
    /// <summary>Drawn in full straight through the backend (a backend that keeps no picture).</summary>
    Direct = 0,

    /// <summary>Drawn in full onto the kept picture, then presented.</summary>
    Full = 1,

    /// <summary>Only the changed areas drawn again onto the kept picture, then presented.</summary>
    Partial = 2,

    /// <summary>Nothing changed: the kept picture presented again (the low idle rate, or a screenshot).</summary>
    PresentedAgain = 3,

    /// <summary>Nothing changed: nothing drawn or presented; the window keeps showing the last frame.</summary>
    Skipped = 4,
}
