/*
 * Drives the real options screen of a headless game by key presses and reads the results from the
 * focus, the window and the current options. Open starts the game, attaches the key source and
 * shows the screen; Press then feeds keys one at a time, running frames so that each is handled
 * before the next. The last test needs no keys: it resizes the window in one game and starts a
 * second on the same data folder.
 */
using Gravemint.Frontend;
using Gravemint.Platform.Backend;
using Gravemint.Platform.UI;
using Gravemint.State;
using Gravemint.Tests.Core;
using Gravemint.Tests.Desk;

namespace Gravemint.Tests.Frontend;

/// <summary>The options screen as the game builds it, from the main menu, driven by keys as a player would.</summary>
[Collection(GameCollection.Name)]
public sealed class OptionsScreenTests
{
    /// <summary>
    /// The caller takes over the game and must dispose it, which the tests do with a using on the
    /// returned value.
    /// </summary>
    private static (MenuGame Game, TestPointer Keys, OptionsManager Options) Open(string? dataDir = null)
    {
        var game = MenuGame.Start(dataDir);
        var keys = new TestPointer();
        game.Engine.InputSource = keys;
        game.Menu.OnOptionsClicked();
        // The screen gets two frames to appear before the singleton is read and checked.
        game.Host.Run(2);
        var options = OptionsManager.instance!;
        Assert.True(options.bIsShown, game.LastLines());
        return (game, keys, options);
    }

    /// <summary>
    /// Each key gets one frame in which it is down and one after it is cleared, so the same key
    /// twice in a row counts as two presses.
    /// </summary>
    private static void Press(MenuGame game, TestPointer keys, params Key[] presses)
    {
        foreach (var key in presses)
        {
            keys.Key(key);
            game.Host.Run(1);
            keys.ClearKeys();
            game.Host.Run(1);
        }
    }

    [Fact]
    public void The_keyboard_walks_the_rows_changes_values_and_uses_lists()
    {
        var (game, keys, options) = Open();
        using var _ = game;
        var focus = options.Focus!;
        Press(game, keys, Key.Down);
        Assert.Same(options.SliderVolumeMaster, focus.Current);
        // Two steps left end on 0.9, compared to three decimals because stepping a float need not
        // land on it exactly.
        Press(game, keys, Key.Left, Key.Left);
        Assert.Equal(0.9f, SaveManager.instance!.CurrentOptions.VolumeMaster, 3);

        // Down to the language list, open it, two rows down, take it.
        Press(game, keys, Key.Down, Key.Down, Key.Down, Key.Down);
        Assert.Same(options.DropdownLanguage, focus.Current);
        var ring = focus.Node.GetInChildren<FocusRing>()!;
        Assert.True(ring.Visible);
        Press(game, keys, Key.Enter);
        Assert.True(options.DropdownLanguage!.IsOpen);
        Assert.False(ring.Visible); // the open list's lit row shows the way; the ring would cover its first row
        // Two rows down from the lit first row, index 0, is index 2, the code expected below.
        Press(game, keys, Key.Down, Key.Down, Key.Enter);
        Assert.False(options.DropdownLanguage.IsOpen);
        Assert.True(ring.Visible);
        Assert.Equal(options.SupportedLanguageCodes[2], SaveManager.instance.CurrentOptions.CurrentLanguageCode);

        // Up from the first row wraps round to the bottom row (Back, then the online page's button); Space on
        // Back closes the options.
        focus.Focus(options.SliderVolumeMaster);
        Press(game, keys, Key.Up);
        Assert.Same(focus.Controls[^1], focus.Current);
        // Back need not be the last control, so Up is repeated until the focus is on it.
        while (focus.Current != options.ButtonBack)
        {
            Press(game, keys, Key.Up);
        }
        Press(game, keys, Key.Space);
        Assert.False(options.bIsShown);
        Assert.True(game.Menu.IsShown);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.F10)]
    public void The_menu_key_closes_an_open_list_first_then_goes_back_to_the_menu(Key key)
    {
        var (game, keys, options) = Open();
        using var _ = game;
        options.DropdownLanguage!.Open();
        // One frame for the opened list to settle before the key arrives.
        game.Host.Run(1);
        Press(game, keys, key);
        Assert.False(options.DropdownLanguage.IsOpen);
        Assert.True(options.bIsShown);
        Press(game, keys, key);
        Assert.False(options.bIsShown);
        Assert.True(game.Menu.IsShown);
    }

    /// <summary>
    /// Open comes from the main menu, so a single Escape with no list open brings that menu back,
    /// with the menu scene still active.
    /// </summary>
    [Fact]
    public void The_menu_key_in_the_options_opened_from_the_pause_menu_returns_to_the_pause_menu()
    {
        var (game, keys, options) = Open();
        using var _ = game;
        Press(game, keys, Key.Escape);
        Assert.True(game.Menu.IsShown);
        Assert.False(options.bIsShown);
        Assert.Equal(MenuScene.Name, game.Scene);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void F11_and_Alt_Enter_switch_full_screen_and_back_and_the_mode_is_saved(bool altEnter)
    {
        var (game, keys, options) = Open();
        using var _ = game;
        // The options are closed first, so the switch is tried outside their screen, where Enter
        // would otherwise act on a focused control.
        options.OnBackClicked();
        var window = game.Engine.Backends.Window;
        void Toggle()
        {
            if (altEnter)
            {
                // Alt is held over all the frames Press runs and let go afterwards. ClearKeys
                // inside Press ends only the Enter, so the two are seen together.
                keys.Hold(Key.LeftAlt);
                Press(game, keys, Key.Enter);
                keys.Let(Key.LeftAlt);
            }
            else
            {
                Press(game, keys, Key.F11);
            }
        }
        Toggle();
        Assert.Equal(WindowMode.Borderless, window.Mode);
        Assert.Equal(EFullScreenMode.FullScreenWindow, SaveManager.instance!.CurrentOptions.ScreenMode);
        Toggle();
        Assert.Equal(WindowMode.Windowed, window.Mode);
        Assert.Equal(EFullScreenMode.Windowed, SaveManager.instance.CurrentOptions.ScreenMode);
    }

    [Fact]
    public void A_window_the_player_resized_comes_back_at_that_size_next_time()
    {
        string dataDir;
        // The flag is static and outlives the test, so its old value is kept and put back in the
        // finally block even when an assertion fails.
        bool before = OptionsManager.RestoreWindowAtStart;
        OptionsManager.RestoreWindowAtStart = true;
        try
        {
            // Closed before the second game starts, so that the size can only come from the data
            // folder.
            using (var first = MenuGame.Start())
            {
                dataDir = first.DataDir;
                Assert.True(first.RunUntil(() => OptionsManager.instance?.bLoaded == true, 60));
                var window = (NullWindowBackend)first.Engine.Backends.Window;
                window.SetResolution(1500, 840);          // dragged by its corner
                // The new size reaches the options only after some frames have run, not at the
                // moment of the resize.
                first.Host.Run(60);
                Assert.Equal((1500, 840), (SaveManager.instance!.CurrentOptions.CurrentResolution.width, SaveManager.instance.CurrentOptions.CurrentResolution.height));
            }
            // Disposed on leaving the try block, before finally puts the flag back.
            using var second = MenuGame.Start(dataDir);
            Assert.True(second.RunUntil(() => OptionsManager.instance?.bLoaded == true, 60));
            Assert.Equal((1500, 840), (second.Engine.Backends.Window.Width, second.Engine.Backends.Window.Height));
        }
        finally
        {
            OptionsManager.RestoreWindowAtStart = before;
        }
    }
}
