using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing.Retained;
using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Drawing;

/// <summary>
/// Draws a frame: the world through the camera into the design-size render target, then the interface
/// (screen-space renderers) over it, then the custom pointer image, and shows the target letterboxed in the
/// window. Keeps the sorted draw lists; sorts only when something that affects order changed.
/// </summary>
/// <remarks>
/// On a backend that keeps its last picture (<see cref="IRetainedRenderBackend"/>, the window) a frame is drawn
/// only where it differs from the last one: the renderers' quads are recorded and compared renderer by renderer,
/// and only the areas where something changed are drawn again; a frame in which nothing changed is not drawn at
/// all, and the kept picture is shown again at a low rate (<see cref="IdleRefreshSeconds"/>). No object needs to
/// say that it changed: whatever draws different quads, or a texture whose pixels changed, is drawn again.
/// </remarks>
public sealed class DrawSystem
{
    private readonly Engine _engine;
    private readonly List<Renderable> _world = new();
    private readonly List<Renderable> _screen = new();
    private readonly Comparison<Renderable> _compare;
    private bool _unsorted;
    private int _layersVersion = -1;

    private FrameComposer? _composer;
    private double _lastPresentTime = double.NegativeInfinity;

    internal DrawSystem(Engine engine)
    {
        _engine = engine;
        _compare = Compare;
        KeepPictures = !engine.Options.RedrawEveryFrame;
    }

    /// <summary>Draw only what changed on a backend that keeps its picture (on by default; off draws every frame
    /// in full, the way to compare).</summary>
    public bool KeepPictures { get; set; }

    /// <summary>An unchanged picture is presented again after this many seconds (a window that was covered gets
    /// it back); in between, unchanged frames are not drawn.</summary>
    public double IdleRefreshSeconds { get; set; } = 0.25;

    /// <summary>What the last frame did (drawn whole, in part, presented again, skipped, or drawn directly).</summary>
    public FrameKind LastFrameKind { get; private set; }

    /// <summary>True when the last frame presented a picture (false: nothing was drawn or shown).</summary>
    public bool LastFramePresented => LastFrameKind != FrameKind.Skipped;

    /// <summary>Pixels of the target drawn again in the last frame (changed areas; the whole target when drawn whole).</summary>
    public long LastDamagePixels => LastFrameKind == FrameKind.Direct ? (long)_engine.Camera.DesignWidth * _engine.Camera.DesignHeight : _composer?.LastDamagePixels ?? 0;

    /// <summary>Changed areas drawn again in the last frame.</summary>
    public int LastDamageRects => _composer?.LastDamageRects ?? 0;

    /// <summary>Quads sent to the backend in the last frame when drawing only what changed.</summary>
    public int LastCommandsDrawn => _composer?.LastCommandsDrawn ?? 0;

    /// <summary>Draw the next frame whole, whatever changed (after something outside the draw lists changed the picture).</summary>
    public void InvalidatePicture() => _composer?.Invalidate();

    /// <summary>
    /// Asked while drawing when a renderer shows a sprite whose pixels are not on the GPU (a large picture let go
    /// or not loaded yet): the owner of the pictures starts loading it and answers true when its pixels are on
    /// their way. While such a picture is awaited, the kept picture is not replaced (up to
    /// <see cref="MaxHoldSeconds"/>), so a player never sees a frame with a hole where a picture belongs.
    /// </summary>
    public Func<Sprite, bool>? PixelSource { get; set; }

    /// <summary>Longest time a frame waiting for pictures keeps the last picture on screen.</summary>
    public double MaxHoldSeconds { get; set; } = 0.5;

    /// <summary>True when the last frame was not presented because a picture it shows was still loading.</summary>
    public bool LastFrameHeld { get; private set; }

    private bool _wantedThisFrame;
    private double _holdingSince = double.NaN;

    /// <summary>Called by renderers that draw a sprite whose texture is not there.</summary>
    public void WantPixels(Sprite sprite)
    {
        if (PixelSource?.Invoke(sprite) == true)
        {
            _wantedThisFrame = true;
        }
    }

