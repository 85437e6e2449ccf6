using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Drawing;

/// <summary>A polyline of a given width and colour; points in the node's local space or in world space.</summary>
public sealed class LineRenderer : Renderable
{
    public List<Vector2> Points { get; } = new();
    public float Width { get; set; } = 0.05f;
    public Color Color { get; set; } = Color.Black;
    public bool Loop { get; set; }

    /// <summary>Points are world positions (true) or local to the node (false).</summary>
    public bool UseWorldSpace { get; set; }

    /// <summary>Round ends and joins (a disc at every point), so pen strokes have no notches at their bends.</summary>
    public bool Round { get; set; } = true;

    protected override void Draw(DrawSystem drawing, IRenderBackend render)
    {
        int n = Points.Count;
        if (n < 2)
        {
            return;
        }
        var m = Node.WorldMatrix;
        float width = UseWorldSpace ? Width : Width * MathF.Abs(Node.WorldScale.X);
        Vector2 first = Map(Points[0], m), prev = first;
        for (int i = 1; i < n; i++)
        {
            var p = Map(Points[i], m);
            render.DrawLine(prev, p, width, Color);
            prev = p;
        }
        if (Loop && n > 2)
        {
            render.DrawLine(prev, first, width, Color);
        }
        if (Round)
        {
            // All discs after all segments: two batches per line, not a texture switch per point.
            var dot = Engine.Textures.Dot;
            for (int i = 0; i < n; i++)
            {
                DrawDot(render, dot, Map(Points[i], m), width);
            }
        }
    }

    private void DrawDot(IRenderBackend render, TextureHandle dot, Vector2 at, float width)
    {
        var h = new Vector2(width * 0.5f);
        var quad = Space == RenderSpace.World ? Quad.AxisAlignedYUp(at - h, at + h) : Quad.AxisAlignedYDown(at - h, at + h);
        render.DrawQuad(dot, new Graphics.RectI(0, 0, dot.Width, dot.Height), quad, Color, SpriteFlip.None, QuadMaterial.Default);
    }

    private Vector2 Map(Vector2 p, in Matrix3x2 m) => UseWorldSpace ? p : Vector2.Transform(p, m);
}
