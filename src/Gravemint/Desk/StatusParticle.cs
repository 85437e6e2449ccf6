using System.Numerics;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;

namespace Gravemint.Desk;

/// <summary>
/// One of the chaos globe's particle clouds: its particle picture tells whether its parameter rose, fell or
/// stayed; shaking the globe throws the particles, at rest they slow and sink. Positions and speeds are in the
/// cloud's own space (the particle system simulates locally), in which the globe's glass is 7.5 units round
/// a cloud's origin.
/// </summary>
public sealed class StatusParticle : Behaviour
{
    public ParticleSystem? PORTIKUL;

    /// <summary>The renderer of <see cref="PORTIKUL"/> (the system draws itself here).</summary>
    public ParticleSystem? PORTIKULRENDERER;

    public Sprite? SpriteGood, SpriteBad, SpriteNeutral;

    /// <summary>Added to a particle's velocity each settling step.</summary>
    public Vector3 DownwardAcceleration = new(0f, -0.02f, 0f);

    public float MaxSpeed = 4f;

    /// <summary>Particles farther than this from the origin are put back at it.</summary>
    public float ResetDistance = 7.5f;

    /// <summary>Particles settle to this far below the cloud's own height.</summary>
    public float SettleDepth = 0.5f;

    /// <summary>Emission direction (degrees) for a rising and a falling parameter; a still one drifts sideways.</summary>
    public float DirectionGood = 90f, DirectionBad = 270f;

    public EGoodBadNeutral CurrentStatus = EGoodBadNeutral.Neutral;

    // Effects draw their own numbers, so they never shift the game's random sequence.
    private static readonly GameRandom _random = new(0xC10D);

    public Particle[] Particles = Array.Empty<Particle>();
    public Vector3 ParticleVelocity;

    protected override void OnCreated() => FindRenderer();

    private void FindRenderer()
    {
        PORTIKUL ??= Node.GetBehaviour<ParticleSystem>();
        PORTIKULRENDERER ??= PORTIKUL;
    }

    protected override void OnUpdate() => FindRenderer();

    public void PlayParticles()
    {
        if (PORTIKUL is { IsPlaying: false } ps)
        {
            ps.Play();
        }
    }

    public void SetStatus(EGoodBadNeutral status)
    {
        CurrentStatus = status;
        FindRenderer();
        if (PORTIKULRENDERER is not { } renderer)
        {
            return;
        }
        if (status == EGoodBadNeutral.Neutral && SpriteNeutral is null)
        {
            renderer.Stop();
            return;
        }
        renderer.Sprite = status switch
        {
            EGoodBadNeutral.Good => SpriteGood,
            EGoodBadNeutral.Bad => SpriteBad,
            _ => SpriteNeutral,
        };
        renderer.Direction = status switch
        {
            EGoodBadNeutral.Good => DirectionGood,
            EGoodBadNeutral.Bad => DirectionBad,
            _ => 0f,
        };
        renderer.Spread = status == EGoodBadNeutral.Neutral ? 360f : 50f;
        PlayParticles();
    }

    private int Read()
    {
        if (PORTIKUL is not { } ps)
        {
            return 0;
        }
        if (Particles.Length < ps.MaxParticles)
        {
            Particles = new Particle[ps.MaxParticles];
        }
        return ps.GetParticles(Particles);
    }

    private void Write(int n) => PORTIKUL?.SetParticles(Particles.AsSpan(0, n));

    /// <summary>Pushes every particle along <paramref name="direction"/>; resting ones get a small random kick first.</summary>
    public void SpeedUpParticles(float acceleration, Vector3 direction)
    {
        int n = Read();
        var random = _random;
        var dir = new Vector2(direction.X, direction.Y);
        for (int i = 0; i < n; i++)
        {
            ref var p = ref Particles[i];
            if (acceleration > 0f && p.Velocity == Vector2.Zero)
            {
                ParticleVelocity = new Vector3(random.Range(-0.1f, 0.1f), random.Range(-0.1f, 0.1f), ParticleVelocity.Z);
                p.Velocity = new Vector2(ParticleVelocity.X, ParticleVelocity.Y);
            }
            if (p.Velocity.Length() < MaxSpeed)
            {
                p.Velocity += dir * acceleration;
            }
            if (p.Position.Length() > ResetDistance)
            {
                p.Position = Vector2.Zero;
            }
        }
        Write(n);
    }

    /// <summary>Sets every particle's speed to min(<see cref="MaxSpeed"/>, its speed) + <paramref name="acceleration"/>, keeping its direction.</summary>
    public void SlowDownParticles(float acceleration)
    {
        int n = Read();
        for (int i = 0; i < n; i++)
        {
            ref var p = ref Particles[i];
            float speed = p.Velocity.Length();
            if (speed <= 0f)
            {
                continue;
            }
            float next = MathF.Max(0f, MathF.Min(MaxSpeed, speed) + acceleration);
            p.Velocity = p.Velocity / speed * next;
        }
        Write(n);
    }

    /// <summary>Particles above the settling line sink a little faster each step, up to <see cref="MaxSpeed"/>.</summary>
    public void FallDownParticles()
    {
        int n = Read();
        float line = Node.LocalPosition.Y - SettleDepth;
        var down = new Vector2(DownwardAcceleration.X, DownwardAcceleration.Y);
        for (int i = 0; i < n; i++)
        {
            ref var p = ref Particles[i];
            if (p.Position.Y > line && p.Velocity.Length() < MaxSpeed)
            {
                p.Velocity += down;
            }
        }
        Write(n);
    }
}
