using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Drawing;

/// <summary>
/// A CPU particle emitter: particles are born at the node (within <see cref="SpawnRadius"/>) at
/// <see cref="EmissionRate"/> per second or in bursts, fly with a random speed in a cone around
/// <see cref="Direction"/>, fall with <see cref="Gravity"/>, fade from start to end colour and size, and die
/// after their lifetime. The live particles are an array you can read and write (<see cref="Particles"/>,
/// <see cref="GetParticles"/>, <see cref="SetParticles"/>). No allocation per frame.
/// </summary>
public sealed class ParticleSystem : Renderable
{
    private Particle[] _particles = new Particle[256];
    private int _count;
    private float _emitDebt;
    private float _elapsed;
    private bool _playing;
    private Core.GameRandom? _random;

    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n != _particles.Length)
            {
                Array.Resize(ref _particles, n);
                _count = Math.Min(_count, n);
            }
        }
    }

    public float EmissionRate { get; set; } = 20f;
    public float LifetimeMin { get; set; } = 1f;
    public float LifetimeMax { get; set; } = 2f;
    public float SpeedMin { get; set; } = 0.5f;
    public float SpeedMax { get; set; } = 1.5f;
    /// <summary>Direction of emission in degrees (0 = right, 90 = up).</summary>
    public float Direction { get; set; } = 90f;
    /// <summary>Full width of the emission cone in degrees.</summary>
    public float Spread { get; set; } = 30f;
    public float SpawnRadius { get; set; }
    public Vector2 Gravity { get; set; }
    public float Drag { get; set; }
    public float AngularSpeedMax { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    public float StartSize { get; set; } = 0.1f;
    public float EndSize { get; set; } = 0.05f;
    /// <summary>Colour and size follow the particle's age (off: they keep what was written).</summary>
    public bool AnimateOverLifetime { get; set; } = true;
    public bool Looping { get; set; } = true;
    /// <summary>Seconds of emission when not looping.</summary>
    public float Duration { get; set; } = 1f;
    public bool PlayOnEnable { get; set; } = true;
    /// <summary>Simulate in world space (particles stay behind when the node moves) or the node's local space.</summary>
    public bool WorldSimulation { get; set; } = true;
    public bool UseUnscaledTime { get; set; }
    public Sprite? Sprite { get; set; }

    public bool IsPlaying => _playing;
    public int ParticleCount => _count;

    /// <summary>The live particles, directly writable; valid until the next update or emission.</summary>
    public Span<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Copies the live particles into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetParticles(Span<Particle> into)
    {
        int n = Math.Min(into.Length, _count);
        _particles.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>Replaces the live particles (extra ones beyond <see cref="MaxParticles"/> are dropped).</summary>
    public void SetParticles(ReadOnlySpan<Particle> particles)
    {
        int n = Math.Min(particles.Length, _particles.Length);
        particles[..n].CopyTo(_particles);
        _count = n;
    }

    public void Play()
    {
        _playing = true;
        _elapsed = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => _playing = false;

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        // Own numbers, so effects never shift the game's random sequence (a seeded run stays the same
        // whatever the frame rate), seeded from the game's seed and this emitter's name.
        var random = _random ??= new Core.GameRandom(Engine.Random.Seed ^ StableHash(Node.Name));
        Vector2 origin = WorldSimulation ? new Vector2(Node.WorldPosition.X, Node.WorldPosition.Y) : Vector2.Zero;
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            float angle = (Direction + (random.Value() - 0.5f) * Spread) * (MathF.PI / 180f);
            float speed = random.Range(SpeedMin, SpeedMax);
            Vector2 offset = Vector2.Zero;
            if (SpawnRadius > 0)
            {
                float a = random.Value() * MathF.Tau, r = SpawnRadius * MathF.Sqrt(random.Value());
                offset = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
            }
            ref var p = ref _particles[_count++];
            p.Position = origin + offset;
            p.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            p.Rotation = 0;
            p.AngularVelocity = AngularSpeedMax > 0 ? random.Range(-AngularSpeedMax, AngularSpeedMax) : 0;
            p.Size = StartSize;
            p.Color = StartColor;
            p.Age = 0;
            p.Lifetime = MathF.Max(0.001f, random.Range(LifetimeMin, LifetimeMax));
        }
    }

    private static int StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s)
        {
            h = (h ^ c) * 16777619;
        }
        return (int)h;
    }

    protected override void OnRendererEnabled()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected override void OnUpdate()
    {
        float dt = UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        Simulate(dt);
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds (emission, motion, ageing, death).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0)
        {
            return;
        }
        float drag = Drag > 0 ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * drag;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            if (AnimateOverLifetime)
            {
                float t = p.Age / p.Lifetime;
                p.Color = StartColor.Lerp(EndColor, t);
                p.Size = StartSize + (EndSize - StartSize) * t;
            }
            if (w != i)
            {
                _particles[w] = p;
            }
            w++;
        }
        _count = w;
        if (_playing)
        {
            _elapsed += dt;
            if (!Looping && _elapsed >= Duration)
            {
                _playing = false;
            }
            _emitDebt += EmissionRate * dt;
            int n = (int)_emitDebt;
            if (n > 0)
            {
                _emitDebt -= n;
                Emit(n);
            }
        }
    }

    protected override void Draw(DrawSystem drawing, IRenderBackend render)
    {
        // Without a picture particles are soft round dots.
        TextureHandle tex = Sprite?.Texture ?? Engine.Textures.Dot;
        RectI src = Sprite?.Source ?? new RectI(0, 0, tex.Width, tex.Height);
        var local = WorldSimulation ? Matrix3x2.Identity : Node.WorldMatrix;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            float h = p.Size * 0.5f;
            var m = Matrix3x2.CreateRotation(p.Rotation * (MathF.PI / 180f));
            m.M31 = p.Position.X;
            m.M32 = p.Position.Y;
            if (!WorldSimulation)
            {
                m *= local;
            }
            var quad = QuadMath.Transform(m, -h, -h, h, h, Space == RenderSpace.World);
            render.DrawQuad(tex, src, quad, p.Color, SpriteFlip.None, QuadMaterial.Default);
        }
    }
}
