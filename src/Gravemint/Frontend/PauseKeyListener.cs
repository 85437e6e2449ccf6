using Gravemint.Platform.Core;

namespace Gravemint.Frontend;

/// <summary>Stays awake while the menu is hidden: hands Escape and F10 to it and keeps it listening to the save.</summary>
public sealed class PauseKeyListener : Behaviour
{
    protected override void OnUpdate()
    {
        // Awake while the menu is hidden too, so the save's news reaches the menu whatever it shows.
        IntroController.instance?.SubscribeToSave();
        IntroController.instance?.PollPauseKeys();
    }
}
