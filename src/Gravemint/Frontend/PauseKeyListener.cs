using Gravemint.Platform.Core;

namespace Gravemint.Frontend;

/// <summary>Stays awake while the menu is hidden and hands Escape and F10 to it.</summary>
public sealed class PauseKeyListener : Behaviour
{
    protected override void OnUpdate() => IntroController.instance?.PollPauseKeys();
}
