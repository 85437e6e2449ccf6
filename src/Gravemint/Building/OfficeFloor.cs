using System.Collections;
using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.State;

namespace Gravemint.Building;

/// <summary>The office's entry: the intro dialogue of a new run, else the boss's end-of-day dialogue.</summary>
public sealed class OfficeFloor : Behaviour
{
    protected override void OnStart() => StartRoutine(EnterRoutine());

    private IEnumerator EnterRoutine()
    {
        // The managers are made on the game manager's first frame; wait for them.
        while (DialogueManager.instance is null || SaveManager.instance is null || DialogueScreen.instance is null)
        {
            yield return null;
        }
        yield return null;
        var player = SaveManager.GetCurrentPlayerState();
        if (player is null || !player.IsIntroDone())
        {
            DialogueManager.instance.StartIntro();
        }
        else
        {
            DialogueManager.instance.StartDayEndDialogue();
        }
    }
}
