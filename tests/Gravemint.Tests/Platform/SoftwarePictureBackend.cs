/*
 * Draws quads, lines and fills into plain byte arrays so that drawing tests can compare finished
 * pictures byte for byte. A frame starts with BeginFrame, which uses a new array, or
 * BeginKeptFrame, which draws straight into the kept one; both go through Start, and EndFrame
 * copies the result to Presented. The current view and clip stack are shared state that later draw
 * calls read. A kept picture counts as valid once a kept frame has ended, and PresentKept can then
 * show it again without drawing. Assertions inside the methods fail a test that calls them out of
 * order.
 */
using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;

namespace Gravemint.Tests.Platform;

/// <summary>
/// A tiny software renderer that keeps real pictures, in both ways the draw system can draw: a frame drawn whole
/// (<see cref="IRenderBackend.BeginFrame"/>) and a frame drawn over the kept picture. Quads are filled at the
/// pixel centres inside them, in the tint times the texture's first pixel, blended premultiplied in integers, so
/// the same draw calls always give the same bytes. <see cref="Presented"/> is what the window would show.
/// </summary>
internal sealed class SoftwarePictureBackend : IRetainedRenderBackend
{
    /// <summary>
    /// Only the first pixel of each texture is kept, since quads are filled with one flat colour.
    /// </summary>
    private readonly Dictionary<int, (int W, int H, byte[] First)> _textures = new();
    /// <summary>
    /// Holds an entry only once a texture has been updated; an absent one means version 0.
    /// </summary>
    private readonly Dictionary<int, int> _versions = new();
    private readonly Stack<RectI> _clips = new();
    private int _nextId = 1;
    private Matrix3x2 _view = Matrix3x2.Identity;
    private byte[] _drawing = [];
    private byte[] _kept = [];
    private bool _keptValid;
    /// <summary>
    /// Target size and viewport of the last finished kept frame; a change in any of them makes the
    /// kept picture unusable.
    /// </summary>
    private (int, int, Viewport) _keptFor;
    private bool _inFrame;
    private bool _inKept;
    private int _w, _h;

