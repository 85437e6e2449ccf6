using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;

namespace Gravemint.Comics;

/// <summary>
/// A point of a comic line: when the camera passes it going forward its actions are engaged, going back they
/// are reversed. Fires and reverses any number of times.
/// </summary>
public sealed class ScrollTrigger
{
    /// <summary>The scene point whose x is the trigger position.</summary>
    public Node? TriggerLocationMarker;

    public readonly List<EScrollTriggerType> Triggers = new();
    public Sprite? TriggerSprite;
    public string? TriggerClip;
    public bool bHasTriggered;
    public Sprite? PreviousSprite;
    public string? PreviousClip;

    public float MarkerX => TriggerLocationMarker?.WorldPosition.X ?? 0f;
}
