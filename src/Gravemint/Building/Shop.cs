using System.Globalization;
using System.Numerics;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;
using Gravemint.State;

namespace Gravemint.Building;

/// <summary>
/// The shop floor: the three shelf positions, Mortimer, the price tag and the name sign that show what the
/// pointer is over. The labels are empty and the tag hidden until an item is hovered.
/// </summary>
public sealed class Shop : SingletonBehaviour<Shop>
{
    public const string AffordableColor = "#30E5FF";
    public const string UnaffordableColor = "#B0252A";

    /// <summary>The three shelf positions, index 0 to 2.</summary>
    public readonly List<Node> ShopItemSpawnMarkerList = new();

    /// <summary>The parent of the shelf items.</summary>
    public Node? Shelf;

    public SpriteRenderer? MortimerRenderer;
    public SpriteRenderer? SpritePriceRenderer;

    /// <summary>The tag for a price the player can pay, and the pale one for a price beyond their money.</summary>
    public Sprite? SpritePriceTag, SpritePriceTagDear;
    public SpriteRenderer? BackgroundRenderer;
    public TextRenderer? TextPrice;
    public TextRenderer? TextName;

    /// <summary>The sign that carries the name, and the category icon beside it.</summary>
    public SpriteRenderer? NameSignRenderer;
    public SpriteRenderer? CategoryIconRenderer;
    public Sprite? IconClothing, IconWidget;

    /// <summary>Where the price tag hangs beside a hovered item (world units from the item).</summary>
    public Vector3 PriceTagOffset = new(0.95f, -0.9f, -0.2f);

    /// <summary>The object template of a shelf item (built with the floor).</summary>
    public ObjectTemplate? ShopItemTemplate;

    /// <summary>The price shown now; 0 while nothing is hovered.</summary>
    public int ShownPrice;

    protected override void OnStart()
    {
        SetPriceText(0);
        SetNameText("");
        if (BuyConfirm.instance is null && HUDManager.instance is { } hud)
        {
            BuyConfirm.Create(hud.Node);
        }
        ShopManager.instance?.EnsureShelfStocked();
    }

    public Node GetShelf() => Shelf ?? Node;

    /// <summary>Shelf position <paramref name="i"/>; -1 (or anything out of range) gives the last one.</summary>
    public Node? GetShopItemSpawnMarkerForPosition(int i)
    {
        if (ShopItemSpawnMarkerList.Count == 0)
        {
            return null;
        }
        if (i < 0 || i >= ShopItemSpawnMarkerList.Count)
        {
            i = ShopItemSpawnMarkerList.Count - 1;
        }
        return ShopItemSpawnMarkerList[i];
    }

    /// <summary>The price label: coloured by whether the player can afford it, with the money preview on the HUD; 0 hides it.</summary>
    public void SetPriceText(int price)
    {
        ShownPrice = price;
        var hud = HUDManager.instance;
        if (price == 0)
        {
            hud?.UpdateMoney();
            if (TextPrice is not null)
            {
                TextPrice.Text = "";
            }
            if (SpritePriceRenderer is not null)
            {
                SpritePriceRenderer.Visible = false;
            }
            return;
        }
        bool affordable = CanAfford(price);
        if (TextPrice is not null)
        {
            TextPrice.Text = PriceText(price, affordable);
        }
        hud?.UpdateMoneyShop(price);
        if (SpritePriceRenderer is not null)
        {
            SpritePriceRenderer.Visible = true;
            if ((affordable ? SpritePriceTag : SpritePriceTagDear) is { } tag)
            {
                SpritePriceRenderer.Sprite = tag;
            }
        }
    }

    public static string PriceText(int price, bool affordable) =>
        "<color=" + (affordable ? AffordableColor : UnaffordableColor) + ">" + price.ToString(CultureInfo.InvariantCulture) + "</color>";

    private static bool CanAfford(int price) => SaveManager.GetCurrentPlayerState()?.CanAfford(price) ?? false;

    /// <summary>Hangs the price tag beside the item the pointer is over.</summary>
    public void PlacePriceTag(Vector3 itemWorld)
    {
        if (SpritePriceRenderer is not null)
        {
            SpritePriceRenderer.Node.WorldPosition = itemWorld + PriceTagOffset;
        }
    }

    /// <summary>The name with its category: "(Clothing)" for clothes, "(Office supplies)" for the rest.</summary>
    public void SetNameText(string name, EItemCategory category)
    {
        string label = NameWithCategory(name, category);
        SetName(label);
        if (CategoryIconRenderer is not null)
        {
            var icon = category == EItemCategory.ItemVisualAccessory ? IconClothing
                : category is EItemCategory.ItemToy or EItemCategory.ItemInfoTool ? IconWidget : null;
            CategoryIconRenderer.Sprite = icon;
            CategoryIconRenderer.Tint = Color.White;
            CategoryIconRenderer.Visible = icon is not null && label.Length > 0;
        }
    }

    public static string NameWithCategory(string name, EItemCategory category) => category switch
    {
        EItemCategory.ItemVisualAccessory => name + " (" + DeskText.Localize("General.HoverText.ShopClothing", "Clothing") + ")",
        EItemCategory.ItemToy or EItemCategory.ItemInfoTool => name + " (" + DeskText.Localize("General.HoverText.ShopWidget", "Office supplies") + ")",
        _ => name,
    };

    public void SetNameText(string name)
    {
        SetName(name);
        if (CategoryIconRenderer is not null)
        {
            CategoryIconRenderer.Visible = false;
        }
    }

    private void SetName(string text)
    {
        if (TextName is not null)
        {
            TextName.Text = text;
        }
        if (NameSignRenderer is not null)
        {
            NameSignRenderer.Visible = text.Length > 0;
        }
    }
}
