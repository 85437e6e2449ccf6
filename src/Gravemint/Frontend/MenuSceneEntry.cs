using Gravemint.Platform.Core;

namespace Gravemint.Frontend;

/// <summary>Put in the menu scene: entering it shows the main menu.</summary>
public sealed class MenuSceneEntry : Behaviour
{
    /// <summary>Told once the menu is up (the desk mode goes on from there to its run).</summary>
    public Action<IntroController>? OnShown;

    protected override void OnStart()
    {
        if (IntroController.instance is not { } menu)
        {
            return;
        }
        menu.InitIntroController();
        OnShown?.Invoke(menu);
    }
}
