/*
 * Registers a scene of two nodes, a solid brown rectangle and a title text, under a fixed name.
 * Register hands the engine a callback that builds the nodes and does not load the scene itself.
 */
using System.Numerics;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;

namespace Gravemint.Cli;

/// <summary>A small scene shown until the game's own scenes exist: a desk-coloured card and a title.</summary>
public static class GamePlaceholderScene
{
    public const string Name = "Placeholder";

    public static void Register(Engine engine)
    {
        // Makes a second call on the same engine do nothing, so the name is not registered twice.
        if (engine.Scenes.IsRegistered(Name))
        {
            return;
        }
        engine.Scenes.Register(Name, scene =>
        {
            var desk = scene.CreateNode("Desk");
            desk.LocalPosition = new Vector3(0, 0, 10);
            var surface = desk.AddBehaviour<SpriteRenderer>();
            surface.SolidSize = new Vector2(17f, 9f);
            surface.Tint = new Color(92, 64, 51);

            var title = scene.CreateNode("Title");
            title.LocalPosition = new Vector3(0, 0, 0);
            var text = title.AddBehaviour<TextRenderer>();
            text.Text = "<b>Gravemint</b>";
            text.FontSize = 96;
            text.Color = new Color(235, 225, 200);
        });
    }
}
