/*
 * Turns a comic's data into a scene tree when the engine runs the callbacks that RegisterAll hands
 * to it. Build loads the settings, creates the manager and input nodes, then walks lines and
 * panels and passes each panel to BuildPanel, which hangs layers, balloons, triggers and frame
 * strips under one mask. Camera, confirmation and skip nodes follow as scene-level nodes of their
 * own. Positions inside a panel are given in pixels with y downwards and go through PanelPoint
 * into world units. EndComicScene and CreditsScene reuse LoadData, Sprite and Localized, and
 * EndComicScene also BuildCamera.
 */
using System.Globalization;
using System.Numerics;
using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Picking;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;
using Gravemint.State;

namespace Gravemint.Comics;

/// <summary>
/// Builds a comic scene from its data file (assets/comics/*.yaml): the page with its lines of panels, each
/// panel's masked picture layers, balloons and scroll triggers, the camera with the line-end markers, the
/// arrow buttons, the input route and the comic-end confirmation.
/// </summary>
public static class ComicScene
{
    public const string IntroComicName = "IntroComic";
    public const string AltIntroComicName = "AltIntroComic";
    public const string Layer = "Comic";
    public const string UiLayer = "ComicUI";
    /// <summary>
    /// Half the view's height in world units: BuildCamera multiplies it by the aspect ratio for the
    /// half width and measures the arrows up from -CameraSize. The view is thus 13 units high, and
    /// a default panel of 10 units leaves 1.5 above and below.
    /// </summary>
    public const float CameraSize = 6.5f;

    /// <summary>
    /// Scene names with their files relative to the data root. RegisterAll loops over this table,
    /// so another comic of the same format needs only a new row.
    /// </summary>
    public static readonly (string Scene, string File)[] Comics =
    {
        (IntroComicName, "assets/comics/intro-comic.yaml"),
        (AltIntroComicName, "assets/comics/alt-intro-comic.yaml"),
    };

    public static void RegisterAll(Engine engine, string dataRoot)
    {
        foreach (var (name, file) in Comics)
        {
            string path = Path.Combine(dataRoot, file);
            // The path is declared inside the loop, so each callback captures its own. The file
            // itself is read when the callback runs, not at registration.
            engine.Scenes.Register(name, scene => Build(scene, path));
        }
        // These scenes have builders of their own and so stand outside the Comics table.
        string end = Path.Combine(dataRoot, EndComicScene.File);
        engine.Scenes.Register(EndComicScene.Name, scene => EndComicScene.Build(scene, end));
        PostGameScene.Register(engine, dataRoot);
        CreditsScene.Register(engine, dataRoot);
    }

    /// <summary>Reads a comic's data; a broken file is reported with its name and line and gives an empty page.</summary>
    public static SceneSettings LoadData(string path, Platform.Logging.Log log)
    {
        // File access and format errors become an empty settings object, so callers carry on with
        // the fallbacks they pass to the getters. Exceptions of other kinds still leave this
        // method.
        try
        {
            return SceneSettings.Load(path);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            log.Error($"Comic {path}: {e.Message}");
            return new SceneSettings(path);
        }
    }

