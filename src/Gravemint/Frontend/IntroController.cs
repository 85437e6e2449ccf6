using System.Collections;
using System.Globalization;
using System.Numerics;
using Gravemint.Building;
using Gravemint.Comics;
using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.Online;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;
using Gravemint.Platform.Video;
using Gravemint.State;

namespace Gravemint.Frontend;

/// <summary>
/// The main menu and, inside a run, the pause menu. A clip plays behind it (intro once, then the loop; the
/// outro before a chosen new game, new game plus or continue is carried out). One instance lives in the
/// persistent world, hidden until the menu scene is entered or Escape is pressed in a run.
/// </summary>
public sealed class IntroController : SingletonBehaviour<IntroController>
{
    public const string IntroClipName = "MenuIntro.mp4";
    public const string LoopClipName = "MenuLoop.mp4";
    public const string OutroClipName = "MenuOutro.mp4";
    public const string MenuSceneName = "Intro";
    public const string GameSceneName = "Game";
    public const string FirstStartAchievement = AchievementManager.Lemons;
    public const string CommunityAchievement = AchievementManager.Yot;
    public const float StillPictureDelay = 0.5f;

    public static readonly Vector3 UltraWideScaleForBackground = new(1.4f, 1.4f, 1f);
    public static readonly Vector3 UltraNotWideScaleForBackground = new(1.5f, 1.5f, 1f);

    // --- Scene settings ---------------------------------------------------------------------------
    public VideoPlayer? MainMenuPlayer;
    public SpriteRenderer? RawImageBackground;
    public SpriteRenderer? ImageBackground;

    /// <summary>The game's title over the menu's picture (left out in the pause menu).</summary>
    public SpriteRenderer? ImageTitle;

    /// <summary>The pause menu's veil: the scene stays visible behind it, dimmed.</summary>
    public SpriteRenderer? PauseDim;

    /// <summary>True while the menu is the pause menu over a run.</summary>
    public bool IsPauseMenu { get; private set; }

    /// <summary>The start-up time is told once a process (a restart makes the menu anew).</summary>
    private static bool _startTimeLogged;
    public SpriteRenderer? ImageNameOverlay;
    public readonly Sprite?[] SpriteListNameOverlay = new Sprite?[(int)ECustomName.MAX];
    public Button? ButtonNewGame, ButtonNewGamePlus, ButtonContinue, ButtonOptions, ButtonExit, ButtonQuit, ButtonMainMenu, ButtonGallery, ButtonWishlist, ButtonAchievements;
    public TextRenderer? TextButtonContinue;
    public TextRenderer? TextVersion;
    public Node? DebugPanel;
    public TextField? InputDebugDay;

    /// <summary>Folder the clips are read from (the game's read-only data).</summary>
    public string StreamingAssetsPath = "";

    /// <summary>The community chat invitation opened by the wishlist button; empty hides the button.</summary>
    public string CommunityLink = "";

    /// <summary>Lays the visible buttons out; set by the menu scene.</summary>
    public Action<IReadOnlyList<Button>>? LayoutButtons;

    // --- Run-time state ---------------------------------------------------------------------------
    public bool bPressedOptions;
    public float TimeBeforeStart;
    public EPostVideoAction PostVideoAction = EPostVideoAction.None;
    public float VideoNotPlayTime;

    /// <summary>True while the menu is shown.</summary>
    public bool IsShown { get; private set; }

    // --- What other screens provide (set by them when they exist) -----------------------------------
    /// <summary>Asks before a new game (false) or new game plus (true) replaces a run; "yes" calls <see cref="StartNewGameSequence"/> or <see cref="StartNewGamePlus"/>.</summary>
    public static Action<bool>? AskRestart;
    public static Action? OpenOptions;
    public static Action? OpenGallery;

    /// <summary>Opens the achievements list; set by the game's wiring.</summary>
    public static Action? OpenAchievements;
    public static Action? GamePaused;
    public static Action? GameUnPaused;

    /// <summary>While no input router handles Escape and F10, the menu listens for them itself.</summary>
    public static bool HandlePauseKeys = true;

    private bool _initialised;
    private SaveManager? _subscribedSave;

