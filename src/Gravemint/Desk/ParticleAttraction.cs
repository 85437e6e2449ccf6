using System.Numerics;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;

namespace Gravemint.Desk;

/// <summary>
/// Pulls the particles of a particle system towards a target point: skulls fly from a document into the
/// fax, white skulls from the fax to a new document. Each frame every particle moves straight at a point near
/// the target (a fresh one each frame, up to 0.3 off in x and in y) by at most 7 units a second, so they arrive
/// and then swarm round it until they fade.
/// </summary>
public sealed class ParticleAttraction : Behaviour
{
    public const int BufferSize = 1000;
    public const float Speed = 7f;
    public const float Scatter = 0.3f;

    /// <summary>One working buffer for every attraction (they run one after another on the game thread).</summary>
    private static readonly Particle[] Buffer = new Particle[BufferSize];

    // Effects draw their own numbers, so they never shift the game's random sequence.
    private static readonly GameRandom _random = new(0x5EED);

    public ParticleSystem? System;

    /// <summary>The object the particles fly to; when null, <see cref="TargetPoint"/>.</summary>
    public Node? Target;

    public Vector2 TargetPoint;

    protected override void OnCreated() => System = Node.GetBehaviour<ParticleSystem>();

    public Vector2 CurrentTarget => Target is { IsDestroyed: false } t ? new Vector2(t.WorldPosition.X, t.WorldPosition.Y) : TargetPoint;

    protected override void OnLateUpdate()
    {
        System ??= Node.GetBehaviour<ParticleSystem>();
        if (System is null || System.ParticleCount == 0)
        {
            return;
        }
        float step = Speed * Engine.Time.DeltaTime;
        var target = CurrentTarget;
        var random = _random;
        int n = System.GetParticles(Buffer);
        for (int i = 0; i < n; i++)
        {
            ref var p = ref Buffer[i];
            var aim = target + new Vector2(random.Range(-Scatter, Scatter), random.Range(-Scatter, Scatter));
            var to = aim - p.Position;
            float d = to.Length();
            p.Position = d <= step ? aim : p.Position + to / d * step;
            // A particle still on its way lives until it gets there (but not for ever).
            if (d > Scatter * 2f && p.Lifetime - p.Age < 0.2f && p.Age < 6f)
            {
                p.Lifetime = p.Age + 0.2f;
            }
        }
        System.SetParticles(Buffer.AsSpan(0, n));
    }
}
