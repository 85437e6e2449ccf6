/*
 * Tests the options manager on its own, on a small rig instead of the built screen: each test
 * calls the manager or changes a control, then checks the live state, the clips asked for and the
 * options file on disk. Rig makes the controls, runs the frames in which the manager loads and
 * clears the clip list, so that counts start from zero. As most checks run no frame after the
 * change, they also show that it takes effect at once.
 */
using Gravemint.Frontend;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;
using Gravemint.State;
using Gravemint.Tests.Building;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Frontend;

/// <summary>
/// The options manager's callbacks are static, so these tests share a collection, whose classes do
/// not run in parallel, and each test takes its handlers off again.
/// </summary>
[Collection(GameCollection.Name)]
public class OptionsTests
{
    /// <summary>
    /// Holds a fresh building rig with an options node on it; disposing it disposes the rig
    /// beneath.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig(Gravemint.Narrative.NarrativeFixture? content = null)
        {
            B = BuildingRig.Create(content);
            var scene = B.Host.Engine.Scenes.Active;
            var node = scene.CreateNode("Options");
            // The controls are handed over before any frame runs, so the manager finds them when
            // it loads.
            Options = node.AddBehaviour<OptionsManager>();
            Options.DropdownLanguage = node.CreateChild("Language").AddBehaviour<DropdownList>();
            Options.SliderVolumeMaster = node.CreateChild("Master").AddBehaviour<Slider>();
            Options.SliderVolumeMusic = node.CreateChild("Music").AddBehaviour<Slider>();
            Options.SliderVolumeVoice = node.CreateChild("Voice").AddBehaviour<Slider>();
            Options.SliderVolumeGeneral = node.CreateChild("General").AddBehaviour<Slider>();
            Options.ToggleStreamerMode = node.CreateChild("Streamer").AddBehaviour<Toggle>();
            Options.InputStreamVoteTimer = node.CreateChild("Timer").AddBehaviour<TextField>();
            Options.InputStreamChannelName = node.CreateChild("Channel").AddBehaviour<TextField>();
            B.Host.Run(3);
            Assert.True(Options.bLoaded);
            // Loading may ask for clips of its own; dropping them lets the tests count only what
            // they cause.
            B.Clips.Requests.Clear();
        }

        public BuildingRig B { get; }
        public OptionsManager Options { get; }
        public SaveManager Save => B.W.Save;

        /// <summary>The options as written in "Options.RIP".</summary>
        public Options Saved() => SaveSerializer.Deserialize<Options>(SaveFileFormat.Decode(File.ReadAllBytes(B.Folder.File("Options.RIP"))));