    public static ComicPage Build(Scene scene, string path)
    {
        var engine = scene.Engine;
        var data = LoadData(path, engine.Log);
        data.Log = engine.Log;
        engine.Drawing.Layers.Add(Layer);
        engine.Drawing.Layers.Add(UiLayer);
        engine.Camera.Size = CameraSize;

        scene.CreateNode("ComicManager").AddBehaviour<ComicManager>();
        scene.CreateNode("ComicInput").AddBehaviour<ComicInputRoute>();

        var pageNode = scene.CreateNode(data.GetString("name", Path.GetFileNameWithoutExtension(path)));
        var page = pageNode.AddBehaviour<ComicPage>();
        string music = data.GetString("music");
        // An absent or empty entry becomes null, so the page has a single value for "no music".
        page.Music = music.Length > 0 ? music : null;
        float spacing = data.GetFloat("panel_spacing", 17f);
        float lineSpacing = data.GetFloat("line_spacing", 12f);
        // Pixels to world units at 100 per unit: the default 1600x1000 gives 16x10. With the
        // default spacings of 17 and 12 that leaves gaps of 1 unit between panels and 2 between
        // lines.
        var maskSize = data.GetVector2("mask_size", new Vector2(1600, 1000)) / 100f;
        // Looked up once and shared by the whole page; null makes BuildPanel leave the border out.
        var frame = Sprite(data.GetString("frame"));

        var lines = data.GetList("lines");
        for (int li = 0; li < lines.Count; li++)
        {
            if (lines[li] is not SceneSettings lineData)
            {
                // The index still advances, so later lines keep their vertical place, but no
                // PanelLine is added. After a skipped line, a position in PanelLineList no longer
                // equals the line's index in the data.
                engine.Log.Warning($"{path}: line {li + 1} is not a mapping with 'panels'; skipped.");
                continue;
            }
            var line = new PanelLine();
            page.PanelLineList.Add(line);
            var panels = lineData.GetList("panels");
            for (int pi = 0; pi < panels.Count; pi++)
            {
                if (panels[pi] is not SceneSettings panelData)
                {
                    // A malformed entry leaves a hole in the row, since the next panel's x still
                    // comes from its own index.
                    continue;
                }
                panelData.Log = engine.Log;
                // Panels run to the right and lines downwards: with the default spacings, the
                // third panel of the second line (pi 2, li 1) stands at (34, -12).
                var panel = BuildPanel(pageNode, panelData, new Vector3(pi * spacing, -li * lineSpacing, 0), maskSize, frame);
                line.PanelList.Add(panel);
            }
        }
        BuildCamera(scene);
        BuildConfirm(scene);
        BuildSkip(scene);
        return page;
    }

    /// <summary>
    /// An empty name means "no picture" and is answered without a lookup. Callers must be ready for
    /// null.
    /// </summary>
    internal static Sprite? Sprite(string name) => name.Length == 0 ? null : GameContext.SpriteLookup(name);

    /// <summary>
    /// Maps a pixel on a 1600x1000 panel, origin top left and y down, to units from the panel's
    /// centre with y up. (800, 500) gives (0, 0) and (1600, 0) gives (8, 5). The centre is fixed
    /// here and does not follow mask_size.
    /// </summary>
    internal static Vector3 PanelPoint(Vector2 px) => new((px.X - 800f) / 100f, (500f - px.Y) / 100f, 0f);

