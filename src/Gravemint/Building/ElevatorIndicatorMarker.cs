using Gravemint.Platform.Core;

namespace Gravemint.Building;

/// <summary>The marker of the shaft indicator, sliding with the building's offset from the top floor to the bottom one.</summary>
public sealed class ElevatorIndicatorMarker : Behaviour
{
    public float TopHeight = -17.6f, BottomHeight = 16f;
    public float TopY = 2.6f, BottomY = -2.6f;

    protected override void OnUpdate()
    {
        if (Elevator.instance is { } elevator && BottomHeight != TopHeight)
        {
            float t = Math.Clamp((elevator.ScrollPosition.Y - TopHeight) / (BottomHeight - TopHeight), 0f, 1f);
            var p = Node.LocalPosition;
            Node.LocalPosition = p with { Y = TopY + (BottomY - TopY) * t };
        }
    }
}
