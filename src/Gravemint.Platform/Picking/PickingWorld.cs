using System.Numerics;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;

namespace Gravemint.Platform.Picking;

/// <summary>
/// Finds colliders. Where several overlap, the nearest wins (smallest world z); at equal depth the one drawn
/// later wins (the renderer on its node later in the draw list, else the later created node), so what is
/// picked is what the player sees on top, the same way every frame.
/// </summary>
public sealed class PickingWorld
{
    private readonly Engine _engine;
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _scratch = new();
    private readonly Comparison<Collider> _frontFirst;

    internal PickingWorld(Engine engine)
    {
        _engine = engine;
        _frontFirst = CompareFrontFirst; // made once: picking runs every frame
    }

    public IReadOnlyList<Collider> Colliders => _colliders;

    internal void Add(Collider c)
    {
        if (c.Owner == this)
        {
            return;
        }
        c.Owner = this;
        _colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        if (c.Owner == this)
        {
            c.Owner = null;
            _colliders.Remove(c);
        }
    }

    /// <summary>The top collider under a point in design pixels (the pointer), optionally on one layer only.</summary>
    public Collider? PickScreen(Vector2 design, string? layer = null) => PickWorld(_engine.Camera.DesignToWorld(design), layer);

    /// <summary>The top collider under the pointer this frame.</summary>
    public Collider? PickPointer(string? layer = null) => PickScreen(_engine.Input.PointerDesign, layer);

    /// <summary>The top collider containing a world point, optionally on one layer only.</summary>
    public Collider? PickWorld(Vector2 world, string? layer = null)
    {
        _engine.Drawing.EnsureSorted();
        Collider? best = null;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Eligible(c, layer) || !c.ContainsPoint(world))
            {
                continue;
            }
            if (best == null || CompareFrontFirst(c, best) < 0)
            {
                best = c;
            }
        }
        return best;
    }

    /// <summary>All colliders containing the point, front first, appended to <paramref name="into"/>.</summary>
    public void PickAll(Vector2 world, List<Collider> into, string? layer = null)
    {
        _engine.Drawing.EnsureSorted();
        int start = into.Count;
        foreach (var c in _colliders)
        {
            if (Eligible(c, layer) && c.ContainsPoint(world))
            {
                into.Add(c);
            }
        }
        // Sorted through the comparison itself: sorting through the comparer makes a new delegate every call.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(into)[start..].Sort(_frontFirst);
    }

    /// <summary>True when the world point is inside any collider of the layer.</summary>
    public bool OverlapPoint(Vector2 world, string? layer = null) => PickWorld(world, layer) != null;

    /// <summary>The first collider along a ray from <paramref name="origin"/> in <paramref name="direction"/>
    /// (any length, not zero) within <paramref name="maxDistance"/>, optionally on one layer. Equal distances
    /// are decided as in picking.</summary>
    public RaycastHit? Raycast(Vector2 origin, Vector2 direction, float maxDistance = 1000f, string? layer = null)
    {
        if (direction.LengthSquared() < 1e-20f)
        {
            _engine.Log.Warning("Raycast: the direction is zero; use PickWorld to test a point.");
            return null;
        }
        _engine.Drawing.EnsureSorted();
        var dir = Vector2.Normalize(direction);
        RaycastHit? best = null;
        foreach (var c in _colliders)
        {
            if (!Eligible(c, layer))
            {
                continue;
            }
            if (c.Raycast(origin, dir, maxDistance) is not { } d)
            {
                continue;
            }
            if (best is not { } b || d < b.Distance - 1e-6f || (MathF.Abs(d - b.Distance) <= 1e-6f && CompareFrontFirst(c, b.Collider) < 0))
            {
                best = new RaycastHit(c, d, origin + dir * d);
            }
        }
        return best;
    }

    private static bool Eligible(Collider c, string? layer) =>
        c.Enabled && !c.IsDestroyed && c.Node.ActiveInHierarchy && (layer == null || c.Layer == layer);

    private static int CompareFrontFirst(Collider a, Collider b)
    {
        float za = a.Node.WorldPosition.Z, zb = b.Node.WorldPosition.Z;
        if (za != zb)
        {
            return za.CompareTo(zb);
        }
        int da = DrawRank(a), db = DrawRank(b);
        if (da != db)
        {
            return db.CompareTo(da);
        }
        return b.Node.Serial.CompareTo(a.Node.Serial);
    }

    private static int DrawRank(Collider c)
    {
        var r = c.Node.GetBehaviour<Renderable>();
        return r?.DrawIndex ?? -1;
    }
}
