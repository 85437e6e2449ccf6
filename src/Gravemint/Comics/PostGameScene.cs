/*
 * Assembles the node tree of the after-hours shop and wires it into a MortimerPostGame. Register
 * ties the scene name to Build, which reads the settings file and creates the pictures, the coins
 * and the label under one root. Picture makes each sprite node, and Coin combines a button, a
 * MortimerChoiceButton and a picture of its own. Each setting is read with a default beside it, so
 * the layout can be adjusted in the file key by key. After that the behaviours run the scene
 * themselves.
 */
using System.Numerics;
using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;

namespace Gravemint.Comics;

/// <summary>
/// Builds the post-game scene from its settings (assets/scenes/postgame.yaml): the shop after hours, the
/// shopkeeper behind the counter, the two coins on it and the label of the coin under the pointer.
/// Everything is placed in design pixels (1920x1080).
/// </summary>
public static class PostGameScene
{
    public const string Name = "PostGame";
    public const string File = "assets/scenes/postgame.yaml";
    public const string Layer = "PostGame";

    public static void Register(Engine engine, string dataRoot)
    {
        string path = Path.Combine(dataRoot, File);
        // Only the path is fixed here. The file is read inside the callback, each time the scene
        // is built.
        engine.Scenes.Register(Name, scene => Build(scene, path));
    }

    public static MortimerPostGame Build(Scene scene, string path)
    {
        var engine = scene.Engine;
        var s = ComicScene.LoadData(path, engine.Log);
        s.Log = engine.Log;
        // The renderers and the focus ring below refer to this layer by name.
        engine.Drawing.Layers.Add(Layer);
        var root = scene.CreateNode("PostGame");
        var post = root.AddBehaviour<MortimerPostGame>();
        post.BackgroundRenderer = Picture(root, "Background", s.GetString("background", "postgame/postgame-background"), new Vector2(960, 540), 0);
        post.MortimerQuiet = ComicScene.Sprite(s.GetString("mortimer", "postgame/mortimer-quiet"));
        post.MortimerTalking = ComicScene.Sprite(s.GetString("mortimer_talking", "postgame/mortimer-talk"));
        // Order 1 puts him above the background at 0 and below the counter at 2, which hides his
        // lower part; the coins at 10 and the label at 20 lie over all three. He starts with the
        // same picture as MortimerQuiet.
        post.MortimerRenderer = Picture(root, "Mortimer", s.GetString("mortimer", "postgame/mortimer-quiet"), s.GetVector2("mortimer_at", new Vector2(960, 470)), 1);
        Picture(root, "Counter", s.GetString("counter", "postgame/postgame-counter"), s.GetVector2("counter_at", new Vector2(960, 920)), 2);
        // Has to be set before MortimerPostGame starts, since OnStart copies it to the speech
        // marker once.
        post.BubbleMarker = new Vector3(s.GetVector2("bubble_marker", new Vector2(1390, 250)), 0);
        post.ButtonRestart = Coin(root, s, "restart", EMortimerChoice.Restart, "postgame/coin-again", new Vector2(700, 880));
        post.ButtonEnd = Coin(root, s, "end", EMortimerChoice.End, "postgame/coin-end", new Vector2(1220, 880));
        var labelNode = root.CreateChild("TextChoice");
        labelNode.LocalPosition = new Vector3(s.GetVector2("label_at", new Vector2(960, 1030)), 0);
        var label = labelNode.AddBehaviour<TextRenderer>();
        label.Space = RenderSpace.Screen;
        label.SortingLayer = Layer;
        label.OrderInLayer = 20;
        label.Settings = new TextSettings(FontSize: s.GetFloat("label_size", 40f), Alignment: TextAlignment.Center, Color: s.GetColor("label_color", new Color(255, 227, 154)));
        post.TextChoice = label;
        var focus = root.AddBehaviour<FocusGroup>();
        focus.CollectChildren = true;
        focus.RingLayer = Layer;
        return post;
    }

    /// <summary>
    /// The position is relative to the parent: the scene's pictures hang on the root, while a
    /// coin's picture sits at zero on its coin node and so moves with the bob.
    /// </summary>
    private static SpriteRenderer Picture(Node parent, string name, string picture, Vector2 at, int order)
    {
        var node = parent.CreateChild(name);
        node.LocalPosition = new Vector3(at, 0);
        var r = node.AddBehaviour<SpriteRenderer>();
        r.Space = RenderSpace.Screen;
        r.SortingLayer = Layer;
        r.OrderInLayer = order;
        r.Sprite = ComicScene.Sprite(picture);
        return r;
    }

    private static MortimerChoiceButton Coin(Node root, SceneSettings s, string key, EMortimerChoice choice, string picture, Vector2 at)
    {
        // Without a section for this coin, a settings object with nothing but the source stands
        // in, and the lookups below give their defaults.
        var c = s.GetSection(key) ?? new SceneSettings(s.Source);
        var node = root.CreateChild("Coin" + choice);
        var position = c.GetVector2("at", at);
        node.LocalPosition = new Vector3(position, 0);
        var button = node.AddBehaviour<Button>();
        float size = c.GetFloat("size", 230f);
        // The clickable square is set apart from the picture's scale, so changing one does not
        // resize the other.
        button.Size = new Vector2(size, size);
        var coin = node.AddBehaviour<MortimerChoiceButton>();
        coin.Choice = choice;
        coin.Button = button;
        coin.CoinRenderer = Picture(node, "Picture", c.GetString("picture", picture), Vector2.Zero, 10);
        coin.CoinRenderer.Node.LocalScale = Vector2.One;
        coin.PictureScale = c.GetFloat("scale", 0.82f);
        // Applied here as well as in Step, because Step returns early during the opening speech
        // and the coin would otherwise show at full size until it ends.
        coin.CoinRenderer.Node.LocalScale = new Vector2(coin.PictureScale);
        float bob = c.GetFloat("bob", 30f);
        // Y grows downward, so HoverMax is the upper end. With the defaults y 880 and bob 30, the
        // coin moves between 850 and 886, and hovering starts at the midpoint, 868.
        coin.HoverMax = new Vector3(position.X, position.Y - bob, 0);
        coin.HoverMin = new Vector3(position.X, position.Y + bob * 0.2f, 0);
        return coin;
    }
}
