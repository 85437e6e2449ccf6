/*
 * Builds the gallery's node tree once and hands it back hidden. GalleryScreen.Open calls Build
 * while no gallery exists yet, then Show activates the root and paints the real state. Build
 * leaves its results in the screen's fields: Images and Sprites, both keyed by panel type, plus
 * the tooltip line and the two buttons, which the screen later reads in Refresh, UpdateTooltip and
 * OnStart. Picture, Text and MenuButton create the parts on one shared sorting layer, where the
 * order numbers decide what covers what.
 */
using System.Numerics;
using Gravemint.Comics;
using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;

namespace Gravemint.Frontend;

/// <summary>
/// Makes the gallery screen over the menu (design pixels): three rows of five framed panels (the world at its
/// best, the world at its worst, balance and the personal endings), their percentages, the tooltip line, the
/// back button and the achievements button. It is kept across scene loads like the menu.
/// </summary>
public static class GalleryScreenBuilder
{
    /// <summary>The panels in reading order: good worlds, ruined worlds, then balance and the four fates.</summary>
    public static readonly (EGalleryPanelType Type, string Picture)[] Grid =
    {
        (EGalleryPanelType.EcologyHigh, "gallery/gallery-ecology-good"),
        (EGalleryPanelType.HealthHigh, "gallery/gallery-health-good"),
        (EGalleryPanelType.PeaceHigh, "gallery/gallery-peace-good"),
        (EGalleryPanelType.ProsperityHigh, "gallery/gallery-prosperity-good"),
        (EGalleryPanelType.ChaosLow, "gallery/gallery-overall-good"),
        (EGalleryPanelType.EcologyLow, "gallery/gallery-ecology-bad"),
        (EGalleryPanelType.HealthLow, "gallery/gallery-health-bad"),
        (EGalleryPanelType.PeaceLow, "gallery/gallery-peace-bad"),
        (EGalleryPanelType.ProsperityLow, "gallery/gallery-prosperity-bad"),
        (EGalleryPanelType.ChaosHigh, "gallery/gallery-overall-bad"),
        (EGalleryPanelType.ChaosMid, "gallery/gallery-overall-neutral"),
        (EGalleryPanelType.PersonalPet, "gallery/gallery-personal-pet"),
        (EGalleryPanelType.PersonalFired, "gallery/gallery-personal-fired"),
        (EGalleryPanelType.PersonalTakeover, "gallery/gallery-personal-takeover"),
        (EGalleryPanelType.PersonalMurder, "gallery/gallery-personal-murder"),
    };

    /// <summary>
    /// Bone colours the percentages and button labels, Lamp the title and the tooltip line.
    /// </summary>
    private static readonly Color Bone = new(239, 230, 210);
    private static readonly Color Lamp = new(242, 193, 78);

