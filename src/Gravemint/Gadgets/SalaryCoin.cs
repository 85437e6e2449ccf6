using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Drawing;

namespace Gravemint.Gadgets;

/// <summary>
/// A salary coin lying on the desk: a hundred of the player's money. It can be dragged like any desk item
/// and dropped into the piggy bank; it refuses drawers while it spins. It shows only once the player owns the
/// coin from the shop.
/// </summary>
public sealed class SalaryCoin : DeskItem, Interactable, Ownable
{
    /// <summary>Coins lie on the desk once the player owns the coin from the shop; until then the money only shows in the shop.</summary>
    public void HandleOwnedStatus()
    {
        bool owned = GameContext.Database?.GetBool("inventory.coin") == true;
        if (Node.ActiveSelf != owned)
        {
            Node.SetActive(owned);
        }
    }

    public void HandleUsed()
    {
    }

    public bool bIsSpinning;

    /// <summary>How often the coin wailed (its little ghost rose); the ghost itself comes with the coin's look.</summary>
    public int WailCount;

    public void Wail() => WailCount++;

    protected override bool CanChangeDrawer() => !bIsSpinning;

    protected override int DrawerOrderFor(Renderable part, int recordedOrder) =>
        part is ParticleSystem ? DrawerOrderBase + 2 : base.DrawerOrderFor(part, recordedOrder);

    public void Interact()
    {
        if (FaxMachine.instance?.bIsFaxTransmitting == true)
        {
            return;
        }
        if (IsInDrawer())
        {
            HandleDragOutOfDrawer();
        }
    }

    public override string GetHoverText()
    {
        int coins = GrimDesk.instance?.SalaryCoinList.Count ?? 1;
        string key = coins >= 5 ? "General.HoverText.SalaryCoin4" : "General.HoverText.SalaryCoin0";
        return FaxMachine.instance?.bIsFaxTransmitting == true ? "" : DeskText.L(key);
    }

    public void Hover()
    {
    }

    public void Unhover()
    {
    }
}
