using Gravemint.Desk;

namespace Gravemint.Gadgets;

/// <summary>The radio, bought in the shop.</summary>
public sealed class Radio : OwnableDeskItem
{
    public override bool IsOwned() => Flag("inventory.radio");
}
