/*
 * Turns draw calls into arrays of commands and segments that FrameComposer compares with the last
 * frame's and then replays to the real backend. Begin resets the recording; draws between
 * BeginSegment and EndSegment form one segment, under the view and clip set at that moment.
 * DrawLine builds a quad for DrawQuad, which applies the view and passes it to Add, where quads
 * that cannot show are dropped. The composer owns two recorders and swaps them after each frame,
 * so the last recording stays readable while the next is made.
 */
using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Drawing.Retained;

/// <summary>
/// Stands in for the render backend while renderers draw: keeps their quads (lines become quads) in target
/// pixels with their clip, grouped by renderer, instead of drawing them. Texture work goes straight through.
/// Reused frame after frame without allocating.
/// </summary>
internal sealed class DrawRecorder : IRenderBackend
{
    private readonly IRetainedRenderBackend _backend;
    private DrawCommand[] _commands = new DrawCommand[1024];
    private DrawSegment[] _segments = new DrawSegment[256];
    private RectI[] _clips = new RectI[8];
    private int _clipDepth;
    private Matrix3x2 _view = Matrix3x2.Identity;
    private RectI _target;
    /// <summary>
    /// Index of the open segment's first command, or -1 when none is open; commands added then are
    /// still stored but count towards no segment.
    /// </summary>
    private int _segmentStart = -1;
    private RectI _segmentBounds;

    public DrawRecorder(IRetainedRenderBackend backend) => _backend = backend;

