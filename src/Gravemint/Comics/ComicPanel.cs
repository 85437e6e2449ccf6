using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;

namespace Gravemint.Comics;

/// <summary>One panel of a page: its clipping mask and the picture layers below it.</summary>
public sealed class ComicPanel : Behaviour
{
    public SpriteMask? Mask;

    private readonly List<Renderable> _renderers = new();
    private bool _shown = true;

    /// <summary>Half-width of the mask in world units.</summary>
    public float MaskHalfWidth => Mask is null ? 0f : Mask.Size.X * 0.5f * Math.Abs(Mask.Node.WorldScale.X);

    public List<ComicPanelElement> GetChildElements()
    {
        var list = new List<ComicPanelElement>();
        Node.GetAllInChildren(list);
        return list;
    }

    protected override void OnStart() => Node.GetAllInChildren(_renderers);

    /// <summary>A panel out of the camera's view is not drawn at all; a long page costs only what is on screen.</summary>
    protected override void OnLateUpdate()
    {
        if (Mask is null)
        {
            return;
        }
        var area = Mask.Area;
        var view = Engine.Camera.VisibleWorld;
        // The camera follows the comic camera's node in its own late update, so allow a little slack.
        bool shown = area.Right >= view.X - 1f && area.X <= view.Right + 1f && area.Y + area.Height >= view.Y - 1f && area.Y <= view.Y + view.Height + 1f;
        if (shown == _shown)
        {
            return;
        }
        _shown = shown;
        foreach (var renderer in _renderers)
        {
            if (!renderer.IsDestroyed)
            {
                renderer.Visible = shown;
            }
        }
    }
}