    /// <summary>
    /// Makes a new root on each call, so the caller checks first that no gallery exists, as
    /// GalleryScreen.Open does.
    /// </summary>
    public static GalleryScreen Build(Scene scene)
    {
        var engine = scene.Engine;
        // Added before anything is drawn, because the renderers and the focus ring below refer to
        // this layer by name.
        engine.Drawing.Layers.Add(GalleryScreen.Layer);
        var root = scene.CreateNode("GalleryScreen");
        var screen = root.AddBehaviour<GalleryScreen>();

        var backdrop = root.CreateChild("Backdrop");
        // The middle of the 1920 by 1080 design area; the blocker is a child at no offset, so it
        // covers the same rectangle.
        backdrop.LocalPosition = new Vector3(960, 540, 0);
        var back = backdrop.AddBehaviour<SpriteRenderer>();
        back.Space = RenderSpace.Screen;
        back.SortingLayer = GalleryScreen.Layer;
        back.SolidSize = new Vector2(1920, 1080);
        back.Tint = new Color(27, 21, 38, 246);
        // The backdrop takes every click that misses a control, so nothing behind the gallery reacts.
        // (On a node of its own: a control tints the picture on its node.)
        var blocker = backdrop.CreateChild("Blocker").AddBehaviour<Button>();
        blocker.Size = new Vector2(1920, 1080);
        // The blocker is a Button like the real controls, but it must not become a stop when
        // moving through them by keyboard.
        blocker.SkipKeyboard = true;
        var focus = root.AddBehaviour<FocusGroup>();
        focus.CollectChildren = true;
        focus.RingLayer = GalleryScreen.Layer;

        Text(root, "Title", new Vector2(960, 78), 54, Lamp, ComicScene.Localized("General.Gallery", "Gallery"));
        for (int i = 0; i < Grid.Length; i++)
        {
            var (type, picture) = Grid[i];
            // Five panels to a row, with column 2 on the screen's middle. Index 7 (PeaceLow) gives
            // row 1, column 2, so x = 960 and y = 532; the last, index 14, lands at 1660, 794.
            int row = i / 5, col = i % 5;
            var at = new Vector2(960 + (col - 2) * 350, 270 + row * 262);
            var cell = root.CreateChild("Panel" + type);
            cell.LocalPosition = new Vector3(at, 0);
            // Frames 360 wide at 0.88 leave a gap between neighbours 350 apart.
            var framed = cell.CreateChild("Framed");
            framed.LocalScale = new Vector2(0.88f);
            var image = Picture(framed, "Image", "gallery/gallery-unknown", Vector2.Zero, 1);
            // When the placeholder picture is not found, a plain 320 by 200 rectangle keeps the
            // panel visible.
            image.SolidSize = image.Sprite is null ? new Vector2(320, 200) : Vector2.Zero;
            Picture(framed, "Frame", "gallery/gallery-frame", Vector2.Zero, 2);
            // The button sits on the cell, outside the 0.88 scale and away from the picture's
            // node. At 310 by 200 it is smaller than the 350 by 262 spacing, so neighbouring areas
            // do not overlap.
            var area = cell.AddBehaviour<Button>();
            area.Size = new Vector2(310, 200);
            var element = cell.AddBehaviour<GalleryElement>();
            element.Type = type;
            element.Area = area;
            // Refresh walks Images and looks the same type up in Sprites, so both are filled
            // together; a type without a picture name would keep the placeholder even when
            // unlocked.
            screen.Images[type] = image;
            screen.Sprites[type] = picture;
            var indicator = cell.AddBehaviour<GalleryPercentageIndicator>();
            indicator.Type = type;
            // Hangs from the root, so its position is the panel's centre plus 124 down: 394 for
            // the top row, 918 for the bottom one. Refresh replaces the starting text through the
            // indicator.
            indicator.TextPercentage = Text(root, "Percentage" + type, at + new Vector2(0, 124), 26, Bone, GalleryPercentageIndicator.Unknown, order: 7);
        }
        // Starts empty; ShowTooltipFor fills it.
        screen.TextTooltip = Text(root, "Tooltip", new Vector2(960, 1000), 40, Lamp, "");
        screen.ButtonBack = MenuButton(root, "ButtonBack", new Vector2(1690, 1000), ComicScene.Localized("General.Back", "Back"));
        screen.ButtonAchievements = MenuButton(root, "ButtonAchievements", new Vector2(230, 1000), ComicScene.Localized("General.Achievements", "Achievements"));
        // Stays hidden until Show has refreshed the pictures and percentages.
        root.SetActive(false);
        engine.Scenes.KeepAcrossLoads(root);
        World.instance?.AddDDOLObject(root);
        return screen;
    }

    private static SpriteRenderer Picture(Node parent, string name, string picture, Vector2 at, int order)
    {
        var node = parent.CreateChild(name);
        node.LocalPosition = new Vector3(at, 0);
        var r = node.AddBehaviour<SpriteRenderer>();
        r.Space = RenderSpace.Screen;
        r.SortingLayer = GalleryScreen.Layer;
        r.OrderInLayer = order;
        r.Sprite = GameContext.SpriteLookup(picture);
        return r;
    }

    /// <summary>
    /// The default order of 5 puts text above the panel image (1) and its frame (2).
    /// </summary>
    private static TextRenderer Text(Node parent, string name, Vector2 at, float size, Color color, string text, int order = 5)
    {
        var node = parent.CreateChild(name);
        node.LocalPosition = new Vector3(at, 0);
        var t = node.AddBehaviour<TextRenderer>();
        t.Space = RenderSpace.Screen;
        t.SortingLayer = GalleryScreen.Layer;
        t.OrderInLayer = order;
        t.Settings = new TextSettings(FontSize: size, Alignment: TextAlignment.Center, Color: color);
        t.Text = text;
        return t;
    }

    private static Button MenuButton(Node root, string name, Vector2 at, string label)
    {
        var node = root.CreateChild(name);
        node.LocalPosition = new Vector3(at, 0);
        var picture = node.AddBehaviour<SpriteRenderer>();
        picture.Space = RenderSpace.Screen;
        picture.SortingLayer = GalleryScreen.Layer;
        picture.OrderInLayer = 8;
        picture.Sprite = GameContext.SpriteLookup("menu/menu-button-normal");
        // Scales the label child too, so its font size of 62 appears as about 34.
        node.LocalScale = new Vector2(0.55f);
        var button = node.AddBehaviour<Button>();
        button.Size = new Vector2(520, 110);
        var textNode = node.CreateChild("Text");
        var text = textNode.AddBehaviour<TextRenderer>();
        text.Space = RenderSpace.Screen;
        text.SortingLayer = GalleryScreen.Layer;
        text.OrderInLayer = 9;
        text.Settings = new TextSettings(FontSize: 62, Alignment: TextAlignment.Center, Color: Bone);
        text.Text = label;
        var look = node.AddBehaviour<MenuButtonLook>();
        look.Button = button;
        look.Picture = picture;
        look.Label = text;
        // Reuses the sprite looked up above, so the picture must be assigned before this.
        look.Normal = picture.Sprite;
        look.Hovered = GameContext.SpriteLookup("menu/menu-button-hover");
        return button;
    }
}
