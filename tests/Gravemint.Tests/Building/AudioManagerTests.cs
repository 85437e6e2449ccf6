/*
 * Drives AudioManager through a building rig and reads back its channels, clips and volumes. Rig
 * starts a test at the menu music; the test then switches scene or calls the manager, and runs
 * frames where fades, spoken numbers or mute changes need time to progress. The rig's Clips object
 * supplies clip lengths, lists missing clips and records requests. The second class instead boots
 * the game and compares the theme start points with the sections of the scores.
 */
using Gravemint.Audio;
using Gravemint.Building;
using Gravemint.Desk;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Building;

[Collection(GameCollection.Name)]
public class AudioManagerTests
{
    private static BuildingRig Rig()
    {
        // These flags are static and outlive a rig, so they are cleared first; otherwise what an
        // earlier test played would still count here.
        AudioManager.bPlayedFateOnce = AudioManager.bPlayedDesktopOnce = AudioManager.bPlayedElevatorOnce = AudioManager.bPlayedMortimerOnce = false;
        var rig = BuildingRig.Create();
        rig.Host.Run(90);
        return rig;
    }

    [Theory]
    [InlineData(EScene.Elevator, "elevator", 0.7f)]
    [InlineData(EScene.Desktop, "desk", 0.7f)]
    [InlineData(EScene.Office, "fate", 0.28f)]          // the intro dialogue runs: the music is lowered
    [InlineData(EScene.DressingRoom, "bedroom", 0.7f)]
    [InlineData(EScene.Shop, "shop", 0.7f)]
    [InlineData(EScene.Bar, "bar", 0.7f)]
    public void EachPlaceHasItsMusicFadedInAfterTheOldFadedOut(EScene scene, string clip, float level)
    {
        using var rig = Rig();
        Assert.Equal("menu", rig.Audio.CurrentMusic);
        rig.Manager.SwitchScene(scene, false);
        var volumes = new List<float>();
        string? playingWhenSilent = null;
        // Five seconds: in the office the boss's intro begins once the dialogue screen has faded in.
        for (int i = 0; i < 300; i++)
        {
            rig.Host.RunFrame();
            volumes.Add(rig.Audio.TargetMusicVolume);
            if (rig.Audio.TargetMusicVolume == 0f)
            {
                // Keeps the clip of the first silent frame: it must still be the old one, so the
                // swap comes after the fade-out and not before.
                playingWhenSilent ??= rig.Audio.CurrentMusic;
            }
        }
        Assert.Equal(clip, rig.Audio.CurrentMusic);
        Assert.True(rig.Audio.SourceMusic!.IsPlaying);
        Assert.True(rig.Audio.SourceMusic.Loop);
        Assert.Contains(0f, volumes);
        Assert.Equal(level, volumes[^1], 3);
        Assert.Equal(level, rig.Audio.SourceMusic.Volume, 2);
        Assert.Equal("menu", playingWhenSilent);
    }

    [Fact]
    public void TheShopsMusicStartsAtItsThirdPointTheFirstTimeAndAtAnyPointLater()
    {
        using var rig = Rig();
        rig.Audio.MortimerThemeTimestampFirst = 0.1f;
        rig.Audio.MortimerThemeTimestampSecond = 0.2f;
        rig.Audio.MortimerThemeTimestampThird = 0.3f;
        // With both trailing arguments zero the clip and its position are set on return, so no
        // frames are run.
        rig.Audio.PlayMusic("shop", "shop", 0f, 0f);
        Assert.Equal(0.3f, rig.Audio.SourceMusic!.Time, 3);
        var seen = new HashSet<float>();
        // Sixty plays give each of the three start points ample chance to turn up.
        for (int i = 0; i < 60; i++)
        {
            rig.Audio.PlayMusic("shop", "shop", 0f, 0f);
            seen.Add(MathF.Round(rig.Audio.SourceMusic.Time, 3));
        }
        Assert.Equal(new HashSet<float> { 0.1f, 0.2f, 0.3f }, seen);
    }

