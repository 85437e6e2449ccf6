using Gravemint.Desk;

namespace Gravemint.Gadgets;

/// <summary>The reaper-of-the-month plaque, bought in the shop.</summary>
public sealed class Plaque : OwnableDeskItem
{
    public override bool IsOwned() => Flag("inventory.award_plaque");
}
