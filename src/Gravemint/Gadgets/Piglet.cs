using Gravemint.Desk;
using Gravemint.Platform.Core;
using Gravemint.State;

namespace Gravemint.Gadgets;

/// <summary>
/// A piglet beside the piggy bank, one for each milestone of money ever banked: the first at 1000, the second
/// at 3000, the third above 9999.
/// </summary>
public sealed class Piglet : OwnableDeskItem
{
    /// <summary>Which piglet: 0, 1 or 2.</summary>
    public int PigletIndex;

    public static readonly int[] BankedNeeded = { 1000, 3000, 10000 };

    public override bool IsOwned()
    {
        int banked = SaveManager.GetCurrentCarryoverPlayerState()?.AmountOfMoneyBankedTotal ?? 0;
        return banked >= BankedNeeded[Math.Clamp(PigletIndex, 0, BankedNeeded.Length - 1)];
    }

    public override void Configure(SceneSettings settings) => PigletIndex = settings.GetInt("index", PigletIndex);
}
