using System.Numerics;
using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;
using Gravemint.Platform.Video;
using Gravemint.State;

namespace Gravemint.Frontend;

/// <summary>
/// The main menu scene "Intro". The first time it is built it makes the menu object of the persistent world
/// (<see cref="IntroController"/> with its clip player, pictures and buttons); entering it shows the menu.
/// </summary>
public static class MenuScene
{
    public const string Name = IntroController.MenuSceneName;
    public const string Layer = "Menu";

    /// <summary>The room for a menu button's label: the buttons are 520x110, a skull at each end (menu/menu-button-normal,
    /// 396 pixels between them), so a label keeps a little inside them.</summary>
    public static readonly TextBox ButtonBox = new("menu.button", 380, 96, 26, 1);

    /// <summary>The width between a menu button's two skulls, in design pixels.</summary>
    public const float ButtonRoomBetweenSkulls = 396f;
    public const string VideoFolder = "assets/video";

    /// <summary>The clip files that have an animated form, and their data files.</summary>
    public static readonly KeyValuePair<string, string>[] AnimatedClips =
    {
        new(IntroController.IntroClipName, "menu-intro.yaml"),
        new(IntroController.LoopClipName, "menu-loop.yaml"),
        new(IntroController.OutroClipName, "menu-outro.yaml"),
    };

    /// <summary>Scales the background for the window's shape; off while the letterbox keeps the design shape.</summary>
    public static bool ScaleBackgroundByAspect;

    private static readonly Color TextColor = new(239, 230, 210);

    /// <summary>
    /// Registers the menu scene. <paramref name="onShown"/>, when given, is told each time the menu has come up
    /// on entering the scene (the desk mode starts its run from there).
    /// </summary>
    public static void Register(Engine engine, string dataRoot, Action<IntroController>? onShown = null)
    {
        engine.Scenes.Register(Name, scene =>
        {
            if (IntroController.instance is null)
            {
                BuildMenu(scene, dataRoot);
            }
            scene.CreateNode("MenuEntry").AddBehaviour(new MenuSceneEntry { OnShown = onShown });
        });
    }

    /// <summary>Keeps the menu's layer in front of every other one, so the pause menu covers any scene.</summary>
    public static void EnsureMenuOnTop(Engine? engine)
    {
        if (engine is null)
        {
            return;
        }
        var layers = engine.Drawing.Layers;
        var names = layers.Names;
        if (names.Count > 0 && names[^1] == Layer)
        {
            return;
        }
        layers.SetOrder(names.Where(n => n != Layer).Append(Layer).ToList());
    }

    private static Sprite? Pic(string name) => GameContext.SpriteLookup(name);