    /// <summary>
    /// Drawing order within a panel is a fixed ladder: picture layers from 0 in the order of the
    /// data, balloons 20, their text 21, the badge number 22, the frame 40. More than twenty
    /// picture layers would reach the balloons' slot.
    /// </summary>
    internal static ComicPanel BuildPanel(Node page, SceneSettings data, Vector3 position, Vector2 maskSize, Sprite? frame)
    {
        var node = page.CreateChild(data.GetString("name", "Panel"));
        node.LocalPosition = position;
        var panel = node.AddBehaviour<ComicPanel>();
        var mask = node.AddBehaviour<SpriteMask>();
        mask.Size = maskSize;
        panel.Mask = mask;
        int order = 0;
        var elements = new List<ComicPanelElement>();
        SpriteRenderer? figure = null, background = null;
        foreach (var item in data.GetList("layers"))
        {
            if (item is not SceneSettings layer)
            {
                continue;
            }
            // Entries that are not mappings are skipped before this point, so the number in the
            // name equals the element's index and its drawing order.
            var child = node.CreateChild("Layer" + elements.Count);
            var renderer = child.AddBehaviour<SpriteRenderer>();
            renderer.SortingLayer = Layer;
            renderer.OrderInLayer = order++;
            renderer.Mask = mask;
            renderer.Sprite = Sprite(layer.GetString("picture"));
            if (layer.GetBool("figure"))
            {
                // The player's own figure: its picture is made when the panel dresses it.
                child.LocalPosition = PanelPoint(layer.GetVector2("at", new Vector2(800, 600)));
                // If several layers are marked as figure, the last one wins. A figure without a
                // picture does not get the solid fill below, because its sprite is set later.
                figure = renderer;
                background ??= elements.Count > 0 ? elements[0].Renderer : null;
            }
            else if (renderer.Sprite is null)
            {
                // A layer whose picture is missing is filled with a dark rectangle of the mask's
                // size, so the panel still shows as a panel.
                renderer.SolidSize = maskSize;
                renderer.Tint = new Color(30, 26, 40);
            }
            var element = child.AddBehaviour<ComicPanelElement>();
            element.Renderer = renderer;
            element.ParallaxFactor = layer.GetFloat("parallax", 1f);
            element.bInvertParallax = layer.GetBool("invert");
            elements.Add(element);
        }
        // Only panels with a "personal" section get the dressing behaviour. Its background is the
        // panel's first layer, and FigureRenderer stays null when no layer is marked as figure.
        if (data.GetSection("personal") is { } personal)
        {
            var dress = node.AddBehaviour<ComicPanelEndPersonal>();
            dress.BackgroundRenderer = elements.Count > 0 ? elements[0].Renderer : background;
            dress.FigureRenderer = figure;
            dress.BackgroundGood = personal.GetString("background_good");
            dress.BackgroundBad = personal.GetString("background_bad");
            dress.FigureScale = personal.GetFloat("figure_scale", 3f);
            dress.FigureProps = personal.GetString("props");
        }
        foreach (var item in data.GetList("balloons"))
        {
            if (item is not SceneSettings balloon)
            {
                continue;
            }
            var at = PanelPoint(balloon.GetVector2("at", new Vector2(800, 200)));
            var b = node.CreateChild("Balloon");
            b.LocalPosition = at;
            float scale = balloon.GetFloat("scale", 0.7f);
            // The scale sits on the balloon node and so covers picture and text together: at the
            // default 0.7 the text's offset of 0.3 becomes 0.21 units.
            b.LocalScale = new Vector2(scale);
            var picture = b.AddBehaviour<SpriteRenderer>();
            picture.SortingLayer = Layer;
            picture.OrderInLayer = 20;
            picture.Mask = mask;
            picture.Sprite = Sprite(balloon.GetString("picture"));
            var textNode = b.CreateChild("Text");
            textNode.LocalPosition = new Vector3(0, 0.3f, 0);
            var text = textNode.AddBehaviour<TextRenderer>();
            text.SortingLayer = Layer;
            text.OrderInLayer = 21;
            text.Mask = mask;
            text.Settings = BalloonSettings;
            // The box is 440 wide, the same as the WrapWidth in BalloonSettings; change both
            // together, or wrapping and fitting work to different widths.
            text.Box = BalloonBox;
            string key = balloon.GetString("key");
            // With a key, the written text is only the fallback for a missing translation; without
            // one it is shown as it stands.
            text.Text = key.Length > 0 ? Localized(key, balloon.GetString("text")) : balloon.GetString("text");
        }
        // The entry's presence switches the badge on, and its value says where it goes. The number
        // is the current player's spawn counter; with no player, or a counter of zero, the text
        // stays empty.
        if (data.Has("badge_number"))
        {
            var badge = node.CreateChild("BadgeNumber");
            badge.LocalPosition = PanelPoint(data.GetVector2("badge_number"));
            var text = badge.AddBehaviour<TextRenderer>();
            text.SortingLayer = Layer;
            text.OrderInLayer = 22;
            text.Mask = mask;
            text.Settings = new TextSettings(FontSize: 44, Alignment: TextAlignment.Center, Color: new Color(40, 30, 20));
            int counter = SaveManager.GetCurrentPlayerState()?.GetSpawnCounter() ?? 0;
            text.Text = counter > 0 ? counter.ToString(CultureInfo.InvariantCulture) : "";
        }
        foreach (var item in data.GetList("triggers"))
        {
            // A trigger is stored on one of the panel's elements, so a panel without layers can
            // hold none. The check also protects the clamp below, which throws when its upper
            // bound is -1.
            if (item is not SceneSettings t || elements.Count == 0)
            {
                continue;
            }
            // An index outside the list is pulled to the nearest layer: with three layers, 9
            // becomes 2 and -1 becomes 0.
            int index = Math.Clamp(t.GetInt("layer"), 0, elements.Count - 1);
            var marker = node.CreateChild("Trigger");
            // Only the horizontal place comes from the data; y 500 maps to 0, the panel's middle.
            // An "at" of 1200 puts the marker at x = 4.
            marker.LocalPosition = PanelPoint(new Vector2(t.GetFloat("at", 800f), 500f));
            var trigger = new ScrollTrigger { TriggerLocationMarker = marker };
            foreach (string type in t.GetStringList("types"))
            {
                // The match is case-sensitive, so "swapsprite" is refused. An unknown name is
                // dropped with a warning while the trigger keeps its other types.
                if (Enum.TryParse<EScrollTriggerType>(type, out var parsed))
                {
                    trigger.Triggers.Add(parsed);
                }
                else
                {
                    t.Log?.Warning($"{t.Source}: unknown trigger type '{type}' in panel '{node.Name}'; ignored.");
                }
            }
            string picture = t.GetString("picture");
            trigger.TriggerSprite = picture.Length > 0 ? Sprite(picture) : null;
            string clip = t.GetString("clip");
            trigger.TriggerClip = clip.Length > 0 ? clip : null;
            elements[index].TriggerList.Add(trigger);
        }
        if (frame is not null)
        {
            // The border is drawn as four strips: the frame picture is all transparent inside, and blending
            // its whole area over every panel costs more than the border is worth.
            var frameNode = node.CreateChild("Frame");
            // Turned into a list because the index is needed as the edge number: 0 top, 1 bottom,
            // 2 left, 3 right, in the order FrameStrips yields them. A frame too small to cut
            // gives a single entry, the whole picture.
            var strips = FrameStrips(frame).ToList();
            for (int edge = 0; edge < strips.Count; edge++)
            {
                var stripNode = frameNode.CreateChild("Strip" + edge);
                stripNode.LocalPosition = strips[edge].At;
                var renderer = stripNode.AddBehaviour<SpriteRenderer>();
                renderer.SortingLayer = Layer;
                // The frame stands above the rest of the panel and, unlike the layers and
                // balloons, is given no mask.
                renderer.OrderInLayer = 40;
                renderer.Sprite = strips[edge].Strip;
                var follow = stripNode.AddBehaviour<ComicFrameStrip>();
                // The strip gets the whole frame picture, not its own cut, together with the edge
                // number.
                follow.Frame = frame;
                follow.Edge = edge;
                follow.Renderer = renderer;
            }
        }
        return panel;
    }

