using Gravemint.Platform.Core;

namespace Gravemint.Frontend;

/// <summary>Put in the menu scene: entering it shows the main menu.</summary>
public sealed class MenuSceneEntry : Behaviour
{
    protected override void OnStart() => IntroController.instance?.InitIntroController();
}
