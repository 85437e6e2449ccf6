/*
 * Builds the mirror's node tree once and returns a Mirror whose renderers are still blank. Build
 * first makes the glass mask, then the three look layers that it clips, then the Mirror holding
 * them, and last the name card and the buttons. Positions and sizes are read in design pixels,
 * with a default for each, and converted to world units on the way in. Nothing of the look is
 * chosen here: Mirror.RefreshMirror later fills the layers and the two texts from the worn items.
 */
using System.Numerics;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Picking;
using Gravemint.Platform.Text;

namespace Gravemint.Building;

/// <summary>
/// Lays out the mirror of the dressing room from the "mirror" section of its floor in "assets/scenes/game.yaml"
/// (design pixels, y down): the reflection's three layers clipped to the glass, the arrows beside it, the card
/// with the head's and the body's names, and the brass plate that ends the visit.
/// </summary>
public static class MirrorBuilder
{
    /// <summary>
    /// Body, head and hat must stay in rising order and below the frame, and the controls above it.
    /// The card's text takes OrderControls + 1, so 9 is in use too.
    /// </summary>
    public const int OrderBody = 1, OrderHead = 2, OrderHat = 3, OrderFrame = 5, OrderControls = 8;

    /// <summary>
    /// For sizes only: it scales both axes and moves nothing, whereas positions go through
    /// GameSceneBuilder.ToWorld.
    /// </summary>
    private static Vector2 Px(Vector2 size) => size / GameSceneBuilder.PixelsPerUnit;

    /// <summary>
    /// A missing section becomes a new, empty one with the same source, so the reads below fall
    /// back to their defaults instead of meeting null.
    /// </summary>
    private static SceneSettings Section(SceneSettings s, string key) => s.GetSection(key) ?? new SceneSettings(s.Source);

    private static Sprite? Art(string path) => string.IsNullOrEmpty(path) ? null : GameContext.SpriteLookup(path);

