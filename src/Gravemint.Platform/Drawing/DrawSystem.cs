using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Drawing;

/// <summary>
/// Draws a frame: the world through the camera into the design-size render target, then the interface
/// (screen-space renderers) over it, then the custom pointer image, and shows the target letterboxed in the
/// window. Keeps the sorted draw lists; sorts only when something that affects order changed.
/// </summary>
public sealed class DrawSystem
{
    private readonly Engine _engine;
    private readonly List<Renderable> _world = new();
    private readonly List<Renderable> _screen = new();
    private readonly Comparison<Renderable> _compare;
    private bool _unsorted;
    private int _layersVersion = -1;

    internal DrawSystem(Engine engine)
    {
        _engine = engine;
        _compare = Compare;
    }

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
        render.BeginFrame(camera.DesignWidth, camera.DesignHeight, ClearColor);
        render.SetView(camera.WorldToDesignMatrix);
        DrawList(_world, render);
        render.SetView(Matrix3x2.Identity);
        DrawList(_screen, render);
        if (CursorImage != null && _engine.Input.CursorVisible)
        {
            var s = CursorImage;
            var p = _engine.Input.PointerDesign - CursorHotspot;
            render.DrawQuad(s.Texture, s.Source, Quad.AxisAlignedYDown(p, p + new Vector2(s.Source.Width, s.Source.Height)),
                Color.White, SpriteFlip.None, QuadMaterial.Default);
        }
        render.EndFrame(Viewport, BarColor);
    }

    private void DrawList(List<Renderable> list, IRenderBackend render)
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
            try
            {
                r.InvokeDraw(this, render);
            }
            catch (Exception e)
            {
                r.Visible = false;
                _engine.Log.Error($"{r.GetType().Name} on '{r.Node.Name}' failed to draw ({e.GetType().Name}: {e.Message}); it is hidden now.");
            }
        }
        if (currentMask != null)
        {
            render.PopClip();
        }
    }
}
