using Gravemint.Core;
using Gravemint.Platform.Core;

namespace Gravemint.Gadgets;

/// <summary>The desk calendar, which crosses off the days worked.</summary>
public sealed class Calendar : SingletonBehaviour<Calendar>
{
    /// <summary>Shows the day's markers; the markers come with the desk ornaments.</summary>
    public void UpdateForDay()
    {
    }
}
