using Gravemint.Platform.Core;

namespace Gravemint.Building;

/// <summary>The cabin's floor dial: the needle points at the floor the building's offset is nearest, in between by interpolation.</summary>
public sealed class ElevatorDial : Behaviour
{
    /// <summary>Floor heights and the dial's angle for each (degrees, clockwise on screen).</summary>
    public readonly List<(float Height, float Angle)> Points = new();

    protected override void OnUpdate()
    {
        if (Elevator.instance is { } elevator && Points.Count > 0)
        {
            Node.LocalRotation = -AngleAt(elevator.ScrollPosition.Y);
        }
    }

    public float AngleAt(float height)
    {
        var sorted = Points.OrderBy(p => p.Height).ToList();
        if (height <= sorted[0].Height)
        {
            return sorted[0].Angle;
        }
        for (int i = 1; i < sorted.Count; i++)
        {
            if (height <= sorted[i].Height)
            {
                float t = (height - sorted[i - 1].Height) / (sorted[i].Height - sorted[i - 1].Height);
                return sorted[i - 1].Angle + (sorted[i].Angle - sorted[i - 1].Angle) * t;
            }
        }
        return sorted[^1].Angle;
    }
}
