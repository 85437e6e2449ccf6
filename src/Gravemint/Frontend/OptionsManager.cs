using System.Collections;
using System.Globalization;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Narrative;
using Gravemint.Platform.Backend;
using Gravemint.Platform.UI;
using Gravemint.State;

namespace Gravemint.Frontend;

/// <summary>
/// The options screen: language, four volumes, resolution and window mode, the mark confirmation and the
/// streamer mode. Every change is saved at once through the save manager; the game reads the values from
/// <see cref="SaveManager.CurrentOptions"/>.
/// </summary>
public sealed class OptionsManager : ManagerBase<OptionsManager>
{
    /// <summary>After the language switched; every visible text that is not re-localised by itself listens here.</summary>
    public static event Action<string>? LanguageChanged;

    public DropdownList? DropdownLanguage, DropdownResolution, DropdownFullScreenMode;
    public Slider? SliderVolumeMaster, SliderVolumeMusic, SliderVolumeVoice, SliderVolumeGeneral;
    public Toggle? ToggleSkipMarkConfirmation, ToggleStreamerMode;
    public TextField? InputStreamChannelName, InputStreamCommandLive, InputStreamCommandDie, InputStreamVoteTimer;
    public Button? ButtonBack, ButtonStreamerSettingsOpen, ButtonStreamerSettingsClose;

    /// <summary>The languages offered, in list order.</summary>
    public readonly List<ESupportedLanguageCode> SupportedLanguageCodes = Enum.GetValues<ESupportedLanguageCode>().ToList();

    /// <summary>The resolutions offered, as listed by the screen.</summary>
    public readonly List<Resolution> Resolutions = new();

    /// <summary>Shows the main menu again when the options close.</summary>
    public static Action? ReturnToMenu;

    /// <summary>The screen's controls; the manager itself stays active while the screen is hidden.</summary>
    public Platform.Core.Node? Screen;

    /// <summary>The screen's keyboard navigation.</summary>
    public FocusGroup? Focus;

    public bool bIsShown;
    public bool bLoaded;

    /// <summary>
    /// At start the window takes the size and mode saved in the options (the window host sets this unless the
    /// command line gave a size or full screen; headless runs keep their fixed window).
    /// </summary>
    public static bool RestoreWindowAtStart;

    /// <summary>Seconds a size the player dragged the window to must hold before it is remembered.</summary>
    public const double ResizeSettleSeconds = 0.5;

    private (int W, int H) _seenSize;
    private double _seenSince;
    private bool _subFocusLastFrame;

    public static readonly string[] ScreenModeKeys =
    {
        "General.Options.ScreenMode.ExclusiveFullscreen", "General.Options.ScreenMode.FullscreenWindow",
        "General.Options.ScreenMode.WindowMaximized", "General.Options.ScreenMode.Window",
    };

    public static string DisplayName(ESupportedLanguageCode code) => code switch
    {
        ESupportedLanguageCode.br => "Português brasileiro",
        ESupportedLanguageCode.ru => "Русский",
        ESupportedLanguageCode.tr => "Türkçe",
        ESupportedLanguageCode.zhs => "简体中文",
        ESupportedLanguageCode.zht => "繁體中文",
        ESupportedLanguageCode.es => "Español",
        _ => "English",
    };

    protected override void OnStart()
    {
        StartRoutine(StartUpRoutine());
    }

    private IEnumerator StartUpRoutine()
    {
        while (SaveManager.instance is null)
        {
            yield return null;
        }
        Load();
    }

    /// <summary>Reads the options, sets the controls from them, wires the controls and fills the lists.</summary>
    public void Load()
    {
        SaveManager.instance?.LoadOptions();
        bLoaded = true;
        if (Screen is null && DropdownLanguage is null && SliderVolumeMaster is null && Node.Engine is not null)
        {
            OptionsScreenBuilder.Build(this);
        }
        // The saved language is the one shown; texts made before it was known (the menu's buttons, the cards
        // built at boot) are written again in it.
        GameContext.Database?.SetLanguage(Current.CurrentLanguage);
        LanguageChanged?.Invoke(Current.CurrentLanguage);
        if (RestoreWindowAtStart)
        {
            RestoreWindow();
        }
        PopulateOptions();
        Wire();
        // Opened before the options had loaded (a quick player): it stays open.
        if (bIsShown)
        {
            Show();
        }
        else
        {
            Hide();
        }
        ButtonStreamerSettingsClose?.Node.SetActive(false);
    }