    /// <summary>
    /// Adds to <paramref name="into"/> every texture that can be drawn without a change of scene: those of the
    /// sprite renderers in the draw lists, and those of every sprite renderer kept across scene loads, shown or not.
    /// </summary>
    public void CollectTexturesInUse(ISet<TextureHandle> into)
    {
        static void Add(SpriteRenderer r, ISet<TextureHandle> into)
        {
            if (r.Sprite is { } s)
            {
                into.Add(s.Texture);
            }
            if (r.HasMaterial && r.Material.MainTex.IsValid)
            {
                into.Add(r.Material.MainTex);
            }
        }
        foreach (var list in new[] { _world, _screen })
        {
            foreach (var r in list)
            {
                if (r is SpriteRenderer sr)
                {
                    Add(sr, into);
                }
            }
        }
        var kept = new List<SpriteRenderer>();
        foreach (var top in _engine.Scenes.Persistent.Root.Children)
        {
            top.GetAllInChildren(kept);
        }
        foreach (var r in kept)
        {
            Add(r, into);
        }
        if (CursorImage != null)
        {
            into.Add(CursorImage.Texture);
        }
    }

    /// <summary>Present the next frame even when nothing changed.</summary>
    public void RequestPresent() => _presentRequested = true;

    private bool _presentRequested;

    public SortingLayers Layers { get; } = new();

    public Color ClearColor { get; set; } = new(24, 22, 28);
    public Color BarColor { get; set; } = Color.Black;

    /// <summary>Where the design picture sat in the window in the last frame.</summary>
    public Viewport Viewport { get; private set; }

    /// <summary>Times the draw list was re-sorted (for tests and the debug panel).</summary>
    public int SortCount { get; private set; }

    /// <summary>Pointer image drawn at the pointer (design pixels, hotspot = the image point on the pointer);
    /// the system pointer is hidden while one is set.</summary>
    public Sprite? CursorImage { get; private set; }
    public Vector2 CursorHotspot { get; private set; }

    public void SetCursorImage(Sprite? image, Vector2 hotspot)
    {
        CursorImage = image;
        CursorHotspot = hotspot;
        _engine.InputSource.SetCursorVisible(image == null && _engine.Input.CursorVisible);
    }

    public IReadOnlyList<Renderable> WorldRenderers => _world;
    public IReadOnlyList<Renderable> ScreenRenderers => _screen;

    internal void Add(Renderable r)
    {
        if (r.Owner == this)
        {
            return;
        }
        r.Owner = this;
        (r.Space == RenderSpace.World ? _world : _screen).Add(r);
        _unsorted = true;
    }

    internal void Remove(Renderable r)
    {
        if (r.Owner != this)
        {
            return;
        }
        r.Owner = null;
        (r.Space == RenderSpace.World ? _world : _screen).Remove(r);
        _unsorted = true;
    }

    internal void MarkUnsorted() => _unsorted = true;

    /// <summary>Brings the draw order up to date (done by <see cref="Render"/>; callable by picking).</summary>
    public void EnsureSorted()
    {
        if (_layersVersion != Layers.Version)
        {
            _layersVersion = Layers.Version;
            _unsorted = true;
        }
        Refresh(_world);
        Refresh(_screen);
        if (!_unsorted)
        {
            return;
        }
        _unsorted = false;
        SortCount++;
        _world.Sort(_compare);
        _screen.Sort(_compare);
        for (int i = 0; i < _world.Count; i++)
        {
            _world[i].DrawIndex = i;
        }
        for (int i = 0; i < _screen.Count; i++)
        {
            _screen[i].DrawIndex = _world.Count + i;
        }
    }

