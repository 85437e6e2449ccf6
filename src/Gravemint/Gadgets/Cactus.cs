using Gravemint.Desk;

namespace Gravemint.Gadgets;

/// <summary>Gerald the cactus, bought in the shop.</summary>
public sealed class Cactus : OwnableDeskItem
{
    public override bool IsOwned() => Flag("inventory.cactus");
}
