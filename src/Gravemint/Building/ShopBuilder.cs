/*
 * Builds the shop floor's node tree under the given root and hands its pieces to the Shop
 * behaviour, which shows and hides them later. Build works through the settings section by
 * section: Mortimer, shelf, item template, sign, price tag. The small helpers read settings and
 * make nodes, and nearly every value has a default, so a missing section still yields a complete
 * floor. Depth comes from the Z given to each group, and drawing order from the Order constants,
 * with labels one above their backing.
 */
using System.Numerics;
using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Picking;
using Gravemint.Platform.Text;

namespace Gravemint.Building;

/// <summary>
/// Lays out the shop floor from its section of "assets/scenes/game.yaml" (design pixels, 1920x1080, y down):
/// Mortimer behind his counter, the three shelf positions, the name sign with its category icon, the price tag,
/// and the object template of a shelf item.
/// </summary>
public static class ShopBuilder
{
    public const int OrderMortimer = 1;
    public const int OrderSign = 6;
    public const int OrderTag = 8;

    /// <summary>
    /// An absent section becomes an empty one, so callers read their defaults without null checks;
    /// it keeps the source name of its parent.
    /// </summary>
    private static SceneSettings Section(SceneSettings s, string key) => s.GetSection(key) ?? new SceneSettings(s.Source);

    private static Sprite? Art(string path) => string.IsNullOrEmpty(path) ? null : GameContext.SpriteLookup(path);

    private static SpriteRenderer Picture(Node node, string picture, Vector2 sizePx, int order, Color solid)
    {
        var r = node.AddBehaviour<SpriteRenderer>();
        r.OrderInLayer = order;
        r.SolidSize = sizePx / GameSceneBuilder.PixelsPerUnit;
        r.Sprite = Art(picture);
        // The solid colour stands in only when there is no sprite; tinting a real picture would
        // discolour it.
        if (r.Sprite is null)
        {
            r.Tint = solid;
        }
        return r;
    }

    /// <summary>
    /// The position is applied relative to the parent, so it equals a world position only under a
    /// parent at the origin. The sign's and tag's children pass small offsets instead.
    /// </summary>
    private static Node Child(Node parent, string name, Vector3 world)
    {
        var n = parent.CreateChild(name);
        n.LocalPosition = world;
        return n;
    }

    private static TextRenderer Text(Node node, float size, Color color, float wrap, int order)
    {
        var t = node.AddBehaviour<TextRenderer>();
        t.FontSize = size;
        t.Color = color;
        // Shop.PriceText wraps the price in a colour tag, which needs rich text to be read as
        // markup.
        t.RichText = true;
        t.Alignment = TextAlignment.Center;
        t.OrderInLayer = order;
        // A wrap of zero leaves the renderer's own WrapWidth untouched, as the price label does.
        if (wrap > 0)
        {
            t.WrapWidth = wrap;
        }
        return t;
    }

