/*
 * Handles the yes or no step between picking a shelf item and owning it. ShowForItem stores the
 * item and opens the dialog, and each button handler ends in Hide, which drops the item again.
 * Only OnYes goes on to Buy, which checks the purchase anew and then changes the player state, the
 * shelf and the shop texts. PendingItem is the one piece of state that links opening to answering.
 */
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.State;

namespace Gravemint.Building;

/// <summary>
/// Asks before a purchase. Yes takes the money, gives the item, clears it from the shelf and lets Mortimer say
/// his line about it; No forgets the item.
/// </summary>
public sealed class BuyConfirm : ConfirmDialog<BuyConfirm>
{
    /// <summary>The shelf item being bought.</summary>
    public ShopItem? PendingItem;

    /// <summary>Makes the dialog (hidden) under the heads-up display.</summary>
    public static BuyConfirm Create(Node hud)
    {
        var dialog = hud.CreateChild("BuyConfirm").AddBehaviour<BuyConfirm>();
        dialog.BuildCard(L("General.Yes"), L("General.No"), L("General.Ok"));
        dialog.LocalizeCaptions();
        dialog.Node.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// Sets the buttons at each opening because the same dialog node is reused; an item without
    /// data gets an empty name in the question.
    /// </summary>
    public void ShowForItem(ShopItem item)
    {
        PendingItem = item;
        ButtonYes?.Node.SetActive(true);
        ButtonNo?.Node.SetActive(true);
        ButtonOk?.Node.SetActive(false);
        if (TextConfirm is not null)
        {
            TextConfirm.Text = Question(item.ItemData is { } data ? ShopManager.ItemName(data) : "", item.GetPrice());
        }
        ShowDialog();
    }

    /// <summary>The question with the item's name (and its price) put in.</summary>
    public static string Question(string itemName, int price) =>
        DeskText.Localize("General.BuyConfirmQuestion", "Buy {0} for {1}?").Replace("{0}", itemName, StringComparison.Ordinal)
            .Replace("{1}", price.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    public void Hide()
    {
        // With the item forgotten, a later Yes finds nothing to buy until ShowForItem runs again.
        PendingItem = null;
        HideDialog(true);
    }

    public void OnYesClicked() => OnYes();

    public void OnNoClicked() => OnNo();

    public void OnOkClicked() => OnNo();

    protected override void OnNo()
    {
        LockInput();
        Hide();
    }

    protected override void OnYes()
    {
        LockInput();
        // A missing item, one without data or one destroyed while the dialog was open buys
        // nothing, yet the dialog still closes.
        if (PendingItem is { ItemData: { } item } shelfItem && !shelfItem.IsDestroyed)
        {
            Buy(shelfItem, item);
        }
        Hide();
    }

    private static void Buy(ShopItem shelfItem, NarrativeObject item)
    {
        var player = SaveManager.GetCurrentPlayerState();
        var carry = SaveManager.GetCurrentCarryoverPlayerState();
        var manager = ShopManager.instance;
        // Read once, so the check, the charge, the notification and the log all use the same
        // price.
        int price = shelfItem.GetPrice();
        // Leaves before anything changes, so a refused purchase costs nothing and keeps the item
        // on the shelf.
        if (player is null || !player.CanAfford(price) || ShopManager.IsOwned(item))
        {
            return;
        }
        // Clothing and the mirror itself raise the mirror's notification; everything else raises
        // the office's.
        bool forMirror = ShopManager.CategoryOf(item) == EItemCategory.ItemVisualAccessory || item == manager?.MirrorTemplate;
        if (forMirror)
        {
            player.SetHasMirrorShopNotification(true);
        }
        else
        {
            player.SetHasOfficeShopNotification(true);
        }
        SaveManager.instance?.AddItemDataToPlayer(item);
        player.ModifyMoney(-price);
        MoneyNotification.instance?.ShowMoneyNotification(-price);
        GameContext.Log.Info("Bought " + item.Name + " for " + price.ToString(System.Globalization.CultureInfo.InvariantCulture));
        bool eraser = item == manager?.EraserTemplate;
        if (eraser && carry is not null)
        {
            carry.bEraserLocationReset = false;
            carry.IncrementEraserBuyCount();
        }
        manager?.RemoveSpawnedItem(shelfItem, false);
        Shop.instance?.SetPriceText(0);
        Shop.instance?.SetNameText("");
        bool eraserStoryTold = GameContext.Database?.GetBool(ShopVars.KeeperStoryEraserDone) == true;
        // The eraser's quip is left out once the keeper's eraser story is done; other items ignore
        // that flag.
        if (!(eraser && eraserStoryTold) && shelfItem.GetItemQuip() is { } quip)
        {
            ShopManager.BubbleCascade(quip);
        }
        SaveManager.instance?.MarkSavegameDirty();
    }
}
