/*
 * Boots the desk headless, opens the menu by clicking the HUD, closes it with Escape, and checks
 * that the music changes over and back while the documents stay untouched.
 */
using System.Numerics;
using Gravemint.Audio;
using Gravemint.Frontend;
using Gravemint.Platform.Backend;
using Gravemint.Tests.Core;
using Gravemint.Tests.Desk;

namespace Gravemint.Tests.Frontend;

[Collection(GameCollection.Name)]
public class PauseMenuTests
{
    private static readonly Vector2 SettingsButton = new(1856, 56);

    [Fact]
    public void The_HUDs_settings_button_pauses_with_the_menus_music_and_Escape_resumes_the_desks()
    {
        using var w = DeskWorld.Create();
        var audio = AudioManager.instance!;
        w.Seconds(3f);
        string deskMusic = audio.CurrentMusic!;
        Assert.Equal(audio.DeskThemeNormal, deskMusic);

        w.ClickScreen(SettingsButton);
        var menu = IntroController.instance!;
        Assert.True(menu.IsShown);
        Assert.True(menu.ButtonExit!.Node.ActiveSelf);     // the pause menu: back to the run
        // Visibility is checked at once, but the track only after three seconds have been played.
        w.Seconds(3f);
        Assert.Equal(audio.MenuTheme, audio.CurrentMusic);
        // The desk's track is held as the paused clip, which is how the last music check can
        // expect the same one back.
        Assert.Equal(deskMusic, audio.PausedClip);

        w.Pointer.Key(Key.Escape);
        w.Frames(1);
        Assert.False(menu.IsShown);
        w.Seconds(3f);
        Assert.Equal(deskMusic, audio.CurrentMusic);
        // The click that opened the menu did not reach the desk: no document was picked up or focused.
        Assert.All(w.Papers.PaperworkList, d => Assert.Equal(Gravemint.Desk.EPaperworkStatus.DESK, d.Status));
    }
}