    /// <summary>Design pixels of the frame picture's edge that hold its border.</summary>
    public const int FrameBorder = 26;

    /// <summary>The top, bottom, left and right edge of a frame picture as pictures of their own, with their centres.</summary>
    public static IEnumerable<(Sprite Strip, Vector3 At)> FrameStrips(Sprite frame)
    {
        var src = frame.Source;
        // Converts the border from design pixels (100 per unit) to the picture's own pixels: at 50
        // pixels per unit, 26 becomes 13. At least one pixel is kept so that no strip is empty.
        int t = Math.Max(1, (int)MathF.Round(FrameBorder * frame.PixelsPerUnit / 100f));
        // Without a middle left over, the side strips would have no height or opposite strips
        // would overlap, so the picture is returned whole.
        if (src.Width <= 2 * t || src.Height <= 2 * t)
        {
            yield return (frame, Vector3.Zero);
            yield break;
        }
        float ppu = frame.PixelsPerUnit;
        float w = src.Width / ppu, h = src.Height / ppu, tu = t / ppu;
        var centre = new Vector2(0.5f, 0.5f);
        // Top and bottom take the full width and the sides only the height between them, so each
        // corner is drawn once. For a 1600x1000 frame at 100 pixels per unit the strip is 0.26
        // high with its centre at y = 4.87. Source y runs down and world y up, hence the positive
        // offset for the top.
        yield return (frame with { Source = new RectI(src.X, src.Y, src.Width, t), Pivot = centre }, new Vector3(0, h / 2 - tu / 2, 0));
        yield return (frame with { Source = new RectI(src.X, src.Y + src.Height - t, src.Width, t), Pivot = centre }, new Vector3(0, -h / 2 + tu / 2, 0));
        yield return (frame with { Source = new RectI(src.X, src.Y + t, t, src.Height - 2 * t), Pivot = centre }, new Vector3(-w / 2 + tu / 2, 0, 0));
        yield return (frame with { Source = new RectI(src.X + src.Width - t, src.Y + t, t, src.Height - 2 * t), Pivot = centre }, new Vector3(w / 2 - tu / 2, 0, 0));
    }

