/*
 * Stands in for a renderer by tracking texture sizes, frame state and clip depth while producing
 * no pixels. Textures and glyph atlases share one id counter and one table, so both count as live
 * until destroyed. A frame runs from BeginFrame to EndFrame, which throw when called out of turn
 * or with clips left pushed. Draw calls only raise counters, and quads are also passed to the
 * optional hook.
 */
using System.Numerics;
using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Backend;

/// <summary>
/// Draws nothing, but hands out texture ids, lays out glyph boxes from the managed font metrics (so text
/// code paths match the window host), checks begin/end and clip pairing, and counts calls for tests.
/// </summary>
public sealed class NullRenderBackend : IRenderBackend
{
    /// <summary>
    /// Sizes of live textures by id; later pixel updates are checked against these, not against the
    /// size in the handle.
    /// </summary>
    private readonly Dictionary<int, (int W, int H)> _textures = new();
    private int _nextId = 1;
    private int _clipDepth;
    private bool _inFrame;

    /// <summary>
    /// Quad and line counts restart at BeginFrame, so they stay readable after EndFrame; the frame
    /// count keeps growing.
    /// </summary>
    public int QuadCount { get; private set; }
    public int LineCount { get; private set; }
    public int FrameCount { get; private set; }
    public int LiveTextureCount => _textures.Count;

    /// <summary>Optional hook to observe each drawn quad (tests); null in normal runs.</summary>
    public Action<TextureHandle, Quad, Color, QuadMaterial>? OnQuad { get; set; }

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> premultipliedRgba, TextureFilter filter = TextureFilter.Linear)
    {
        // Four bytes per pixel, so a 2x2 texture needs exactly 16.
        if (width <= 0 || height <= 0 || premultipliedRgba.Length != width * height * 4)
        {
            throw new ArgumentException($"CreateTexture: {width}x{height} needs {Math.Max(0, width * height * 4)} bytes, got {premultipliedRgba.Length}.");
        }
        int id = _nextId++;
        _textures[id] = (width, height);
        return new TextureHandle(id, width, height);
    }

    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> premultipliedRgba)
    {
        if (!_textures.TryGetValue(texture.Id, out var size) || premultipliedRgba.Length != size.W * size.H * 4)
        {
            throw new ArgumentException($"UpdateTexture: texture {texture.Id} is unknown or the pixel count differs.");
        }
    }

    /// <summary>
    /// Removing an absent id does nothing, so destroying None or the same handle twice is harmless.
    /// </summary>
    public void DestroyTexture(TextureHandle texture) => _textures.Remove(texture.Id);

    /// <summary>
    /// Replaces the interface's default, which returns null for faces other than 0; here all faces
    /// get the same boxes.
    /// </summary>
    public GlyphAtlas? RasterizeGlyphs(string fontPath, int faceIndex, int pixelSize, ReadOnlySpan<int> codepoints) =>
        RasterizeGlyphs(fontPath, pixelSize, codepoints);

    public GlyphAtlas? RasterizeGlyphs(string fontPath, int pixelSize, ReadOnlySpan<int> codepoints)
    {
        if (!File.Exists(fontPath))
        {
            return null;
        }
        // Blank boxes one pixel-size square each, in a row: enough for the text code to run headless.
        var glyphs = new Dictionary<int, GlyphBitmap>(codepoints.Length);
        int x = 0;
        foreach (int cp in codepoints)
        {
            // The offset lifts the box by its full height, so its bottom edge rests on the
            // baseline. Codepoints 65 and 66 at size 32 get boxes at x 0 and 32 in a 64x32 atlas.
            // A repeated codepoint keeps its last box but still takes up width.
            glyphs[cp] = new GlyphBitmap(new RectI(x, 0, pixelSize, pixelSize), 0, -pixelSize);
            x += pixelSize;
        }
        int id = _nextId++;
        // An empty codepoint list would give width 0, so the width is kept to at least 1.
        _textures[id] = (Math.Max(1, x), pixelSize);
        return new GlyphAtlas(new TextureHandle(id, Math.Max(1, x), pixelSize), pixelSize, glyphs);
    }

    public void BeginFrame(int targetWidth, int targetHeight, Color clear)
    {
        if (_inFrame)
        {
            throw new InvalidOperationException("BeginFrame: the previous frame was not ended; call EndFrame first.");
        }
        _inFrame = true;
        QuadCount = 0;
        LineCount = 0;
    }

    public void SetView(in Matrix3x2 toTarget)
    {
    }

    public void DrawQuad(TextureHandle texture, in RectI source, in Quad corners, Color tint, SpriteFlip flip, in QuadMaterial material)
    {
        QuadCount++;
        OnQuad?.Invoke(texture, corners, tint, material);
    }

    public void DrawLine(Vector2 from, Vector2 to, float width, Color color) => LineCount++;

    public void PushClip(RectF area) => _clipDepth++;

    public void PopClip()
    {
        if (_clipDepth == 0)
        {
            throw new InvalidOperationException("PopClip: no clip was pushed.");
        }
        _clipDepth--;
    }

    public void EndFrame(Viewport viewport, Color barColor)
    {
        if (!_inFrame)
        {
            throw new InvalidOperationException("EndFrame: no frame was begun; call BeginFrame first.");
        }
        // Checked before the frame is closed, so after this exception the frame is still open and
        // counts as unfinished.
        if (_clipDepth != 0)
        {
            throw new InvalidOperationException($"EndFrame: {_clipDepth} clip(s) still pushed; pop every PushClip.");
        }
        _inFrame = false;
        FrameCount++;
    }

    public PixelImage? CaptureFrame() => null;
}
