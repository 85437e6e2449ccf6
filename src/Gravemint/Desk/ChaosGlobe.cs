namespace Gravemint.Desk;

/// <summary>The chaos globe on the desk, bought in the shop, which shows the world's state.</summary>
public sealed class ChaosGlobe : OwnableDeskItem<ChaosGlobe>
{
    /// <summary>The world's parameters changed since the globe last drew its picture.</summary>
    public static bool bSituationDirty;

    public override bool IsOwned() => Flag("inventory.snowglobe");
}
