/*
 * Drives the menus with a simulated pointer and keys and checks which buttons carry the hover
 * colours. The helpers move the pointer or press a key and run a few frames, so the looks have
 * settled before Lit reads them back. The first test runs the same steps on the main menu and on
 * the pause menu, both reached through IntroController. The second covers the options pages.
 */
using System.Numerics;
using Gravemint.Frontend;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;
using Gravemint.Platform.UI;
using Gravemint.Tests.Core;
using Gravemint.Tests.Desk;

namespace Gravemint.Tests.Frontend;

/// <summary>Which buttons of the menus look lit as the player goes between the pointer and the keys.</summary>
[Collection(GameCollection.Name)]
public sealed class MenuButtonLightTests
{
    /// <summary>
    /// Reads the state from the colours: a button counts as lit when its label has exactly its
    /// hover colour. Buttons on inactive nodes are skipped, so hidden pages don't disturb the
    /// result.
    /// </summary>
    private static List<Button> Lit(Node root)
    {
        var looks = new List<MenuButtonLook>();
        root.GetAllInChildren(looks);
        return looks.Where(l => l.Node.ActiveInHierarchy && l.Label!.Color == l.LabelHover).Select(l => l.Button!).ToList();
    }

    private static void Point(HeadlessHost host, TestPointer pointer, Button at)
    {
        pointer.Position = new Vector2(at.Node.WorldPosition.X, at.Node.WorldPosition.Y);
        host.Run(2);
    }

    /// <summary>
    /// The key is held for one frame and then cleared, so a later call counts as a fresh press; the
    /// two further frames let focus and colours follow.
    /// </summary>
    private static void Press(HeadlessHost host, TestPointer pointer, Key key)
    {
        pointer.Key(key);
        host.Run(1);
        pointer.ClearKeys();
        host.Run(2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_menu_lights_one_button_the_pointers_until_a_key_is_pressed_then_the_keyboards_until_the_pointer_moves(bool pause)
    {
        IDisposable game;
        HeadlessHost host;
        TestPointer pointer;
        if (pause)
        {
            // The desk brings its own pointer, and Escape opens the pause menu over it; the main
            // menu below needs a pointer put in as its input source.
            var desk = DeskWorld.Create();
            desk.Seconds(2);
            desk.Pointer.Key(Key.Escape);
            desk.Frames(2);
            (game, host, pointer) = (desk, desk.Host, desk.Pointer);
        }
        else
        {
            var menuGame = MenuGame.Start();
            pointer = new TestPointer();
            menuGame.Engine.InputSource = pointer;
            (game, host) = (menuGame, menuGame.Host);
        }
        // Disposes whichever of the two worlds was started when the test ends.
        using var _ = game;
        var menu = IntroController.instance!;
        Assert.True(menu.IsShown);
        var root = menu.Node;
        var focus = root.GetBehaviour<FocusGroup>()!;

        Point(host, pointer, menu.ButtonOptions!);
        Assert.Equal(new[] { menu.ButtonOptions }, Lit(root));

        // The keys take over from the pointer's button: the mark moves on, the pointer's light goes.
        Press(host, pointer, Key.Down);
        // Which button follows is left open: it only has to be another than the one under the
        // resting pointer, and the only one lit.
        var marked = Assert.IsType<Button>(focus.Current);
        Assert.NotSame(menu.ButtonOptions, marked);
        Assert.Equal(new[] { marked }, Lit(root));
        Assert.True(root.GetInChildren<FocusRing>()!.Visible);

        // The pointer moves onto another button: it alone is lit and the ring goes.
        Point(host, pointer, menu.ButtonQuit!);
        Assert.Equal(new[] { menu.ButtonQuit }, Lit(root));
        Assert.False(root.GetInChildren<FocusRing>()!.Visible);
    }

    [Fact]
    public void The_options_pages_buttons_light_as_the_menus_do()
    {
        using var game = MenuGame.Start();
        var pointer = new TestPointer();
        game.Engine.InputSource = pointer;
        game.Menu.OnOptionsClicked();
        game.Host.Run(2);
        var options = OptionsManager.instance!;
        Assert.True(options.bIsShown);

        var looks = new List<MenuButtonLook>();
        options.Node.GetAllInChildren(looks);
        // Single also proves that the back button has exactly one look attached.
        var back = looks.Single(l => l.Button == options.ButtonBack);
        Point(game.Host, pointer, options.ButtonBack!);
        Assert.Equal(MenuButtonLook.PlateRed, back.Picture!.Tint);
        Assert.Equal(back.LabelHover, back.Label!.Color);

        // Every button of the pages has the look; away from them none is lit.
        pointer.Position = new Vector2(960, 40);
        game.Host.Run(2);
        Assert.Equal(back.FaceNormal, back.Picture.Tint);
        var buttons = new List<Button>();
        OptionsManager.instance!.Node.GetAllInChildren(buttons);
        foreach (var name in new[] { "ButtonBack", "ButtonControls", "ButtonAccessibility", "ButtonOnline", "ButtonDone", "ButtonReset" })
        {
            // Several pages may have a button of the same name, so each match is checked; NotEmpty
            // comes first because All passes on an empty list.
            var named = buttons.Where(b => b.Node.Name == name).ToList();
            Assert.NotEmpty(named);
            Assert.All(named, b => Assert.Contains(looks, l => l.Button == b && l.FaceHover == MenuButtonLook.PlateRed));
        }
        Assert.DoesNotContain(looks, l => l.Label!.Color == l.LabelHover);
    }
}
