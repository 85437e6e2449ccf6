using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.UI;

/// <summary>
/// The keyboard's mark: a bright frame with a dark edge on both sides around <see cref="Area"/> (design pixels,
/// y down), so that it reads on light paper and on dark walls alike. Drawn in screen space; while
/// <see cref="Pulse"/> is on it breathes a little so the eye finds it.
/// </summary>
public sealed class FocusRing : Renderable
{
    public RectF Area { get; set; }

    /// <summary>Thickness of the bright frame in design pixels.</summary>
    public float Thickness { get; set; } = 5f;

    /// <summary>Thickness of the dark edge on each side of it.</summary>
    public float Edge { get; set; } = 3f;

    public Color Bright { get; set; } = new(255, 227, 154);
    public Color Dark { get; set; } = new(27, 21, 38);

    /// <summary>Whether the frame grows and shrinks by a pixel or two (off under reduced motion).</summary>
    public bool Pulse { get; set; } = true;

    public FocusRing() => Space = RenderSpace.Screen;

    protected override void Draw(DrawSystem drawing, IRenderBackend render)
    {
        if (Area.IsEmpty)
        {
            return;
        }
        float grow = Pulse ? 1.5f + 1.5f * MathF.Sin((float)Engine.Time.UnscaledTime * 5f) : 0f;
        var r = Area;
        r = new RectF(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
        Frame(render, Inflate(r, Thickness + Edge), Edge, Dark);
        Frame(render, Inflate(r, Thickness), Thickness, Bright);
        Frame(render, r, Edge, Dark);
    }

    private static RectF Inflate(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    /// <summary>A frame of width <paramref name="w"/> just inside <paramref name="r"/>.</summary>
    private static void Frame(IRenderBackend render, RectF r, float w, Color color)
    {
        Bar(render, r.X, r.Y, r.Right, r.Y + w, color);
        Bar(render, r.X, r.Top - w, r.Right, r.Top, color);
        Bar(render, r.X, r.Y + w, r.X + w, r.Top - w, color);
        Bar(render, r.Right - w, r.Y + w, r.Right, r.Top - w, color);
    }

    private static void Bar(IRenderBackend render, float x0, float y0, float x1, float y1, Color color) =>
        render.DrawQuad(TextureHandle.None, default, Quad.AxisAlignedYDown(new Vector2(x0, y0), new Vector2(x1, y1)), color,
            SpriteFlip.None, QuadMaterial.Default);
}
