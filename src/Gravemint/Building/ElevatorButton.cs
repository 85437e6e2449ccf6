using Gravemint.Platform.Core;

namespace Gravemint.Building;

/// <summary>A button of the elevator: in the cabin it starts a ride, on a floor it calls the elevator.</summary>
public sealed class ElevatorButton : Behaviour
{
    public EScene DestinationScene;
    public bool bIsEnabled = true;

    /// <summary>Enables or disables the button and shows or hides it.</summary>
    public void ToggleEnable(bool isEnabled)
    {
        bIsEnabled = isEnabled;
        Node.SetActive(isEnabled);
    }
}
