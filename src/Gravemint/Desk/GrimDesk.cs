using Gravemint.Platform.Core;

namespace Gravemint.Desk;

/// <summary>The desk: its items, drawers and salary coins.</summary>
public sealed class GrimDesk : Behaviour
{
    public static GrimDesk? instance;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Spawns salary coins for earned money; the coins come with the desk.</summary>
    public void SpawnSalary(int amount)
    {
    }

    /// <summary>Removes salary coins for spent money; the coins come with the desk.</summary>
    public void SpendSalary(int amount)
    {
    }
}
