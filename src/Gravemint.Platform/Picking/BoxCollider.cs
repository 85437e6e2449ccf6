/*
 * Gives Collider the bounds, point test and segment test of a rectangle, in local coordinates from
 * which Offset is already subtracted.
 */
using System.Numerics;

namespace Gravemint.Platform.Picking;

/// <summary>A rectangle of <see cref="Size"/> centred on the node (rotates and scales with it).</summary>
public sealed class BoxCollider : Collider
{
    public Vector2 Size { get; set; } = Vector2.One;

    protected override (Vector2 Min, Vector2 Max) LocalBounds() => (-Size * 0.5f, Size * 0.5f);

    protected override bool ContainsLocal(Vector2 p) =>
        MathF.Abs(p.X) <= Size.X * 0.5f && MathF.Abs(p.Y) <= Size.Y * 0.5f;

    protected override float? RaycastLocal(Vector2 o, Vector2 d)
    {
        // Slab method on the axis-aligned local box.
        var h = Size * 0.5f;
        float tmin = 0f, tmax = 1f;
        for (int axis = 0; axis < 2; axis++)
        {
            float oa = axis == 0 ? o.X : o.Y, da = axis == 0 ? d.X : d.Y, ha = axis == 0 ? h.X : h.Y;
            // Parallel to this pair of sides, so no division: the segment misses unless it starts
            // between them.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -ha || oa > ha)
                {
                    return null;
                }
                continue;
            }
            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            // A negative da meets the upper side first; the swap keeps t1 as entry and t2 as exit.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax)
            {
                return null;
            }
        }
        // Size (1, 1), o (-2, 0), d (4, 0): x gives 0.375 to 0.625, y is skipped, result 0.375.
        return tmin;
    }
}
