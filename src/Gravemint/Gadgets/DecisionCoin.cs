using Gravemint.Desk;

namespace Gravemint.Gadgets;

/// <summary>The decision coin, bought in the shop (with it the salary shows as coins).</summary>
public sealed class DecisionCoin : OwnableDeskItem
{
    public override bool IsOwned() => Flag("inventory.coin");
}