    private static Options Current => SaveManager.instance?.CurrentOptions ?? new Options();

    /// <summary>The single place options are written: "Options.RIP" through the save manager, which re-applies the volumes.</summary>
    private static void Save(Options options) => SaveManager.instance?.SaveOptions(options);

    private static void Click() => AudioManager.instance?.PlayButtonClick();

    public void Show()
    {
        if (Node.Engine is { } engine && engine.Scenes.ActiveSceneName == "EndComic")
        {
            engine.Time.TimeScale = 0f;
        }
        bIsShown = true;
        Screen?.SetActive(true);
        GameContext.Log.Info("Options shown");
        ToggleSkipMarkConfirmation?.SetWithoutNotify(Current.SkipMarkPopUp);
        ToggleStreamerMode?.SetWithoutNotify(Current.StreamerMode);
    }

    public void Hide()
    {
        bIsShown = false;
        Screen?.SetActive(false);
    }

    public void OnBackClicked()
    {
        CopySliders();
        Save(Current);
        Hide();
        GameContext.Log.Info("Options closed");
        ReturnToMenu?.Invoke();
    }

    public void PopulateOptions()
    {
        var o = Current;
        Resolutions.Clear();
        if (Node.Engine?.Backends.Window is { } window)
        {
            Resolutions.AddRange(window.Resolutions);
        }
        // A window size the screen's list lacks (the default on a small monitor, or one the player dragged) is
        // offered too, in its place by size: otherwise the list would name another size as the current one, and
        // choosing that size would change nothing.
        var (cw, ch) = (o.CurrentResolution.width, o.CurrentResolution.height);
        if (cw > 0 && ch > 0 && !Resolutions.Exists(r => r.Width == cw && r.Height == ch))
        {
            int at = Resolutions.FindIndex(r => r.Width * r.Height < cw * ch);
            Resolutions.Insert(at < 0 ? Resolutions.Count : at, new Resolution(cw, ch));
        }
        if (DropdownResolution is { } res)
        {
            res.Options.Clear();
            int selected = 0;
            for (int i = 0; i < Resolutions.Count; i++)
            {
                res.Options.Add(Resolutions[i].Width + " x " + Resolutions[i].Height);
                if (Resolutions[i].Width == o.CurrentResolution.width && Resolutions[i].Height == o.CurrentResolution.height)
                {
                    selected = i;
                }
            }
            res.SetWithoutNotify(selected);
        }
        if (DropdownLanguage is { } lang)
        {
            lang.Options.Clear();
            lang.Options.AddRange(SupportedLanguageCodes.Select(DisplayName));
            lang.OptionLanguages.Clear();
            lang.OptionLanguages.AddRange(SupportedLanguageCodes.Select(c => (string?)LanguageFonts.Tag(c)));
            lang.SetWithoutNotify(Math.Max(0, SupportedLanguageCodes.IndexOf(o.CurrentLanguageCode)));
        }
        if (DropdownFullScreenMode is { } mode)
        {
            mode.Options.Clear();
            mode.Options.AddRange(ScreenModeKeys.Select(k => GameContext.Database?.Localize(k) ?? k));
            mode.SetWithoutNotify((int)o.ScreenMode);
        }
        SliderVolumeMaster?.SetWithoutNotify(o.VolumeMaster);
        SliderVolumeMusic?.SetWithoutNotify(o.VolumeMusic);
        SliderVolumeVoice?.SetWithoutNotify(o.VolumeVoice);
        SliderVolumeGeneral?.SetWithoutNotify(o.VolumeGeneral);
        ToggleSkipMarkConfirmation?.SetWithoutNotify(o.SkipMarkPopUp);
        ToggleStreamerMode?.SetWithoutNotify(o.StreamerMode);
        if (InputStreamChannelName is { } channel)
        {
            channel.Text = o.StreamChannel;
        }
        if (InputStreamCommandLive is { } live)
        {
            live.Text = o.StreamCommandLive;
        }
        if (InputStreamCommandDie is { } die)
        {
            die.Text = o.StreamCommandDie;
        }
        if (InputStreamVoteTimer is { } timer)
        {
            timer.Text = o.StreamVoteTimer.ToString(CultureInfo.InvariantCulture);
        }
    }

