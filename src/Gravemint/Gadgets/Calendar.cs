using Gravemint.Desk;

namespace Gravemint.Gadgets;

/// <summary>The desk calendar, bought in the shop, which crosses off the days worked.</summary>
public sealed class Calendar : OwnableDeskItem<Calendar>
{
    public override bool IsOwned() => Flag("inventory.calendar");

    /// <summary>Shows the day's markers; the markers come with the desk ornaments.</summary>
    public void UpdateForDay()
    {
    }
}