        public void Dispose() => B.Dispose();
    }

    [Theory]
    [InlineData(ESupportedLanguageCode.br)]
    [InlineData(ESupportedLanguageCode.ru)]
    [InlineData(ESupportedLanguageCode.tr)]
    [InlineData(ESupportedLanguageCode.zhs)]
    [InlineData(ESupportedLanguageCode.zht)]
    [InlineData(ESupportedLanguageCode.es)]
    [InlineData(ESupportedLanguageCode.en)]
    public void ChoosingALanguageSwitchesTheTextsInTheSameFrameAndIsSaved(ESupportedLanguageCode code)
    {
        var content = BuildingRig.Days();
        foreach (var other in Enum.GetValues<ESupportedLanguageCode>())
        {
            // Each language gets a text naming itself, such as "Continue in ru", so the label
            // shows which table it was read from.
            content.Translations(other.ToString(), $"General.Continue: Continue in {other}\n");
        }
        using var rig = new Rig(content);
        var label = rig.B.Host.Engine.Scenes.Active.CreateNode("Label");
        var text = label.AddBehaviour<TextRenderer>();
        var loc = label.AddBehaviour(new OptionsLanguageText { Key = "General.Continue", Target = text });
        // No frame has run since the label was made, so it is filled by hand; from here on the
        // language change has to update it.
        loc.Refresh();
        Assert.Equal("Continue in en", text.Text);
        // English is active at the start, and choosing the active language neither saves nor
        // clicks. The case therefore moves to Spanish first and forgets that click, so the
        // expected count stays 1.
        if (code == ESupportedLanguageCode.en)
        {
            rig.Options.SetLanguage(ESupportedLanguageCode.es);
            rig.B.Clips.Requests.Clear();
        }
        bool switched = false;
        OptionsManager.LanguageChanged += OnChanged;
        try
        {
            // Set through the dropdown, as a player would, with the position of the code in the
            // supported list as the value.
            rig.Options.DropdownLanguage!.Value = rig.Options.SupportedLanguageCodes.IndexOf(code);
        }
        finally
        {
            // The event is static, so a handler left on it would be called by later tests.
            OptionsManager.LanguageChanged -= OnChanged;
        }
        Assert.True(switched);
        Assert.Equal(code.ToString(), rig.B.W.Db.CurrentLanguage);
        Assert.Equal("Continue in " + code, text.Text);
        Assert.Equal(code, rig.Saved().CurrentLanguageCode);
        Assert.Equal(code.ToString(), rig.Saved().CurrentLanguage);
        Assert.Equal(1, rig.B.Clips.Count("click"));

        // Notes whether the event carried the chosen code; a call with another name leaves the
        // flag false.
        void OnChanged(string name) => switched = name == code.ToString();
    }

    [Fact]
    public void ChoosingTheActiveLanguageNeitherSavesNorClicksButStillRefreshes()
    {
        using var rig = new Rig();
        // The file is removed beforehand, so that its absence afterwards proves nothing was saved.
        File.Delete(rig.B.Folder.File("Options.RIP"));
        int refreshed = 0;
        OptionsManager.LanguageChanged += OnChanged;
        try
        {
            rig.Options.SetLanguage(ESupportedLanguageCode.en);
        }
        finally
        {
            OptionsManager.LanguageChanged -= OnChanged;
        }
        Assert.Equal(1, refreshed);
        Assert.False(File.Exists(rig.B.Folder.File("Options.RIP")));
        Assert.Equal(0, rig.B.Clips.Count("click"));

        void OnChanged(string _) => refreshed++;
    }

    [Fact]
    public void AVolumeChangeIsSavedAndHeardInTheSameFrame()
    {
        using var rig = new Rig();
        rig.Options.SliderVolumeGeneral!.Value = 0.5f;
        // Checked on disk straight after the change, with no frame in between.
        Assert.Equal(0.5f, rig.Saved().VolumeGeneral);
        Assert.Equal(0.5f, rig.B.Audio.SourceEffects!.Volume, 3);
        rig.Options.SliderVolumeMaster!.Value = 0.5f;
        // Each level is multiplied by the master: effects 0.5 × 0.5 = 0.25 here, and voice 0.8 ×
        // 0.5 = 0.4 below.
        Assert.Equal(0.25f, rig.B.Audio.SourceEffects!.Volume, 3);
        rig.Options.SliderVolumeVoice!.Value = 0.8f;
        Assert.Equal(0.4f, rig.B.Audio.SourceVoice!.Volume, 3);
        rig.Options.SliderVolumeMusic!.Value = 1f;
        // The music is at 70 % of its setting, times the master.
        Assert.Equal(0.35f, rig.B.Audio.TargetMusicVolume, 3);
        // Letting go of a slider plays the test clip. Its expected level starts from the voice
        // slider's 0.8 and comes to 0.8 × 0.65 = 0.52.
        rig.Options.OnSliderReleased(rig.Options.SliderVolumeVoice!);
        Assert.Equal(1, rig.B.Clips.Count("test"));
        Assert.Equal(0.8f * 0.65f, rig.B.Audio.SourceTest!.Volume, 3);
    }

    /// <summary>
    /// The sign is dropped and blanks around the number are ignored. Text that is no number ends at
    /// 30, and so does -2147483648, whose size, 2147483648, is one more than an int can hold.
    /// </summary>
    [Theory]
    [InlineData("-45", 45)]
    [InlineData(" 12 ", 12)]
    [InlineData("abc", 30)]
    [InlineData("", 30)]
    [InlineData("-2147483648", 30)]
    public void TheVoteTimerIsAWholeNumberStoredAsItsSize(string typed, int stored)
    {
        using var rig = new Rig();
        rig.Options.OnStreamVoteTimerChanged(typed);
        Assert.Equal(stored, rig.Save.CurrentOptions.StreamVoteTimer);
        Assert.Equal(stored, rig.Saved().StreamVoteTimer);
    }

    [Fact]
    public void StreamTextsAreStoredInLowerCaseAndTogglesAreSavedWithTheTestClip()
    {
        using var rig = new Rig();
        rig.Options.OnStreamNameChanged("GraveChannel");
        rig.Options.OnStreamCommandDieChanged("!DIE");
        rig.Options.OnStreamCommandLiveChanged("!Spare");
        // Starts as null, so the final check fails if the callback was never called, as well as if
        // it was given false.
        bool? shown = null;
        // Assigned rather than added, which replaces any earlier callback; finally sets it back to
        // null.
        OptionsManager.StreamerModeChanged = v => shown = v;
        try
        {
            rig.Options.ToggleStreamerMode!.IsOn = true;
        }
        finally
        {
            OptionsManager.StreamerModeChanged = null;
        }
        rig.Options.OnSkipMarkConfirmationChanged(true);
        var saved = rig.Saved();
        Assert.Equal("gravechannel", saved.StreamChannel);
        Assert.Equal("!die", saved.StreamCommandDie);
        Assert.Equal("!spare", saved.StreamCommandLive);
        Assert.True(saved.StreamerMode);
        Assert.True(saved.SkipMarkPopUp);
        Assert.True(shown);
        // One clip for each of the two toggles; the three texts stored before them add none.
        Assert.Equal(2, rig.B.Clips.Count("test"));
    }

    [Fact]
    public void ResolutionAndWindowModeChangeTheWindowOnlyWhenTheyDiffer()
    {
        using var rig = new Rig();
        var window = rig.B.Host.Engine.Backends.Window;
        var now = window.CurrentResolution;
        // Asking for the size the window already has must not count as a change, so no click is
        // heard.
        rig.Options.SetResolution(now);
        Assert.Equal(0, rig.B.Clips.Count("click"));

        rig.Options.SetResolution(new Resolution(1280, 720));
        Assert.Equal(1280, window.CurrentResolution.Width);
        Assert.Equal(1280, rig.Saved().CurrentResolution.width);
        Assert.Equal(1, rig.B.Clips.Count("click"));

        rig.Options.SetFullScreenMode(EFullScreenMode.ExclusiveFullScreen);
        Assert.Equal(WindowMode.Fullscreen, window.Mode);
        Assert.Equal(EFullScreenMode.ExclusiveFullScreen, rig.Saved().ScreenMode);
        rig.Options.SetFullScreenMode(EFullScreenMode.ExclusiveFullScreen);
        // Neither the repeated mode nor 9, which is no defined mode, adds a click: the count stays
        // at 2, one for the resolution and one for the first mode change.
        rig.Options.SetFullScreenMode((EFullScreenMode)9);
        Assert.Equal(2, rig.B.Clips.Count("click"));
        rig.Options.SetFullScreenMode(EFullScreenMode.Windowed);
        Assert.Equal(WindowMode.Windowed, window.Mode);
    }

    [Fact]
    public void AWindowSizeTheScreensListLacksIsShownAsItselfAndTheScreensOwnSizeCanStillBeChosen()
    {
        using var rig = new Rig();
        var window = rig.B.Host.Engine.Backends.Window;
        var screen = window.Resolutions[0];
        // Added after the manager has loaded, so the list stays empty until PopulateOptions is
        // called below.
        var list = rig.Options.Node.CreateChild("Resolution").AddBehaviour<DropdownList>();
        rig.Options.DropdownResolution = list;
        var o = rig.Save.CurrentOptions;
        // Half the largest size in each direction, chosen as one the screen's list does not offer.
        o.CurrentResolution = new ResolutionSerializable(new Resolution(screen.Width / 2, screen.Height / 2)); // as the game's default on a 1280x720 screen
        rig.Save.SaveOptions(o);
        rig.Options.PopulateOptions();
        Assert.Equal($"{screen.Width / 2} x {screen.Height / 2}", list.SelectedText);
        Assert.Equal($"{screen.Width} x {screen.Height}", list.Options[0]); // largest first, the screen's own on top
    }

    [Fact]
    public void MusicIsLoweredDuringADialogue()
    {
        using var rig = new Rig();
        // Fetched once and asked twice: the lowered volume is worked out at each call, so the same
        // object answers differently once a dialogue runs.
        var options = rig.Save.CurrentOptions;
        // Past the menu music's first fade, which sets the level itself.
        rig.B.Host.Run(90);
        Assert.Equal(0.7f, options.GetVolumeMusicLowered(), 4);
        rig.B.W.Dialogue.StartDialogue(rig.B.W.Object("fate_x"), false);
        // The dialogue brings the level down to two fifths: 0.7 × 0.4 = 0.28. The audio target
        // follows without another frame.
        Assert.Equal(0.28f, options.GetVolumeMusicLowered(), 4);
        Assert.Equal(0.28f, rig.B.Audio.TargetMusicVolume, 4);
    }
}
