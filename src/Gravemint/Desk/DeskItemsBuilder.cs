using System.Numerics;
using Gravemint.Core;
using Gravemint.Gadgets;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Picking;

namespace Gravemint.Desk;

/// <summary>
/// The desk's items that have to be owned (bought in the shop, won at the bar, unlocked by the story), laid out
/// from the "items" list of the desk's scene settings. Each entry names its kind and may give: name (its object
/// name and so its save key; the kind by default), item (its <c>template_item</c>), picture and size (design
/// pixels), position (world units, z is depth), rotation, collider (design pixels) and the kind's own settings.
/// </summary>
public static class DeskItemsBuilder
{
    /// <summary>Every kind of ownable desk item, by the name the settings use.</summary>
    public static readonly IReadOnlyDictionary<string, Func<Node, OwnableDeskItem>> Kinds = new Dictionary<string, Func<Node, OwnableDeskItem>>(StringComparer.Ordinal)
    {
        [nameof(Spiritometer)] = n => n.AddBehaviour<Spiritometer>(),
        [nameof(Cactus)] = n => n.AddBehaviour<Cactus>(),
        [nameof(CatToy)] = n => n.AddBehaviour<CatToy>(),
        [nameof(DecisionCoin)] = n => n.AddBehaviour<DecisionCoin>(),
        [nameof(DeskLamp)] = n => n.AddBehaviour<DeskLamp>(),
        [nameof(Calendar)] = n => n.AddBehaviour<Calendar>(),
        [nameof(Egg)] = n => n.AddBehaviour<Egg>(),
        [nameof(Flyer)] = n => n.AddBehaviour<Flyer>(),
        [nameof(PiggyBank)] = n => n.AddBehaviour<PiggyBank>(),
        [nameof(Piglet)] = n => n.AddBehaviour<Piglet>(),
        [nameof(Plaque)] = n => n.AddBehaviour<Plaque>(),
        [nameof(Radio)] = n => n.AddBehaviour<Radio>(),
        [nameof(Spinner)] = n => n.AddBehaviour<Spinner>(),
        [nameof(Spirit)] = n => n.AddBehaviour<Spirit>(),
    };

    /// <summary>Builds every listed item under the desk's objects and adds it to the desk's fixed items, in list order.</summary>
    public static List<OwnableDeskItem> Build(GrimDesk desk, Node master, SceneSettings settings)
    {
        var built = new List<OwnableDeskItem>();
        foreach (var entry in settings.GetList("items").OfType<SceneSettings>())
        {
            string kind = entry.GetString("kind");
            if (!Kinds.TryGetValue(kind, out var make))
            {
                GameContext.Log.Error($"{settings.Source}: desk item of unknown kind '{kind}'");
                continue;
            }
            var node = master.CreateChild(entry.GetString("name", kind));
            node.LocalPosition = entry.GetVector3("position", Vector3.Zero);
            node.LocalRotation = entry.GetFloat("rotation", 0f);
            var item = make(node);
            item.ItemTemplateReference = entry.GetString("item");
            var size = entry.GetVector2("size", new Vector2(120, 120));
            AddPicture(node, entry.GetString("picture"), size);
            var collider = node.AddBehaviour<BoxCollider>();
            collider.Size = entry.GetVector2("collider", size * 0.9f) / 100f;
            item.Configure(entry);
            item.SetOrigin(node.WorldPosition);
            desk.AddDeskObject(item);
            built.Add(item);
        }
        return built;
    }

    /// <summary>
    /// The item's picture on a child of its own, scaled to the size asked for, so that a picture drawn at another
    /// size (a shop icon standing in for the desk's own art) lies on the desk at the right size.
    /// </summary>
    public static SpriteRenderer AddPicture(Node node, string picture, Vector2 sizePx)
    {
        var look = node.CreateChild("Look");
        var r = look.AddBehaviour<SpriteRenderer>();
        r.SolidSize = sizePx / 100f;
        r.Sprite = string.IsNullOrEmpty(picture) ? null : GameContext.SpriteLookup(picture);
        if (r.Sprite is { } sprite && sprite.WorldSize.X > 0 && sprite.WorldSize.Y > 0)
        {
            var scale = sizePx / 100f / sprite.WorldSize;
            look.LocalScale = new Vector2(MathF.Min(scale.X, scale.Y));
        }
        else if (r.Sprite is null)
        {
            r.Tint = new Color(0x8C, 0x7B, 0xB8);
        }
        return r;
    }
}