    private bool _wired;

    private void Wire()
    {
        if (_wired)
        {
            return;
        }
        _wired = true;
        if (DropdownResolution is { } res)
        {
            res.ValueChanged += i =>
            {
                if (i >= 0 && i < Resolutions.Count)
                {
                    SetResolution(Resolutions[i]);
                }
            };
        }
        if (DropdownLanguage is { } lang)
        {
            lang.ValueChanged += i =>
            {
                if (i >= 0 && i < SupportedLanguageCodes.Count)
                {
                    SetLanguage(SupportedLanguageCodes[i]);
                }
            };
        }
        if (DropdownFullScreenMode is { } mode)
        {
            mode.ValueChanged += i => SetFullScreenMode((EFullScreenMode)i);
        }
        foreach (var slider in new[] { SliderVolumeMaster, SliderVolumeMusic, SliderVolumeVoice, SliderVolumeGeneral })
        {
            if (slider is not null)
            {
                slider.ValueChanged += OnSliderChanged;
            }
        }
        if (ToggleSkipMarkConfirmation is { } skip)
        {
            skip.ValueChanged += OnSkipMarkConfirmationChanged;
        }
        if (ToggleStreamerMode is { } streamer)
        {
            streamer.ValueChanged += OnStreamerModeChanged;
        }
        if (InputStreamChannelName is { } channel)
        {
            channel.TextChanged += OnStreamNameChanged;
        }
        if (InputStreamCommandLive is { } live)
        {
            live.TextChanged += OnStreamCommandLiveChanged;
        }
        if (InputStreamCommandDie is { } die)
        {
            die.TextChanged += OnStreamCommandDieChanged;
        }
        if (InputStreamVoteTimer is { } timer)
        {
            timer.TextChanged += OnStreamVoteTimerChanged;
        }
        if (ButtonBack is { } back)
        {
            back.Clicked += OnBackClicked;
        }
        if (ButtonStreamerSettingsOpen is { } open)
        {
            open.Clicked += OnStreamerSettingsOpenClicked;
        }
        if (ButtonStreamerSettingsClose is { } close)
        {
            close.Clicked += OnStreamerSettingsCloseClicked;
        }
    }

    // --- Settings ----------------------------------------------------------------------------------------

    /// <summary>
    /// Switches the language (saved, with a click unless <paramref name="click"/> is false) and, in every case,
    /// refreshes the texts that do not follow the language by themselves.
    /// </summary>
    public void SetLanguage(ESupportedLanguageCode code, bool click = true)
    {
        var o = Current;
        var db = GameContext.Database;
        string name = code.ToString();
        GameContext.Log.Info("Set language from " + o.CurrentLanguageCode + " to: " + name);
        if (code != o.CurrentLanguageCode || (db is not null && db.CurrentLanguage != name))
        {
            db?.SetLanguage(name);
            o.CurrentLanguage = name;
            o.CurrentLanguageCode = code;
            o.HasCheckedForNativeLanguage = true;
            Save(o);
            if (click)
            {
                Click();
            }
            PopulateOptions();
        }
        IntroController.instance?.RefreshContinueButton();
        LetterOfFate.instance?.UpdateForDay(true);
        PaperworkManager.instance?.UpdateLocaStatus();
        DialogueScreen.instance?.UpdateLocaStatus();
        LanguageChanged?.Invoke(name);
    }