    /// <summary>The mirror; the floor draws its frame over the reflection (<see cref="OrderFrame"/>) and the controls come in front of that.</summary>
    public static Mirror Build(Node root, SceneSettings s)
    {
        var node = root.CreateChild("Mirror");
        var mirrorNode = node;
        var reflectionAt = GameSceneBuilder.ToWorld(s.GetVector2("position", new Vector2(800, 521)));
        float scale = s.GetFloat("scale", 1f);
        // The look canvas is 440 x 760, so a scale of 0.5 gives 220 x 380. The same scale goes to
        // LookScale below, which sizes the drawn sprites; the two must agree.
        var size = new Vector2(LookPictures.Width, LookPictures.Height) * scale;

        var glass = Section(s, "glass");
        var glassNode = node.CreateChild("Glass");
        glassNode.LocalPosition = GameSceneBuilder.ToWorld(glass.GetVector2("position", new Vector2(800, 510)));
        var glassMask = glassNode.AddBehaviour<SpriteMask>();
        glassMask.Size = Px(glass.GetVector2("size", new Vector2(480, 700)));

        // The three layers share one position and size because the look pictures share one canvas;
        // moving a single layer would part the hat from the head. Each stays hidden until Mirror
        // gives it a sprite.
        SpriteRenderer Layer(string name, int order)
        {
            var n = node.CreateChild(name);
            n.LocalPosition = reflectionAt;
            var r = n.AddBehaviour<SpriteRenderer>();
            r.OrderInLayer = order;
            r.SolidSize = Px(size);
            r.Mask = glassMask;
            r.Visible = false;
            return r;
        }

        var masks = Section(s, "masks");
        // The comments folder has to be set in this initializer, because Mirror.OnCreated collects
        // the comments and does so only once; a folder assigned after that would be ignored.
        var mirror = node.AddBehaviour(new Mirror
        {
            LookRendererBody = Layer("LookBody", OrderBody),
            LookRendererHead = Layer("LookHead", OrderHead),
            LookRendererHat = Layer("LookHat", OrderHat),
            GlassMask = glassMask,
            MaskSpriteSuitTie = masks.GetString("suit_tie"),
            MaskSpriteSuitBowtie = masks.GetString("suit_bowtie"),
            MaskSpriteCape = masks.GetString("cape"),
            ConscienceDialogueFolder = s.GetString("conscience_folder"),
            LookScale = scale,
        });

        var card = Section(s, "name_card");
        var cardNode = mirrorNode.CreateChild("NameCard");
        cardNode.LocalPosition = GameSceneBuilder.ToWorld(card.GetVector2("position", new Vector2(800, 985))) with { Z = -1f };
        var cardPicture = cardNode.AddBehaviour<SpriteRenderer>();
        cardPicture.OrderInLayer = OrderControls;
        cardPicture.SolidSize = Px(card.GetVector2("size", new Vector2(560, 120)));
        cardPicture.Sprite = Art(card.GetString("picture"));
        if (cardPicture.Sprite is null)
        {
            cardPicture.Tint = new Color(0xE2, 0xD3, 0xB0);
        }
        float lineGap = card.GetFloat("line_gap", 40f);
        TextRenderer Text(string name, float y, float fontSize, FontStyle style)
        {
            var n = cardNode.CreateChild(name);
            // The offset is in pixels with y down, hence the minus sign. With a line gap of 40 the
            // head's name gets y = -20 and sits above the card's middle, the body's name 20 below
            // it.
            n.LocalPosition = new Vector3(0, -y / GameSceneBuilder.PixelsPerUnit, -0.01f);
            var t = n.AddBehaviour<TextRenderer>();
            t.FontSize = fontSize;
            t.Alignment = TextAlignment.Center;
            t.Color = card.GetColor("text_color", new Color(0x1B, 0x15, 0x26));
            t.Style = style;
            t.OrderInLayer = OrderControls + 1;
            return t;
        }
        mirror.TextHead = Text("TextHead", -lineGap / 2, card.GetFloat("text_size", 28f), FontStyle.Bold);
        mirror.TextBody = Text("TextBody", lineGap / 2, card.GetFloat("text_size", 28f), FontStyle.Regular);

        foreach (var item in s.GetList("buttons").OfType<SceneSettings>())
        {
            // A missing or unknown name does not stop the build: the direction becomes MAX and the
            // type Head. Parsing is case-sensitive, so the scene file must spell the enum names
            // exactly.
            var direction = Enum.TryParse(item.GetString("direction"), out ELeftOrRight d) ? d : ELeftOrRight.MAX;
            var type = Enum.TryParse(item.GetString("type"), out EAccessoryType t) ? t : EAccessoryType.Head;
            var n = mirrorNode.CreateChild($"Button{type}{direction}");
            n.LocalPosition = GameSceneBuilder.ToWorld(item.GetVector2("position", new Vector2(460, 400))) with { Z = -1f };
            var r = n.AddBehaviour<SpriteRenderer>();
            r.OrderInLayer = OrderControls;
            var buttonSize = item.GetVector2("size", new Vector2(96, 96));
            r.SolidSize = Px(buttonSize);
            r.Sprite = Art(item.GetString("picture"));
            n.AddBehaviour(new MirrorNavigationButton { Direction = direction, Type = type, Renderer = r, SpriteHover = Art(item.GetString("hover")) });
            // The collider takes the size of the drawn button, so one setting changes both.
            n.AddBehaviour<BoxCollider>().Size = Px(buttonSize);
        }

        // Unlike the other sections this one has no fallback: without it no button is made.
        if (s.GetSection("done_button") is { } done)
        {
            var n = mirrorNode.CreateChild("MirrorButton");
            n.LocalPosition = GameSceneBuilder.ToWorld(done.GetVector2("position", new Vector2(1130, 985))) with { Z = -1f };
            var r = n.AddBehaviour<SpriteRenderer>();
            r.OrderInLayer = OrderControls;
            var doneSize = done.GetVector2("size", new Vector2(120, 120));
            r.SolidSize = Px(doneSize);
            r.Sprite = Art(done.GetString("picture"));
            // SpriteNormal copies r.Sprite, so the picture must be assigned first.
            n.AddBehaviour(new MirrorButton { Renderer = r, SpriteNormal = r.Sprite, SpriteHover = Art(done.GetString("hover")) });
            n.AddBehaviour<BoxCollider>().Size = Px(doneSize);
        }
        return mirror;
    }
}