    [Fact]
    public void WithTheDeskMusicOffTheMainChannelIsMutedAtTheDesk()
    {
        using var rig = Rig();
        rig.W.Carryover.CurrentDesktopMusic = EDesktopMusic.None;
        rig.GoTo(EScene.Desktop);
        rig.Host.Run(60);
        Assert.True(rig.Audio.SourceMusic!.Mute);
        rig.W.Carryover.CurrentDesktopMusic = EDesktopMusic.Swing;
        // The choice was changed directly in Carryover, so the manager is told to pick it up.
        rig.Audio.UpdateDesktopMusic();
        rig.Host.Run(90);
        Assert.False(rig.Audio.SourceMusic.Mute);
        Assert.Equal("swing", rig.Audio.CurrentMusic);
    }

    [Fact]
    public void TheMenuRemembersTheMusicAndGivesItBack()
    {
        using var rig = Rig();
        rig.GoTo(EScene.Shop);
        rig.Host.Run(120);
        rig.Audio.NotifyGamePaused();
        rig.Host.Run(90);
        Assert.Equal("menu", rig.Audio.CurrentMusic);
        Assert.Equal("shop", rig.Audio.PausedClip);
        // A second pause while the menu music plays must not overwrite the remembered clip with
        // "menu".
        rig.Audio.NotifyGamePaused();
        Assert.Equal("shop", rig.Audio.PausedClip);
        rig.Audio.NotifyGameUnPaused();
        rig.Host.Run(90);
        Assert.Equal("shop", rig.Audio.CurrentMusic);
    }

    /// <summary>
    /// The first digit uses a rising clip and the second a falling one: 47 gives up4 and down7, 305
    /// gives up3 and down0 with nothing heard for the 5, and 8 gives a single rising clip.
    /// </summary>
    [Theory]
    [InlineData(47, "up4", "down7")]
    [InlineData(305, "up3", "down0")]
    [InlineData(8, "up8", null)]
    public void TheSpawnCounterIsSpokenRisingThenFalling(int counter, string first, string? second)
    {
        using var rig = Rig();
        for (int d = 0; d < 10; d++)
        {
            rig.Audio.ClipsUp.Add("up" + d);
            rig.Audio.ClipsDown.Add("down" + d);
            rig.Clips.Lengths["up" + d] = 0.5f;
        }
        rig.W.Player.SpawnCounter = counter;
        rig.Audio.SaySpawnCounter(1f);
        var heard = new List<string>();
        for (int i = 0; i < 240; i++)
        {
            rig.Host.RunFrame();
            // A clip spans many frames, so it is noted only when it differs from the last one
            // heard.
            if (rig.Audio.SourceVoice!.IsPlaying && rig.Audio.SourceVoice.Clip!.Path is { } path && (heard.Count == 0 || heard[^1] != path))
            {
                heard.Add(path);
            }
        }
        Assert.Equal(second is null ? new[] { first } : new[] { first, second }, heard);
        Assert.Null(rig.Audio.SaySpawnRoutine);
    }

    [Fact]
    public void AVoiceForASpeakerWithoutAFolderPlaysNothingAndStopsTheNumber()
    {
        using var rig = Rig();
        rig.Audio.ClipsUp.AddRange(Enumerable.Range(0, 10).Select(d => "up" + d));
        rig.Audio.SaySpawnCounter(0.5f);
        Assert.Equal(0f, rig.Audio.PlayVoiceClip("hello", rig.W.Object("fate_x")));
        // Two seconds leave time for the number to start, so the absence of requests for "up"
        // clips shows that it was stopped.
        rig.Host.Run(120);
        Assert.False(rig.Audio.SourceVoice!.IsPlaying);
        Assert.DoesNotContain(rig.Clips.Requests, r => r.StartsWith("up", StringComparison.Ordinal));

        // The folder is put before the clip name, and PlayVoiceClip returns the clip's length in
        // seconds, or 0 when nothing plays.
        rig.Audio.VoiceFolderOf = _ => "Audio/Fate/";
        rig.Clips.Lengths["Audio/Fate/hello"] = 2f;
        Assert.Equal(2f, rig.Audio.PlayVoiceClip("hello", null), 2);
        Assert.True(rig.Audio.IsVoiceClipPlaying());
        rig.Clips.Missing.Add("Audio/Fate/gone");
        Assert.Equal(0f, rig.Audio.PlayVoiceClip("gone", null));
    }