    /// <summary>Each button's text key (and its English text for a key the content lacks), written again when
    /// the language changes. The continue button writes its own text (<see cref="RefreshContinueButton"/>).</summary>
    public readonly Dictionary<Button, (string Key, string Fallback)> ButtonLabels = new();

    protected override void OnCreated()
    {
        base.OnCreated();
        OptionsManager.LanguageChanged += OnLanguageChanged;
    }

    protected override void OnDestroyed()
    {
        OptionsManager.LanguageChanged -= OnLanguageChanged;
        base.OnDestroyed();
    }

    private void OnLanguageChanged(string _)
    {
        RefreshButtonLabels();
        RefreshContinueButton();
    }

    /// <summary>Every button's text in the current language.</summary>
    public void RefreshButtonLabels()
    {
        foreach (var (button, (key, fallback)) in ButtonLabels)
        {
            if (button.Node.GetInChildren<TextRenderer>() is { } label)
            {
                label.Text = L(key, fallback);
            }
        }
    }

    /// <summary>
    /// The continue button's text for a saved run at <paramref name="day"/>: "Continue — day 4" where the language has
    /// that text, else its word for continue and the number.
    /// </summary>
    public static string ContinueLabel(int day)
    {
        string number = day.ToString(CultureInfo.InvariantCulture);
        var db = GameContext.Database;
        if (db is not null && db.Localization.Find(db.CurrentLanguage, "General.ContinueDay") is { } text && text.Contains("{0}", StringComparison.Ordinal))
        {
            return text.Replace("{0}", number, StringComparison.Ordinal);
        }
        return L("General.Continue", "Continue") + " " + number;
    }

    protected override void OnStart()
    {
        Attach(ButtonExit, OnExitClicked);
        Attach(ButtonNewGame, OnNewGameClicked);
        Attach(ButtonNewGamePlus, OnNewGamePlusClicked);
        Attach(ButtonContinue, OnContinueClicked);
        Attach(ButtonOptions, OnOptionsClicked);
        Attach(ButtonQuit, OnQuitClicked);
        Attach(ButtonMainMenu, OnMainMenuClicked);
        Attach(ButtonGallery, OnGalleryClicked);
        Attach(ButtonWishlist, OnWishlistClicked);
        Attach(ButtonAchievements, OnAchievementsClicked);
        SetShown(ButtonMainMenu, false);
        if (MainMenuPlayer is not null)
        {
            MainMenuPlayer.Finished += OnVideoEnd;
            MainMenuPlayer.Error += VideoPlayer_errorReceived;
        }
        if (!IsShown)
        {
            Node.SetActive(false);
        }
    }

    private static void Attach(Button? button, Action handler)
    {
        if (button is not null)
        {
            button.Clicked += handler;
        }
    }

    private static void SetShown(Button? button, bool shown) => button?.Node.SetActive(shown);

    private static GameManager? Game => GameManager.instance;

    private static CarryoverPlayerState? Carryover => SaveManager.GetCurrentCarryoverPlayerState();

    private string ActiveScene => Node.Engine?.Scenes.ActiveSceneName ?? "";

    private static string L(string key, string fallback) => ComicScene.Localized(key, fallback);

    private string ClipPath(string name) => Path.Combine(StreamingAssetsPath, name);

    /// <summary>Shows the main menu on entering the menu scene.</summary>
    /// <summary>Follows the save: a loaded or replaced save refreshes the continue button, a pending new game plus starts.</summary>
    public void SubscribeToSave()
    {
        var save = SaveManager.instance;
        if (save == _subscribedSave || save is null)
        {
            return;
        }
        _subscribedSave = save;
        save.IntroReady += RefreshContinueButton;
        save.NewGamePlusReady += OnNewGamePlusReady;
    }

    private void OnNewGamePlusReady()
    {
        if (!IsDestroyed)
        {
            GameContext.Log.Info("A new game plus was chosen at the end of the last run; it starts now");
            StartNewGamePlus();
        }
    }

