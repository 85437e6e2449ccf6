using Gravemint.Platform.Core;

namespace Gravemint.Desk;

/// <summary>The fax machine that counts the day's marks and sends the documents.</summary>
public sealed class FaxMachine : Behaviour
{
    public static FaxMachine? instance;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public int DeathCounter;
    public int SpareCounter;

    /// <summary>A new day: both counters back to zero.</summary>
    public void NotifyStartDay()
    {
        DeathCounter = 0;
        SpareCounter = 0;
    }
}
