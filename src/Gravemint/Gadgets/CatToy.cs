using Gravemint.Desk;

namespace Gravemint.Gadgets;

/// <summary>The squeaky mouse, bought in the shop, until it is given to the cat.</summary>
public sealed class CatToy : OwnableDeskItem
{
    public override bool IsOwned() => Flag("inventory.toy_cat") && !Flag("game.toy_given_to_cat");
}
