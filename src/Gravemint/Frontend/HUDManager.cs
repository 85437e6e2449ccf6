using Gravemint.Core;
using Gravemint.Narrative;

namespace Gravemint.Frontend;

/// <summary>The heads-up display: hover line, money, buttons.</summary>
public sealed class HUDManager : ManagerBase
{
    public static HUDManager? instance;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>The money shown; refreshed from the run's money.</summary>
    public int ShownMoney;

    public void UpdateMoney() => ShownMoney = GameContext.Database?.GetInt(GlobalVars.Money) ?? 0;

    /// <summary>Kept for the day start, which calls it; the day counter is not shown.</summary>
    public void SetDayCounter(int day)
    {
    }
}
