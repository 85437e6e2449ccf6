using System.Numerics;
using System.Runtime.InteropServices;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Raylib_cs;
using Color = Gravemint.Platform.Graphics.Color;
using Quad = Gravemint.Platform.Backend.Quad;
using RL = Raylib_cs.Raylib;
using TextureFilter = Gravemint.Platform.Backend.TextureFilter;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// Drawing through rlgl's batch. A frame is normally drawn straight into the window's back buffer: the GL
/// viewport is the letterbox rectangle and the projection maps target pixels onto it, so a 1920x1080 target in
/// a 1920x1080 window costs nothing extra and other window sizes are drawn sharp at their own resolution
/// (no full-screen copy, no blur). When the viewport the engine asks for at the end of the frame is not the one
/// predicted at its start, or when <see cref="PresentThroughTarget"/> is set, the frame goes through a render
/// texture of the target size instead, which is then drawn into the viewport; both paths give the same picture.
/// All blending is premultiplied (one, one − source alpha, for colour and alpha alike), which keeps the alpha of
/// render textures exact. Consecutive quads with the same texture and material share one draw call.
/// Frames that draw only what changed (<see cref="BeginKeptFrame"/>) go into a kept render texture of the
/// viewport's size, which is copied into the window to present it; it stays for the next frame to draw over.
/// </summary>
public sealed class RaylibRenderBackend : IRetainedRenderBackend, IDisposable
{
    private readonly Dictionary<int, Texture2D> _textures = new();
    private readonly List<int> _creationOrder = new();
    private readonly Stack<RectI> _clips = new();
    private readonly Dictionary<int, RenderTexture2D> _offscreen = new();
    private int _offscreenActive;
    private Matrix3x2 _offscreenSavedView;
    private bool _offscreenSavedInFrame;
    private DissolveShader? _dissolve;
    private RenderTexture2D _target;
    private int _nextId = 1;

    private bool _inFrame;
    private bool _frameInTarget;
    private int _targetWidth;
    private int _targetHeight;
    private Viewport _predicted;
    private int _windowWidth;
    private int _windowHeight;
    private Viewport _lastViewport;
    private bool _hasLastViewport;
    private (int, int, int, int) _lastSizes;
    private (int W, int H, int TW, int TH) _mismatchAt = (-1, -1, -1, -1);
    private Color _barColor = Color.Black;
    private Matrix3x2 _view = Matrix3x2.Identity;
    private bool _dissolving;
    private bool _captureNext;
    private PixelImage? _lastCapture;

    // The kept picture: the last frame drawn by BeginKeptFrame, at the viewport's size in window pixels.
    private RenderTexture2D _kept;
    private bool _keptValid;
    private (int TW, int TH, Viewport View, int WW, int WH) _keptFor;
    private bool _frameKept;
    private readonly Dictionary<int, int> _pixelVersions = new();
    private long _pixelsCovered;

    /// <summary>Pixels covered by the last frame's quads, fills and copies (each quad's bounds within its clip;
    /// the copy of a kept picture into the window counts its size), for frame statistics.</summary>
    public long LastFramePixelsCovered { get; private set; }

    /// <summary>Always draw through the render texture (the reference path; used by the pixel checks).</summary>
    public bool PresentThroughTarget { get; set; }

    /// <summary>Copy every presented frame into <see cref="CaptureFrame"/>'s picture (costs a read-back per frame).</summary>
    public bool CaptureEveryFrame { get; set; }

    /// <summary>Draw calls of the last frame (batch flushes and texture switches), for frame statistics.</summary>
    public int LastFrameDrawCalls { get; private set; }
    private int _drawCalls;
    private uint _boundTexture;

    /// <summary>True when the last frame was drawn through the render texture.</summary>
    public bool LastFrameUsedTarget { get; private set; }

    public int LiveTextureCount => _textures.Count;

    /// <summary>Captures the next presented frame (for a screenshot of a known last frame).</summary>
    public void RequestCapture() => _captureNext = true;

    // ----- textures -----

