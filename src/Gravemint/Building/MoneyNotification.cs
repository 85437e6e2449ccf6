using Gravemint.Core;
using Gravemint.Platform.Core;

namespace Gravemint.Building;

/// <summary>The small figure that shows money gained or spent.</summary>
public sealed class MoneyNotification : SingletonBehaviour<MoneyNotification>
{
    /// <summary>The amount last shown.</summary>
    public int LastAmount;

    public void ShowMoneyNotification(int amount) => LastAmount = amount;
}
