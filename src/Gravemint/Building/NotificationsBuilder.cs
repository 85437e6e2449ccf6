/*
 * Hangs up to three notifications on the elevator's buttons, each driven by its own optional
 * settings section. Build passes the desk and clothes sections to Badge and assembles the mirror's
 * bubble itself; both find their button through Button and make their renderer through Picture. A
 * missing section adds nothing, while a section whose button cannot be found logs an error and is
 * skipped without stopping the others.
 */
using System.Numerics;
using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;

namespace Gravemint.Building;

/// <summary>
/// The elevator's notification badges, from the "notifications" section of the elevator's scene settings: the
/// new-gadget badge beside the desk's button, the new-clothes badge beside the dressing room's, and the mirror's
/// speech bubble circling the dressing room's button. Offsets are design pixels from the button's centre (y down).
/// </summary>
public static class NotificationsBuilder
{
    public const int BadgeOrder = 14;

    public static void Build(Elevator elevator, SceneSettings s)
    {
        if (s.GetSection("desk") is { } desk)
        {
            Badge(elevator, desk, 0);
        }
        if (s.GetSection("clothes") is { } clothes)
        {
            Badge(elevator, clothes, 1);
        }
        if (s.GetSection("mirror_talk") is { } talk && Button(elevator, talk) is { } button)
        {
            // MirrorNotification circles its parent's world position, so this extra node fixes the
            // centre of the orbit on the button and brings the bubble forward in depth.
            var centre = button.Node.CreateChild("MirrorNotificationCentre");
            centre.LocalPosition = new Vector3(0f, 0f, -0.2f);
            var node = centre.CreateChild("MirrorNotification");
            var n = node.AddBehaviour<MirrorNotification>();
            n.OrbitRadius = talk.GetFloat("radius", 0.8f);
            n.NotificationRenderer = Picture(node, talk.GetString("picture"), talk.GetVector2("size", new Vector2(56, 56)));
            // Starts the bubble on its orbit, since a node exactly at the centre has no direction
            // to turn in. The radius is in world units, unlike the pixel sizes.
            node.LocalPosition = new Vector3(n.OrbitRadius, 0f, 0f);
        }
    }

    private static ElevatorButton? Button(Elevator elevator, SceneSettings s)
    {
        // The name must match an EScene member, case included, and some button must lead to that
        // scene; the first such button wins.
        if (Enum.TryParse(s.GetString("button"), out EScene scene) && elevator.ButtonList.FirstOrDefault(b => b.DestinationScene == scene) is { } button)
        {
            return button;
        }
        GameContext.Log.Error($"{s.Source}: a notification names no elevator button '{s.GetString("button")}'");
        return null;
    }

    private static void Badge(Elevator elevator, SceneSettings s, int kind)
    {
        if (Button(elevator, s) is not { } button)
        {
            return;
        }
        var offset = s.GetVector2("offset", new Vector2(60, -36));
        var node = button.Node.CreateChild(kind == 0 ? "ShopNotificationDesk" : "ShopNotificationClothes");
        // Design y grows down and world y up, hence the minus: the default (60, -36) lands to the
        // right of the button's centre and above it.
        node.LocalPosition = new Vector3(offset.X / GameSceneBuilder.PixelsPerUnit, -offset.Y / GameSceneBuilder.PixelsPerUnit, -0.1f);
        // The kind is set in the initializer, so it is already there when the behaviour joins the
        // node.
        var n = node.AddBehaviour(new ShopNotification { IAmSoTiredOfThis = kind });
        n.NotificationRenderer = Picture(node, s.GetString("closed"), s.GetVector2("size", new Vector2(64, 64)));
        n.SpriteClosed = n.NotificationRenderer.Sprite;
        n.SpriteOpen = string.IsNullOrEmpty(s.GetString("open")) ? null : GameContext.SpriteLookup(s.GetString("open"));
    }

    private static SpriteRenderer Picture(Node node, string picture, Vector2 sizePx)
    {
        var r = node.AddBehaviour<SpriteRenderer>();
        r.OrderInLayer = BadgeOrder;
        r.SolidSize = sizePx / GameSceneBuilder.PixelsPerUnit;
        r.Sprite = string.IsNullOrEmpty(picture) ? null : GameContext.SpriteLookup(picture);
        // Only a badge without artwork is tinted, so real pictures keep their own colours.
        if (r.Sprite is null)
        {
            r.Tint = new Platform.Graphics.Color(0xF2, 0xC1, 0x4E);
        }
        return r;
    }
}
