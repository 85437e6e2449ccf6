using System.Numerics;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;

namespace Gravemint.Desk;

/// <summary>
/// Pulls the particles of a particle system towards a target point: skulls fly from a document into the
/// fax, white skulls from the fax to a new document. A particle that reaches the target dies there.
/// </summary>
public sealed class ParticleAttraction : Behaviour
{
    public ParticleSystem? System;

    /// <summary>The object the particles fly to; when null, <see cref="TargetPoint"/>.</summary>
    public Node? Target;

    public Vector2 TargetPoint;

    /// <summary>Cruising speed, world units per second, and how quickly a particle turns towards the target.</summary>
    public float MaxSpeed = 5f;
    public float Steering = 4f;

    /// <summary>Particles closer than this to the target die.</summary>
    public float CatchRadius = 0.3f;

    protected override void OnCreated() => System = Node.GetBehaviour<ParticleSystem>();

    public Vector2 CurrentTarget => Target is { IsDestroyed: false } t ? new Vector2(t.WorldPosition.X, t.WorldPosition.Y) : TargetPoint;

    protected override void OnLateUpdate()
    {
        if (System is null || System.ParticleCount == 0)
        {
            return;
        }
        float dt = Engine.Time.DeltaTime;
        var target = CurrentTarget;
        var particles = System.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            var to = target - p.Position;
            float d = to.Length();
            if (d < CatchRadius)
            {
                p.Age = p.Lifetime;
                continue;
            }
            // Seek: steer towards the target at full speed, arriving in a second or so.
            var desired = to / d * MathF.Max(MaxSpeed, d * 1.5f);
            p.Velocity += (desired - p.Velocity) * MathF.Min(1f, Steering * dt);
            // Never let a particle die on the way (but give up on one that has flown for long).
            if (p.Lifetime - p.Age < 0.2f && p.Age < 6f)
            {
                p.Lifetime = p.Age + 0.2f;
            }
        }
    }
}