    internal static void BuildCamera(Scene scene)
    {
        var node = scene.CreateNode("ComicCamera");
        var camera = node.AddBehaviour<ComicCamera>();
        // At 16:9 this is about 11.56, which puts the markers at x = -10.36 and 10.36, and the
        // arrows under them at y = -5.75. Taking it from the aspect ratio keeps both near the
        // screen's sides on other shapes.
        float halfWidth = CameraSize * scene.Engine.Camera.Aspect;
        camera.LeftMarker = Marker(node, "LeftMarker", "comic/arrow-back-normal", new Vector3(-halfWidth + 1.2f, 0, 0));
        camera.RightMarker = Marker(node, "RightMarker", "comic/arrow-next-normal", new Vector3(halfWidth - 1.2f, 0, 0));
        Arrow(node, EPanelDirection.Backward, "comic/arrow-back", new Vector3(-halfWidth + 1.2f, -CameraSize + 0.75f, 0));
        Arrow(node, EPanelDirection.Forward, "comic/arrow-next", new Vector3(halfWidth - 1.2f, -CameraSize + 0.75f, 0));
    }

    private static Node Marker(Node camera, string name, string picture, Vector3 at)
    {
        var node = camera.CreateChild(name);
        node.LocalPosition = at;
        var renderer = node.AddBehaviour<SpriteRenderer>();
        renderer.SortingLayer = UiLayer;
        renderer.Sprite = Sprite(picture);
        node.AddBehaviour<MarkerPulse>();
        return node;
    }

    /// <summary>
    /// The picture argument is a prefix: "-normal" and "-hover" are appended for the two looks, so
    /// both files must exist under that naming.
    /// </summary>
    private static void Arrow(Node camera, EPanelDirection direction, string picture, Vector3 at)
    {
        var node = camera.CreateChild("Arrow" + direction);
        node.LocalPosition = at;
        node.LocalScale = new Vector2(0.7f);
        var renderer = node.AddBehaviour<SpriteRenderer>();
        renderer.SortingLayer = UiLayer;
        renderer.OrderInLayer = 1;
        renderer.Sprite = Sprite(picture + "-normal");
        var collider = node.AddBehaviour<BoxCollider>();
        collider.Size = new Vector2(1.8f, 1.2f);
        var arrow = node.AddBehaviour<ComicArrowButton>();
        arrow.Direction = direction;
        arrow.Renderer = renderer;
        arrow.SpriteHover = Sprite(picture + "-hover");
    }

    private static void BuildConfirm(Scene scene)
    {
        // Laid out in screen space on a 1920x1080 design, y downwards, with the panel in the
        // middle at (960, 540). Orders 10 to 13 stack panel, prompt, button pictures and button
        // labels.
        var root = scene.CreateNode("ComicEndConfirm");
        var confirm = root.AddBehaviour<ComicEndConfirm>();
        var panelNode = root.CreateChild("Panel");
        panelNode.LocalPosition = new Vector3(960, 540, 0);
        var panel = panelNode.AddBehaviour<SpriteRenderer>();
        panel.Space = RenderSpace.Screen;
        panel.SortingLayer = UiLayer;
        panel.OrderInLayer = 10;
        panel.SolidSize = new Vector2(800, 340);
        panel.Tint = new Color(27, 21, 38, 244);
        var promptNode = root.CreateChild("Prompt");
        promptNode.LocalPosition = new Vector3(960, 470, 0);
        var prompt = promptNode.AddBehaviour<TextRenderer>();
        prompt.Space = RenderSpace.Screen;
        prompt.SortingLayer = UiLayer;
        prompt.OrderInLayer = 11;
        prompt.Settings = PromptSettings;
        prompt.Box = PromptBox;
        prompt.Text = Localized("General.IntroComic.BeginWork", "Ready to begin work?");
        confirm.TextPrompt = prompt;
        confirm.ButtonYes = ConfirmButton(root, "ButtonYes", Localized("General.Yes", "Yes"), new Vector3(760, 620, 0));
        confirm.ButtonNo = ConfirmButton(root, "ButtonNo", Localized("General.No", "No"), new Vector3(1160, 620, 0));
        var focus = root.AddBehaviour<FocusGroup>();
        focus.CollectChildren = true;
        focus.RingLayer = UiLayer;
        // A delegate, so the button is read from confirm when focus asks for it and not fixed at
        // build time.
        focus.DefaultControl = () => confirm.ButtonYes;
    }

