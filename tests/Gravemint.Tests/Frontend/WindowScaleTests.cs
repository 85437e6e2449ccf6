using System.Numerics;
using Gravemint.Core;
using Gravemint.Platform.Art;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.UI;
using Gravemint.Tests.Core;
using Gravemint.Tests.Desk;

namespace Gravemint.Tests.Frontend;

/// <summary>
/// The main menu in windows of several sizes, with pictures made at the scale each window gets: every button is
/// drawn at its design size and reacts exactly where it is drawn.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class WindowScaleTests
{
    /// <summary>Pictures as the art library makes them for a window scale: fewer pixels, same design size.</summary>
    private static Func<string, Sprite?> PicturesAt(float scale) => path =>
    {
        var design = path.StartsWith("menu/menu-button", StringComparison.Ordinal) ? new Vector2(520, 110) : new Vector2(400, 200);
        int w = (int)MathF.Round(design.X * scale), h = (int)MathF.Round(design.Y * scale);
        return new Sprite(new TextureHandle(1, w, h), new RectI(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f * scale);
    };

    private static RectF DrawnRect(SpriteRenderer r)
    {
        var (min, size) = r.LocalRect;
        var scale = Vector2.Abs(r.Node.WorldScale);
        var p = r.Node.WorldPosition;
        return new RectF(p.X + min.X * scale.X, p.Y + min.Y * scale.Y, size.X * scale.X, size.Y * scale.Y);
    }

    /// <summary>Starts the menu with pictures made for a window of this size, and a pointer the test moves.</summary>
    private static (MenuGame Game, TestPointer Pointer) MenuIn(int width, int height)
    {
        GameContext.SpriteLookup = PicturesAt(ArtScaleFollower.ScaleFor(width, height, 1920, 1080));
        var game = MenuGame.Start();
        ((NullWindowBackend)game.Engine.Backends.Window).SetResolution(width, height);
        var pointer = new TestPointer();
        game.Engine.InputSource = pointer;
        game.Host.Run(2);
        return (game, pointer);
    }

    private static Button[] Buttons(MenuGame game) => new[] { game.Menu.ButtonNewGame!, game.Menu.ButtonOptions!, game.Menu.ButtonQuit! };

    [Theory]
    [InlineData(1600, 900)]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void Each_menu_button_is_drawn_at_its_design_size_and_lights_up_where_it_is_drawn(int width, int height)
    {
        var before = GameContext.SpriteLookup;
        var (game, pointer) = MenuIn(width, height);
        try
        {
            foreach (var button in Buttons(game))
            {
                var drawn = DrawnRect(button.Node.GetBehaviour<SpriteRenderer>()!);
                Assert.Equal(520f, drawn.Width, 0.5f);
                Assert.Equal(button.ScreenRect.Width, drawn.Width, 0.5f);
                Assert.Equal(button.ScreenRect.Y, drawn.Y, 0.5f);
                // Near the top and the bottom edge of the picture too, as a player aiming at the label would.
                foreach (float along in new[] { 0.2f, 0.5f, 0.8f })
                {
                    pointer.Position = game.Engine.Input.DesignToWindow(new Vector2(drawn.X + drawn.Width / 2, drawn.Y + drawn.Height * along));
                    game.Host.Run(1);
                    Assert.Same(button, game.Engine.Ui.Hovered);
                }
            }
        }
        finally
        {
            game.Dispose();
            GameContext.SpriteLookup = before;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_click_on_a_menu_button_reaches_that_button_and_no_other(int index)
    {
        var before = GameContext.SpriteLookup;
        var (game, pointer) = MenuIn(1600, 900);
        try
        {
            var buttons = Buttons(game);
            var clicked = new List<Button>();
            foreach (var b in buttons)
            {
                b.Clicked += () => clicked.Add(b);
            }
            var target = buttons[index];
            var r = target.ScreenRect;
            pointer.Position = game.Engine.Input.DesignToWindow(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
            game.Host.Run(1);
            pointer.Down = true;
            pointer.Latch();
            game.Host.Run(1);
            pointer.Down = false;
            pointer.Latch();
            game.Host.Run(1);
            Assert.Equal(new[] { target }, clicked);
        }
        finally
        {
            game.Dispose();
            GameContext.SpriteLookup = before;
        }
    }
}