    public unsafe TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> premultipliedRgba, TextureFilter filter = TextureFilter.Linear)
    {
        if (width <= 0 || height <= 0 || premultipliedRgba.Length != width * height * 4)
        {
            throw new ArgumentException($"CreateTexture: {width}x{height} needs {Math.Max(0, width * height * 4)} bytes, got {premultipliedRgba.Length}.");
        }
        Texture2D texture;
        fixed (byte* pixels = premultipliedRgba)
        {
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = RL.LoadTextureFromImage(image);
        }
        if (texture.Id == 0)
        {
            throw new InvalidOperationException($"CreateTexture: the GPU refused a {width}x{height} texture (too large for this driver?).");
        }
        RL.SetTextureFilter(texture, filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        int id = _nextId++;
        _textures[id] = texture;
        _creationOrder.Add(id);
        return new TextureHandle(id, width, height);
    }

    public unsafe void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> premultipliedRgba)
    {
        if (!_textures.TryGetValue(texture.Id, out var t) || premultipliedRgba.Length != t.Width * t.Height * 4)
        {
            throw new ArgumentException($"UpdateTexture: texture {texture.Id} is unknown or the pixel count differs.");
        }
        FlushIfBound(t.Id);
        fixed (byte* pixels = premultipliedRgba)
        {
            RL.UpdateTexture(t, pixels);
        }
        BumpPixels(texture.Id);
    }

    /// <summary>Replaces part of a texture (glyph pages grow this way).</summary>
    public unsafe void UpdateTextureRegion(TextureHandle texture, RectI area, ReadOnlySpan<byte> premultipliedRgba)
    {
        if (!_textures.TryGetValue(texture.Id, out var t) || premultipliedRgba.Length != area.Width * area.Height * 4)
        {
            throw new ArgumentException($"UpdateTextureRegion: texture {texture.Id} is unknown or the pixel count differs.");
        }
        FlushIfBound(t.Id);
        fixed (byte* pixels = premultipliedRgba)
        {
            RL.UpdateTextureRec(t, new Rectangle(area.X, area.Y, area.Width, area.Height), pixels);
        }
        BumpPixels(texture.Id);
    }

    public void DestroyTexture(TextureHandle texture)
    {
        if (!_textures.Remove(texture.Id, out var t))
        {
            return;
        }
        FlushIfBound(t.Id);
        _creationOrder.Remove(texture.Id);
        _pixelVersions.Remove(texture.Id);
        if (_offscreen.Remove(texture.Id, out var target))
        {
            RL.UnloadRenderTexture(target);
        }
        else
        {
            RL.UnloadTexture(t);
        }
    }

    // ----- off-screen pictures (cached text and other pictures drawn once, shown many times) -----

    /// <summary>
    /// A texture that can be drawn into with <see cref="BeginOffscreen"/>. Its pixels are premultiplied like every
    /// other texture, with exact alpha, so showing it with <see cref="DrawQuad"/> gives the same picture as drawing
    /// its contents directly. Destroy it with <see cref="DestroyTexture"/>.
    /// </summary>
    public TextureHandle CreateRenderTarget(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"CreateRenderTarget: {width}x{height} is not a size.");
        }
        var target = RL.LoadRenderTexture(width, height);
        if (target.Id == 0)
        {
            throw new InvalidOperationException($"CreateRenderTarget: the GPU refused a {width}x{height} render texture.");
        }
        RL.SetTextureFilter(target.Texture, Raylib_cs.TextureFilter.Bilinear);
        int id = _nextId++;
        _textures[id] = target.Texture;
        _offscreen[id] = target;
        _creationOrder.Add(id);
        return new TextureHandle(id, width, height);
    }

    /// <summary>
    /// Sends the draw calls that follow into <paramref name="target"/> (cleared to transparent), in its own pixels
    /// with the identity view, until <see cref="EndOffscreen"/>. Works inside a frame or outside one.
    /// </summary>
    public void BeginOffscreen(TextureHandle target)
    {
        if (_offscreenActive != 0)
        {
            throw new InvalidOperationException("BeginOffscreen: an off-screen picture is already being drawn; call EndOffscreen first.");
        }
        if (!_offscreen.TryGetValue(target.Id, out var rt))
        {
            throw new ArgumentException($"BeginOffscreen: texture {target.Id} was not made by CreateRenderTarget.", nameof(target));
        }
        _dissolve ??= new DissolveShader();
        Flush();
        Rlgl.DisableScissorTest();
        RL.BeginTextureMode(rt);
        ClearWith(Color.Transparent);
        _offscreenActive = target.Id;
        BumpPixels(target.Id);
        _offscreenSavedView = _view;
        _offscreenSavedInFrame = _inFrame;
        _view = Matrix3x2.Identity;
        _inFrame = true;
        Rlgl.DisableBackfaceCulling();
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    public void EndOffscreen()
    {
        if (_offscreenActive == 0)
        {
            throw new InvalidOperationException("EndOffscreen: no off-screen picture is being drawn.");
        }
        Flush();
        SetDissolve(false);
        RL.EndTextureMode();
        _offscreenActive = 0;
        _view = _offscreenSavedView;
        _inFrame = _offscreenSavedInFrame;
        if (!_inFrame)
        {
            RL.EndBlendMode();
            return;
        }
        // Back to the frame's own surface, projection and clipping.
        if (_frameKept)
        {
            BindKept();
        }
        else if (_frameInTarget)
        {
            RL.BeginTextureMode(_target);
        }
        else
        {
            var p = _predicted;
            Rlgl.Viewport(p.X, _windowHeight - p.Y - p.Height, p.Width, p.Height);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, _targetWidth, _targetHeight, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
        }
        if (_clips.Count > 0)
        {
            ApplyTargetScissor(_clips.Peek());
        }
        else
        {
            RestoreFrameScissor();
        }
    }

    private void FlushIfBound(uint _)
    {
        if (_inFrame)
        {
            // The batch may still hold quads that sample this texture.
            Rlgl.DrawRenderBatchActive();
        }
    }

    public GlyphAtlas? RasterizeGlyphs(string fontPath, int pixelSize, ReadOnlySpan<int> codepoints) =>
        RasterizeGlyphs(fontPath, 0, pixelSize, codepoints);

    public GlyphAtlas? RasterizeGlyphs(string fontPath, int faceIndex, int pixelSize, ReadOnlySpan<int> codepoints)
    {
        var pixels = GlyphRasterizer.Rasterize(fontPath, faceIndex, pixelSize, codepoints, out int width, out int height, out var glyphs);
        if (pixels == null)
        {
            return null;
        }
        var texture = CreateTexture(width, height, pixels, TextureFilter.Linear);
        return new GlyphAtlas(texture, pixelSize, glyphs);
    }

    // ----- frame -----

    public void BeginFrame(int targetWidth, int targetHeight, Color clear)
    {
        if (_inFrame)
        {
            throw new InvalidOperationException("BeginFrame: the previous frame was not ended; call EndFrame first.");
        }
        if (targetWidth <= 0 || targetHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(targetWidth), $"BeginFrame: {targetWidth}x{targetHeight} is not a target size.");
        }
        _dissolve ??= new DissolveShader();
        _inFrame = true;
        _drawCalls = 0;
        _boundTexture = 0;
        _clips.Clear();
        _view = Matrix3x2.Identity;
        _targetWidth = targetWidth;
        _targetHeight = targetHeight;

        int windowWidth = RL.GetRenderWidth();
        int windowHeight = RL.GetRenderHeight();
        // The engine tells us the viewport only when the frame ends; expect the last one while nothing changed.
        var sizes = (windowWidth, windowHeight, targetWidth, targetHeight);
        _predicted = _hasLastViewport && sizes == _lastSizes
            ? _lastViewport
            : Letterbox.Compute(windowWidth, windowHeight, targetWidth, targetHeight);
        _lastSizes = sizes;
        _windowWidth = windowWidth;
        _windowHeight = windowHeight;
        bool mismatchHere = _mismatchAt == (windowWidth, windowHeight, targetWidth, targetHeight);
        _frameInTarget = PresentThroughTarget || mismatchHere || _predicted.Width <= 0 || _predicted.Height <= 0;
        _frameKept = false;
        _keptValid = false; // drawn elsewhere: the kept picture no longer shows the window
        _pixelsCovered = 0;

        if (_frameInTarget)
        {
            EnsureTarget(targetWidth, targetHeight);
            RL.BeginTextureMode(_target);
            ClearWith(clear);
        }
        else
        {
            RL.BeginDrawing();
            var p = _predicted;
            if (CoversWindow)
            {
                ClearWith(clear);
            }
            else
            {
                ClearWith(_barColor);
                ScissorWindowPixels(p.X, p.Y, p.Width, p.Height);
                ClearWith(clear);
            }
            Rlgl.Viewport(p.X, windowHeight - p.Y - p.Height, p.Width, p.Height);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, targetWidth, targetHeight, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
        }
        // Mirrored objects (negative scale) turn their quads over: draw both faces.
        Rlgl.DisableBackfaceCulling();
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        _dissolving = false;
    }

    private static void ClearWith(Color c)
    {
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Rlgl.ClearScreenBuffers();
    }

    // ----- kept frames: draw only what changed -----

    public bool HasKeptPicture(int targetWidth, int targetHeight, Viewport viewport) =>
        _keptValid && _kept.Id != 0 && _keptFor == (targetWidth, targetHeight, viewport, RL.GetRenderWidth(), RL.GetRenderHeight());

    public void BeginKeptFrame(int targetWidth, int targetHeight)
    {
        if (_inFrame)
        {
            throw new InvalidOperationException("BeginKeptFrame: the previous frame was not ended; call EndFrame first.");
        }
        if (targetWidth <= 0 || targetHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(targetWidth), $"BeginKeptFrame: {targetWidth}x{targetHeight} is not a target size.");
        }
        _dissolve ??= new DissolveShader();
        _inFrame = true;
        _drawCalls = 0;
        _boundTexture = 0;
        _pixelsCovered = 0;
        _clips.Clear();
        _view = Matrix3x2.Identity;
        _targetWidth = targetWidth;
        _targetHeight = targetHeight;
        _windowWidth = RL.GetRenderWidth();
        _windowHeight = RL.GetRenderHeight();
        _predicted = Letterbox.Compute(_windowWidth, _windowHeight, targetWidth, targetHeight);
        int w = Math.Max(1, _predicted.Width), h = Math.Max(1, _predicted.Height);
        if (_kept.Id == 0 || _kept.Texture.Width != w || _kept.Texture.Height != h)
        {
            if (_kept.Id != 0)
            {
                RL.UnloadRenderTexture(_kept);
            }
            _kept = RL.LoadRenderTexture(w, h);
            _keptValid = false;
        }
        _frameKept = true;
        _frameInTarget = false;
        BindKept();
        Rlgl.DisableScissorTest();
        Rlgl.DisableBackfaceCulling();
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        _dissolving = false;
    }

    /// <summary>Draws into the kept picture with target pixels mapped onto it.</summary>
    private void BindKept()
    {
        RL.BeginTextureMode(_kept);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, _targetWidth, _targetHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    public void FillArea(RectI area, Color color)
    {
        RequireFrame();
        var rect = _clips.Count > 0 ? Intersect(area, _clips.Peek()) : area;
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        Flush();
        ApplyTargetScissor(rect);
        ClearWith(color);
        _pixelsCovered += (long)rect.Width * rect.Height;
        if (_clips.Count > 0)
        {
            ApplyTargetScissor(_clips.Peek());
        }
        else
        {
            RestoreFrameScissor();
        }
    }

    public void PresentKept(Viewport viewport, Color barColor)
    {
        if (_inFrame)
        {
            throw new InvalidOperationException("PresentKept: a frame is being drawn; call EndFrame first.");
        }
        if (!_keptValid)
        {
            throw new InvalidOperationException("PresentKept: there is no kept picture; draw a kept frame first.");
        }
        _pixelsCovered = 0;
        _drawCalls = 0;
        RL.BeginDrawing();
        ShowKept(viewport, barColor);
        LastFrameDrawCalls = _drawCalls;
        LastFramePixelsCovered = _pixelsCovered;
        LastFrameUsedTarget = true;
        if (_captureNext || CaptureEveryFrame)
        {
            _lastCapture = ReadBackBuffer();
            _captureNext = false;
        }
        RL.EndDrawing();
    }

    public void SkipFrame()
    {
        LastFrameDrawCalls = 0;
        LastFramePixelsCovered = 0;
        RL.PollInputEvents();
    }

    public int PixelsVersion(TextureHandle texture) => _pixelVersions.TryGetValue(texture.Id, out int v) ? v : 0;

    private void BumpPixels(int id) => _pixelVersions[id] = _pixelVersions.TryGetValue(id, out int v) ? v + 1 : 1;

    /// <summary>Copies the kept picture into the window at <paramref name="viewport"/> (bars around it).</summary>
    private void ShowKept(Viewport viewport, Color barColor)
    {
        int ww = RL.GetRenderWidth(), wh = RL.GetRenderHeight();
        if (viewport != new Viewport(0, 0, ww, wh))
        {
            ClearWith(barColor);
        }
        Rlgl.DrawRenderBatchActive();
        const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
        const int ColorBufferBit = 0x4000;
        Rlgl.BindFramebuffer(ReadFramebuffer, _kept.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        NativeBlit.BlitFramebuffer(0, 0, _kept.Texture.Width, _kept.Texture.Height,
            viewport.X, wh - viewport.Y - viewport.Height, viewport.Width, viewport.Height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        _pixelsCovered += (long)viewport.Width * viewport.Height;
        _drawCalls++;
    }

    public void SetView(in Matrix3x2 toTarget) => _view = toTarget;

    public void DrawQuad(TextureHandle texture, in RectI source, in Quad corners, Color tint, SpriteFlip flip, in QuadMaterial material)
    {
        RequireFrame();
        uint glId;
        float u0, v0, u1, v1;
        int texWidth, texHeight;
        if (texture.IsValid && _textures.TryGetValue(texture.Id, out var t))
        {
            glId = t.Id;
            texWidth = t.Width;
            texHeight = t.Height;
            u0 = source.X / (float)texWidth;
            v0 = source.Y / (float)texHeight;
            u1 = (source.X + source.Width) / (float)texWidth;
            v1 = (source.Y + source.Height) / (float)texHeight;
            if (_offscreen.ContainsKey(texture.Id))
            {
                // Render textures are stored bottom-up.
                v0 = 1f - v0;
                v1 = 1f - v1;
            }
        }
        else if (texture.IsValid)
        {
            return; // a texture that was let go shows nothing (never a plain rectangle in its place)
        }
        else
        {
            glId = Rlgl.GetTextureIdDefault();
            u0 = v0 = 0f;
            u1 = v1 = 1f;
        }
        if ((flip & SpriteFlip.Horizontal) != 0)
        {
            (u0, u1) = (u1, u0);
        }
        if ((flip & SpriteFlip.Vertical) != 0)
        {
            (v0, v1) = (v1, v0);
        }
        // Ordinary quads keep the native default shader: on a software renderer our shader costs fill rate
        // (measured: every quad through it made the benchmark frame half again as long).
        bool dissolve = material.Kind == MaterialKind.Dissolve;
        SetDissolve(dissolve);
        var normal = dissolve
            ? DissolveShader.PackNormal(material.EdgeColor.R, material.EdgeColor.G, material.EdgeColor.B, material.Level)
            : new Vector3(0f, 0f, 1f);
        Emit(glId, corners, u0, v0, u1, v1, Premultiply(tint), normal);
    }

    public void DrawLine(Vector2 from, Vector2 to, float width, Color color)
    {
        RequireFrame();
        Vector2 d = to - from;
        float length = d.Length();
        if (length <= 1e-6f || width <= 0f)
        {
            return;
        }
        Vector2 n = new Vector2(-d.Y, d.X) / length * (width * 0.5f);
        SetDissolve(false);
        var quad = new Quad(from + n, to + n, to - n, from - n);
        Emit(Rlgl.GetTextureIdDefault(), quad, 0f, 0f, 1f, 1f, Premultiply(color), new Vector3(0f, 0f, 1f));
    }

    public void PushClip(RectF area)
    {
        RequireFrame();
        // Bounds of the area in target pixels.
        Vector2 a = Vector2.Transform(area.Min, _view), b = Vector2.Transform(area.Max, _view);
        Vector2 c = Vector2.Transform(new Vector2(area.X, area.Y + area.Height), _view), d = Vector2.Transform(new Vector2(area.X + area.Width, area.Y), _view);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        int x0 = (int)MathF.Round(minX), y0 = (int)MathF.Round(minY), x1 = (int)MathF.Round(maxX), y1 = (int)MathF.Round(maxY);
        var rect = new RectI(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        if (_clips.Count > 0)
        {
            rect = Intersect(rect, _clips.Peek());
        }
        _clips.Push(rect);
        Flush();
        ApplyTargetScissor(rect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            throw new InvalidOperationException("PopClip: no clip was pushed.");
        }
        _clips.Pop();
        Flush();
        if (_clips.Count > 0)
        {
            ApplyTargetScissor(_clips.Peek());
        }
        else
        {
            RestoreFrameScissor();
        }
    }

    public void EndFrame(Viewport viewport, Color barColor)
    {
        if (!_inFrame)
        {
            throw new InvalidOperationException("EndFrame: no frame was begun; call BeginFrame first.");
        }
        if (_clips.Count != 0)
        {
            _inFrame = false;
            throw new InvalidOperationException($"EndFrame: {_clips.Count} clip(s) still pushed; pop every PushClip.");
        }
        Flush();
        SetDissolve(false);
        RL.EndBlendMode();
        Rlgl.DisableScissorTest();
        _barColor = barColor;

        if (_frameKept)
        {
            RL.EndTextureMode();
            RL.BeginDrawing();
            ShowKept(viewport, barColor);
            _keptValid = true;
            _keptFor = (_targetWidth, _targetHeight, _predicted, _windowWidth, _windowHeight);
            _frameKept = false;
        }
        else if (_frameInTarget)
        {
            RL.EndTextureMode();
            RL.BeginDrawing();
            ClearWith(barColor);
            // Render textures are stored bottom-up: a negative source height turns them the right way round.
            var source = new Rectangle(0, 0, _targetWidth, -_targetHeight);
            var dest = new Rectangle(viewport.X, viewport.Y, viewport.Width, viewport.Height);
            RL.BeginBlendMode(BlendMode.AlphaPremultiply);
            RL.DrawTexturePro(_target.Texture, source, dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
            RL.EndBlendMode();
            Rlgl.DrawRenderBatchActive();
        }
        else
        {
            Rlgl.DrawRenderBatchActive();
            if (viewport != _predicted)
            {
                // The engine placed the picture elsewhere than at the start of the frame: use the render texture
                // from the next frame on until the window or target size changes.
                _mismatchAt = (_windowWidth, _windowHeight, _targetWidth, _targetHeight);
            }
            Rlgl.Viewport(0, 0, _windowWidth, _windowHeight);
        }
        _lastViewport = viewport;
        _hasLastViewport = true;
        LastFrameUsedTarget = _frameInTarget;
        LastFrameDrawCalls = _drawCalls;
        LastFramePixelsCovered = _pixelsCovered;

        if (_captureNext || CaptureEveryFrame)
        {
            _lastCapture = ReadBackBuffer();
            _captureNext = false;
        }
        _inFrame = false;
        RL.EndDrawing(); // presents, polls window events and paces to the target frame rate
    }

    public PixelImage? CaptureFrame()
    {
        if (_lastCapture == null && _hasLastViewport)
        {
            // Nothing was requested in time: read what the back buffer still holds (the last frame on most
            // drivers), and capture the next frame properly for whoever asks again.
            _lastCapture = ReadBackBuffer();
            _captureNext = true;
        }
        return _lastCapture;
    }

    private static unsafe PixelImage ReadBackBuffer()
    {
        int width = RL.GetRenderWidth();
        int height = RL.GetRenderHeight();
        byte* data = Rlgl.ReadScreenPixels(width, height); // turned top-down, alpha forced opaque
        var copy = new byte[width * height * 4];
        Marshal.Copy((IntPtr)data, copy, 0, copy.Length);
        RL.MemFree(data);
        return new PixelImage(width, height, copy);
    }

    /// <summary>The render texture's own pixels (premultiplied, rows top to bottom), for the alpha check.</summary>
    internal unsafe PixelImage? ReadTarget()
    {
        if (_target.Id == 0)
        {
            return null;
        }
        Image image = RL.LoadImageFromTexture(_target.Texture);
        var copy = new byte[image.Width * image.Height * 4];
        Marshal.Copy((IntPtr)image.Data, copy, 0, copy.Length);
        int w = image.Width, h = image.Height;
        RL.UnloadImage(image);
        // Stored bottom-up.
        var flipped = new byte[copy.Length];
        int stride = w * 4;
        for (int y = 0; y < h; y++)
        {
            Buffer.BlockCopy(copy, (h - 1 - y) * stride, flipped, y * stride, stride);
        }
        return new PixelImage(w, h, flipped);
    }

    // ----- internals -----

    private void RequireFrame()
    {
        if (!_inFrame)
        {
            throw new InvalidOperationException("draw calls belong between BeginFrame and EndFrame.");
        }
    }

    private void EnsureTarget(int width, int height)
    {
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height)
        {
            return;
        }
        if (_target.Id != 0)
        {
            RL.UnloadRenderTexture(_target);
        }
        _target = RL.LoadRenderTexture(width, height);
        RL.SetTextureFilter(_target.Texture, Raylib_cs.TextureFilter.Bilinear);
    }

    private void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        _drawCalls++;
        _boundTexture = 0;
    }

    private void SetDissolve(bool on)
    {
        if (on == _dissolving)
        {
            return;
        }
        Flush();
        if (on)
        {
            RL.BeginShaderMode(_dissolve!.Shader);
        }
        else
        {
            RL.EndShaderMode();
        }
        _dissolving = on;
    }

    private static Raylib_cs.Color Premultiply(Color c)
    {
        if (c.A == 255)
        {
            return new Raylib_cs.Color(c.R, c.G, c.B, (byte)255);
        }
        int a = c.A;
        return new Raylib_cs.Color((byte)((c.R * a + 127) / 255), (byte)((c.G * a + 127) / 255), (byte)((c.B * a + 127) / 255), (byte)a);
    }

    private void Emit(uint glId, in Quad q, float u0, float v0, float u1, float v1, Raylib_cs.Color c, Vector3 normal)
    {
        if (glId != _boundTexture)
        {
            _drawCalls++;
            _boundTexture = glId;
        }
        Vector2 tl = Vector2.Transform(q.TopLeft, _view);
        Vector2 tr = Vector2.Transform(q.TopRight, _view);
        Vector2 br = Vector2.Transform(q.BottomRight, _view);
        Vector2 bl = Vector2.Transform(q.BottomLeft, _view);
        CountCovered(tl, tr, br, bl);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(glId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(normal.X, normal.Y, normal.Z);
        // rlgl's quad order: top-left, bottom-left, bottom-right, top-right.
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Adds the quad's bounds within the clip (target pixels) to the frame's covered pixels.</summary>
    private void CountCovered(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        float cx0 = 0, cy0 = 0, cx1 = _targetWidth, cy1 = _targetHeight;
        if (_offscreenActive != 0 && _textures.TryGetValue(_offscreenActive, out var off))
        {
            cx1 = off.Width;
            cy1 = off.Height;
        }
        if (_clips.Count > 0)
        {
            var r = _clips.Peek();
            cx0 = MathF.Max(cx0, r.X);
            cy0 = MathF.Max(cy0, r.Y);
            cx1 = MathF.Min(cx1, r.Right);
            cy1 = MathF.Min(cy1, r.Bottom);
        }
        float w = MathF.Min(x1, cx1) - MathF.Max(x0, cx0), h = MathF.Min(y1, cy1) - MathF.Max(y0, cy0);
        if (w > 0 && h > 0)
        {
            _pixelsCovered += (long)(w * h);
        }
    }

    private static RectI Intersect(RectI a, RectI b)
    {
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        int x1 = Math.Min(a.Right, b.Right), y1 = Math.Min(a.Bottom, b.Bottom);
        return new RectI(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Scissor to a rectangle in target pixels, mapped to whatever surface the frame draws on.</summary>
    private void ApplyTargetScissor(RectI rect)
    {
        if (_frameKept)
        {
            // The kept picture has the viewport's size; GL counts scissor rows from the bottom.
            var v = _predicted;
            float kx = v.Width / (float)_targetWidth, ky = v.Height / (float)_targetHeight;
            int kx0 = Math.Clamp((int)MathF.Floor(rect.X * kx), 0, v.Width), ky0 = Math.Clamp((int)MathF.Floor(rect.Y * ky), 0, v.Height);
            int kx1 = Math.Clamp((int)MathF.Ceiling(rect.Right * kx), 0, v.Width), ky1 = Math.Clamp((int)MathF.Ceiling(rect.Bottom * ky), 0, v.Height);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(kx0, v.Height - ky1, Math.Max(0, kx1 - kx0), Math.Max(0, ky1 - ky0));
            return;
        }
        if (_frameInTarget)
        {
            Rlgl.EnableScissorTest();
            // The render texture is drawn y-down through a flipped projection; GL counts scissor rows from the bottom.
            Rlgl.Scissor(rect.X, _targetHeight - rect.Bottom, rect.Width, rect.Height);
            return;
        }
        var p = _predicted;
        float sx = p.Width / (float)_targetWidth, sy = p.Height / (float)_targetHeight;
        int x0 = p.X + (int)MathF.Round(rect.X * sx), y0 = p.Y + (int)MathF.Round(rect.Y * sy);
        int x1 = p.X + (int)MathF.Round(rect.Right * sx), y1 = p.Y + (int)MathF.Round(rect.Bottom * sy);
        // Never outside the design area.
        x0 = Math.Max(x0, p.X);
        y0 = Math.Max(y0, p.Y);
        x1 = Math.Min(x1, p.X + p.Width);
        y1 = Math.Min(y1, p.Y + p.Height);
        ScissorWindowPixels(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void RestoreFrameScissor()
    {
        if (_frameKept)
        {
            Rlgl.DisableScissorTest();
        }
        else if (!_frameInTarget && !CoversWindow)
        {
            var p = _predicted;
            ScissorWindowPixels(p.X, p.Y, p.Width, p.Height);
        }
        else
        {
            Rlgl.DisableScissorTest();
        }
    }

    private bool CoversWindow => _predicted == new Viewport(0, 0, _windowWidth, _windowHeight);

    private static void ScissorWindowPixels(int x, int y, int width, int height)
    {
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, RL.GetRenderHeight() - (y + height), width, height);
    }

    public void Dispose()
    {
        for (int i = _creationOrder.Count - 1; i >= 0; i--)
        {
            int id = _creationOrder[i];
            if (_offscreen.Remove(id, out var rt))
            {
                _textures.Remove(id);
                RL.UnloadRenderTexture(rt);
            }
            else if (_textures.Remove(id, out var t))
            {
                RL.UnloadTexture(t);
            }
        }
        _creationOrder.Clear();
        if (_target.Id != 0)
        {
            RL.UnloadRenderTexture(_target);
            _target = default;
        }
        if (_kept.Id != 0)
        {
            RL.UnloadRenderTexture(_kept);
            _kept = default;
            _keptValid = false;
        }
        _dissolve?.Dispose();
        _dissolve = null;
    }
}
