using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;

namespace Gravemint.Comics;

/// <summary>One panel of a page: its clipping mask and the picture layers below it.</summary>
public sealed class ComicPanel : Behaviour
{
    public SpriteMask? Mask;

    /// <summary>Half-width of the mask in world units.</summary>
    public float MaskHalfWidth => Mask is null ? 0f : Mask.Size.X * 0.5f * Math.Abs(Mask.Node.WorldScale.X);

    public List<ComicPanelElement> GetChildElements()
    {
        var list = new List<ComicPanelElement>();
        Node.GetAllInChildren(list);
        return list;
    }
}
