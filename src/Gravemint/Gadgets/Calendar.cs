using Gravemint.Platform.Core;

namespace Gravemint.Gadgets;

/// <summary>The desk calendar, which crosses off the days worked.</summary>
public sealed class Calendar : Behaviour
{
    public static Calendar? instance;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Shows the day's markers; the markers come with the desk ornaments.</summary>
    public void UpdateForDay()
    {
    }
}