    public void SetResolution(Resolution res)
    {
        if (Node.Engine?.Backends.Window is not { } window)
        {
            return;
        }
        var now = window.CurrentResolution;
        if (now.Width == res.Width && now.Height == res.Height)
        {
            return;
        }
        window.SetResolution(res.Width, res.Height);
        var o = Current;
        o.CurrentResolution = new ResolutionSerializable(res);
        Save(o);
        Click();
    }

    public static WindowMode ToWindowMode(EFullScreenMode mode) => mode switch
    {
        EFullScreenMode.ExclusiveFullScreen => WindowMode.Fullscreen,
        EFullScreenMode.FullScreenWindow => WindowMode.Borderless,
        EFullScreenMode.MaximizedWindow => WindowMode.Maximized,
        _ => WindowMode.Windowed,
    };

    public void SetFullScreenMode(EFullScreenMode mode)
    {
        var o = Current;
        if (mode == o.ScreenMode || !Enum.IsDefined(mode))
        {
            return;
        }
        if (Node.Engine?.Backends.Window is { } window)
        {
            var res = o.CurrentResolution;
            if (res.width > 0 && res.height > 0)
            {
                window.SetResolution(res.width, res.height);
            }
            window.Mode = ToWindowMode(mode);
        }
        o.ScreenMode = mode;
        Save(o);
        Click();
    }

    /// <summary>Puts the window at the saved size and mode; a saved size larger than the screen is left out.</summary>
    public void RestoreWindow()
    {
        if (Node.Engine?.Backends.Window is not { } window)
        {
            return;
        }
        var o = Current;
        var res = o.CurrentResolution;
        var screen = window.Resolutions.Count > 0 ? window.Resolutions[0] : window.CurrentResolution;
        if (res.width > 0 && res.height > 0 && res.width <= screen.Width && res.height <= screen.Height)
        {
            window.SetResolution(res.width, res.height);
        }
        if (Enum.IsDefined(o.ScreenMode))
        {
            window.Mode = ToWindowMode(o.ScreenMode);
        }
        GameContext.Log.Info($"Window restored: {window.Width}x{window.Height}, {o.ScreenMode}");
    }

    /// <summary>F11 or Alt+Enter: full screen (a full-screen window) when windowed, the window again when full screen.</summary>
    public void ToggleFullScreen()
    {
        var mode = Current.ScreenMode;
        bool full = mode is EFullScreenMode.ExclusiveFullScreen or EFullScreenMode.FullScreenWindow;
        SetFullScreenMode(full ? EFullScreenMode.Windowed : EFullScreenMode.FullScreenWindow);
        if (DropdownFullScreenMode is { } list)
        {
            list.SetWithoutNotify((int)Current.ScreenMode);
        }
    }

    /// <summary>Escape or F10 while the options show: an open list or a field being typed in lets go first, then Back.</summary>
    public void OnEscape()
    {
        if (ControlsScreen.instance is { bIsShown: true } controls)
        {
            controls.OnEscape();
            return;
        }
        if (AccessOptionsPanel.instance is { bIsShown: true } access)
        {
            if (access.DropdownTextSize is { IsOpen: true } list)
            {
                list.Close();
            }
            else
            {
                access.Hide();
            }
            return;
        }
        if (OnlineOptionsPanel.instance is { bIsShown: true } online)
        {
            if (!_subFocusLastFrame)
            {
                online.Hide();
            }
            Node.Engine?.Ui.Focus(null);
            _subFocusLastFrame = false;
            return;
        }
        if (_subFocusLastFrame || Focus?.Cancel() == true)
        {
            foreach (var list in new[] { DropdownLanguage, DropdownResolution, DropdownFullScreenMode })
            {
                list?.Close();
            }
            if (Node.Engine?.Ui.Focused is TextField)
            {
                Node.Engine.Ui.Focus(null);
            }
            _subFocusLastFrame = false;
            return;
        }
        OnBackClicked();
    }

