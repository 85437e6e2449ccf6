using System.Numerics;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Picking;
using Gravemint.State;

namespace Gravemint.Building;

/// <summary>
/// One item on the shop's shelf: its icon and hit area. Hovering shows its name, category and price (and the
/// player's money after buying it); a click on an affordable item asks to buy it.
/// </summary>
public sealed class ShopItem : Behaviour, KeyboardFocusable
{
    public SpriteRenderer? Renderer;
    public BoxCollider? Collider;
    public NarrativeObject? ItemData;

    /// <summary>Drawing order of the icon: slot-1 items sit a step further back than the rest.</summary>
    public const int OrderSlotOne = 2;
    public const int OrderOther = 3;

    public void InitItemFromData(NarrativeObject item)
    {
        ItemData = item;
        Renderer ??= Node.GetBehaviour<SpriteRenderer>() ?? Node.GetInChildren<SpriteRenderer>();
        Collider ??= Node.GetBehaviour<BoxCollider>();
        string icon = item.GetString(ShopFields.Icon);
        if (Renderer is not null)
        {
            if (icon.Length > 0 && GameContext.SpriteLookup(icon) is { } sprite)
            {
                Renderer.Sprite = sprite;
            }
            Renderer.OrderInLayer = item.GetInt(ShopFields.SlotNumber) == 1 ? OrderSlotOne : OrderOther;
        }
        if (Collider is not null && ShopManager.instance is { } manager && item == manager.MirrorTemplate)
        {
            Collider.Offset = new Vector2(Collider.Offset.X, manager.MirrorColliderOffsetY);
        }
        Node.Name = "ShopItem_" + item.Name;
    }

    public int GetPrice() => ItemData is null ? 0 : ShopManager.instance?.GetPrice(ItemData) ?? (int)Math.Round(ItemData.GetNumber(ShopFields.PriceValue), MidpointRounding.ToEven);

    public bool IsOwned() => ItemData is not null && ShopManager.IsOwned(ItemData);

    public void Hover()
    {
        if (ItemData is null || Shop.instance is not { } shop)
        {
            return;
        }
        shop.PlacePriceTag(Node.WorldPosition);
        shop.SetPriceText(GetPrice());
        shop.SetNameText(ShopManager.ItemName(ItemData), ShopManager.CategoryOf(ItemData));
    }

    public void Unhover()
    {
        if (Shop.instance is { } shop)
        {
            shop.SetPriceText(0);
            shop.SetNameText("");
        }
    }

    public void Interact()
    {
        if (ItemData is null || IsOwned())
        {
            return;
        }
        if (SaveManager.GetCurrentPlayerState() is not { } player || !player.CanAfford(GetPrice()))
        {
            return;
        }
        BuyConfirm.instance?.ShowForItem(this);
    }

    public string GetHoverText() =>
        ItemData is null ? "There's nothing there.." : GameContext.Database?.Localize(ItemData, ShopFields.Description) ?? "";

    /// <summary>Mortimer's line about the item after the sale.</summary>
    public NarrativeObject? GetItemQuip() => ItemData?.GetReference(ShopFields.Dialogue);
}
