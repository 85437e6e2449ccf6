using Gravemint.Desk;
using Gravemint.Platform.Core;
using Gravemint.State;

namespace Gravemint.Gadgets;

/// <summary>A spirit bottle won at the bar: on the desk once the player owns its kind.</summary>
public sealed class Spirit : OwnableDeskItem
{
    public ECustomName SpiritType;

    public override bool IsOwned() => SaveManager.GetCurrentCarryoverPlayerState()?.OwnedSpirits.Contains(SpiritType) == true;

    public override void Configure(SceneSettings settings)
    {
        if (Enum.TryParse(settings.GetString("spirit"), out ECustomName type))
        {
            SpiritType = type;
        }
    }
}
