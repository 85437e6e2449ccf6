using Gravemint.Desk;

namespace Gravemint.Gadgets;

/// <summary>The piggy bank, bought in the shop, that keeps the player's banked salary.</summary>
public sealed class PiggyBank : OwnableDeskItem<PiggyBank>
{
    public const string DefaultClipOink = "ClipOink";

    /// <summary>The bank's oink (as a shown money change fades).</summary>
    public string ClipOink = DefaultClipOink;

    public override bool IsOwned() => Flag("inventory.oinkbank");

    protected override void OnOwnedStatusChecked(bool owned)
    {
        if (owned)
        {
            UpdateChunkiness();
        }
    }

    /// <summary>Chooses the bank's figure by the money banked; the figures come with the desk gadgets.</summary>
    public void UpdateChunkiness()
    {
    }
}
