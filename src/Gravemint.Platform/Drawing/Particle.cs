using System.Numerics;
using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Drawing;

/// <summary>One live particle. Position and velocity are in world units (or local units with local simulation).</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Rotation;
    public float AngularVelocity;
    public float Size;
    public Color Color;
    /// <summary>Seconds lived so far; the particle dies when it reaches <see cref="Lifetime"/>.</summary>
    public float Age;
    public float Lifetime;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