    public void InitIntroController()
    {
        SubscribeToSave();
        if (!_startTimeLogged)
        {
            _startTimeLogged = true;
            double ms = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            GameContext.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Main menu shown {ms:0} ms after the program started"));
        }
        _initialised = true;
        PostVideoAction = EPostVideoAction.None;
        SetVisible(true);
        SetPauseLook(false);
        bool debug = Game?.bDebugMode == true;
        if (TextVersion is not null)
        {
            TextVersion.Text = "Version: " + SaveManager.GameVersion + (debug ? " DEVTOOLS ON" : "");
        }
        DebugPanel?.SetActive(debug);
        HideExitButton();
        SetShown(ButtonMainMenu, false);
        SetShown(ButtonNewGame, true);
        SetShown(ButtonOptions, true);
        SetShown(ButtonQuit, true);
        SetShown(ButtonGallery, OpenGallery is not null);
        SetShown(ButtonAchievements, OpenAchievements is not null);
        SetShown(ButtonWishlist, CommunityLink.Length > 0);
        if (Carryover?.bNewGamePlusEnabled == true)
        {
            SetShown(ButtonNewGamePlus, true);
        }
        else
        {
            HideNewGamePlusButton();
        }
        RefreshContinueButton();
        MainMenuPlayer?.Play(ClipPath(IntroClipName), loop: false);
        Relayout();
    }

    public void RefreshContinueButton()
    {
        var log = GameContext.Log;
        if (Carryover?.HasGameStarted() == true)
        {
            int day = SaveManager.GetCurrentPlayerState()?.GetCurrentDayNumberNotIndexThisHasOneAddedToIt() ?? 1;
            log.Info("Game started, at day: " + day.ToString(CultureInfo.InvariantCulture));
            ShowContinueButton();
            if (TextButtonContinue is not null)
            {
                TextButtonContinue.Text = ContinueLabel(day);
            }
        }
        else
        {
            log.Info("Game not started, hide continue button");
            HideContinueButton();
        }
    }

    public void ShowContinueButton()
    {
        SetShown(ButtonContinue, true);
        Relayout();
    }

    public void HideContinueButton()
    {
        SetShown(ButtonContinue, false);
        Relayout();
    }

    public void HideNewGamePlusButton()
    {
        SetShown(ButtonNewGamePlus, false);
        Relayout();
    }

    public void ShowExitButton()
    {
        SetShown(ButtonExit, true);
        Relayout();
    }

    public void HideExitButton()
    {
        SetShown(ButtonExit, false);
        Relayout();
    }

    private void Relayout()
    {
        if (LayoutButtons is null)
        {
            return;
        }
        var order = new[] { ButtonExit, ButtonContinue, ButtonNewGame, ButtonNewGamePlus, ButtonOptions, ButtonGallery, ButtonAchievements, ButtonWishlist, ButtonMainMenu, ButtonQuit };
        var shown = order.Where(b => b is not null && b.Node.ActiveSelf).Select(b => b!).ToList();
        LayoutButtons(shown);
        // Where each button went, once each time the stack changes (for support and for the window smoke test).
        string layout = string.Join(", ", shown.Select(b => b.Node.Name + " " + b.Node.LocalPosition.Y.ToString("0", CultureInfo.InvariantCulture)));
        if (layout != _lastLayout)
        {
            _lastLayout = layout;
            GameContext.Log.Info("Menu buttons: " + layout);
        }
    }

    private string _lastLayout = "";

    /// <summary>The buttons shown now, top to bottom.</summary>
    public IEnumerable<Button> VisibleButtons() =>
        new[] { ButtonExit, ButtonContinue, ButtonNewGame, ButtonNewGamePlus, ButtonOptions, ButtonGallery, ButtonAchievements, ButtonWishlist, ButtonMainMenu, ButtonQuit }
            .Where(b => b is not null && b.Node.ActiveSelf).Select(b => b!);

    private void SetVisible(bool visible)
    {
        IsShown = visible;
        Node.SetActive(visible);
        if (visible)
        {
            MenuScene.EnsureMenuOnTop(Node.Engine);
        }
    }

