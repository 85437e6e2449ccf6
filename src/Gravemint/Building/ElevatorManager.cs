using System.Collections;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.State;

namespace Gravemint.Building;

/// <summary>
/// The only way between the building's places: a fade to black, the exchange of scenes with each scene's
/// exit and entry actions, a fade back. While a switch runs, further switch requests are dropped and input
/// is not processed (<see cref="bIsChangingScene"/>).
/// </summary>
public sealed class ElevatorManager : ManagerBase<ElevatorManager>
{
    public const float FadeDuration = 0.35f;
    public const float ExchangePause = 0.15f;
    public const float SettlePause = 0.25f;

    /// <summary>Templates of scenes made when the manager initialises (screens outside the building, tests).</summary>
    public readonly List<ObjectTemplate> SceneList = new();

    /// <summary>The black overlay whose alpha is faded during switches; made on initialisation when not given.</summary>
    public SpriteRenderer? BlackOverlay;

    public readonly Dictionary<EScene, GameScene> SpawnedSceneList = new();
    public GameScene? CurrentScene;
    public bool bIsFadingIn;
    public bool bIsFadingOut;
    public bool bIsChangingScene;

    /// <summary>True while pictures asked for are still loading (set by the boot; null: never).</summary>
    public static Func<bool>? PicturesPending;

    /// <summary>Longest wait in the black for the new place's pictures, in seconds.</summary>
    public const float MaxPictureWait = 2f;
    public bool bEndDay;
    public float CurrentSceneTime;

    /// <summary>Unlocked at a switch once every shop item is owned.</summary>
    public const string OwnEverythingAchievement = "achievement_booty_obsession";

    /// <summary>The destination of the switch in progress.</summary>
    public EScene PendingScene = EScene.MAX;

