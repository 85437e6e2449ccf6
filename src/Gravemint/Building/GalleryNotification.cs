using System.Numerics;
using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.State;

namespace Gravemint.Building;

/// <summary>The gallery button's badge in the main menu: new ending panels wait there.</summary>
public sealed class GalleryNotification : SingletonBehaviour<GalleryNotification>
{
    public SpriteRenderer? NotificationRenderer;

    /// <summary>Makes the badge on the screen under <paramref name="parent"/> at <paramref name="design"/> (design pixels from the parent).</summary>
    public static GalleryNotification Create(Node parent, Vector2 design, string layer, int order)
    {
        var node = parent.CreateChild("GalleryNotification");
        node.LocalPosition = new Vector3(design, 0f);
        var n = node.AddBehaviour<GalleryNotification>();
        var r = node.AddBehaviour<SpriteRenderer>();
        r.Space = RenderSpace.Screen;
        r.SortingLayer = layer;
        r.OrderInLayer = order;
        r.Sprite = GameContext.SpriteLookup("hud/badge-gallery");
        r.SolidSize = new Vector2(64f, 64f);
        n.NotificationRenderer = r;
        return n;
    }

    protected override void OnStart()
    {
        var carry = SaveManager.instance is null ? null : SaveManager.GetCurrentCarryoverPlayerState();
        ToggleVisible(carry?.HasGalleryNotification() == true);
    }

    public void ToggleVisible(bool visible) => Node.SetActive(visible);
}
