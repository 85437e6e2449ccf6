/*
 * Registers a scene that lists content errors on a plain full-screen background. Register only
 * stores how to get the errors; Build asks for them when the scene is built, cuts the list to
 * MaxShown and lays out title, hint and list through Text.
 */
using System.Numerics;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;

namespace Gravemint.Frontend;

/// <summary>
/// Shown instead of the game when the content does not compile: what went wrong, file and line, so a
/// writer can fix it. Nothing of a run starts.
/// </summary>
public static class ContentErrorScene
{
    public const string Name = "ContentErrors";

    /// <summary>At most this many problems are listed; the log has them all.</summary>
    public const int MaxShown = 18;

    /// <summary>
    /// The errors come through a function, so the scene shows those known when it is built, not
    /// when it is registered.
    /// </summary>
    public static void Register(Engine engine, Func<IReadOnlyList<string>> errors) =>
        engine.Scenes.Register(Name, scene => Build(scene, errors()));

    private static void Build(Scene scene, IReadOnlyList<string> errors)
    {
        var background = scene.CreateNode("Background");
        background.LocalPosition = new Vector3(960, 540, 0);
        var panel = background.AddBehaviour<SpriteRenderer>();
        panel.Space = RenderSpace.Screen;
        panel.SolidSize = new Vector2(1920, 1080);
        panel.Tint = new Color(27, 21, 38);

        Text(scene, "Title", new Vector2(120, 110), 56, new Color(226, 84, 88), "The game's content has errors");
        Text(scene, "Hint", new Vector2(120, 190), 30, new Color(185, 174, 152),
            "Nothing was started and nothing was saved. Fix these, or run: dotnet run --project src/Gravemint -- content check");
        var shown = errors.Take(MaxShown).ToList();
        // The remainder gets one line of its own: 25 errors give 18 lines and "... and 7 more".
        if (errors.Count > shown.Count)
        {
            shown.Add($"... and {errors.Count - shown.Count} more (see the log)");
        }
        // Rich text is off so that brackets or tags quoted in an error appear as written.
        Text(scene, "Errors", new Vector2(120, 270), 26, new Color(239, 230, 210), string.Join("\n", shown), wrap: 1680, rich: false);
    }

    /// <summary>
    /// The wrap of 1680 from x 120 ends at 1800, leaving the same margin of 120 on the right.
    /// </summary>
    private static void Text(Scene scene, string name, Vector2 position, float size, Color color, string text, float wrap = 1680, bool rich = true)
    {
        var node = scene.CreateNode(name);
        node.LocalPosition = new Vector3(position, 0);
        var renderer = node.AddBehaviour<TextRenderer>();
        renderer.Space = RenderSpace.Screen;
        renderer.Pivot = Vector2.Zero;
        renderer.Settings = new TextSettings(FontSize: size, WrapWidth: wrap, LineSpacing: 1.15f, Color: color, RichText: rich);
        renderer.Text = text;
    }
}
