using System.Numerics;
using Gravemint.Platform.Core;
using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Drawing;

/// <summary>
/// An area outside which the renderers that name this mask are not drawn (the desk drawers). The area is a
/// rectangle of <see cref="Size"/> centred on the node plus <see cref="Offset"/>, in the node's space; drawing
/// clips to its axis-aligned bounds in world (or, for screen renderers, design) coordinates.
/// </summary>
public sealed class SpriteMask : Behaviour
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }

    public RectF Area
    {
        get
        {
            var m = Node.WorldMatrix;
            Vector2 h = Size * 0.5f;
            Vector2 a = Vector2.Transform(Offset - h, m), b = Vector2.Transform(Offset + h, m);
            Vector2 c = Vector2.Transform(Offset + new Vector2(h.X, -h.Y), m), d = Vector2.Transform(Offset + new Vector2(-h.X, h.Y), m);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return RectF.FromMinMax(min, max);
        }
    }

    /// <summary>True when the point (same space as the mask's node) is inside; a hidden mask shows nothing.</summary>
    public bool Contains(Vector2 point)
    {
        if (!Node.ActiveInHierarchy)
        {
            return false;
        }
        var r = Area;
        return point.X >= r.Left && point.X <= r.Right && point.Y >= r.Bottom && point.Y <= r.Top;
    }
}