    private void Refresh(List<Renderable> list)
    {
        int lv = Layers.Version;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.LayerVersion != lv)
            {
                r.LayerVersion = lv;
                int li = Layers.IndexOf(r.SortingLayer);
                if (li != r.LayerIndex)
                {
                    r.LayerIndex = li;
                    _unsorted = true;
                }
            }
            int v = r.Node.TransformVersion;
            if (v != r.SortVersion)
            {
                r.SortVersion = v;
                float z = r.Node.WorldPosition.Z;
                if (z != r.SortZ)
                {
                    r.SortZ = z;
                    _unsorted = true;
                }
            }
        }
    }

    private static int Compare(Renderable a, Renderable b)
    {
        int c = a.LayerIndex.CompareTo(b.LayerIndex);
        if (c != 0)
        {
            return c;
        }
        c = a.OrderInLayer.CompareTo(b.OrderInLayer);
        if (c != 0)
        {
            return c;
        }
        c = b.SortZ.CompareTo(a.SortZ); // farther (larger z) first
        return c != 0 ? c : a.Serial.CompareTo(b.Serial);
    }

    /// <summary>The last presented frame as a picture (window pixels), or null in a host that draws nothing.</summary>
    public PixelImage? CaptureScreen() => _engine.Backends.Render.CaptureFrame();

    /// <summary>Writes the last presented frame as a PNG file. False (logged) when there is no picture or the
    /// file cannot be written.</summary>
    public bool SaveScreenshot(string path)
    {
        var image = CaptureScreen();
        if (image == null)
        {
            _engine.Log.Warning($"Screenshot: this host draws no picture; {path} was not written.");
            return false;
        }
        try
        {
            PngEncoder.Save(image, path);
            _engine.Log.Info($"Screenshot: wrote {path} ({image.Width}x{image.Height}).");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Error($"Screenshot: cannot write {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Draws the frame through the render backend.</summary>
    public void Render()
    {
        var render = _engine.Backends.Render;
        var window = _engine.Backends.Window;
        var camera = _engine.Camera;
        Viewport = Letterbox.Compute(window.Width, window.Height, camera.DesignWidth, camera.DesignHeight);
        EnsureSorted();
        if (KeepPictures && render is IRetainedRenderBackend retained)
        {
            RenderKept(retained, window.RealTimeSeconds);
            return;
        }
        _composer?.Invalidate();
        render.BeginFrame(camera.DesignWidth, camera.DesignHeight, ClearColor);
        DrawAll(render, null);
        render.EndFrame(Viewport, BarColor);
        LastFrameKind = FrameKind.Direct;
    }

    private void RenderKept(IRetainedRenderBackend retained, double now)
    {
        var camera = _engine.Camera;
        if (_composer == null || _composer.Backend != retained)
        {
            _composer = new FrameComposer(retained);
        }
        _composer.Begin(camera.DesignWidth, camera.DesignHeight);
        var recorder = _composer.Recorder;
        _wantedThisFrame = false;
        DrawAll(recorder, recorder);
        if (_wantedThisFrame)
        {
            // A picture of this frame is still loading: keep showing the last one for a moment rather than a hole.
            if (double.IsNaN(_holdingSince))
            {
                _holdingSince = now;
            }
            if (now - _holdingSince < MaxHoldSeconds)
            {
                retained.SkipFrame();
                LastFrameKind = FrameKind.Skipped;
                LastFrameHeld = true;
                return;
            }
        }
        else
        {
            _holdingSince = double.NaN;
        }
        LastFrameHeld = false;
        bool presentAnyway = _presentRequested || now - _lastPresentTime >= IdleRefreshSeconds;
        _presentRequested = false;
        LastFrameKind = _composer.Finish(Viewport, ClearColor, BarColor, presentAnyway);
        if (LastFrameKind != FrameKind.Skipped)
        {
            _lastPresentTime = now;
        }
    }

    /// <summary>The world through the camera, the interface over it, the pointer image on top.</summary>
    private void DrawAll(IRenderBackend render, DrawRecorder? recorder)
    {
        var camera = _engine.Camera;
        render.SetView(camera.WorldToDesignMatrix);
        DrawList(_world, render, recorder);
        render.SetView(Matrix3x2.Identity);
        DrawList(_screen, render, recorder);
        if (CursorImage != null && _engine.Input.CursorVisible)
        {
            recorder?.BeginSegment(CursorSerial);
            var s = CursorImage;
            var p = _engine.Input.PointerDesign - CursorHotspot;
            render.DrawQuad(s.Texture, s.Source, Quad.AxisAlignedYDown(p, p + new Vector2(s.Source.Width, s.Source.Height)),
                Color.White, SpriteFlip.None, QuadMaterial.Default);
            recorder?.EndSegment();
        }
    }

    /// <summary>The pointer image's place among the renderers' recordings (no renderer has a negative serial).</summary>
    private const long CursorSerial = -1;

    private void DrawList(List<Renderable> list, IRenderBackend render, DrawRecorder? recorder)
    {
        SpriteMask? currentMask = null;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.Visible || r.IsDestroyed)
            {
                continue;
            }
            var mask = r.Mask;
            if (mask != null && !mask.Node.ActiveInHierarchy)
            {
                continue; // a hidden mask shows nothing of what it masks
            }
            if (mask != currentMask)
            {
                if (currentMask != null)
                {
                    render.PopClip();
                }
                if (mask != null)
                {
                    render.PushClip(mask.Area);
                }
                currentMask = mask;
            }
            recorder?.BeginSegment(r.Serial);
            try
            {
                r.InvokeDraw(this, render);
            }
            catch (Exception e)
            {
                r.Visible = false;
                _engine.Log.Error($"{r.GetType().Name} on '{r.Node.Name}' failed to draw ({e.GetType().Name}: {e.Message}); it is hidden now.");
            }
            recorder?.EndSegment();
        }
        if (currentMask != null)
        {
            render.PopClip();
        }
    }
}