    public void Show(bool cameFromOptions)
    {
        var engine = Node.Engine;
        if (ActiveScene == "EndComic" && engine is not null)
        {
            engine.Time.TimeScale = 0f;
        }
        SetVisible(true);
        string scene = ActiveScene;
        bool inRun = scene != MenuSceneName && scene != GameManager.BootSceneName;
        if (inRun)
        {
            ShowExitButton();
            SetShown(ButtonNewGame, false);
            SetShown(ButtonNewGamePlus, false);
        }
        else
        {
            HideExitButton();
            SetShown(ButtonNewGame, true);
        }
        SetPauseLook(inRun);
        if (!inRun)
        {
            MainMenuPlayer?.Play(ClipPath(LoopClipName), loop: true);
        }
        if (!cameFromOptions)
        {
            GamePaused?.Invoke();
        }
        UpdateNameOverlay();
        Relayout();
    }

    /// <summary>
    /// Over a run the menu is a veil over the scene, which stays in sight, dimmed: no clip, no title, no still
    /// picture. On the main menu the clip and the title are back.
    /// </summary>
    private void SetPauseLook(bool pause)
    {
        IsPauseMenu = pause;
        if (pause)
        {
            MainMenuPlayer?.Stop();
            ImageBackground?.Node.SetActive(false);
        }
        if (RawImageBackground is not null)
        {
            RawImageBackground.Visible = !pause;
        }
        if (ImageTitle is not null)
        {
            ImageTitle.Visible = !pause;
        }
        if (PauseDim is not null)
        {
            PauseDim.Visible = pause;
        }
    }

    public void Hide(bool restoreTimeScale)
    {
        if (restoreTimeScale && Node.Engine is { } engine)
        {
            engine.Time.TimeScale = 1f;
        }
        SetVisible(false);
    }

    /// <summary>Escape or F10: opens or closes the pause menu in a run.</summary>
    public void Toggle()
    {
        if (ActiveScene != MenuSceneName)
        {
            if (IsShown)
            {
                Hide(true);
                GameUnPaused?.Invoke();
            }
            else
            {
                Show(false);
            }
            HideContinueButton();
            SetShown(ButtonMainMenu, true);
        }
        else
        {
            SetShown(ButtonMainMenu, false);
            ShowContinueButton();
        }
        Relayout();
    }

    /// <summary>Shows the overlay of the earned title; the default title's overlay is invisible.</summary>
    public void UpdateNameOverlay()
    {
        if (ImageNameOverlay is null)
        {
            return;
        }
        var name = Carryover?.CustomName ?? ECustomName.Gravemint;
        int index = Math.Clamp((int)name, 0, SpriteListNameOverlay.Length - 1);
        ImageNameOverlay.Sprite = SpriteListNameOverlay[index];
        ImageNameOverlay.Tint = Color.White.WithAlpha(name == ECustomName.Gravemint ? (byte)0 : (byte)255);
    }

    // --- Buttons ----------------------------------------------------------------------------------

    public void OnNewGameClicked()
    {
        var carryover = Carryover;
        if (carryover is not null && (carryover.HasGameStarted() || carryover.HasGameFinishedOnce()))
        {
            Ask(false);
            return;
        }
        StartNewGameSequence();
    }

    public void OnNewGamePlusClicked()
    {
        if (Carryover?.HasGameStarted() == true)
        {
            Ask(true);
            return;
        }
        StartNewGamePlusSequence();
    }

    /// <summary>Asks before a run is thrown away (<see cref="RestartConfirm"/>); only "Yes" goes on.</summary>
    private void Ask(bool newGamePlus)
    {
        if (AskRestart is { } ask)
        {
            ask(newGamePlus);
            return;
        }
        if (RestartConfirm.instance is { } confirm)
        {
            RestartConfirm.StartNewGame = plus =>
            {
                if (plus)
                {
                    StartNewGamePlus();
                }
                else
                {
                    StartNewGameSequence();
                }
            };
            confirm.Show(newGamePlus);
            return;
        }
        GameContext.Log.Warning("No restart confirmation to ask with; the saved run is kept.");
    }

    public void OnContinueClicked() => StartOutro(EPostVideoAction.Continue);