    /// <summary>Places that have no floor in the building: each is a screen of its own, loaded by name.</summary>
    public static readonly (EScene Scene, string Screen)[] Screens =
    {
        (EScene.Intro, "Intro"),
        (EScene.Comic, ""),
        (EScene.PostGame, "PostGame"),
    };

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_engine is { } engine)
        {
            engine.Scenes.SceneLoaded -= AddScenesOf;
        }
    }

    /// <summary>The sorting layer of the black overlay, kept in front of every other layer.</summary>
    public const string OverlayLayer = "Overlay";

    protected override void OnUpdate() => CurrentSceneTime += Node.Engine?.Time.DeltaTime ?? 0f;

    protected override void OnLateUpdate()
    {
        // Scenes add their own layers as they are built; the fade covers them all.
        if (Node.Engine?.Drawing.Layers is { } layers && (layers.Names.Count == 0 || layers.Names[^1] != OverlayLayer))
        {
            layers.SetOrder(layers.Names.Where(n => n != OverlayLayer).Append(OverlayLayer).ToList());
        }
    }

    public override void InitManager()
    {
        base.InitManager();
        if (BlackOverlay is null)
        {
            var overlay = Node.CreateChild("BlackOverlay").AddBehaviour<SpriteRenderer>();
            overlay.Space = RenderSpace.Screen;
            overlay.SortingLayer = OverlayLayer;
            overlay.OrderInLayer = short.MaxValue;
            overlay.SolidSize = new System.Numerics.Vector2(1920f, 1080f);
            overlay.Node.LocalPosition = new System.Numerics.Vector3(960f, 540f, 0f);
            overlay.Tint = new Color(0, 0, 0, 0);
            BlackOverlay = overlay;
        }
        var scene = Node.Scene;
        foreach (var template in SceneList)
        {
            if (scene is null)
            {
                break;
            }
            var node = template.Instantiate(scene, Node);
            if (node.GetBehaviour<GameScene>() is { } gameScene)
            {
                AddScene(gameScene);
            }
        }
        foreach (var (type, screen) in Screens)
        {
            if (!SpawnedSceneList.ContainsKey(type))
            {
                var gameScene = Node.CreateChild("Scene" + type).AddBehaviour(new GameScene { SceneType = type, ScreenName = screen });
                AddScene(gameScene);
            }
        }
        // The menu is where the game starts; it is not entered through a switch.
        CurrentScene = SpawnedSceneList.GetValueOrDefault(EScene.Intro);
        // Floors of a scene loaded before the managers existed, and of every scene loaded later.
        if (Node.Engine is { } engine)
        {
            AddScenesOf(engine.Scenes.Active);
            GameSceneBuilder.FillPendingFloors();
            _engine = engine;
            engine.Scenes.SceneLoaded += AddScenesOf;
        }
    }

    private Engine? _engine;

    private void AddScenesOf(Scene scene)
    {
        var found = new List<GameScene>();
        scene.Root.GetAllInChildren(found);
        foreach (var gameScene in found)
        {
            if (!gameScene.IsDestroyed && GetGameSceneByType(gameScene.SceneType) != gameScene)
            {
                AddScene(gameScene);
            }
        }
    }

    /// <summary>Adds a created scene under its type (a later one of the same type replaces the earlier) and initialises it.</summary>
    public void AddScene(GameScene scene)
    {
        if (SpawnedSceneList.TryGetValue(scene.SceneType, out var old) && old != scene && CurrentScene == old)
        {
            // The building was made again (loaded anew): the new floor takes the place of the shown one.
            CurrentScene = scene;
        }
        SpawnedSceneList[scene.SceneType] = scene;
        scene.InitScene();
        if (CurrentScene == scene && !bIsChangingScene)
        {
            scene.Node.SetActive(true);
        }
    }

    public void RemoveScene(GameScene scene)
    {
        if (SpawnedSceneList.TryGetValue(scene.SceneType, out var known) && known == scene)
        {
            SpawnedSceneList.Remove(scene.SceneType);
        }
        if (CurrentScene == scene)
        {
            CurrentScene = null;
        }
    }

    public GameScene? GetGameSceneByType(EScene type) => SpawnedSceneList.GetValueOrDefault(type);

    public EScene GetCurrentScene() => CurrentScene?.SceneType ?? EScene.MAX;

    public float GetCurrentSceneTime() => CurrentSceneTime;

    public void ResetCurrentSceneTime() => CurrentSceneTime = 0f;

    /// <summary>Hides the scene when shown, shows it when hidden.</summary>
    public void HideSceneByType(EScene scene)
    {
        if (GetGameSceneByType(scene) is { } s)
        {
            if (s.Node.ActiveSelf)
            {
                s.HideScene();
            }
            else
            {
                s.ShowScene();
            }
        }
    }

    /// <summary>
    /// Switches to <paramref name="destinationScene"/> now, or, while another switch runs, as soon as it has
    /// settled (for a step that must not be lost, like leaving a comic that was ended during its fade-in).
    /// </summary>
    public void SwitchSceneWhenSettled(EScene destinationScene, bool endDay)
    {
        if (!bIsChangingScene)
        {
            SwitchScene(destinationScene, endDay);
            return;
        }
        StartRoutine(SwitchWhenSettledRoutine(destinationScene, endDay));
    }

    private System.Collections.IEnumerator SwitchWhenSettledRoutine(EScene destinationScene, bool endDay)
    {
        while (bIsChangingScene)
        {
            yield return null;
        }
        SwitchScene(destinationScene, endDay);
    }

    /// <summary>Starts a switch to <paramref name="destinationScene"/>; dropped while another switch runs.</summary>
    public void SwitchScene(EScene destinationScene, bool endDay)
    {
        SaveManager.instance?.MarkSavegameDirty();
        if (Elevator.instance is { } elevator)
        {
            elevator.bIsMovingToFloor = false;
        }
        if (bIsChangingScene)
        {
            return;
        }
        ForgetLastHit();
        bEndDay = endDay;
        if (SaveManager.instance is { } save && save.AreAllItemsOwned())
        {
            Online.AchievementManager.instance?.UnlockAchievement(OwnEverythingAchievement);
        }
        if (GetCurrentScene() == EScene.DressingRoom && destinationScene != EScene.DressingRoom)
        {
            Online.AnalyticsManager.instance?.OnClothingConfirmed();
        }
        CloudSaveManager.instance?.RequestSaveGame();
        bIsChangingScene = true;
        CurrentSceneTime = 0f;
        PendingScene = destinationScene;
        Elevator.instance?.UpdatePlayerChibi();
        StartRoutine(SwitchSceneRoutine(destinationScene));
    }

    private IEnumerator SwitchSceneRoutine(EScene destination)
    {
        var player = SaveManager.GetCurrentPlayerState();
        player?.SetLastOpenScene(destination);
        AudioManager.instance?.NotifySceneChange(destination);
        if (SaveManager.GetCurrentCarryoverPlayerState() is { } carry && GameContext.Database is not null)
        {
            carry.UpdateGlobalCurrentHead();
            carry.UpdateGlobalCurrentBody();
        }
        yield return FadeInBackgroundRoutine(FadeDuration);

        var hud = Frontend.HUDManager.instance;
        // Every switch puts the lore toggle away; the desk, where the items tell their lore, shows it again.
        hud?.ToggleLore?.Node.SetActive(destination == EScene.Desktop);
        switch (destination)
        {
            case EScene.Elevator:
                hud?.ToggleHUD(true);
                if (Mirror.instance is { } reflection)
                {
                    reflection.CheckDialoguePendingStatus();
                    SaveManager.GetCurrentPlayerState()?.SetHasMirrorNotification(reflection.IsDialoguePending());
                }
                bool mirror = GameContext.Database?.GetBool(BuildingVars.InventoryMirror) ?? false;
                Elevator.instance?.GetElevatorButtonBySceneType(EScene.DressingRoom)?.ToggleEnable(mirror);
                break;
            case EScene.Desktop:
                hud?.ToggleHUD(true);
                Desk.VoteCounter.ApplyStreamerMode(SaveManager.instance?.CurrentOptions.StreamerMode == true);
                Desk.GrimDesk.instance?.UpdateDeskItemOwnedStatus();
                Gadgets.DeskLampLight.instance?.CheckSinBulbActive();
                break;
            case EScene.Office:
                hud?.ToggleHUD(false);
                break;
            case EScene.DressingRoom:
            case EScene.Shop:
                hud?.ToggleHUD(true);
                break;
        }
        if (bEndDay)
        {
            bEndDay = false;
            player = SaveManager.GetCurrentPlayerState();
            if (player is not null && player.bDayDone)
            {
                StartNextDay(player, fromBed: false);
            }
        }
        ForgetLastHit();
        yield return new Platform.Routines.WaitSeconds(ExchangePause);

        ForgetLastHit();
        CurrentScene?.HideScene();
        CurrentScene = GetGameSceneByType(destination);
        CurrentScene?.ShowScene();
        // The new place is drawn once under the black, which asks for its pictures; the fade back waits for them
        // (a moment at most), so that the place never appears with pictures still missing.
        if (PicturesPending is { } pending)
        {
            yield return null;
            for (float waited = 0f; waited < MaxPictureWait && pending(); waited += Node.Engine?.Time.UnscaledDeltaTime ?? 1f)
            {
                yield return null;
            }
        }
        yield return FadeOutBackgroundRoutine(FadeDuration);
        yield return new Platform.Routines.WaitSeconds(SettlePause);

        switch (destination)
        {
            case EScene.Desktop:
                Gadgets.Phone.instance?.StartNewsQueueTimer();
                Desk.MarkerOfDeath.instance?.MarkerAppear();
                SaveManager.GetCurrentPlayerState()?.SetHasOfficeShopNotification(false);
                break;
            case EScene.DressingRoom:
                SaveManager.GetCurrentPlayerState()?.SetHasMirrorShopNotification(false);
                break;
            case EScene.Intro:
                AudioManager.instance?.NotifyGamePaused();
                break;
            case EScene.Bar:
                GameContext.Database?.SetText(BuildingVars.BarCurrentDrink, "");
                break;
        }
        PendingScene = EScene.MAX;
        bIsChangingScene = false;
    }

    /// <summary>
    /// The next working day: the day counter and the narrative day move on, the desk is laid out anew and the
    /// buttons are set for a new day. The ride that ends the day also forgets the shopkeeper's greeting.
    /// </summary>
    public static void StartNextDay(PlayerState player, bool fromBed)
    {
        player.IncrementDayIndex();
        DesktopManager.instance?.StartDay(false);
        if (!fromBed)
        {
            player.SetHasVisitedShopkeeperToday(false);
        }
        if (Elevator.instance is { } elevator)
        {
            elevator.GetElevatorButtonBySceneType(EScene.Desktop)?.ToggleEnable(true);
            elevator.GetElevatorButtonBySceneType(EScene.Office)?.ToggleEnable(false);
            elevator.GetElevatorButtonBySceneType(EScene.Shop)?.ToggleEnable(true);
            elevator.GetElevatorButtonBySceneType(EScene.Bar)?.ToggleEnable(false);
        }
        SaveManager.instance?.MarkSavegameDirty();
    }

    private static void ForgetLastHit()
    {
        if (Desk.InputManager.instance is { } input)
        {
            input.LastHitInteractable?.Unhover();
            input.LastHitInteractable = null;
        }
    }

    /// <summary>The overlay's alpha, 0 (clear) to 1 (black).</summary>
    public float OverlayAlpha => BlackOverlay is { } o ? o.Tint.A / 255f : 0f;

    private void SetOverlayAlpha(float alpha)
    {
        if (BlackOverlay is { } overlay)
        {
            var c = overlay.Tint;
            overlay.Tint = new Color(c.R, c.G, c.B, (byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f));
            overlay.Visible = alpha > 0f;
        }
    }

    public IEnumerator FadeInBackgroundRoutine(float duration)
    {
        bIsFadingIn = true;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Node.Engine?.Time.DeltaTime ?? duration;
            SetOverlayAlpha(duration > 0 ? elapsed / duration : 1f);
            yield return null;
        }
        SetOverlayAlpha(1f);
        bIsFadingIn = false;
    }

    public IEnumerator FadeOutBackgroundRoutine(float duration)
    {
        bIsFadingOut = true;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Node.Engine?.Time.DeltaTime ?? duration;
            SetOverlayAlpha(1f - (duration > 0 ? elapsed / duration : 1f));
            yield return null;
        }
        SetOverlayAlpha(0f);
        bIsFadingOut = false;
    }
}