    public static IntroController BuildMenu(Scene scene, string dataRoot)
    {
        var engine = scene.Engine;
        engine.Drawing.Layers.Add(Layer);
        var root = scene.CreateNode("MainMenu");
        root.AddBehaviour<PauseKeyListener>();
        var node = root.CreateChild("IntroController");
        var menu = node.AddBehaviour<IntroController>();
        menu.StreamingAssetsPath = Path.Combine(dataRoot, VideoFolder);
        var settingsPath = Path.Combine(dataRoot, "assets", "scenes", "menu.yaml");
        if (File.Exists(settingsPath))
        {
            try
            {
                var settings = SceneSettings.Load(settingsPath);
                menu.CommunityLink = settings.GetString("community_link");
            }
            catch (FormatException e)
            {
                engine.Log.Error(e.Message);
            }
        }
        int order = 0;

        // The clip surface: decoded frames on its own picture, animated clips as its children.
        var surface = node.CreateChild("RawImageBackground");
        surface.LocalPosition = new Vector3(960, 540, 0);
        var raw = surface.AddBehaviour<SpriteRenderer>();
        raw.Space = RenderSpace.Screen;
        raw.SortingLayer = Layer;
        raw.OrderInLayer = order++;
        raw.Tint = Color.White;
        // The menu covers the whole screen: a press anywhere on it stays with the menu, never reaching a
        // dialogue's or the desk's buttons behind the pause menu.
        var blocker = surface.AddBehaviour<Gravemint.Platform.UI.Button>();
        blocker.Size = new Vector2(1920, 1080);
        blocker.NormalColor = blocker.HoverColor = blocker.PressedColor = blocker.DisabledColor = Color.White;
        blocker.SkipKeyboard = true;
        var player = surface.AddBehaviour<VideoPlayer>();
        player.Animations = new AnimatedClipLibrary(menu.StreamingAssetsPath, AnimatedClips);
        player.PictureLookup = Pic;
        player.AnimationSortingLayer = Layer;
        player.AnimationOrder = 1;
        player.AnimationOrigin = new Vector2(960, 540);
        menu.MainMenuPlayer = player;
        menu.RawImageBackground = raw;
        order = 30;

        SpriteRenderer Picture(string name, string picture, Vector2 centre)
        {
            var n = node.CreateChild(name);
            n.LocalPosition = new Vector3(centre, 0);
            var r = n.AddBehaviour<SpriteRenderer>();
            r.Space = RenderSpace.Screen;
            r.SortingLayer = Layer;
            r.OrderInLayer = order++;
            r.Sprite = Pic(picture);
            return r;
        }

        // The pause menu's veil over the scene (the clip and the title are left out then).
        var dimNode = node.CreateChild("PauseDim");
        dimNode.LocalPosition = new Vector3(960, 540, 0);
        var dim = dimNode.AddBehaviour<SpriteRenderer>();
        dim.Space = RenderSpace.Screen;
        dim.SortingLayer = Layer;
        dim.OrderInLayer = order++;
        dim.SolidSize = new Vector2(1920, 1080);
        dim.Tint = new Color(10, 8, 16, 175);
        dim.Visible = false;
        menu.PauseDim = dim;
        menu.ImageBackground = Picture("ImageBackground", "menu/menu-background", new Vector2(960, 540));
        menu.ImageBackground.Node.SetActive(false);
        menu.ImageTitle = Picture("Title", "menu/title-gravemint", new Vector2(700, 250));
        menu.ImageNameOverlay = Picture("ImageNameOverlay", "menu/name-overlay-0", new Vector2(700, 250));
        for (int i = 0; i < menu.SpriteListNameOverlay.Length; i++)
        {
            menu.SpriteListNameOverlay[i] = Pic("menu/name-overlay-" + i);
        }

        var normal = Pic("menu/menu-button-normal");
        // Continue shows its day too ("Continue — day 12"); a long translation shrinks, then wraps.
        var hover = Pic("menu/menu-button-hover");
        Button MenuButton(string name, string label, out TextRenderer text)
        {
            var n = node.CreateChild(name);
            var picture = n.AddBehaviour<SpriteRenderer>();
            picture.Space = RenderSpace.Screen;
            picture.SortingLayer = Layer;
            picture.OrderInLayer = 50;
            picture.Sprite = normal;
            if (normal is null)
            {
                picture.SolidSize = new Vector2(520, 110);
                picture.Tint = new Color(40, 30, 56, 220);
            }
            var button = n.AddBehaviour<Button>();
            button.Size = new Vector2(520, 110);
            var textNode = n.CreateChild("Text");
            text = textNode.AddBehaviour<TextRenderer>();
            text.Space = RenderSpace.Screen;
            text.SortingLayer = Layer;
            text.OrderInLayer = 51;
            text.Settings = new TextSettings(FontSize: 44, Alignment: TextAlignment.Center, Color: TextColor);
            text.Box = ButtonBox;
            text.Text = label;
            var look = n.AddBehaviour<MenuButtonLook>();
            look.Button = button;
            look.Picture = picture;
            look.Label = text;
            look.Normal = normal;
            look.Hovered = hover;
            return button;
        }

        // Each label is a key of the game's texts; the menu writes them again when the language changes.
        Button Labelled(string name, string key, string fallback, out TextRenderer text)
        {
            var button = MenuButton(name, Comics.ComicScene.Localized(key, fallback), out text);
            menu.ButtonLabels[button] = (key, fallback);
            return button;
        }
        menu.ButtonExit = Labelled("ButtonExit", "General.Resume", "Resume", out _);
        menu.ButtonContinue = MenuButton("ButtonContinue", Comics.ComicScene.Localized("General.Continue", "Continue"), out var continueText);
        menu.TextButtonContinue = continueText;
        menu.ButtonNewGame = Labelled("ButtonNewGame", "General.NewGame", "New game", out _);
        menu.ButtonNewGamePlus = Labelled("ButtonNewGamePlus", "General.NewGamePlus", "New game plus", out _);
        menu.ButtonOptions = Labelled("ButtonOptions", "General.Options", "Options", out _);
        menu.ButtonGallery = Labelled("ButtonGallery", "General.Gallery", "Gallery", out _);
        // New ending panels wait in the gallery: a star on the button's corner.
        Building.GalleryNotification.Create(menu.ButtonGallery.Node, new Vector2(236, -42), Layer, 55);
        menu.ButtonAchievements = Labelled("ButtonAchievements", "General.Achievements", "Achievements", out _);
        menu.ButtonWishlist = Labelled("ButtonWishlist", "General.Community", "Community", out _);
        menu.ButtonMainMenu = Labelled("ButtonMainMenu", "General.MainMenu", "Main menu", out _);
        menu.ButtonQuit = Labelled("ButtonQuit", "General.Quit", "Quit", out _);

        // Asked before a new game throws a saved run away; over the menu, taking every click while it asks.
        if (RestartConfirm.instance is null)
        {
            var restart = root.CreateChild("RestartConfirm").AddBehaviour<RestartConfirm>();
            restart.BuildCard(Comics.ComicScene.Localized("General.Yes", "Yes"), Comics.ComicScene.Localized("General.No", "No"),
                Comics.ComicScene.Localized("General.Ok", "OK"), Layer, modal: true);
            restart.LocalizeCaptions();
            restart.Node.SetActive(false);
        }
        menu.LayoutButtons = buttons =>
        {
            // Stacked at x 640 from y 560 under the title; a longer stack starts higher and, when it still does not
            // fit above the screen's bottom edge, is drawn a little smaller and closer.
            const float top = 520f, lastCentre = 1010f, natural = 120f;
            int count = buttons.Count;
            float step = count <= 1 ? natural : Math.Min(natural, (lastCentre - top) / (count - 1));
            float scale = step >= natural ? 1f : Math.Max(0.7f, step / natural);
            float first = Math.Min(560f, lastCentre - (count - 1) * step);
            for (int i = 0; i < buttons.Count; i++)
            {
                var n = buttons[i].Node;
                n.LocalPosition = new Vector3(640, first + i * step, 0);
                n.LocalScale = new Vector2(scale);
            }
        };

        var versionNode = node.CreateChild("TextVersion");
        versionNode.LocalPosition = new Vector3(1900, 1060, 0);
        var version = versionNode.AddBehaviour<TextRenderer>();
        version.Space = RenderSpace.Screen;
        version.SortingLayer = Layer;
        version.OrderInLayer = 60;
        version.Pivot = new Vector2(1f, 1f);
        version.Settings = new TextSettings(FontSize: 22, Color: TextColor.WithAlpha(170));
        menu.TextVersion = version;

        var debug = node.CreateChild("DebugPanel");
        debug.LocalPosition = new Vector3(160, 1030, 0);
        var field = debug.AddBehaviour<TextField>();
        field.Size = new Vector2(220, 48);
        var fieldLabelNode = debug.CreateChild("Label");
        fieldLabelNode.LocalPosition = new Vector3(0, -44, 0);
        var fieldLabel = fieldLabelNode.AddBehaviour<TextRenderer>();
        fieldLabel.Space = RenderSpace.Screen;
        fieldLabel.SortingLayer = Layer;
        fieldLabel.OrderInLayer = 60;
        fieldLabel.Settings = new TextSettings(FontSize: 22, Alignment: TextAlignment.Center, Color: TextColor);
        fieldLabel.Text = "Start at day";
        menu.DebugPanel = debug;
        menu.InputDebugDay = field;

        // The keyboard walks the buttons shown, top to bottom.
        var focus = node.AddBehaviour<FocusGroup>();
        focus.CollectChildren = true;
        focus.RingLayer = Layer;
        focus.RememberFocus = true;

        // The achievements list lives with the menu and is opened from it.
        AchievementsScreen.Build(root);

        engine.Scenes.KeepAcrossLoads(root);
        World.instance?.AddDDOLObject(root);
        return menu;
    }
}