    private static void BuildSkip(Scene scene)
    {
        var node = scene.CreateNode("SkipIntro");
        // Top right corner: the 180-wide box below, centred on 1820, spans 1730 to 1910 and stays
        // inside the 1920 design width.
        node.LocalPosition = new Vector3(1820, 50, 0);
        var text = node.AddBehaviour<TextRenderer>();
        text.Space = RenderSpace.Screen;
        text.SortingLayer = UiLayer;
        text.OrderInLayer = 5;
        text.Settings = new TextSettings(FontSize: 36, Alignment: TextAlignment.Center, Color: Color.White);
        text.Box = new TextBox("comic.skip", 180, 50, 20, 1);
        text.Text = "Skip";
        var skip = node.AddBehaviour<Frontend.SkipIntro>();
        skip.Text = text;
    }

    /// <summary>The room for the text in a balloon (balloon pixels: the pictures are 640x360 with the tail below).</summary>
    public static readonly TextBox BalloonBox = new("comic.balloon", 440, 230, 28);

    /// <summary>How a balloon's text is set (balloon pixels).</summary>
    public static readonly TextSettings BalloonSettings = new(FontSize: 46, WrapWidth: 440, Alignment: TextAlignment.Center, Color: new Color(34, 26, 40));

    /// <summary>The question at the end of the intro comic, and its room above the two buttons.</summary>
    public static readonly TextSettings PromptSettings = new(FontSize: 44, WrapWidth: 680, Alignment: TextAlignment.Center, Color: new Color(239, 230, 210));
    /// <summary>
    /// As wide as the WrapWidth in PromptSettings, and 120 narrower than the 800-wide panel it is
    /// drawn on, which leaves 60 on either side.
    /// </summary>
    public static readonly TextBox PromptBox = new("comic.prompt", 680, 160, 26);

    /// <summary>The localised text of <paramref name="key"/>, else <paramref name="fallback"/>.</summary>
    public static string Localized(string key, string fallback)
    {
        // Keys the translations do not hold yet fall back quietly to the English text given here.
        var localization = GameContext.Database?.Localization;
        // The English table decides whether a key exists at all; only then is the player's text
        // asked for. No database or no localisation also ends in the fallback.
        if (localization is null || localization.Find("en", key) is null)
        {
            return fallback;
        }
        string text = localization.Localize(key);
        // Getting the key itself back counts as untranslated, so raw keys do not reach the screen
        // this way.
        return string.IsNullOrEmpty(text) || text == key ? fallback : text;
    }

    private static Button ConfirmButton(Node root, string name, string label, Vector3 at)
    {
        var node = root.CreateChild(name);
        node.LocalPosition = at;
        var picture = node.AddBehaviour<SpriteRenderer>();
        picture.Space = RenderSpace.Screen;
        picture.SortingLayer = UiLayer;
        picture.OrderInLayer = 12;
        picture.Sprite = Sprite("menu/menu-button-normal");
        // The scale is on the button's node and the label is its child, so picture and label
        // shrink together.
        node.LocalScale = new Vector2(0.62f);
        var button = node.AddBehaviour<Button>();
        button.Size = new Vector2(520, 110);
        var textNode = node.CreateChild("Text");
        var text = textNode.AddBehaviour<TextRenderer>();
        text.Space = RenderSpace.Screen;
        text.SortingLayer = UiLayer;
        text.OrderInLayer = 13;
        text.Settings = new TextSettings(FontSize: 62, Alignment: TextAlignment.Center, Color: new Color(239, 230, 210));
        text.Text = label;
        var look = node.AddBehaviour<Frontend.MenuButtonLook>();
        look.Button = button;
        look.Picture = picture;
        look.Label = text;
        // The sprite already looked up for the picture is the one the look returns to after
        // hovering.
        look.Normal = picture.Sprite;
        look.Hovered = Sprite("menu/menu-button-hover");
        return button;
    }
}
