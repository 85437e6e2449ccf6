using System.Numerics;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;

namespace Gravemint.Platform.Picking;

/// <summary>
/// A pickable area on a node, on a named layer ("Default" unless set). While enabled and active it can be
/// found by <see cref="PickingWorld"/>. A collider whose node also has a masked renderer is pickable only
/// inside that mask (an item inside a closed drawer cannot be clicked).
/// </summary>
public abstract class Collider : Behaviour
{
    internal PickingWorld? Owner;

    public string Layer { get; set; } = "Default";

    /// <summary>Centre of the shape in the node's local space.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Restricts picking to this mask's area; when null, the mask of a renderer on the same node applies.</summary>
    public SpriteMask? Mask { get; set; }

    internal SpriteMask? EffectiveMask => Mask ?? Node.GetBehaviour<Renderable>()?.Mask;

    /// <summary>True when the world point lies in the shape (edges count as inside).</summary>
    public bool ContainsPoint(Vector2 world)
    {
        var mask = EffectiveMask;
        if (mask != null && !mask.Contains(world))
        {
            return false;
        }
        return ContainsLocal(Node.WorldToLocal(world) - Offset);
    }

    /// <summary>The shape's bounding box in local space relative to <see cref="Offset"/> (min, max).</summary>
    protected abstract (Vector2 Min, Vector2 Max) LocalBounds();

    /// <summary>The smallest axis-aligned world rectangle around the shape (x, y its lower-left corner).</summary>
    public Graphics.RectF WorldBounds
    {
        get
        {
            var (min, max) = LocalBounds();
            var m = Node.WorldMatrix;
            var a = Vector2.Transform(new Vector2(min.X, min.Y) + Offset, m);
            var b = Vector2.Transform(new Vector2(max.X, min.Y) + Offset, m);
            var c = Vector2.Transform(new Vector2(max.X, max.Y) + Offset, m);
            var d = Vector2.Transform(new Vector2(min.X, max.Y) + Offset, m);
            var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return Graphics.RectF.FromMinMax(lo, hi);
        }
    }

    /// <summary>Shape test in local space relative to <see cref="Offset"/>.</summary>
    protected abstract bool ContainsLocal(Vector2 local);

    /// <summary>Distance along the ray (world units, <paramref name="direction"/> normalised) to the first
    /// point of the shape, 0 when the origin is inside, or null when the ray misses within <paramref name="maxDistance"/>.</summary>
    public float? Raycast(Vector2 origin, Vector2 direction, float maxDistance)
    {
        if (ContainsPoint(origin))
        {
            return 0f;
        }
        // Work in local space, where the shapes are simple; map the hit back to measure it in world units.
        var m = Node.WorldMatrix;
        var lo = Node.WorldToLocal(origin) - Offset;
        var lend = Node.WorldToLocal(origin + direction * maxDistance) - Offset;
        float? t = RaycastLocal(lo, lend - lo);
        if (t is not { } f || f < 0 || f > 1)
        {
            return null;
        }
        var hitWorld = Vector2.Transform(lo + (lend - lo) * f + Offset, m);
        var mask = EffectiveMask;
        if (mask != null && !mask.Contains(hitWorld))
        {
            return null;
        }
        return Vector2.Distance(origin, hitWorld);
    }

    /// <summary>Fraction t in [0, 1] along the local segment from <paramref name="o"/> by <paramref name="d"/> where it
    /// first enters the shape, or null.</summary>
    protected abstract float? RaycastLocal(Vector2 o, Vector2 d);

    protected override void OnEnabled() => Engine.Picking.Add(this);

    protected override void OnDisabled() => Owner?.Remove(this);

    /// <summary>First t in [0,1] where segment o + t*d crosses the segment a-b, or null.</summary>
    protected static float? SegmentHit(Vector2 o, Vector2 d, Vector2 a, Vector2 b)
    {
        var e = b - a;
        float den = d.X * e.Y - d.Y * e.X;
        if (MathF.Abs(den) < 1e-12f)
        {
            return null;
        }
        var w = a - o;
        float t = (w.X * e.Y - w.Y * e.X) / den;
        float u = (w.X * d.Y - w.Y * d.X) / den;
        return t >= 0 && t <= 1 && u >= 0 && u <= 1 ? t : null;
    }
}
