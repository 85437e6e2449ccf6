using Gravemint.Desk;

namespace Gravemint.Gadgets;

/// <summary>The spinner, bought in the shop.</summary>
public sealed class Spinner : OwnableDeskItem
{
    public override bool IsOwned() => Flag("inventory.fidget_thing");
}