    [Fact]
    public void DrawerChannelsAreMutedWhileTheirDrawerIsClosedAndTheOfficeAmbienceOnlyPlaysAtTheDesk()
    {
        using var rig = Rig();
        rig.Audio.UpdateDrawerMuteStatus(ELeftOrRight.Left, isOpen: false);
        rig.Audio.UpdateDrawerMuteStatus(ELeftOrRight.Right, isOpen: true);
        Assert.True(rig.Audio.SourceEffectsLeftDrawer!.Mute);
        Assert.False(rig.Audio.SourceEffectsRightDrawer!.Mute);
        rig.Audio.PlayDrawerEffect("slide", ELeftOrRight.Right, 0.5f);
        Assert.Equal(0.5f, rig.Audio.SourceEffectsRightDrawer.Volume, 3);
        Assert.Equal("slide", rig.Audio.SourceEffectsRightDrawer.Clip!.Path);

        // Ambience muting is checked after a frame in each place: first away from the desk, then
        // at it.
        rig.Host.RunFrame();
        Assert.True(rig.Audio.SourceOfficeAmbience!.Mute);
        rig.GoTo(EScene.Desktop);
        rig.Host.RunFrame();
        Assert.False(rig.Audio.SourceOfficeAmbience.Mute);
    }

    [Fact]
    public void ACrossfadeEndsOnTheNewClipWithTheOldOneWaitingMuted()
    {
        using var rig = Rig();
        rig.Host.RunFrame();
        rig.Audio.Crossfade("elevator");
        // After 70 frames SourceMusic must hold the new clip and SourceMusicSecondary the old one,
        // muted but not cleared.
        rig.Host.Run(70);
        Assert.False(rig.Audio.bIsCrossfading);
        Assert.Equal("elevator", rig.Audio.CurrentMusic);
        Assert.Equal("menu", rig.Audio.SourceMusicSecondary!.Clip!.Path);
        Assert.True(rig.Audio.SourceMusicSecondary.Mute);
    }
}

[Collection(GameCollection.Name)]
public class MusicStartPointTests
{
    /// <summary>The game's boot reads the themes' start points from their scores' sections.</summary>
    [Fact]
    public void The_themes_start_at_the_sections_of_their_scores()
    {
        using var game = Gravemint.Tests.Frontend.MenuGame.Start();
        var audio = AudioManager.instance!;
        // A catalog built here from the sound folder gives the expected values without going
        // through AudioManager.
        var catalog = new SoundCatalog(Path.Combine(TestBoot.DataRoot, "assets", "sound"));
        float Section(string piece, int n) => (float)catalog.SectionStarts(piece)[n].Seconds;

        Assert.Equal(new[] { Section("FateTheme", 0), Section("FateTheme", 1), Section("FateTheme", 2) },
            new[] { audio.FateThemeTimestampFirst, audio.FateThemeTimestampSecond, audio.FateThemeTimestampThird });
        Assert.Equal(new[] { Section("ElevatorTheme", 0), Section("ElevatorTheme", 1) },
            new[] { audio.ElevatorThemeTimestampFirst, audio.ElevatorThemeTimestampSecond });
        // The section numbers count from 0, and the third start point is not the same section in
        // each piece: 2 for the shop, 3 and 4 for two of the desk themes.
        Assert.Equal(Section("ShopTheme", 2), audio.MortimerThemeTimestampThird);
        Assert.Equal(Section("DeskThemeNormal", 3), audio.DesktopThemeTimestampThird);
        Assert.Equal(Section("DeskThemeSwing", 4), audio.DesktopThemeSwingTimestampThird);
        Assert.Equal(Section("DeskThemeChill", 2), audio.DesktopThemeChillTimestampThird);
        // Rules out a pass in which start points and sections were zero throughout.
        Assert.True(audio.FateThemeTimestampSecond > 0f);
    }
}
