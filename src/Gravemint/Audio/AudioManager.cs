/*
 * Owns the game's audio channels and decides which clip plays on each, at what level and from
 * which position. InitManager obtains the clip source and channels, OnStart begins the loops and
 * the menu theme, and OnUpdate then moves the music channel towards TargetMusicVolume. Scene
 * changes, pausing and theme switches start routines that fade out, call PlayMusic and fade in;
 * these routines write only the target, and OnUpdate applies it. The secondary music channel holds
 * a muted partner clip, which Crossfade replaces and brings up while the main channel goes down.
 * Channels and clips may be null, so playback methods check both before use.
 */
using System.Collections;
using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.Narrative;
using Gravemint.Platform.Audio;
using Gravemint.Platform.Routines;
using Gravemint.State;

namespace Gravemint.Audio;

/// <summary>
/// Everything the game sounds: the music of each scene with fades and crossfades (lowered while people
/// talk, the menu's theme while paused), one-shot effects, the two drawer channels, voices, the spoken
/// spawn counter and the loops. Without a sound device the channels keep time silently.
/// </summary>
public sealed class AudioManager : ManagerBase<AudioManager>
{
    /// <summary>
    /// Used once for the fade out and once for the fade in, so a full switch takes about 1.2
    /// seconds.
    /// </summary>
    public const float SwitchFadeDuration = 0.6f;

    // Channels.
    public AudioChannel? SourceEffects, SourceEffectsLeftDrawer, SourceEffectsRightDrawer, SourceMusic, SourceMusicSecondary;
    /// <summary>
    /// These stay null when the engine has no audio system.
    /// </summary>
    public AudioChannel? SourceVoice, SourceAmbientLoop, SourceTest, SourceFidgetLoop, SourceChaosGlobeLoop, SourceOfficeAmbience;

    // Clips, by sound name.
    public string ClipButtonClick = "", ClipTest = "", MarkDeath = "", MarkSpare = "", MarkErase = "";
    /// <summary>
    /// PlayButtonClickMenu picks one of these at random; an empty list means no click.
    /// </summary>
    public readonly List<string> ClipButtonClicksMenu = new();
    public string MenuTheme = "", ElevatorTheme = "", ShopTheme = "", BedroomTheme = "", FateTheme = "";
    public string DeskThemeNormal = "", DeskThemeSwing = "", DeskThemeChill = "", IntroComicTheme = "", IntroComicThemeDark = "";
    public string ClipElevatorDing = "", ClipMortimerCoin = "", BarTheme = "";
    public string ClipFidgetLoop = "", ClipChaosGlobeLoop = "", ClipOfficeAmbience = "";
    /// <summary>
    /// Indexed by digit: entry 4 is the clip for a 4. This list serves the first digit of the spawn
    /// counter and ClipsDown the second.
    /// </summary>
    public readonly List<string> ClipsUp = new();
    public readonly List<string> ClipsDown = new();

    // Start points, seconds.
    public float FateThemeTimestampFirst, FateThemeTimestampSecond, FateThemeTimestampThird;
    public float ElevatorThemeTimestampFirst, ElevatorThemeTimestampSecond;
    public float MortimerThemeTimestampFirst, MortimerThemeTimestampSecond, MortimerThemeTimestampThird;
    public float DesktopThemeTimestampFirst, DesktopThemeTimestampSecond, DesktopThemeTimestampThird;
    public float DesktopThemeSwingTimestampFirst, DesktopThemeSwingTimestampSecond, DesktopThemeSwingTimestampThird;
    public float DesktopThemeChillTimestampFirst, DesktopThemeChillTimestampSecond, DesktopThemeChillTimestampThird;