    public void OnOptionsClicked()
    {
        if (OpenOptions is { } open)
        {
            open();
            Hide(false);
            bPressedOptions = true;
        }
        else
        {
            GameContext.Log.Warning("The options screen is not available.");
        }
    }

    public void OnAchievementsClicked()
    {
        OpenAchievements?.Invoke();
        Hide(false);
    }

    public void OnGalleryClicked()
    {
        OpenGallery?.Invoke();
        Hide(false);
    }

    public void OnExitClicked()
    {
        // The closing click must not reach the desk below.
        Desk.InputManager.instance?.FrameLock();
        Hide(true);
        GameUnPaused?.Invoke();
    }

    public void OnMainMenuClicked()
    {
        if (Node.Engine is { } engine)
        {
            engine.Time.TimeScale = 1f;
        }
        Hide(true);
        if (Game is { } game)
        {
            game.RestartGame(false);
        }
    }

    /// <summary>Asked before Quit quits: true when it asks the player instead (the last save failed).</summary>
    public static Func<Action, bool>? AskBeforeQuit;

    public void OnQuitClicked()
    {
        var engine = Node.Engine;
        if (engine is null || AskBeforeQuit?.Invoke(() => engine.Quit()) == true)
        {
            return;
        }
        engine.Quit();
    }

    public void OnWishlistClicked()
    {
        if (CommunityLink.Length == 0)
        {
            return;
        }
        AnalyticsManager.instance?.OnDiscordClicked();
        Node.Engine?.System.OpenLink(CommunityLink);
        AchievementManager.instance?.UnlockAchievement(CommunityAchievement);
    }

    // --- Outro sequences -----------------------------------------------------------------------------

    public void StartNewGameSequence()
    {
        AchievementManager.instance?.UnlockAchievement(FirstStartAchievement);
        StartOutro(EPostVideoAction.NewGame);
        AnalyticsManager.instance?.OnStartGame(TimeBeforeStart, bPressedOptions, 0);
    }

    public void StartNewGamePlusSequence() => StartOutro(EPostVideoAction.NewGamePlus);

    private bool OutroPlaying => PostVideoAction != EPostVideoAction.None;

    private void StartOutro(EPostVideoAction action)
    {
        if (OutroPlaying)
        {
            return;
        }
        PostVideoAction = action;
        if (AnalyticsManager.instance is { } analytics)
        {
            analytics.bGameOver = false;
        }
        MainMenuPlayer?.Stop();
        MainMenuPlayer?.Play(ClipPath(OutroClipName), loop: false);
        if (VideoNotPlayTime > StillPictureDelay || MainMenuPlayer is null)
        {
            CarryOutPostVideoAction();
        }
    }

    public void OnVideoEnd(string path)
    {
        string name = Path.GetFileName(path);
        if (name == IntroClipName)
        {
            MainMenuPlayer?.Play(ClipPath(LoopClipName), loop: true);
        }
        else if (name == OutroClipName)
        {
            CarryOutPostVideoAction();
        }
    }

    public void VideoPlayer_errorReceived(string path, string message)
    {
        GameContext.Log.Error($"==VIDEO PLAYER DIED== {message} ({path}), pending action {PostVideoAction}");
        string name = Path.GetFileName(path);
        if (name == IntroClipName || name == LoopClipName)
        {
            ImageBackground?.Node.SetActive(true);
        }
        else if (name == OutroClipName)
        {
            CarryOutPostVideoAction();
        }
    }

    private void CarryOutPostVideoAction()
    {
        var action = PostVideoAction;
        PostVideoAction = EPostVideoAction.None;
        switch (action)
        {
            case EPostVideoAction.NewGame:
                StartNewGame();
                break;
            case EPostVideoAction.NewGamePlus:
                StartNewGamePlus();
                break;
            case EPostVideoAction.Continue:
                ContinueGame();
                break;
            case EPostVideoAction.Quit:
                Node.Engine?.Quit();
                break;
        }
    }

