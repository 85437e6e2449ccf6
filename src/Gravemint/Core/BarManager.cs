namespace Gravemint.Core;

/// <summary>Registry entry for the bar; the bar's behaviour lives with the bar scene.</summary>
public sealed class BarManager : ManagerBase
{
    public static BarManager? instance;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
