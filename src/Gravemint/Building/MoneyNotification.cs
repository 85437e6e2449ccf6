using Gravemint.Platform.Core;

namespace Gravemint.Building;

/// <summary>The small figure that shows money gained or spent.</summary>
public sealed class MoneyNotification : Behaviour
{
    public static MoneyNotification? instance;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>The amount last shown.</summary>
    public int LastAmount;

    public void ShowMoneyNotification(int amount) => LastAmount = amount;
}
