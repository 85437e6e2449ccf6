using Gravemint.Audio;
using Gravemint.Comics;
using Gravemint.Tests.Core;
using Gravemint.Tests.Frontend;

namespace Gravemint.Tests.Comics;

/// <summary>The intro comic of a new game, through the game's boot: its music and its sounds reach the channels.</summary>
[Collection(GameCollection.Name)]
public class ComicSoundTests
{
    [Fact]
    public void The_intro_comic_plays_its_music_and_a_passed_trigger_starts_and_stops_the_rain()
    {
        using var game = MenuGame.Start(silentClips: true);
        game.Menu.StartNewGame();
        Assert.True(game.RunUntil(() => game.Scene == ComicScene.IntroComicName && ComicManager.instance?.CurrentComicPage is not null, 60));
        game.Host.Run(120);
        var audio = AudioManager.instance!;
        Assert.Equal(audio.IntroComicTheme, audio.CurrentMusic);
        Assert.Equal(audio.IntroComicTheme, audio.SourceMusic!.Clip!.Path);
        Assert.True(audio.SourceMusic.IsPlaying);

        // Along the first line: past the rain's trigger the ambience loops, past the ding's it stops.
        var manager = ComicManager.instance!;
        var ambient = audio.SourceAmbientLoop!;
        for (int i = 0; i < 60 * 20 && !(ambient.IsPlaying && ambient.Clip?.Path == "AmbienceRain"); i++)
        {
            manager.AddCameraVelocity(0.8f);
            game.Host.RunFrame();
        }
        Assert.True(ambient.IsPlaying && ambient.Loop, "the rain never started");
        Assert.Equal("AmbienceRain", ambient.Clip!.Path);
        for (int i = 0; i < 60 * 30 && ambient.IsPlaying; i++)
        {
            manager.AddCameraVelocity(0.8f);
            game.Host.RunFrame();
        }
        Assert.False(ambient.IsPlaying, "the rain never stopped");
        Assert.True(game.Clips!.Count("ClipElevatorDing") >= 1);
    }
}
