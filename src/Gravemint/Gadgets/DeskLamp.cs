using Gravemint.Desk;

namespace Gravemint.Gadgets;

/// <summary>The desk lamp, bought in the shop; its bulb (also from the shop) may be the tell-tale one.</summary>
public sealed class DeskLamp : OwnableDeskItem<DeskLamp>
{
    public override bool IsOwned() => Flag("inventory.desklamp");

    /// <summary>Whether the tell-tale bulb is in; the lamp's light reads it.</summary>
    public bool bSinBulbActive;

    protected override void OnOwnedStatusChecked(bool owned)
    {
        if (owned)
        {
            CheckSinBulbActive();
        }
    }

    public void CheckSinBulbActive() => bSinBulbActive = Flag("inventory.sin_bulb");
}