    public static Shop Build(Node root, SceneSettings s)
    {
        var shop = root.AddBehaviour<Shop>();

        var m = Section(s, "mortimer");
        var mortimerSize = m.GetVector2("size", new Vector2(520, 640));
        var mortimerNode = Child(root, "Mortimer", GameSceneBuilder.ToWorld(m.GetVector2("position", new Vector2(380, 600))) with { Z = -0.5f });
        var mortimer = mortimerNode.AddBehaviour<ShopMortimer>();
        mortimer.MortimerRenderer = Picture(mortimerNode, m.GetString("sitting"), mortimerSize, OrderMortimer, new Color(0x3D, 0x2E, 0x5C));
        mortimer.SpriteMortimerSitting = mortimer.MortimerRenderer.Sprite;
        foreach (string frame in m.GetStringList("talking"))
        {
            // A frame with an empty name is added as null, so the list keeps one entry for each
            // configured frame.
            mortimer.SpriteMortimerTalking.Add(Art(frame));
        }
        mortimer.TalkFrameRate = m.GetFloat("frame_rate", mortimer.TalkFrameRate);
        shop.MortimerRenderer = mortimer.MortimerRenderer;

        var shelfS = Section(s, "shelf");
        shop.Shelf = Child(root, "Shelf", new Vector3(0, 0, -1f));
        // Entries that are not lists are dropped before indexing, so later ones move up: with
        // list, text, list, the third entry fills slot 1 and slot 2 uses its fallback.
        var positions = shelfS.GetList("positions").OfType<IReadOnlyList<object?>>().ToList();
        // Needs an entry for each slot up to ShopManager.SlotCount, because a slot without a
        // usable position is looked up here by the same index.
        var fallback = new[] { new Vector2(880, 560), new Vector2(1230, 600), new Vector2(1580, 560) };
        for (int i = 0; i < ShopManager.SlotCount; i++)
        {
            var at = i < positions.Count && positions[i].Count >= 2 ? new Vector2(ToFloat(positions[i][0]), ToFloat(positions[i][1])) : fallback[i];
            shop.ShopItemSpawnMarkerList.Add(Child(shop.Shelf, "ShopItemSpawnMarker" + i, GameSceneBuilder.ToWorld(at)));
        }
        var itemSize = shelfS.GetVector2("item_size", new Vector2(240, 240));
        // Without its own setting the clickable area matches the picture; a separate value changes
        // it without resizing the item.
        var hitSize = shelfS.GetVector2("hit_size", itemSize);
        // This body runs for each item made from the template, not now, and uses the sizes
        // captured here. The picture sits on a child node while the collider is on the item's own
        // node.
        shop.ShopItemTemplate = new ObjectTemplate("ShopItem", (node, _) =>
        {
            var item = node.AddBehaviour<ShopItem>();
            var look = node.CreateChild("Icon");
            item.Renderer = Picture(look, "", itemSize, ShopItem.OrderOther, new Color(0x8C, 0x7B, 0xB8));
            item.Collider = node.AddBehaviour<BoxCollider>();
            item.Collider.Size = hitSize / GameSceneBuilder.PixelsPerUnit;
        });

        var signS = Section(s, "name_sign");
        var signNode = Child(root, "NameSign", GameSceneBuilder.ToWorld(signS.GetVector2("position", new Vector2(1230, 190))) with { Z = -2f });
        shop.NameSignRenderer = Picture(signNode, signS.GetString("picture"), signS.GetVector2("size", new Vector2(860, 120)), OrderSign, new Color(0x3B, 0x26, 0x20));
        var nameNode = Child(signNode, "TextName", new Vector3(signS.GetFloat("text_offset_x", 30) / GameSceneBuilder.PixelsPerUnit, 0, -0.01f));
        shop.TextName = Text(nameNode, signS.GetFloat("text_size", 30), signS.GetColor("text_color", new Color(0xEF, 0xE6, 0xD2)), signS.GetFloat("text_wrap", 700), OrderSign + 1);
        var iconS = Section(s, "category_icons");
        var iconSize = iconS.GetVector2("size", new Vector2(64, 64));
        var iconNode = Child(signNode, "CategoryIcon", new Vector3(iconS.GetFloat("offset_x", -370) / GameSceneBuilder.PixelsPerUnit, 0, -0.01f));
        // Starts fully transparent because no category is chosen yet; Shop.SetNameText sets the
        // tint back to white when it assigns an icon.
        shop.CategoryIconRenderer = Picture(iconNode, "", iconSize, OrderSign + 1, new Color(0, 0, 0, 0));
        shop.IconClothing = Art(iconS.GetString("clothing"));
        shop.IconWidget = Art(iconS.GetString("widget"));

        var tagS = Section(s, "price_tag");
        var tagNode = Child(root, "PriceTag", new Vector3(0, 0, -3f));
        shop.SpritePriceRenderer = Picture(tagNode, tagS.GetString("picture"), tagS.GetVector2("size", new Vector2(170, 110)), OrderTag, new Color(0xE2, 0xD3, 0xB0));
        shop.SpritePriceTag = shop.SpritePriceRenderer.Sprite;
        // Without a separate picture for dear prices the ordinary tag serves for both, and only
        // the text colour tells them apart.
        shop.SpritePriceTagDear = Art(tagS.GetString("picture_dear")) ?? shop.SpritePriceTag;
        var offset = tagS.GetVector2("offset", new Vector2(100, 95));
        // Shop.PlacePriceTag adds this to the hovered item's world position. The y sign flips from
        // design to world, so the default (100, 95) hangs the tag to the right of the item and
        // below it.
        shop.PriceTagOffset = new Vector3(offset.X / GameSceneBuilder.PixelsPerUnit, -offset.Y / GameSceneBuilder.PixelsPerUnit, -3f);
        var priceNode = Child(tagNode, "TextPrice", new Vector3(tagS.GetFloat("text_offset_x", 12) / GameSceneBuilder.PixelsPerUnit, 0, -0.01f));
        shop.TextPrice = Text(priceNode, tagS.GetFloat("text_size", 36), new Color(0x1B, 0x15, 0x26), 0, OrderTag + 1);
        shop.TextPrice.Style = FontStyle.Bold;
        return shop;
    }

    /// <summary>
    /// Settings values may arrive as numbers or as text. Text is read with a point as decimal sign
    /// whatever the system's culture, so "880.5" gives 880.5, while "880,5" and anything else
    /// unreadable give 0.
    /// </summary>
    private static float ToFloat(object? value) => value switch
    {
        float f => f,
        double d => (float)d,
        int i => i,
        long l => l,
        string text when float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f) => f,
        _ => 0f,
    };
}
