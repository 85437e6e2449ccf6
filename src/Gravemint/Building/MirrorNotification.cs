using System.Numerics;
using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.State;

namespace Gravemint.Building;

/// <summary>
/// The little speech bubble that circles the dressing room's button while the mirror has something to say. It
/// orbits its parent at a restless speed, drifts back to its orbit's radius and stays upright.
/// </summary>
public sealed class MirrorNotification : SingletonBehaviour<MirrorNotification>
{
    public SpriteRenderer? NotificationRenderer;
    public float MaxFloatSpeed = 50f;
    public float MinFloatSpeed = 1f;

    /// <summary>Degrees per second about the parent.</summary>
    public float CurrentFloatSpeed;

    public Vector3 OrbitAxis = new(0f, 0f, 1f);
    public Vector3 DesiredOrbitPosition;
    public float OrbitRadius = 1f;
    public float OrbitRadiusSpeed = 0.5f;

    protected override void OnStart()
    {
        if (SaveManager.instance is null || SaveManager.GetCurrentPlayerState() is not { } player)
        {
            ToggleVisible(false);
            return;
        }
        ToggleVisible(player.bHasMirrorNotification);
    }

    public void ToggleVisible(bool visible)
    {
        Node.SetActive(visible);
        if (visible)
        {
            InitOrbit();
        }
    }

    public void InitOrbit()
    {
        CurrentFloatSpeed = GameContext.Random.Range(MinFloatSpeed, MaxFloatSpeed);
        Node.LocalPosition = new Vector3(OrbitRadius, 0f, Node.LocalPosition.Z);
    }

    protected override void OnUpdate() => Step(Engine.Time.DeltaTime);

    /// <summary>One frame of the orbit: speed wanders, the icon turns about its parent and keeps its distance.</summary>
    public void Step(float dt)
    {
        CurrentFloatSpeed = Math.Clamp(CurrentFloatSpeed + GameContext.Random.Range(-200f, 200f) * dt, MinFloatSpeed, MaxFloatSpeed);
        var centre = Node.Parent?.WorldPosition ?? Vector3.Zero;
        var p = Node.WorldPosition;
        float angle = CurrentFloatSpeed * dt * MathF.PI / 180f * MathF.Sign(OrbitAxis.Z == 0f ? 1f : OrbitAxis.Z);
        var offset = new Vector2(p.X - centre.X, p.Y - centre.Y);
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        offset = new Vector2(offset.X * cos - offset.Y * sin, offset.X * sin + offset.Y * cos);
        float length = offset.Length();
        var direction = length < 0.00001f ? Vector2.Zero : offset / length;
        DesiredOrbitPosition = new Vector3(centre.X + direction.X * OrbitRadius, centre.Y + direction.Y * OrbitRadius, p.Z);
        var rotated = new Vector2(centre.X + offset.X, centre.Y + offset.Y);
        var desired = new Vector2(DesiredOrbitPosition.X, DesiredOrbitPosition.Y);
        var toward = desired - rotated;
        float step = OrbitRadiusSpeed * dt;
        if (toward.Length() > step)
        {
            toward = Vector2.Normalize(toward) * step;
        }
        var next = rotated + toward;
        Node.WorldPosition = new Vector3(next.X, next.Y, p.Z);
        Node.LocalRotation = 0f;
    }
}
