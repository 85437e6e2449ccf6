using Gravemint.Platform.Core;

namespace Gravemint.Building;

/// <summary>The bar, open on weekends.</summary>
public sealed class Bar : Behaviour
{
    public static Bar? instance;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Sets up the patrons for the day; the patrons come with the bar.</summary>
    public void InitBar()
    {
    }
}
