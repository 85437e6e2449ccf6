namespace Gravemint.Desk;

/// <summary>The spiritometer, bought in the shop: its needle shows how the world feels about the focused file.</summary>
public sealed class Spiritometer : OwnableDeskItem<Spiritometer>
{
    public override bool IsOwned() => Flag("inventory.spiritometer");

    protected override void OnOwnedStatusChecked(bool owned)
    {
        if (owned)
        {
            ResetMeter();
        }
    }

    /// <summary>Puts the needle back to rest; the meter's reading comes with the instrument itself.</summary>
    public void ResetMeter()
    {
    }
}