    // Run-time state.
    public string? PausedClip, PausedClipCrossfade;
    /// <summary>
    /// Positions in seconds taken when the pause begins, handed back to PlayMusic on unpausing.
    /// </summary>
    public float PausedClipTime, PausedClipCrossfadeTime;
    /// <summary>
    /// While one of these is set, a routine is writing TargetMusicVolume each frame and
    /// UpdateMusicVolume must keep out.
    /// </summary>
    public bool bIsFadingIn, bIsFadingOut, bIsCrossfading;
    /// <summary>
    /// Static, so a new manager in the same process still counts a theme as already played and
    /// picks among its start points.
    /// </summary>
    public static bool bPlayedFateOnce, bPlayedDesktopOnce, bPlayedElevatorOnce, bPlayedMortimerOnce;
    /// <summary>
    /// The level the main music channel is heading for. Change this and not SourceMusic.Volume,
    /// which OnUpdate recalculates each frame.
    /// </summary>
    public float TargetMusicVolume;
    /// <summary>
    /// The share of the remaining gap to the target closed per update, from 0 to 1. Resetting it to
    /// 0 makes the next change gradual.
    /// </summary>
    public float TargetMusicVolumeAlpha;
    /// <summary>
    /// Set while a spoken number is pending or running, so that another voice line can cancel it.
    /// </summary>
    public RoutineHandle? SaySpawnRoutine;

    /// <summary>Where clips come from; the engine's sound folder unless given.</summary>
    public IAudioClipSource? Clips;

    /// <summary>The voice folders of the speakers; filled from the dialogue manager's entities.</summary>
    public Func<NarrativeObject?, string?> VoiceFolderOf = DefaultVoiceFolder;

