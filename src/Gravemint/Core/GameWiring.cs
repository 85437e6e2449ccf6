using Gravemint.Building;
using Gravemint.Comics;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.State;

namespace Gravemint.Core;

/// <summary>
/// The hooks by which one part of the game reaches another that it must not know directly (the desk's input
/// router and the building, the main menu and the options, ...), all set in this one place by
/// <see cref="GameBoot"/> and cleared when it is disposed. A part that needs another's help declares a static
/// hook; the connection is made here, never by the parts themselves.
/// </summary>
public static class GameWiring
{
    private static readonly Func<bool> OptionsShown = static () => OptionsManager.instance?.bIsShown == true;
    private static readonly Func<bool> MenuShown = static () => IntroController.instance?.IsShown == true;
    private static readonly Func<bool> AchievementsShown = static () => AchievementsScreen.instance?.bIsShown == true;
    private static readonly Func<bool> ComicQuestionShown = static () => ComicEndConfirm.instance?.IsVisible() == true;
    private static readonly Func<bool> QuitQuestionShown = static () => QuitConfirm.instance?.IsVisible() == true;

    /// <summary>The window's close button: the same question as the menu's Quit (see <see cref="QuitConfirm"/>).</summary>
    public static bool AskBeforeWindowCloses(Platform.Core.Engine engine) => QuitConfirm.AskBeforeQuit(() => engine.Quit());

    /// <summary>Connects the parts; <paramref name="runStarted"/> is told whenever a run starts afresh.</summary>
    public static void Install(Action runStarted, Func<bool>? picturesPending = null)
    {
        Reset();
        SaveManager.RunStarted = runStarted;
        // A change of place waits in the black until the new place's pictures are in.
        ElevatorManager.PicturesPending = picturesPending;

        // The desk's input router drives the building: it knows of switches, the place shown, and the elevator.
        InputManager.IsChangingScene = static () => ElevatorManager.instance?.bIsChangingScene == true;
        InputManager.CurrentScene = static () => ElevatorManager.instance?.GetCurrentScene() ?? EScene.Desktop;
        InputManager.ElevatorVelocity = static v => Elevator.instance?.AddElevatorVelocity(v);
        InputManager.ElevatorCancelMove = static () => Elevator.instance?.CancelMoveToFloor();
        InputManager.ElevatorButtonPressed = static scene =>
        {
            if (Elevator.instance is { } elevator)
            {
                elevator.CancelMoveToFloor();
                elevator.GetElevatorButtonBySceneType(scene)?.Interact();
            }
        };
        // Screens on top take the input from the desk, the building and the dialogues.
        InputManager.InputBlockers.Add(OptionsShown);
        InputManager.InputBlockers.Add(MenuShown);
        InputManager.InputBlockers.Add(ComicQuestionShown);
        InputManager.InputBlockers.Add(static () => GalleryScreen.instance?.bIsShown == true);
        InputManager.InputBlockers.Add(AchievementsShown);
        InputManager.InputBlockers.Add(QuitQuestionShown);
        // Escape and F10 go to the main menu (the pause menu in a run); without one, they open and close the options.
        InputManager.OnMenuKey = static () =>
        {
            if (QuitConfirm.instance is { } quit && quit.IsVisible())
            {
                quit.Dismiss();
            }
            else if (AchievementsScreen.instance is { bIsShown: true } achievements)
            {
                achievements.OnBackClicked();
            }
            else if (OnlineOptionsPanel.instance is { bIsShown: true } online)
            {
                online.Hide();
            }
            else if (IntroController.instance is { } menu)
            {
                menu.OnMenuKey();
            }
            else if (OptionsManager.instance is { } options)
            {
                if (options.bIsShown)
                {
                    options.OnBackClicked();
                }
                else
                {
                    options.Show();
                }
            }
        };

        // The HUD's settings button opens and closes the main menu, which is the pause menu in a run; while it is
        // open the menu's music plays and the run's music waits where it was.
        HUDManager.OpenMenu = static () => IntroController.instance?.Toggle();
        IntroController.GamePaused = static () => Audio.AudioManager.instance?.NotifyGamePaused();
        IntroController.GameUnPaused = static () => Audio.AudioManager.instance?.NotifyGameUnPaused();

        // Quitting (the menu's Quit, the window's close button) asks first while the last save failed.
        IntroController.AskBeforeQuit = QuitConfirm.AskBeforeQuit;

        // The main menu's Options button opens the options; their Back returns to the menu.
        IntroController.OpenOptions = static () => OptionsManager.instance?.Show();
        OptionsManager.ReturnToMenu = static () => IntroController.instance?.Show(true);
        // The main menu's Achievements button opens the list; its Back returns to the menu.
        IntroController.OpenAchievements = static () => AchievementsScreen.instance?.Show();
        AchievementsScreen.ReturnToMenu = static () => IntroController.instance?.Show(true);

        // The main menu's Gallery button opens the gallery; Escape or its Back returns to the menu; its
        // Achievements button opens the achievements list in its place.
        IntroController.OpenGallery = GalleryScreen.Open;
        GalleryScreen.OpenAchievements = static () => AchievementsScreen.instance?.Show();
        IntroController.BackFromSubScreen = static () =>
        {
            if (GalleryScreen.instance is { bIsShown: true } gallery)
            {
                gallery.OnBackClicked();
                return true;
            }
            return false;
        };

        // The captions hear every effect and voice the audio manager plays.
        Audio.AudioManager.SoundStarted = static (clip, speaker) => AccessibilityManager.instance?.OnSound(clip, speaker);

        // The comic's input route: nothing scrolls while the menu covers the comic.
        ComicInputRoute.IsBlocked = MenuShown;
        ComicManager.LockInputUntilEnd = static () =>
        {
            if (ComicInputRoute.instance is { } route)
            {
                route.bLockUntilInputEnd = true;
            }
        };
        ComicManager.ClearHovered = static () =>
        {
            if (ComicInputRoute.instance is { } route)
            {
                route.LastHitInteractable = null;
            }
        };
    }

    /// <summary>Disconnects every hook (a disposed boot leaves nothing behind for the next one).</summary>
    public static void Reset()
    {
        SaveManager.RunStarted = null;
        ElevatorManager.PicturesPending = null;
        InputManager.IsChangingScene = static () => false;
        InputManager.CurrentScene = static () => EScene.Desktop;
        InputManager.ElevatorVelocity = null;
        InputManager.ElevatorCancelMove = null;
        InputManager.ElevatorButtonPressed = null;
        InputManager.InputBlockers.Clear();
        InputManager.OnMenuKey = null;
        HUDManager.OpenMenu = null;
        IntroController.GamePaused = null;
        IntroController.AskBeforeQuit = null;
        IntroController.GameUnPaused = null;
        IntroController.OpenOptions = null;
        OptionsManager.ReturnToMenu = null;
        IntroController.OpenGallery = null;
        GalleryScreen.OpenAchievements = null;
        IntroController.BackFromSubScreen = null;
        IntroController.OpenAchievements = null;
        AchievementsScreen.ReturnToMenu = null;
        ComicInputRoute.IsBlocked = null;
        ComicManager.LockInputUntilEnd = null;
        ComicManager.ClearHovered = null;
        Audio.AudioManager.SoundStarted = null;
    }
}