    public byte[] Presented { get; private set; } = [];
    public int PresentCount { get; private set; }
    public int SkipCount { get; private set; }
    public int QuadsThisFrame { get; private set; }

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> premultipliedRgba, TextureFilter filter = TextureFilter.Linear)
    {
        int id = _nextId++;
        _textures[id] = (width, height, premultipliedRgba[..4].ToArray());
        return new TextureHandle(id, width, height);
    }

    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> premultipliedRgba)
    {
        var t = _textures[texture.Id];
        _textures[texture.Id] = (t.W, t.H, premultipliedRgba[..4].ToArray());
        // The version goes up with every update, even if the pixels are the same, so a caller that
        // remembers the number can tell that a kept picture may be out of date.
        _versions[texture.Id] = PixelsVersion(texture) + 1;
    }

    public void DestroyTexture(TextureHandle texture) => _textures.Remove(texture.Id);

    public GlyphAtlas? RasterizeGlyphs(string fontPath, int pixelSize, ReadOnlySpan<int> codepoints) => null;

    public int PixelsVersion(TextureHandle texture) => _versions.TryGetValue(texture.Id, out int v) ? v : 0;

    /// <summary>
    /// A frame drawn whole never touches the kept array, which therefore no longer matches what was
    /// shown last; it is marked invalid. Start has to run first, because Fill computes its offsets
    /// from the width set there.
    /// </summary>
    public void BeginFrame(int targetWidth, int targetHeight, Color clear)
    {
        Start(targetWidth, targetHeight);
        _drawing = new byte[targetWidth * targetHeight * 4];
        Fill(_drawing, new RectI(0, 0, targetWidth, targetHeight), clear);
        _inKept = false;
        _keptValid = false;
    }

    public bool HasKeptPicture(int targetWidth, int targetHeight, Viewport viewport) =>
        _keptValid && _keptFor == (targetWidth, targetHeight, viewport);

    /// <summary>
    /// The previous pixels stay in place and the caller repaints what changed. If the byte count
    /// differs, the array is replaced by an empty one and the picture is invalid until EndFrame.
    /// </summary>
    public void BeginKeptFrame(int targetWidth, int targetHeight)
    {
        Start(targetWidth, targetHeight);
        if (_kept.Length != targetWidth * targetHeight * 4)
        {
            _kept = new byte[targetWidth * targetHeight * 4];
            _keptValid = false;
        }
        _drawing = _kept;
        _inKept = true;
    }

    /// <summary>
    /// Resets the view and clips so that nothing carries over from the previous frame, and sets the
    /// size that all pixel offsets depend on.
    /// </summary>
    private void Start(int w, int h)
    {
        Assert.False(_inFrame, "a frame was begun twice");
        _inFrame = true;
        _w = w;
        _h = h;
        _view = Matrix3x2.Identity;
        _clips.Clear();
        QuadsThisFrame = 0;
    }

    public void FillArea(RectI area, Color color)
    {
        Assert.True(_inFrame && _inKept, "FillArea belongs in a kept frame");
        Fill(_drawing, Clip(area), color);
    }

    public void SetView(in Matrix3x2 toTarget) => _view = toTarget;

    /// <summary>
    /// Source area and flip have no effect, because the whole quad gets one colour. The corners go
    /// through the view first, then each pixel centre in their bounding box is tested.
    /// </summary>
    public void DrawQuad(TextureHandle texture, in RectI source, in Quad corners, Color tint, SpriteFlip flip, in QuadMaterial material)
    {
        Assert.True(_inFrame, "a quad outside a frame");
        QuadsThisFrame++;
        var q = new[] { corners.TopLeft, corners.TopRight, corners.BottomRight, corners.BottomLeft }.Select(p => Vector2.Transform(p, _view)).ToArray();
        // Colour: premultiplied tint times the texture's first pixel (a solid quad has none).
        int a = tint.A;
        // Integer division rounds down: red 200 at alpha 128 gives 200 * 128 / 255 = 100.
        int r = tint.R * a / 255, g = tint.G * a / 255, b = tint.B * a / 255;
        // With no texture, or one already destroyed, the quad keeps the plain tint.
        if (texture.IsValid && _textures.TryGetValue(texture.Id, out var t))
        {
            r = r * t.First[0] / 255;
            g = g * t.First[1] / 255;
            b = b * t.First[2] / 255;
            a = a * t.First[3] / 255;
        }
        // All four channels shrink together, which keeps the colour premultiplied. At level 0.25,
        // keep is 255 - 63 = 192.
        if (material.Kind == MaterialKind.Dissolve)
        {
            int keep = 255 - (int)(material.Level * 255);
            r = r * keep / 255;
            g = g * keep / 255;
            b = b * keep / 255;
            a = a * keep / 255;
        }
        // Limits the loops to the clip, or to the target when there is none, so corners outside
        // the picture never lead to an offset outside the array.
        var area = Clip(new RectI(0, 0, _w, _h));
        int x0 = Math.Max(area.X, (int)MathF.Floor(q.Min(p => p.X))), x1 = Math.Min(area.Right, (int)MathF.Ceiling(q.Max(p => p.X)));
        int y0 = Math.Max(area.Y, (int)MathF.Floor(q.Min(p => p.Y))), y1 = Math.Min(area.Bottom, (int)MathF.Ceiling(q.Max(p => p.Y)));
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (Inside(q, new Vector2(x + 0.5f, y + 0.5f)))
                {
                    int i = (y * _w + x) * 4;
                    // The source is already premultiplied, so only the old pixel is scaled: 100 at
                    // alpha 128 over 50 gives 100 + 50 * 127 / 255 = 124.
                    _drawing[i] = (byte)(r + _drawing[i] * (255 - a) / 255);
                    _drawing[i + 1] = (byte)(g + _drawing[i + 1] * (255 - a) / 255);
                    _drawing[i + 2] = (byte)(b + _drawing[i + 2] * (255 - a) / 255);
                    _drawing[i + 3] = (byte)(a + _drawing[i + 3] * (255 - a) / 255);
                }
            }
        }
    }

    /// <summary>
    /// The point is inside when it lies on the same side of all four edges, whichever way round the
    /// corners run. A zero cross product is ignored, so points on an edge count as inside; a quad
    /// collapsed to a line or point has no side at all and contains nothing.
    /// </summary>
    private static bool Inside(Vector2[] q, Vector2 p)
    {
        int sign = 0;
        for (int k = 0; k < 4; k++)
        {
            Vector2 a = q[k], b = q[(k + 1) % 4];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            int s = cross > 0 ? 1 : cross < 0 ? -1 : 0;
            if (s != 0)
            {
                if (sign != 0 && s != sign)
                {
                    return false;
                }
                sign = s;
            }
        }
        return sign != 0;
    }

    public void DrawLine(Vector2 from, Vector2 to, float width, Color color)
    {
        Vector2 d = to - from;
        float length = d.Length();
        if (length <= 1e-6f || width <= 0f)
        {
            return;
        }
        // Half the width at right angles to the line: from (0, 0) to (10, 0) with width 2, n is
        // (0, 1) and the quad spans Y from -1 to 1. The length check above prevents a division by
        // zero.
        Vector2 n = new Vector2(-d.Y, d.X) / length * (width * 0.5f);
        DrawQuad(TextureHandle.None, default, new Quad(from + n, to + n, to - n, from - n), color, SpriteFlip.None, QuadMaterial.Default);
    }

    /// <summary>
    /// Clips are kept in target pixels, so a later SetView does not move them. Under a rotated view
    /// the clip is the box around the turned area. Each new clip is cut by the current one, so
    /// nesting can only shrink it.
    /// </summary>
    public void PushClip(RectF area)
    {
        var pts = new[] { area.Min, area.Max, new Vector2(area.X, area.Y + area.Height), new Vector2(area.X + area.Width, area.Y) }.Select(p => Vector2.Transform(p, _view)).ToArray();
        int x0 = (int)MathF.Round(pts.Min(p => p.X)), y0 = (int)MathF.Round(pts.Min(p => p.Y));
        int x1 = (int)MathF.Round(pts.Max(p => p.X)), y1 = (int)MathF.Round(pts.Max(p => p.Y));
        _clips.Push(Clip(new RectI(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0))));
    }

    public void PopClip() => _clips.Pop();

    /// <summary>
    /// Returns the overlap with the current clip. No overlap gives an empty rectangle at the
    /// origin, over which the fill loops do nothing.
    /// </summary>
    private RectI Clip(RectI r)
    {
        var c = _clips.Count > 0 ? _clips.Peek() : new RectI(0, 0, _w, _h);
        int x0 = Math.Max(r.X, c.X), y0 = Math.Max(r.Y, c.Y), x1 = Math.Min(r.Right, c.Right), y1 = Math.Min(r.Bottom, c.Bottom);
        return x1 > x0 && y1 > y0 ? new RectI(x0, y0, x1 - x0, y1 - y0) : default;
    }

    /// <summary>
    /// Overwrites instead of blending, so a transparent colour clears the area. It does no clipping
    /// of its own; the area must already lie inside the target.
    /// </summary>
    private void Fill(byte[] into, RectI area, Color c)
    {
        int a = c.A;
        for (int y = area.Y; y < area.Bottom; y++)
        {
            for (int x = area.X; x < area.Right; x++)
            {
                int i = (y * _w + x) * 4;
                into[i] = (byte)(c.R * a / 255);
                into[i + 1] = (byte)(c.G * a / 255);
                into[i + 2] = (byte)(c.B * a / 255);
                into[i + 3] = (byte)a;
            }
        }
    }

    public void EndFrame(Viewport viewport, Color barColor)
    {
        Assert.True(_inFrame, "EndFrame without a frame");
        // Each PushClip must have been matched by a PopClip before the frame ends.
        Assert.Empty(_clips);
        _inFrame = false;
        // A copy is needed because the next kept frame draws into this same array and would
        // otherwise change the picture already presented.
        Presented = (byte[])_drawing.Clone();
        PresentCount++;
        if (_inKept)
        {
            _keptValid = true;
            _keptFor = (_w, _h, viewport);
        }
    }

    public void PresentKept(Viewport viewport, Color barColor)
    {
        Assert.True(_keptValid, "presented a kept picture that does not exist");
        Presented = (byte[])_kept.Clone();
        PresentCount++;
    }

    public void SkipFrame() => SkipCount++;

    public PixelImage? CaptureFrame() => null;
}