    // --- Every frame ------------------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        SubscribeToSave();
        float dt = Engine.Time.UnscaledDeltaTime;
        TimeBeforeStart += dt;
        FitBackground();
        if (MainMenuPlayer?.IsPlaying == true || IsPauseMenu)
        {
            VideoNotPlayTime = 0f;
            ImageBackground?.Node.SetActive(false);
        }
        else
        {
            VideoNotPlayTime += dt;
            if (VideoNotPlayTime > StillPictureDelay)
            {
                ImageBackground?.Node.SetActive(true);
            }
        }
    }

    /// <summary>Listens for Escape and F10 while the menu is hidden too (the menu's node is inactive then).</summary>
    public void PollPauseKeys()
    {
        // The input router hands the keys over itself when it runs (see OnMenuKey).
        if (!HandlePauseKeys || Desk.InputManager.instance is not null || Node.Engine is not { } engine)
        {
            return;
        }
        var input = engine.Input;
        if (input.GetKeyDown(Platform.Backend.Key.Escape) || input.GetKeyDown(Platform.Backend.Key.F10))
        {
            OnMenuKey();
        }
    }

    /// <summary>While a screen opened from the menu is shown (the gallery), Escape and F10 close it: true when one did.</summary>
    public static Func<bool>? BackFromSubScreen;

    /// <summary>
    /// Escape or F10 went down: the options screen (and any other screen opened from the menu) goes back to the
    /// menu it came from, the main menu or the pause menu; otherwise the pause menu opens or closes, except in
    /// the main menu itself.
    /// </summary>
    public void OnMenuKey()
    {
        if (OptionsManager.instance is { bIsShown: true } options)
        {
            options.OnEscape();
            return;
        }
        if (BackFromSubScreen?.Invoke() == true)
        {
            return;
        }
        if (ActiveScene != MenuSceneName && ActiveScene != GameManager.BootSceneName && PostVideoAction == EPostVideoAction.None)
        {
            Toggle();
        }
    }

    private void FitBackground()
    {
        var aspect = Game?.CurrentAspectRatio ?? EAspectRatio.a16_9;
        var scale = aspect switch
        {
            EAspectRatio.a21_9 => UltraWideScaleForBackground,
            EAspectRatio.a16_9 => Vector3.One,
            _ => UltraNotWideScaleForBackground,
        };
        // The clip is drawn for 16:9 and the letterbox keeps that shape, so only a wider or narrower window
        // than the design needs the cover scale.
        if (RawImageBackground is { } raw)
        {
            var flat = new Vector2(scale.X, scale.Y);
            if (raw.Node.LocalScale != flat && MenuScene.ScaleBackgroundByAspect)
            {
                raw.Node.LocalScale = flat;
            }
        }
    }

    // --- Starting runs ------------------------------------------------------------------------------------

    public void StartNewGame()
    {
        GameContext.Log.Info("New Game started, clear save");
        BeginFreshRun();
        Hide(true);
        int debugDay = DebugDay();
        if (debugDay > 0)
        {
            RoutineNode.StartRoutine(JumpToDay(debugDay, EScene.Elevator));
            return;
        }
        LoadComic();
    }

    /// <summary>Throws the saved run away and starts the state of a new one.</summary>
    private void BeginFreshRun()
    {
        var save = SaveManager.instance;
        save?.ClearSave();
        var player = SaveManager.GetCurrentPlayerState();
        player?.SetSpawnCounter(GameContext.Random.Range(10, 100));
        var carryover = Carryover;
        carryover?.SetGameStartedOnce(true);
        carryover?.SetGameStarted(true);
        carryover?.SetGameFinished(false);
        // Every run starts in the issue skull and cape.
        Building.ShopManager.instance?.GiveStarterLooks();
        // Written at once: the menu skips ordinary saves, and a restart before the next change must find the run.
        save?.ForceSave(true);
    }

    /// <summary>
    /// The desk mode: a new run straight at the desk on day one, without the comic and the first briefing.
    /// Waits for the managers when they are not made yet.
    /// </summary>
    public void StartRunAtDesk()
    {
        RoutineNode.StartRoutine(DeskRunRoutine());
    }

    private IEnumerator DeskRunRoutine()
    {
        while (SaveManager.instance is null || ElevatorManager.instance is null || DesktopManager.instance is null)
        {
            yield return null;
        }
        GameContext.Log.Info("Desk run: a new run at the desk, the intro skipped");
        BeginFreshRun();
        Hide(true);
        yield return JumpToDay(1, EScene.Desktop);
    }

    public void StartNewGamePlus()
    {
        var carryover = Carryover;
        GameContext.Log.Info("New Game Plus " + (carryover?.NewGamePlusCount ?? 0).ToString(CultureInfo.InvariantCulture) + " started, carry over saved data");
        SaveManager.instance?.HandleStartNewGamePlus();
        SaveManager.instance?.ForceSave(true);
        AnalyticsManager.instance?.OnStartGame(TimeBeforeStart, bPressedOptions, SaveManager.GetCurrentCarryoverPlayerState()?.NewGamePlusCount ?? 0);
        Hide(true);
        LoadComic();
    }

    /// <summary>Routines run on the menu's root, which stays awake while the menu is hidden.</summary>
    private Node RoutineNode => Node.Parent ?? Node;

    /// <summary>
    /// The run begins with its comic, through the building's switch like every change of place: the intro comic
    /// until a run has once ended properly, the alternative one after (<see cref="GameScene.ComicScreenName"/>).
    /// </summary>
    private void LoadComic()
    {
        if (ElevatorManager.instance is { } manager)
        {
            manager.SwitchScene(EScene.Comic, false);
            return;
        }
        Node.Engine?.Scenes.LoadScene(GameScene.ComicScreenName());
    }

    public void ContinueGame()
    {
        Hide(true);
        RoutineNode.StartRoutine(ContinueRoutine());
    }

    private IEnumerator ContinueRoutine()
    {
        var engine = Node.Engine;
        engine?.Scenes.LoadScene(GameSceneName);
        while (engine is not null && engine.Scenes.ActiveSceneName != GameSceneName)
        {
            yield return null;
        }
        SaveManager.instance?.ApplyLoadState();
        GameUnPaused?.Invoke();
    }

    private int DebugDay()
    {
        if (Game?.bDebugMode != true || InputDebugDay is null)
        {
            return 0;
        }
        return int.TryParse(InputDebugDay.Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int day) && day > 0 ? day : 0;
    }

    /// <summary>Loads the building, moves the run on to <paramref name="day"/> with the intro done, and goes to <paramref name="destination"/>.</summary>
    private IEnumerator JumpToDay(int day, EScene destination)
    {
        var engine = Node.Engine;
        engine?.Scenes.LoadScene(GameSceneName);
        while (engine is not null && engine.Scenes.ActiveSceneName != GameSceneName)
        {
            yield return null;
        }
        var player = SaveManager.GetCurrentPlayerState();
        for (int i = 0; i < day - 1 && player is not null; i++)
        {
            player.IncrementDayIndex();
        }
        DesktopManager.instance?.StartDay(false);
        player?.SetIntroDone(true);
        SaveManager.instance?.MarkSavegameDirty();
        ElevatorManager.instance?.SwitchScene(destination, false);
    }

    /// <summary>Refreshes the custom title from the spirits tasted: the first true variable wins.</summary>
    public void CheckCustomNameBooleans()
    {
        var carryover = Carryover;
        var db = GameContext.Database;
        if (carryover is null || db is null)
        {
            return;
        }
        carryover.CustomName = PickCustomName(db.GetBool);
        SaveManager.instance?.MarkSavegameDirty();
        AnalyticsManager.instance?.OnCustomNamePicked(carryover.CustomName.ToString());
    }

    /// <summary>The title earned, from the four name variables in their order of precedence.</summary>
    public static ECustomName PickCustomName(Func<string, bool> variable) =>
        variable("game.name_beeps_and_boops") ? ECustomName.BeepsAndBoops
        : variable("game.name_blood_and_guts") ? ECustomName.BloodAndGuts
        : variable("game.name_rainbow_and_puppies") ? ECustomName.RainbowsAndPuppies
        : variable("game.name_sugar_and_space") ? ECustomName.SugarAndSpice
        : ECustomName.Gravemint;

    /// <summary>Whether a run was started before this menu was entered.</summary>
    public bool IsInitialised => _initialised;
}
