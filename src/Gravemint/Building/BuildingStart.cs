using System.Collections;
using Gravemint.State;
using Gravemint.Platform.Core;

namespace Gravemint.Building;

/// <summary>
/// Entering the building: when the building's scene is loaded while no floor is shown (a new run, or a run
/// continued from its save), the player goes to the saved floor, or to the boss's office before the intro.
/// The elevator is put back at its saved height.
/// </summary>
public sealed class BuildingStart : Behaviour
{
    protected override void OnStart() => StartRoutine(EnterRoutine());

    private IEnumerator EnterRoutine()
    {
        while (ElevatorManager.instance is null || SaveManager.instance is null || SaveManager.GetCurrentPlayerState() is null)
        {
            yield return null;
        }
        yield return null;
        // The main menu enters the building itself (a new run, continue); this is for a building loaded without it.
        if (Frontend.IntroController.instance is not null)
        {
            yield break;
        }
        var manager = ElevatorManager.instance;
        var player = SaveManager.GetCurrentPlayerState()!;
        var current = manager.GetCurrentScene();
        if (manager.bIsChangingScene || (current != EScene.Intro && current != EScene.MAX))
        {
            yield break;
        }
        if (player.IsIntroDone())
        {
            // A continued run: the save manager puts its state back and switches to the saved floor; a run
            // saved on its way out of the building comes back to the elevator.
            if (player.LastOpenScene is EScene.Intro or EScene.Comic or EScene.PostGame or EScene.MAX)
            {
                player.LastOpenScene = EScene.Elevator;
            }
            SaveManager.instance!.ApplyLoadState();
        }
        else
        {
            manager.SwitchScene(EScene.Office, false);
        }
    }
}
