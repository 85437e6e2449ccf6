using Gravemint.Core;
using Gravemint.Audio;
using Gravemint.Frontend;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.State;

namespace Gravemint.Building;

/// <summary>
/// The root of one place of the building (or of a screen outside it). Showing and hiding it runs the
/// place's entry and exit actions; only the elevator manager shows and hides scenes.
/// </summary>
public sealed class GameScene : Behaviour
{
    public EScene SceneType;

    /// <summary>Engine scene loaded when this place is shown (the menu, comics, post-game); empty for floors.</summary>
    public string ScreenName = "";

    /// <summary>Whether <see cref="InitScene"/> ran.</summary>
    public bool bInitialised;

    /// <summary>After the scene was shown and its entry actions ran (the floor's own content listens here).</summary>
    public event Action<GameScene>? Shown;

    /// <summary>After the scene was hidden and its exit actions ran.</summary>
    public event Action<GameScene>? Hidden;

    protected override void OnCreated()
    {
        // A floor made after the managers (the building's scene is loaded later) joins the manager by itself.
        ElevatorManager.instance?.AddScene(this);
    }

    protected override void OnDestroyed() => ElevatorManager.instance?.RemoveScene(this);

    public void InitScene()
    {
        if (bInitialised)
        {
            return;
        }
        HideScene();
        bInitialised = true;
        GameContext.Log.Info("Scene " + Node.Name);
        if (SceneType == EScene.Intro && HUDManager.instance is { } hud)
        {
            Node.SetParent(hud.Node, keepWorldPosition: false);
            Node.SetActive(true);
        }
    }

    public void ShowScene()
    {
        Frontend.HUDManager.instance?.ToggleMoney(false);
        Node.SetActive(true);
        var player = SaveManager.GetCurrentPlayerState();
        var elevator = Elevator.instance;
        switch (SceneType)
        {
            case EScene.Elevator:
                if (elevator is not null && player is not null)
                {
                    elevator.GetElevatorButtonBySceneType(EScene.Desktop)?.ToggleEnable(!player.bFaxSent);
                    elevator.GetElevatorButtonBySceneType(EScene.Shop)?.ToggleEnable(true);
                    elevator.GetElevatorButtonBySceneType(EScene.Office)?.ToggleEnable(player.bFaxSent && !player.bDayDone);
                    bool weekend = DesktopManager.instance?.IsWeekend() ?? false;
                    elevator.GetElevatorButtonBySceneType(EScene.Bar)?.ToggleEnable(weekend && player.bFaxSent);
                }
                break;
            case EScene.Office:
                if (player is not null && !player.IsIntroDone())
                {
                    elevator?.GetElevatorButtonBySceneType(EScene.Desktop)?.ToggleEnable(true);
                    elevator?.GetElevatorButtonBySceneType(EScene.Shop)?.ToggleEnable(false);
                    elevator?.GetElevatorButtonBySceneType(EScene.Office)?.ToggleEnable(false);
                }
                // One frame later, so that the office's own content (the dialogue screen) has started first.
                StartRoutine(StartOfficeDialogueRoutine());
                break;
            case EScene.DressingRoom:
                Mirror.instance?.ToggleMirror(true);
                break;
            case EScene.Shop:
                Frontend.HUDManager.instance?.ToggleMoney(true);
                ShopManager.instance?.StartShopKeeperHello();
                break;
            case EScene.Comic:
                LoadScreen(ComicScreenName());
                break;
            case EScene.Intro:
                LoadScreen(string.IsNullOrEmpty(ScreenName) ? "Intro" : ScreenName);
                break;
            case EScene.PostGame:
                if (SaveManager.GetCurrentCarryoverPlayerState() is { } carry)
                {
                    carry.SetNewGamePlusEnabled(true);
                    carry.SetGameFinishedOnce(true);
                    carry.SetGameStarted(false);
                }
                LoadScreen(string.IsNullOrEmpty(ScreenName) ? "PostGame" : ScreenName);
                break;
        }
        Shown?.Invoke(this);
    }

    public void HideScene()
    {
        Node.SetActive(false);
        if (!bInitialised)
        {
            // Hidden as it is made: nothing was left, so no exit action runs (and nothing is marked for saving
            // before a loaded run is applied).
            return;
        }
        switch (SceneType)
        {
            case EScene.Desktop:
                if (AudioManager.instance is { } audio)
                {
                    audio.ToggleFidgetSpinnerLoop(false);
                    audio.UpdateChaosGlobeLoopVolume(0f);
                }
                if (Desk.ChaosGlobe.instance is { } globe)
                {
                    globe.LoopClipFactor = 0f;
                }
                Gadgets.Spinner.instance?.StopSpinner();
                Desk.PaperworkManager.instance?.CleanUpPaperwork();
                break;
            case EScene.Office:
                // The screen belongs to the office: leaving it ends the screen's showing even when its own
                // closing fade was cut short by the switch.
                if (DialogueScreen.instance is { bIsShown: true } screen && DialogueManager.instance?.IsDialogueActive() != true)
                {
                    screen.HideDialogueScreen();
                }
                break;
            case EScene.DressingRoom:
                SaveManager.GetCurrentCarryoverPlayerState()?.UpdateMirrorExitVisage();
                break;
            case EScene.Bar:
                Bar.instance?.BarElevatorButton?.Unhover();
                break;
            case EScene.Shop:
                BuyConfirm.instance?.Hide();
                Shop.instance?.SetPriceText(0);
                Shop.instance?.SetNameText("");
                break;
        }
        Hidden?.Invoke(this);
    }

    private static System.Collections.IEnumerator StartOfficeDialogueRoutine()
    {
        yield return null;
        if (DialogueManager.instance is not { } dialogue)
        {
            yield break;
        }
        var player = SaveManager.GetCurrentPlayerState();
        if (player is not null && player.IsIntroDone())
        {
            dialogue.StartDayEndDialogue();
        }
        else
        {
            dialogue.StartIntro();
        }
    }

    /// <summary>The comic screen for a comic scene: the ending, the first intro, or the other intro.</summary>
    public static string ComicScreenName()
    {
        var carry = SaveManager.GetCurrentCarryoverPlayerState();
        if (carry is not null && carry.HasGameFinished())
        {
            return "EndComic";
        }
        if (carry is null || !carry.HasGameFinishedOnceProperly())
        {
            return "IntroComic";
        }
        GameContext.Database?.SetBool(BuildingVars.GameFinished, true);
        return "AltIntroComic";
    }

    private void LoadScreen(string name)
    {
        if (Node.Engine is { } engine && engine.Scenes.IsRegistered(name))
        {
            engine.Scenes.LoadScene(name);
        }
        else
        {
            GameContext.Log.Warning($"Scene {SceneType}: no screen '{name}' to load");
        }
    }
}
