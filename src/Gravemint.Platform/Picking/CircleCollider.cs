/*
 * Gives Collider a circle's bounds, point test and segment test in local space, where node scale
 * has not yet stretched it.
 */
using System.Numerics;

namespace Gravemint.Platform.Picking;

/// <summary>A circle of <see cref="Radius"/> around the node (an ellipse under non-uniform scale).</summary>
public sealed class CircleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    protected override (Vector2 Min, Vector2 Max) LocalBounds() => (new Vector2(-Radius), new Vector2(Radius));

    protected override bool ContainsLocal(Vector2 p) => p.LengthSquared() <= Radius * Radius;

    protected override float? RaycastLocal(Vector2 o, Vector2 d)
    {
        float a = Vector2.Dot(d, d);
        if (a < 1e-20f)
        {
            return null;
        }
        // Solves |o + t*d|² = Radius² as a quadratic in t; a negative discriminant means the line
        // misses.
        float b = 2 * Vector2.Dot(o, d), c = Vector2.Dot(o, o) - Radius * Radius;
        float disc = b * b - 4 * a * c;
        if (disc < 0)
        {
            return null;
        }
        // The smaller root is the entry; it is negative when o lies inside, which Collider.Raycast
        // normally answers with 0 beforehand.
        float t = (-b - MathF.Sqrt(disc)) / (2 * a);
        return t is >= 0 and <= 1 ? t : null;
    }
}