    public int CommandCount { get; private set; }
    public int SegmentCount { get; private set; }
    /// <summary>
    /// A view of the array in use now: a later Add may replace the array when it grows, so take the
    /// span once recording is over.
    /// </summary>
    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, CommandCount);
    public ReadOnlySpan<DrawSegment> Segments => _segments.AsSpan(0, SegmentCount);
    public RectI Target => _target;

    /// <summary>Forgets the last recording and starts one for a target of the given size.</summary>
    public void Begin(int targetWidth, int targetHeight)
    {
        // Only the counters are reset; the arrays keep their grown size and old entries are
        // overwritten.
        CommandCount = 0;
        SegmentCount = 0;
        _clipDepth = 0;
        _view = Matrix3x2.Identity;
        _target = new RectI(0, 0, targetWidth, targetHeight);
        _segmentStart = -1;
    }

    public void BeginSegment(long serial)
    {
        if (SegmentCount == _segments.Length)
        {
            Array.Resize(ref _segments, _segments.Length * 2);
        }
        // SegmentCount is raised only in EndSegment, so an open segment is not yet visible in
        // Segments. If 12 commands exist here and three follow, the segment ends with Start 12 and
        // Count 3.
        _segments[SegmentCount] = new DrawSegment { Serial = serial, Start = CommandCount };
        _segmentStart = CommandCount;
        _segmentBounds = default;
    }

    public void EndSegment()
    {
        ref var s = ref _segments[SegmentCount];
        s.Count = CommandCount - _segmentStart;
        s.Bounds = _segmentBounds;
        SegmentCount++;
        _segmentStart = -1;
    }

    public void SetView(in Matrix3x2 toTarget) => _view = toTarget;

    public void DrawQuad(TextureHandle texture, in RectI source, in Quad corners, Color tint, SpriteFlip flip, in QuadMaterial material)
    {
        // The view is baked into the corners, so a moved camera changes the recorded bytes even
        // when the object stood still.
        var q = new Quad(Vector2.Transform(corners.TopLeft, _view), Vector2.Transform(corners.TopRight, _view),
            Vector2.Transform(corners.BottomRight, _view), Vector2.Transform(corners.BottomLeft, _view));
        Add(texture, source, q, tint, flip, material);
    }

    public void DrawLine(Vector2 from, Vector2 to, float width, Color color)
    {
        // The quad the backend draws for a line: flat ends, the width across, in draw coordinates.
        Vector2 d = to - from;
        float length = d.Length();
        // A line without length has no direction, and the division below would give NaN corners.
        if (length <= 1e-6f || width <= 0f)
        {
            return;
        }
        // Half the width, at right angles to the line. From (0,0) to (10,0) with width 4, n is
        // (0,2) and the corners are (0,2), (10,2), (10,-2) and (0,-2).
        Vector2 n = new Vector2(-d.Y, d.X) / length * (width * 0.5f);
        DrawQuad(TextureHandle.None, default, new Quad(from + n, to + n, to - n, from - n), color, SpriteFlip.None, QuadMaterial.Default);
    }

    private void Add(TextureHandle texture, in RectI source, in Quad q, Color tint, SpriteFlip flip, in QuadMaterial material)
    {
        if (tint.A == 0 && material.Kind == MaterialKind.Default)
        {
            return; // premultiplied blending of a fully transparent tint leaves every pixel as it was
        }
        // The top of the stack is enough, because PushClip has already cut each entry to the one
        // enclosing it.
        var clip = _clipDepth > 0 ? _clips[_clipDepth - 1] : _target;
        var bounds = PixelRects.Intersect(BoundsOf(q), clip);
        if (bounds.IsEmpty)
        {
            return; // touches no pixel of the target
        }
        if (CommandCount == _commands.Length)
        {
            Array.Resize(ref _commands, _commands.Length * 2);
        }
        // The pixel version is read at recording time, so new pixels under an unchanged handle
        // still make the command differ from last frame's. Without a valid texture it is 0 and the
        // backend is not asked.
        _commands[CommandCount++] = new DrawCommand
        {
            Texture = texture,
            PixelsVersion = texture.IsValid ? _backend.PixelsVersion(texture) : 0,
            Source = source,
            Corners = q,
            Tint = tint,
            Flip = flip,
            Material = material,
            Clip = clip,
            Bounds = bounds,
        };
        if (_segmentStart >= 0)
        {
            _segmentBounds = PixelRects.Union(_segmentBounds, bounds);
        }
    }

    private RectI BoundsOf(in Quad q)
    {
        float minX = MathF.Min(MathF.Min(q.TopLeft.X, q.TopRight.X), MathF.Min(q.BottomRight.X, q.BottomLeft.X));
        float maxX = MathF.Max(MathF.Max(q.TopLeft.X, q.TopRight.X), MathF.Max(q.BottomRight.X, q.BottomLeft.X));
        float minY = MathF.Min(MathF.Min(q.TopLeft.Y, q.TopRight.Y), MathF.Min(q.BottomRight.Y, q.BottomLeft.Y));
        float maxY = MathF.Max(MathF.Max(q.TopLeft.Y, q.TopRight.Y), MathF.Max(q.BottomRight.Y, q.BottomLeft.Y));
        if (!(float.IsFinite(minX) && float.IsFinite(maxX) && float.IsFinite(minY) && float.IsFinite(maxY)))
        {
            return _target; // nothing sensible to bound: count it as touching everything
        }
        // A pixel more on every side: filtering and rasterisation may reach just past the corners.
        float x0 = MathF.Max(MathF.Floor(minX) - 1f, -1f), y0 = MathF.Max(MathF.Floor(minY) - 1f, -1f);
        // Limiting to one pixel outside the target keeps the int casts in range for huge quads. X
        // from 10.3 to 20.2 gives 9 to 22, width 13; a quad ending at X -5 gives x1 = -4 below x0
        // = -1, so it counts as empty.
        float x1 = MathF.Min(MathF.Ceiling(maxX) + 1f, _target.Right + 1f), y1 = MathF.Min(MathF.Ceiling(maxY) + 1f, _target.Bottom + 1f);
        if (x1 <= x0 || y1 <= y0)
        {
            return default;
        }
        return new RectI((int)x0, (int)y0, (int)(x1 - x0), (int)(y1 - y0));
    }

    public void PushClip(RectF area)
    {
        // The same rectangle the backend scissors to: the area's bounds in target pixels, rounded.
        Vector2 a = Vector2.Transform(area.Min, _view), b = Vector2.Transform(area.Max, _view);
        // All four corners are needed, since a view that flips or rotates can turn any of them
        // into the minimum or maximum.
        Vector2 c = Vector2.Transform(new Vector2(area.X, area.Y + area.Height), _view), d = Vector2.Transform(new Vector2(area.X + area.Width, area.Y), _view);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        RectI rect;
        if (float.IsFinite(minX) && float.IsFinite(maxX) && float.IsFinite(minY) && float.IsFinite(maxY))
        {
            // The clamp keeps the casts to int in range. Edges at 10.4 and 20.6 round to 10 and
            // 21, a clip 11 pixels wide.
            float x0 = Math.Clamp(MathF.Round(minX), -1e6f, 1e6f), y0 = Math.Clamp(MathF.Round(minY), -1e6f, 1e6f);
            float x1 = Math.Clamp(MathF.Round(maxX), -1e6f, 1e6f), y1 = Math.Clamp(MathF.Round(maxY), -1e6f, 1e6f);
            rect = new RectI((int)x0, (int)y0, Math.Max(0, (int)(x1 - x0)), Math.Max(0, (int)(y1 - y0)));
        }
        else
        {
            // An area that cannot be computed clips everything away, whereas BoundsOf treats such
            // a quad as covering the whole target.
            rect = default;
        }
        var enclosing = _clipDepth > 0 ? _clips[_clipDepth - 1] : _target;
        if (_clipDepth == _clips.Length)
        {
            Array.Resize(ref _clips, _clips.Length * 2);
        }
        // Stored in target pixels and cut to the enclosing clip, so a nested clip never widens it
        // and a later SetView does not move it.
        _clips[_clipDepth++] = PixelRects.Intersect(rect, enclosing);
    }

    public void PopClip()
    {
        if (_clipDepth == 0)
        {
            throw new InvalidOperationException("PopClip: no clip was pushed.");
        }
        _clipDepth--;
    }

    public int ClipDepth => _clipDepth;

    // Texture work is not part of a frame's picture: it goes to the backend at once.
    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> premultipliedRgba, TextureFilter filter = TextureFilter.Linear) =>
        _backend.CreateTexture(width, height, premultipliedRgba, filter);

    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> premultipliedRgba) => _backend.UpdateTexture(texture, premultipliedRgba);

    public void DestroyTexture(TextureHandle texture) => _backend.DestroyTexture(texture);

    public GlyphAtlas? RasterizeGlyphs(string fontPath, int pixelSize, ReadOnlySpan<int> codepoints) =>
        _backend.RasterizeGlyphs(fontPath, pixelSize, codepoints);

    /// <summary>
    /// The quads of the frame being recorded have not reached the backend yet, so they are not in
    /// this capture.
    /// </summary>
    public PixelImage? CaptureFrame() => _backend.CaptureFrame();

    /// <summary>
    /// The composer begins the backend's frame itself, after recording, once it knows which areas
    /// to draw.
    /// </summary>
    public void BeginFrame(int targetWidth, int targetHeight, Color clear) =>
        throw new InvalidOperationException("BeginFrame: renderers draw into the frame the draw system began.");

    public void EndFrame(Viewport viewport, Color barColor) =>
        throw new InvalidOperationException("EndFrame: renderers draw into the frame the draw system began.");
}
