using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;

namespace Gravemint.Platform.Drawing;

/// <summary>
/// Base of everything drawn: sprites, text, lines, particles. While enabled and active it is in the draw list,
/// which orders by sorting layer, then order in layer, then depth (larger z first, so nearer objects are drawn
/// over farther ones), then creation order; the list is re-sorted only when one of those changed.
/// Subclasses draw themselves in <see cref="Draw"/> and use <see cref="OnRendererEnabled"/> /
/// <see cref="OnRendererDisabled"/> instead of the enable hooks.
/// </summary>
public abstract class Renderable : Behaviour
{
    private static long _nextSerial;
    private string _sortingLayer = "Default";
    private int _orderInLayer;
    private RenderSpace _space;
    internal DrawSystem? Owner;
    internal int LayerIndex;
    internal int LayerVersion = -1;
    internal float SortZ;
    internal int SortVersion = -1;

    protected Renderable() => Serial = Interlocked.Increment(ref _nextSerial);

    /// <summary>Creation order (ties in drawing and picking: later is in front).</summary>
    public long Serial { get; }

    public string SortingLayer
    {
        get => _sortingLayer;
        set
        {
            if (_sortingLayer != value)
            {
                _sortingLayer = value;
                LayerVersion = -1;
                Owner?.MarkUnsorted();
            }
        }
    }

    public int OrderInLayer
    {
        get => _orderInLayer;
        set
        {
            if (_orderInLayer != value)
            {
                _orderInLayer = value;
                Owner?.MarkUnsorted();
            }
        }
    }

    public RenderSpace Space
    {
        get => _space;
        set
        {
            if (_space == value)
            {
                return;
            }
            var owner = Owner;
            owner?.Remove(this);
            _space = value;
            owner?.Add(this);
        }
    }

    /// <summary>When set, this renderer is drawn only inside the mask's area.</summary>
    public SpriteMask? Mask { get; set; }

    /// <summary>Draw without disabling (update goes on).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Place in the last sorted draw list (higher is drawn later, in front); -1 when not drawn.</summary>
    public int DrawIndex { get; internal set; } = -1;

    protected sealed override void OnEnabled()
    {
        Engine.Drawing.Add(this);
        OnRendererEnabled();
    }

    protected sealed override void OnDisabled()
    {
        Owner?.Remove(this);
        DrawIndex = -1;
        OnRendererDisabled();
    }

    protected virtual void OnRendererEnabled()
    {
    }

    protected virtual void OnRendererDisabled()
    {
    }

    /// <summary>Draws into the current frame. Coordinates: world units for <see cref="RenderSpace.World"/>,
    /// design pixels for <see cref="RenderSpace.Screen"/>.</summary>
    protected abstract void Draw(DrawSystem drawing, IRenderBackend render);

    internal void InvokeDraw(DrawSystem drawing, IRenderBackend render) => Draw(drawing, render);
}
