/*
 * Answers the collider's local-space queries by reading Points anew on each call. ContainsLocal
 * and RaycastLocal walk the edges with j one step behind i, starting at the last point, so the
 * closing edge is included.
 */
using System.Numerics;

namespace Gravemint.Platform.Picking;

/// <summary>A simple polygon (points in local space, in order, closed automatically).</summary>
public sealed class PolygonCollider : Collider
{
    public List<Vector2> Points { get; } = new();

    protected override (Vector2 Min, Vector2 Max) LocalBounds()
    {
        if (Points.Count == 0)
        {
            return (Vector2.Zero, Vector2.Zero);
        }
        var min = Points[0];
        var max = Points[0];
        foreach (var p in Points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }

    protected override bool ContainsLocal(Vector2 p)
    {
        int n = Points.Count;
        if (n < 3)
        {
            return false;
        }
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            Vector2 a = Points[i], b = Points[j];
            if (OnSegment(p, a, b))
            {
                return true;
            }
            // Even-odd rule: each edge crossed to the right of p flips the result. Pairing > with
            // its negation counts a vertex level with p on one side only, and rules out a.Y ==
            // b.Y, so the division is never by zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }
        return inside;
    }

    private static bool OnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float cross = ab.X * (p.Y - a.Y) - ab.Y * (p.X - a.X);
        // The cross product is distance times edge length, so an edge of length 1 or more
        // tolerates 1e-5 units, and one of length 0.1 tolerates 1e-4.
        if (MathF.Abs(cross) > 1e-5f * MathF.Max(1f, ab.Length()))
        {
            return false;
        }
        float dot = Vector2.Dot(p - a, ab);
        return dot >= 0 && dot <= ab.LengthSquared();
    }

    protected override float? RaycastLocal(Vector2 o, Vector2 d)
    {
        float? best = null;
        int n = Points.Count;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var t = SegmentHit(o, d, Points[j], Points[i]);
            if (t is { } f && (best == null || f < best))
            {
                best = f;
            }
        }
        return best;
    }
}