    /// <summary>Full-screen keys in every scene, and the window's size remembered when the player resizes it.</summary>
    protected override void OnUpdate()
    {
        if (Node.Engine is not { } engine)
        {
            return;
        }
        var input = engine.Input;
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (bLoaded && (input.GetKeyDown(Key.F11) || (alt && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KpEnter)))))
        {
            ToggleFullScreen();
        }
        RememberWindowSize(engine);
    }

    protected override void OnLateUpdate()
    {
        bool listOpen = DropdownLanguage?.IsOpen == true || DropdownResolution?.IsOpen == true || DropdownFullScreenMode?.IsOpen == true;
        _subFocusLastFrame = bIsShown && (listOpen || Node.Engine?.Ui.Focused is TextField);
    }

    private void RememberWindowSize(Platform.Core.Engine engine)
    {
        var window = engine.Backends.Window;
        var size = (window.CurrentResolution.Width, window.CurrentResolution.Height);
        double now = window.RealTimeSeconds;
        if (size != _seenSize)
        {
            _seenSize = size;
            _seenSince = now;
            return;
        }
        var o = Current;
        if (!bLoaded || window.Mode != WindowMode.Windowed || now - _seenSince < ResizeSettleSeconds
            || (o.CurrentResolution.width == size.Width && o.CurrentResolution.height == size.Height) || size.Width <= 0)
        {
            return;
        }
        o.CurrentResolution = new ResolutionSerializable(new Resolution(size.Width, size.Height));
        Save(o);
        PopulateOptions();
    }

    public void SetStreamerMode(bool value)
    {
        var o = Current;
        o.StreamerMode = value;
        Save(o);
    }

    public void SetSkipMarkPopUp(bool value)
    {
        var o = Current;
        o.SkipMarkPopUp = value;
        Save(o);
    }

    private void CopySliders()
    {
        var o = Current;
        o.VolumeMaster = SliderVolumeMaster?.Value ?? o.VolumeMaster;
        o.VolumeMusic = SliderVolumeMusic?.Value ?? o.VolumeMusic;
        o.VolumeVoice = SliderVolumeVoice?.Value ?? o.VolumeVoice;
        o.VolumeGeneral = SliderVolumeGeneral?.Value ?? o.VolumeGeneral;
    }

    public void OnSliderChanged(float _)
    {
        CopySliders();
        Save(Current);
    }

    /// <summary>Letting go of a volume slider plays the test clip at that slider's value.</summary>
    public void OnSliderReleased(Slider slider) => AudioManager.instance?.PlayTestClip(slider.Value);

    private static void PlayToggleTest()
    {
        var o = Current;
        AudioManager.instance?.PlayTestClip(o.VolumeMaster * o.VolumeGeneral);
    }

    public void OnSkipMarkConfirmationChanged(bool value)
    {
        SetSkipMarkPopUp(value);
        PlayToggleTest();
    }

    /// <summary>Shows or hides the desk's vote counter when streamer mode changes.</summary>
    public static Action<bool>? StreamerModeChanged;

    public void OnStreamerModeChanged(bool value)
    {
        SetStreamerMode(value);
        PlayToggleTest();
        StreamerModeChanged?.Invoke(value);
    }

    public void OnStreamNameChanged(string text)
    {
        var o = Current;
        o.StreamChannel = (text ?? "").ToLowerInvariant();
        Save(o);
    }

    public void OnStreamCommandLiveChanged(string text)
    {
        var o = Current;
        o.StreamCommandLive = (text ?? "").ToLowerInvariant();
        Save(o);
    }

    public void OnStreamCommandDieChanged(string text)
    {
        var o = Current;
        o.StreamCommandDie = (text ?? "").ToLowerInvariant();
        Save(o);
    }

    public void OnStreamVoteTimerChanged(string text)
    {
        if (!int.TryParse((text ?? "").Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seconds) || seconds == int.MinValue)
        {
            return;
        }
        var o = Current;
        o.StreamVoteTimer = Math.Abs(seconds);
        Save(o);
    }

    public void OnStreamerSettingsOpenClicked()
    {
        AudioManager.instance?.PlayButtonClickMenu();
        ButtonStreamerSettingsClose?.Node.SetActive(true);
    }

    public void OnStreamerSettingsCloseClicked()
    {
        AudioManager.instance?.PlayButtonClickMenu();
        ButtonStreamerSettingsClose?.Node.SetActive(false);
    }
}