    /// <summary>
    /// The names last given to the two music channels. The main name is recorded even when its clip
    /// cannot be found, so it may name a theme that is not heard.
    /// </summary>
    private string? _mainClipName, _secondaryClipName;

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (SaveManager.instance is { } save)
        {
            // Without this the save manager's event would keep a reference to the destroyed
            // manager and go on calling it.
            save.OptionsApplied -= OnOptionsApplied;
        }
    }

    /// <summary>
    /// Before a save manager exists, levels come from a default Options object, so the level
    /// properties can be read at any time.
    /// </summary>
    private static Options CurrentOptions => SaveManager.instance?.CurrentOptions ?? DefaultOptions;
    private static readonly Options DefaultOptions = new();

    public override void InitManager()
    {
        base.InitManager();
        var audio = Node.Engine?.Audio;
        if (audio is not null)
        {
            // A clip source or channel assigned before initialisation is kept; only the empty ones
            // are filled from the engine.
            Clips ??= GameSounds(audio, Node.Engine!.Folders.CacheDir);
            SourceEffects ??= audio.Channel("Effects");
            SourceEffectsLeftDrawer ??= audio.Channel("EffectsLeftDrawer");
            SourceEffectsRightDrawer ??= audio.Channel("EffectsRightDrawer");
            SourceMusic ??= audio.Channel("Music");
            SourceMusicSecondary ??= audio.Channel("MusicSecondary");
            SourceVoice ??= audio.Channel("Voice");
            SourceAmbientLoop ??= audio.Channel("AmbientLoop");
            SourceTest ??= audio.Channel("Test");
            SourceFidgetLoop ??= audio.Channel("FidgetLoop");
            SourceChaosGlobeLoop ??= audio.Channel("ChaosGlobeLoop");
            SourceOfficeAmbience ??= audio.Channel("OfficeAmbience");
        }
        if (SaveManager.instance is { } save)
        {
            // Removing a handler that is not attached does nothing, so this pair leaves exactly
            // one subscription even if initialisation runs again.
            save.OptionsApplied -= OnOptionsApplied;
            save.OptionsApplied += OnOptionsApplied;
        }
        UpdateVolumes();
    }

    private void OnOptionsApplied(Options _) => UpdateVolumes();

    /// <summary>
    /// With a sound device, the game's synthesised sounds (rendered in the background into the sound cache);
    /// without one, silence is all that is heard, so nothing is rendered and clips are only looked up by path.
    /// </summary>
    private static IAudioClipSource GameSounds(AudioSystem audio, string cacheDir)
    {
        // The synthesised library needs both a device and a catalogue folder. If either is
        // missing, or reading the catalogue fails with one of the caught exceptions, control falls
        // through to the plain source below, so the game still gets a clip source.
        if (audio.IsDeviceAvailable && SoundCatalog.FindRoot() is { } root)
        {
            try
            {
                var source = new SoundLibraryClipSource(new SoundLibrary(new SoundCatalog(root), Path.Combine(cacheDir, "sound")), audio);
                // Started here, ahead of the first request for a clip.
                source.StartPreparing();
                return source;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Synth.SynthDataException)
            {
                GameContext.Log.Error($"Sounds from {root} could not be read: {e.Message}");
            }
        }
        return new AudioSystemClipSource(audio);
    }

    protected override void OnStart()
    {
        if (SourceChaosGlobeLoop is { } globe)
        {
            // The globe's loop runs from the start but at zero volume, until
            // UpdateChaosGlobeLoopVolume raises it. UpdateVolumes leaves this channel out for the
            // same reason: an options change must not make it audible.
            globe.Volume = 0f;
        }
        StartLoop(SourceOfficeAmbience, ClipOfficeAmbience);
        StartLoop(SourceChaosGlobeLoop, ClipChaosGlobeLoop);
        StartRoutine(SwitchMusicRoutine(MenuTheme, MenuTheme, 0f, 0f));
    }

    private void StartLoop(AudioChannel? channel, string clip)
    {
        if (channel is not null && Clip(clip) is { } c)
        {
            channel.Play(c, loop: true);
        }
    }

    protected override void OnUpdate()
    {
        float dt = Node.Engine?.Time.DeltaTime ?? 0f;
        // Grows by elapsed seconds, so it reaches 1 one second after a reset, and from then on the
        // volume equals the target after each update.
        TargetMusicVolumeAlpha = Math.Clamp(TargetMusicVolumeAlpha + dt, 0f, 1f);
        if (SourceMusic is { } music)
        {
            // With a volume of 0.4, a target of 0.8 and an alpha of 0.5, the new volume is 0.4 +
            // 0.4 * 0.5 = 0.6.
            music.Volume += (TargetMusicVolume - music.Volume) * TargetMusicVolumeAlpha;
        }
        if (SourceOfficeAmbience is { } office)
        {
            // The ambience keeps looping and is only muted away from the desktop scene, so it does
            // not restart on return. With no elevator manager it is muted too.
            office.Mute = ElevatorManager.instance?.GetCurrentScene() != EScene.Desktop;
        }
    }

    /// <summary>
    /// Gives null for an empty name, for a missing clip source, or when the source has no such
    /// clip; callers take null as nothing to play.
    /// </summary>
    private AudioClip? Clip(string? name) => string.IsNullOrEmpty(name) ? null : Clips?.GetClip(name);

    // --- Levels ----------------------------------------------------------------------------------------

    public static float MusicLevel
    {
        get
        {
            var o = CurrentOptions;
            // Uses the lowered music volume from the options, so asking again after a dialogue
            // starts or ends gives the new level. For example, 0.5 with a master of 0.8 gives 0.4.
            return Math.Clamp(o.GetVolumeMusicLowered() * o.VolumeMaster, 0f, 1f);
        }
    }

    public static float EffectsLevel
    {
        get
        {
            var o = CurrentOptions;
            return Math.Clamp(o.VolumeGeneral * o.VolumeMaster, 0f, 1f);
        }
    }

    public static float VoiceLevel
    {
        get
        {
            var o = CurrentOptions;
            return Math.Clamp(o.VolumeVoice * o.VolumeMaster, 0f, 1f);
        }
    }

    /// <summary>
    /// Effects and voice channels take their new level at once, while music only gets a new target
    /// and glides to it. This also overwrites any per-effect scaling left on those channels.
    /// </summary>
    public void UpdateVolumes()
    {
        TargetMusicVolume = MusicLevel;
        float effects = EffectsLevel;
        foreach (var c in new[] { SourceEffects, SourceEffectsLeftDrawer, SourceEffectsRightDrawer, SourceAmbientLoop, SourceFidgetLoop, SourceOfficeAmbience })
        {
            if (c is not null)
            {
                c.Volume = effects;
            }
        }
        if (SourceVoice is { } voice)
        {
            voice.Volume = VoiceLevel;
        }
        TargetMusicVolumeAlpha = 0f;
    }

    /// <summary>Music is lowered while a dialogue or bubble runs; called when one starts or ends.</summary>
    public void UpdateMusicVolume()
    {
        // A running fade reads MusicLevel again on every frame and so picks up the change itself.
        // Writing the target here would make the volume jump in the middle of the fade.
        if (bIsFadingIn || bIsFadingOut || bIsCrossfading)
        {
            return;
        }
        TargetMusicVolumeAlpha = 0f;
        TargetMusicVolume = MusicLevel;
    }

    // --- Effects ---------------------------------------------------------------------------------------

    /// <summary>Told of every effect and voice the game plays, by clip name (and speaker for a voice), whether or not
    /// it is heard: the captions listen here.</summary>
    public static Action<string, NarrativeObject?>? SoundStarted;

    public void PlayOneShotEffect(string clip, float volume)
    {
        if (!string.IsNullOrEmpty(clip))
        {
            // Raised before the clip is looked up, so captions appear even if there is no channel
            // or the clip is missing.
            SoundStarted?.Invoke(clip, null);
        }
        if (SourceEffects is { } effects && Clip(clip) is { } c)
        {
            // The scale is set on the channel, not on the single shot, and stays there until the
            // next effect or UpdateVolumes call.
            effects.Volume = Math.Clamp(EffectsLevel * volume, 0f, 1f);
            effects.PlayOneShot(c);
        }
    }

    public void PlayButtonClick() => PlayOneShotEffect(ClipButtonClick, 0.7f);

    public void PlayButtonClickMenu()
    {
        if (ClipButtonClicksMenu.Count > 0)
        {
            PlayOneShotEffect(ClipButtonClicksMenu[GameContext.Range(0, ClipButtonClicksMenu.Count)], 1f);
        }
    }

    public void PlayElevatorDing() => PlayOneShotEffect(ClipElevatorDing, 1f);

    public void PlayTestClip(float volume)
    {
        if (SourceTest is { } test && Clip(ClipTest) is { } c)
        {
            test.Stop();
            // Takes the caller's volume instead of the saved options, so a value can be tried out
            // before it is applied: 0.8 plays at 0.52.
            test.Volume = volume * 0.65f;
            test.Play(c);
        }
    }

    public AudioChannel? DrawerChannel(ELeftOrRight drawer) => drawer switch
    {
        ELeftOrRight.Left => SourceEffectsLeftDrawer,
        ELeftOrRight.Right => SourceEffectsRightDrawer,
        _ => null,
    };

    public void PlayDrawerEffect(string clip, ELeftOrRight drawer, float volumeScale)
    {
        if (DrawerChannel(drawer) is { } channel && Clip(clip) is { } c)
        {
            // Each drawer has a single sound at a time: a new effect cuts off the one before it on
            // the same side, and leaves the other side alone.
            channel.Stop();
            channel.Volume = Math.Clamp(CurrentOptions.VolumeGeneral * CurrentOptions.VolumeMaster * volumeScale, 0f, 1f);
            channel.Play(c);
        }
    }

    /// <summary>Mutes a drawer's channel while that drawer is closed.</summary>
    public void UpdateDrawerMuteStatus(ELeftOrRight drawer, bool isOpen)
    {
        if (DrawerChannel(drawer) is { } channel)
        {
            // Muting leaves playback running, so a drawer opened midway through a sound lets the
            // rest of it be heard.
            channel.Mute = !isOpen;
        }
    }

    // --- Loops -----------------------------------------------------------------------------------------

    public void ToggleFidgetSpinnerLoop(bool play)
    {
        if (SourceFidgetLoop is not { } loop)
        {
            return;
        }
        if (play)
        {
            StartLoop(loop, ClipFidgetLoop);
        }
        else
        {
            loop.Stop();
        }
    }

    public void ToggleMuteFidgetSpinnerLoop(bool mute)
    {
        if (SourceFidgetLoop is { } loop)
        {
            loop.Mute = mute;
        }
    }

    public void UpdateFidgetLoopVolume(float factor)
    {
        if (SourceFidgetLoop is { } loop)
        {
            // The factor scales the effects level, so 0.5 at a level of 0.8 gives 0.4. The result
            // lasts until the next call or until UpdateVolumes puts back the full level.
            loop.Volume = Math.Clamp(EffectsLevel * factor, 0f, 1f);
        }
    }

    public void UpdateChaosGlobeLoopVolume(float factor)
    {
        if (SourceChaosGlobeLoop is { } loop)
        {
            loop.Volume = Math.Clamp(EffectsLevel * factor, 0f, 1f);
        }
    }

    public void StartAmbientLoop(string clip)
    {
        if (SourceAmbientLoop is { } ambient)
        {
            // The old loop stops even if the new clip cannot be found, so an unknown name leaves
            // silence and not the previous ambience.
            ambient.Stop();
            if (Clip(clip) is { } c)
            {
                ambient.Play(c, loop: true);
            }
        }
    }

    public void StopAmbientLoop() => SourceAmbientLoop?.Stop();

    // --- Voices ----------------------------------------------------------------------------------------

    /// <summary>Plays a voice clip on the voice channel at pitch 1; returns it.</summary>
    public AudioClip? PlayVoiceClip(AudioClip? clip)
    {
        if (SourceVoice is not { } voice)
        {
            return null;
        }
        // Whatever was being spoken is stopped first, so passing null serves to silence the voice
        // channel.
        voice.Stop();
        voice.Pitch = 1f;
        if (clip is not null)
        {
            voice.Play(clip);
        }
        return clip;
    }

    /// <summary>Plays a speaker's voice clip; returns its length in seconds, or 0 when there is none.</summary>
    public float PlayVoiceClip(string clipName, NarrativeObject? speaker)
    {
        // A pending spawn number belongs to an earlier line. If it were left running, it would
        // later stop this clip and speak over its place.
        if (SaySpawnRoutine is { } spoken)
        {
            StopRoutine(spoken);
            SaySpawnRoutine = null;
        }
        string? folder = VoiceFolderOf(speaker);
        if (folder is null || string.IsNullOrEmpty(clipName))
        {
            return 0f;
        }
        // Listeners hear of the line once the speaker has a voice folder and the name is not
        // empty, even if the clip is then not found and 0 is returned.
        SoundStarted?.Invoke(clipName, speaker);
        // The folder already ends in a slash, so the name is simply appended: "Audio/Cat/" and
        // "Purr" give "Audio/Cat/Purr".
        var clip = Clip(folder + clipName);
        if (clip is null)
        {
            return 0f;
        }
        PlayVoiceClip(clip);
        return clip.Length;
    }

    public bool IsVoiceClipPlaying() => SourceVoice?.IsPlaying ?? false;

    /// <summary>The resource folder of a speaker's voice clips; null for a speaker without a voice.</summary>
    public static string? DefaultVoiceFolder(NarrativeObject? speaker)
    {
        var d = DialogueManager.instance;
        // Without a dialogue manager there are no entities to compare with, so nobody has a voice.
        if (speaker is null || d is null)
        {
            return null;
        }
        if (speaker == d.FateEntity || speaker == d.FatePhoneEntity)
        {
            return "Audio/Fate/";
        }
        if (speaker == d.ConscienceEntity)
        {
            return "Audio/Conscience/";
        }
        if (speaker == d.ShopkeeperEntity || speaker == d.CatToyEntity)
        {
            // These two speakers have their clips directly in the audio folder and not in one of
            // their own.
            return "Audio/";
        }
        if (speaker == d.CatEntity)
        {
            return "Audio/Cat/";
        }
        if (speaker == d.ArchivistEntity)
        {
            return "Audio/Archivist/";
        }
        if (speaker == d.BartenderEntity)
        {
            return "Audio/Bartender/";
        }
        if (speaker == d.JanitorEntity)
        {
            return "Audio/Janitor/";
        }
        if (speaker == d.AggressiveGrimEntity)
        {
            return "Audio/BastardGrim/";
        }
        if (speaker == d.AnxietyGrimEntity)
        {
            return "Audio/AnxietyGrim/";
        }
        if (speaker == d.NihilistGrimEntity)
        {
            return "Audio/NihilistGrim/";
        }
        if (speaker == d.PlantGrimEntity)
        {
            return "Audio/PlantGrim/";
        }
        return null;
    }

    /// <summary>Speaks the reaper's number after a clip of the given length.</summary>
    public void SaySpawnCounter(float afterSeconds) => SaySpawnRoutine = StartRoutine(SaySpawnCounterRoutine(afterSeconds));

    private IEnumerator SaySpawnCounterRoutine(float previousClipTime)
    {
        // The caller passes the length of the clip before the number; the extra 0.27 seconds
        // leaves a gap after it.
        yield return new WaitSeconds(previousClipTime + 0.27f);
        string digits = (SaveManager.GetCurrentPlayerState()?.GetSpawnCounter() ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        int d1 = digits[0] - '0';
        // Uses the first two digits: 47 plays ClipsUp[4] and then ClipsDown[7], while 7 plays
        // ClipsUp[7] alone because d2 stays -1. With no player state the number is 0.
        int d2 = digits.Length > 1 ? digits[1] - '0' : -1;
        if (d1 >= 0 && d1 < ClipsUp.Count && Clip(ClipsUp[d1]) is { } up)
        {
            PlayVoiceClip(up);
            // Waits for the first digit to end plus 0.32 to 0.42 seconds; the random part keeps
            // the rhythm from being identical each time.
            yield return new WaitSeconds(up.Length + GameContext.Random.Range(-0.05f, 0.05f) + 0.37f);
        }
        if (d2 >= 0 && d2 < ClipsDown.Count && Clip(ClipsDown[d2]) is { } down)
        {
            PlayVoiceClip(down);
        }
        // Clears the handle so that the next voice line does not try to stop a routine that has
        // ended.
        SaySpawnRoutine = null;
    }

    // --- Music -----------------------------------------------------------------------------------------

    /// <summary>The name of the clip on the main music channel.</summary>
    public string? CurrentMusic => _mainClipName;

    /// <summary>
    /// Falls back to the normal theme when there is no carry-over state; an unlisted value gives an
    /// empty name, which PlayMusic handles as a missing clip.
    /// </summary>
    public string GetCurrentDesktopTheme() => (SaveManager.GetCurrentCarryoverPlayerState()?.CurrentDesktopMusic ?? EDesktopMusic.Normal) switch
    {
        EDesktopMusic.Normal => DeskThemeNormal,
        EDesktopMusic.Swing => DeskThemeSwing,
        EDesktopMusic.Chill => DeskThemeChill,
        _ => "",
    };

    public void UpdateDesktopMusic()
    {
        string theme = GetCurrentDesktopTheme();
        SwitchMusic(theme, theme, loop: true, inheritTimestamp: false);
    }

    public void ToggleMusic()
    {
        if (SourceMusic is { } music)
        {
            music.Mute = !music.Mute;
        }
    }

    public void SwitchMusic(string newClip, string crossfadeClip, bool loop, bool inheritTimestamp)
    {
        // Set before the routine starts, because PlayMusic reads it only after the fade out.
        _loopMusic = loop;
        // Taken from the main channel before the fade and used for both channels. StartPoint may
        // still replace the main position for themes with set points.
        float t = inheritTimestamp ? SourceMusic?.Time ?? 0f : 0f;
        StartRoutine(SwitchMusicRoutine(newClip, crossfadeClip, t, t));
    }

    /// <summary>
    /// Shared by PlayMusic and CrossfadeRoutine, so each path into them relies on the value set
    /// last.
    /// </summary>
    private bool _loopMusic = true;

    /// <summary>The bar's theme, carrying on from the current position.</summary>
    public void SwitchMusicToBar() => SwitchMusic(BarTheme, BarTheme, loop: true, inheritTimestamp: true);

    public void NotifySceneChange(EScene scene)
    {
        string? clip = scene switch
        {
            EScene.Elevator => ElevatorTheme,
            EScene.Desktop => GetCurrentDesktopTheme(),
            EScene.Office => FateTheme,
            EScene.DressingRoom => BedroomTheme,
            EScene.Shop => ShopTheme,
            EScene.Intro => MenuTheme,
            EScene.Bar => BarTheme,
            _ => null,
        };
        // Handled apart because its partner is a different clip from its main one, whereas the
        // scenes above use the same clip for both.
        if (scene == EScene.PostGame)
        {
            SwitchMusic(IntroComicThemeDark, IntroComicTheme, loop: true, inheritTimestamp: false);
            return;
        }
        // A scene without a theme leaves the current music playing.
        if (clip is null)
        {
            return;
        }
        _loopMusic = true;
        StartRoutine(SwitchMusicRoutine(clip, clip, 0f, 0f));
    }

    public void NotifyGamePaused()
    {
        // The menu theme is already sounding, so there is nothing to switch, and the remembered
        // clip and position stay as they are.
        if (_mainClipName == MenuTheme && SourceMusic is { IsPlaying: true })
        {
            return;
        }
        // Names and positions must be stored before the switch, since PlayMusic overwrites both
        // channels.
        PausedClip = _mainClipName;
        PausedClipCrossfade = _secondaryClipName;
        PausedClipTime = SourceMusic?.Time ?? 0f;
        PausedClipCrossfadeTime = SourceMusicSecondary?.Time ?? 0f;
        _loopMusic = true;
        if (Node.Engine?.Scenes.ActiveSceneName == "EndComic")
        {
            // In this scene the theme changes at once, without the fades used elsewhere.
            PlayMusic(MenuTheme, MenuTheme, 0f, 0f);
        }
        else
        {
            StartRoutine(SwitchMusicRoutine(MenuTheme, MenuTheme, 0f, 0f));
        }
    }

    public void NotifyGameUnPaused()
    {
        if (PausedClip is not null)
        {
            _loopMusic = true;
            // If no partner was remembered, the main clip serves as its own partner.
            StartRoutine(SwitchMusicRoutine(PausedClip, PausedClipCrossfade ?? PausedClip, PausedClipTime, PausedClipCrossfadeTime));
        }
    }

    /// <summary>Starts a clip on the main channel with its crossfade partner on the secondary one.</summary>
    public void PlayMusic(string? clip, string? crossfadeClip, float mainTime, float secondaryTime)
    {
        if (SourceMusic is not { } main || SourceMusicSecondary is not { } secondary)
        {
            return;
        }
        // The bar theme continues from where the main channel is now. The position passed in was
        // taken before the fade out and would be stale, causing a skip backwards. The check for an
        // empty name keeps an unset BarTheme from matching an empty clip.
        if (!string.IsNullOrEmpty(BarTheme) && clip == BarTheme && crossfadeClip == BarTheme)
        {
            mainTime = main.Time;
            secondaryTime = main.Time;
        }
        var c = Clip(clip);
        if (c is null)
        {
            // An unknown clip mutes the channel without stopping it and leaves the secondary
            // channel as it was. The name is still recorded, so CurrentMusic reports what was
            // asked for.
            main.Mute = true;
            _mainClipName = clip;
            return;
        }
        // Lifts the mute that an earlier missing clip may have left.
        main.Mute = false;
        mainTime = StartPoint(clip!, mainTime);
        main.Stop();
        main.Play(c, _loopMusic);
        main.Time = mainTime;
        _mainClipName = clip;
        secondary.Stop();
        _secondaryClipName = crossfadeClip;
        if (Clip(crossfadeClip) is { } partner)
        {
            secondary.Play(partner, _loopMusic);
            // The partner runs unheard, which keeps its position available to NotifyGamePaused.
            secondary.Mute = true;
            secondary.Time = secondaryTime;
        }
    }

    private float Pick(params float[] points) => points[GameContext.Range(0, points.Length)];

    /// <summary>Where some themes start: their first point the first time, later one of their points at random.</summary>
    private float StartPoint(string clip, float time)
    {
        // The first matching name decides, and the time passed in is used only for clips that
        // match none of the themes here.
        if (clip == FateTheme)
        {
            float t = bPlayedFateOnce ? Pick(FateThemeTimestampFirst, FateThemeTimestampSecond, FateThemeTimestampThird) : FateThemeTimestampFirst;
            bPlayedFateOnce = true;
            return t;
        }
        if (clip == ElevatorTheme)
        {
            float t = bPlayedElevatorOnce ? Pick(ElevatorThemeTimestampFirst, ElevatorThemeTimestampSecond) : ElevatorThemeTimestampFirst;
            bPlayedElevatorOnce = true;
            return t;
        }
        if (clip == ShopTheme)
        {
            // This theme opens on its third point the first time; later plays choose among all
            // three.
            float t = bPlayedMortimerOnce ? Pick(MortimerThemeTimestampFirst, MortimerThemeTimestampSecond, MortimerThemeTimestampThird) : MortimerThemeTimestampThird;
            bPlayedMortimerOnce = true;
            return t;
        }
        (float, float, float)? desk = clip == DeskThemeNormal ? (DesktopThemeTimestampFirst, DesktopThemeTimestampSecond, DesktopThemeTimestampThird)
            : clip == DeskThemeSwing ? (DesktopThemeSwingTimestampFirst, DesktopThemeSwingTimestampSecond, DesktopThemeSwingTimestampThird)
            : clip == DeskThemeChill ? (DesktopThemeChillTimestampFirst, DesktopThemeChillTimestampSecond, DesktopThemeChillTimestampThird)
            : null;
        if (desk is { } points)
        {
            // The three desk themes share one flag: once the normal theme has played, even the
            // first play of the swing theme picks a random point.
            float t = bPlayedDesktopOnce ? Pick(points.Item1, points.Item2, points.Item3) : points.Item1;
            bPlayedDesktopOnce = true;
            return t;
        }
        return time;
    }

    public IEnumerator SwitchMusicRoutine(string? newClip, string? crossfadeClip, float mainTime, float secondaryTime)
    {
        // Each yielded routine runs to its end before the next step, so the clip is exchanged
        // while the target volume is at zero.
        yield return FadeOutMusicRoutine(SwitchFadeDuration);
        PlayMusic(newClip, crossfadeClip, mainTime, secondaryTime);
        yield return FadeInMusicRoutine(SwitchFadeDuration);
    }

    public IEnumerator FadeOutMusicRoutine(float d)
    {
        bIsFadingOut = true;
        TargetMusicVolumeAlpha = 0f;
        float t = 0f;
        while (t < d)
        {
            t += Node.Engine?.Time.DeltaTime ?? d;
            // At t = 0.15 of 0.6 seconds the factor is 0.75, so a music level of 0.8 gives a
            // target of 0.6. The step that passes d clamps to 0. Without an engine, t jumps by d
            // and the fade completes in one step.
            TargetMusicVolume = Math.Clamp(1f - t / d, 0f, 1f) * MusicLevel;
            yield return null;
        }
        bIsFadingOut = false;
    }

    public IEnumerator FadeInMusicRoutine(float d)
    {
        bIsFadingIn = true;
        TargetMusicVolumeAlpha = 0f;
        float t = 0f;
        while (t < d)
        {
            t += Node.Engine?.Time.DeltaTime ?? d;
            // The mirror of the fade out: the factor climbs from 0 to 1, and the last step lands
            // on the full music level.
            TargetMusicVolume = Math.Clamp(t / d, 0f, 1f) * MusicLevel;
            yield return null;
        }
        bIsFadingIn = false;
    }

    public void Crossfade(string toClip) => StartRoutine(CrossfadeRoutine(toClip, 1f));

    public IEnumerator CrossfadeRoutine(string toClip, float duration)
    {
        // Checked before the flag is set, so a missing channel or clip ends the routine without
        // leaving bIsCrossfading on.
        if (SourceMusic is not { } main || SourceMusicSecondary is not { } secondary || Clip(toClip) is not { } to)
        {
            yield break;
        }
        bIsCrossfading = true;
        TargetMusicVolumeAlpha = 0f;
        secondary.Play(to, _loopMusic);
        secondary.Mute = false;
        // Starts the new clip at the old one's position, so two versions of the same piece stay in
        // step.
        secondary.Time = main.Time;
        string? remembered = _mainClipName;
        bool switched = false;
        float t = 0f;
        while (t < duration)
        {
            t += Node.Engine?.Time.DeltaTime ?? duration;
            float a = 1f - t / duration;
            // Once nine tenths of the time has passed, the main channel's target is below a tenth
            // of its level, and it changes to the new clip at the secondary's position. A long
            // frame that takes a below zero still meets this test, so the change happens before
            // the loop ends.
            if (a < 0.1f && !switched)
            {
                float at = secondary.Time;
                main.Play(to, _loopMusic);
                main.Time = at;
                _mainClipName = toClip;
                switched = true;
            }
            a = Math.Max(a, 0f);
            TargetMusicVolume = Math.Clamp(a, 0f, 1f) * MusicLevel;
            // The secondary channel's volume is written directly, because OnUpdate smooths only
            // the main one.
            secondary.Volume = Math.Clamp(t / duration, 0f, 1f) * MusicLevel;
            yield return null;
        }
        // The main channel now carries the new clip and takes over at the level the secondary had
        // reached.
        TargetMusicVolume = secondary.Volume;
        if (Clip(remembered) is { } back)
        {
            // The earlier clip moves to the secondary channel, muted and at the same position,
            // which makes it the partner of the new one.
            float at = main.Time;
            secondary.Play(back, _loopMusic);
            secondary.Time = at;
            secondary.Mute = true;
            _secondaryClipName = remembered;
        }
        bIsCrossfading = false;
    }
}
