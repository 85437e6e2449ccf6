using Gravemint.Core;

namespace Gravemint.Building;

/// <summary>The only way between the building's places: a fade, the exchange of scenes, a fade back.</summary>
public sealed class ElevatorManager : ManagerBase
{
    public static ElevatorManager? instance;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Starts a switch to <paramref name="destinationScene"/>; the switch itself comes with the building.</summary>
    public void SwitchScene(EScene destinationScene, bool endDay)
    {
    }
}
