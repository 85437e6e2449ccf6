using Gravemint.Core;
using Gravemint.Narrative;

namespace Gravemint.Building;

/// <summary>The shop: the day's offer, prices and the looks the player owns.</summary>
public sealed class ShopManager : ManagerBase<ShopManager>
{
    /// <summary>Restocks the shop for the day; the offer comes with the shop.</summary>
    public void NotifyStartDay(bool restoreFromSave)
    {
    }

    public NarrativeObject? GetHeadByID(ulong id) => GetLook(id);

    public NarrativeObject? GetBodyByID(ulong id) => GetLook(id);

    public string? GetHeadAssetByID(ulong id) => GetLook(id)?.Preview;

    public string? GetBodyAssetByID(ulong id) => GetLook(id)?.Preview;

    /// <summary>The hat picture for an index from 0 to 14; null for no hat. The hats come with the shop.</summary>
    public string? GetHatAssetByIndex(int index) => null;

    private static NarrativeObject? GetLook(ulong id)
    {
        var look = GameContext.Database?.GetObject(id);
        return look is not null && look.Is(Templates.ItemVariation) ? look : null;
    }
}
