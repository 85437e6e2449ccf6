/*
 * Wraps a render backend so that a benchmark can redraw the same picture by other means. Calls are
 * forwarded to the inner backend, while texture pixels are copied by handle id and quads are
 * collected under the current view. BeginFrame empties the working list, DrawQuad adds to it, and
 * EndFrame publishes a copy as LastFrame. Lines, clips, flips and materials are forwarded but not
 * recorded.
 */
using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Graphics;

namespace Gravemint.Bench.Desk;

/// <summary>
/// Passes every drawing call on to the real backend and remembers, for the desk benchmark's yardstick, the
/// pixels of every texture made through it and the quads of the last frame in target pixels.
/// </summary>
internal sealed class RecordingRenderBackend : IRenderBackend
{
    private readonly IRenderBackend _inner;
    /// <summary>
    /// Kept from one SetView to the next, across frames too, because BeginFrame does not reset it.
    /// </summary>
    private Matrix3x2 _view = Matrix3x2.Identity;

    public RecordingRenderBackend(IRenderBackend inner) => _inner = inner;

    public readonly record struct RecordedQuad(TextureHandle Texture, RectI Source, Vector2 Centre, Vector2 Size, float RotationDegrees, Color Tint);

    public Dictionary<int, (byte[] Rgba, int Width, int Height)> Textures { get; } = new();
    public List<RecordedQuad> Quads { get; } = new();
    /// <summary>
    /// A separate list for each finished frame, so a reader can go through it while the next frame
    /// clears and refills Quads.
    /// </summary>
    public List<RecordedQuad> LastFrame { get; private set; } = new();
    /// <summary>
    /// When false, quads are still drawn but not collected, and a frame drawn entirely that way
    /// leaves LastFrame empty.
    /// </summary>
    public bool Recording { get; set; } = true;

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> premultipliedRgba, TextureFilter filter = TextureFilter.Linear)
    {
        var t = _inner.CreateTexture(width, height, premultipliedRgba, filter);
        // The span is valid only during the call, so the pixels have to be copied to be kept.
        Textures[t.Id] = (premultipliedRgba.ToArray(), width, height);
        return t;
    }

    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> premultipliedRgba)
    {
        _inner.UpdateTexture(texture, premultipliedRgba);
        // An update carries no dimensions, so the recorded ones are reused; ids that were not
        // recorded are left alone.
        if (Textures.TryGetValue(texture.Id, out var t))
        {
            Textures[texture.Id] = (premultipliedRgba.ToArray(), t.Width, t.Height);
        }
    }

    public void DestroyTexture(TextureHandle texture)
    {
        _inner.DestroyTexture(texture);
        Textures.Remove(texture.Id);
    }

    /// <summary>
    /// The glyph texture is not entered in Textures, which is how the desk benchmark tells glyph
    /// quads from pictures.
    /// </summary>
    public GlyphAtlas? RasterizeGlyphs(string fontPath, int pixelSize, ReadOnlySpan<int> codepoints) => _inner.RasterizeGlyphs(fontPath, pixelSize, codepoints);

    public void BeginFrame(int targetWidth, int targetHeight, Color clear)
    {
        Quads.Clear();
        _inner.BeginFrame(targetWidth, targetHeight, clear);
    }

    public void SetView(in Matrix3x2 toTarget)
    {
        _view = toTarget;
        _inner.SetView(toTarget);
    }

    public void DrawQuad(TextureHandle texture, in RectI source, in Quad corners, Color tint, SpriteFlip flip, in QuadMaterial material)
    {
        _inner.DrawQuad(texture, source, corners, tint, flip, material);
        if (!Recording)
        {
            return;
        }
        // Centre, edge lengths and top-edge angle describe a turned rectangle fully, but would
        // lose any shear. Under a view that doubles, a 10 by 5 quad at the origin becomes 20 by
        // 10, centred on (10, 5), at 0 degrees; a top edge running from (100, 100) to (100, 300)
        // gives 90.
        var tl = Vector2.Transform(corners.TopLeft, _view);
        var tr = Vector2.Transform(corners.TopRight, _view);
        var bl = Vector2.Transform(corners.BottomLeft, _view);
        var br = Vector2.Transform(corners.BottomRight, _view);
        var centre = (tl + tr + bl + br) * 0.25f;
        var size = new Vector2(Vector2.Distance(tl, tr), Vector2.Distance(tl, bl));
        float rotation = MathF.Atan2(tr.Y - tl.Y, tr.X - tl.X) * 180f / MathF.PI;
        Quads.Add(new RecordedQuad(texture, source, centre, size, rotation, tint));
    }

    public void DrawLine(Vector2 from, Vector2 to, float width, Color color) => _inner.DrawLine(from, to, width, color);

    public void PushClip(RectF area) => _inner.PushClip(area);

    public void PopClip() => _inner.PopClip();

    public void EndFrame(Viewport viewport, Color barColor)
    {
        _inner.EndFrame(viewport, barColor);
        (LastFrame, _swap) = (Quads.ToList(), LastFrame);
    }

    private List<RecordedQuad> _swap = new();

    public PixelImage? CaptureFrame() => _inner.CaptureFrame();
}
