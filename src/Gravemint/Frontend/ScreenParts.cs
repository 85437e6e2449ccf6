/*
 * Builds HUD and dialog pieces out of nodes and behaviours, all drawn in screen space. Child
 * places a node, while Picture and Text attach a renderer and return it so the caller can adjust
 * it further. DialogButton combines the three: the picture goes on its own "Look" node and the
 * caption on a sibling node, and both are handed to the pop-up behaviour. Nothing is kept between
 * calls; the nodes hold all the state.
 */
using System.Numerics;
using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;

namespace Gravemint.Frontend;

/// <summary>Small builders for screen-space parts of the heads-up display and the dialogs (design pixels, y down).</summary>
public static class ScreenParts
{
    public static readonly Color Bone = new(0xEF, 0xE6, 0xD2);
    public static readonly Color Glow = new(0xFF, 0xE3, 0x9A);

    public static Node Child(Node parent, string name, Vector2 designPosition)
    {
        var node = parent.CreateChild(name);
        node.LocalPosition = new Vector3(designPosition, 0);
        return node;
    }

    /// <summary>A picture on a child "Look" of <paramref name="parent"/>, so that its scale leaves the parent's
    /// children and hit area alone.</summary>
    public static SpriteRenderer Picture(Node parent, string picture, Vector2 size, int order, Color? solid = null, string layer = "HUD")
    {
        var node = parent.CreateChild("Look");
        var sprite = node.AddBehaviour<SpriteRenderer>();
        sprite.Space = RenderSpace.Screen;
        sprite.SortingLayer = layer;
        sprite.OrderInLayer = order;
        // An empty name skips the lookup and leaves the sprite null.
        sprite.Sprite = string.IsNullOrEmpty(picture) ? null : GameContext.SpriteLookup(picture);
        sprite.SolidSize = size;
        // The solid colour is only a fallback: when a picture was found its tint is left alone,
        // and without either one the tint stays at its default.
        if (sprite.Sprite is null && solid is { } c)
        {
            sprite.Tint = c;
        }
        return sprite;
    }

    public static TextRenderer Text(Node node, string text, float size, Color color, float wrap, int order, string layer = "HUD")
    {
        var t = node.AddBehaviour<TextRenderer>();
        t.Space = RenderSpace.Screen;
        t.SortingLayer = layer;
        t.OrderInLayer = order;
        t.RichText = true;
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAlignment.Center;
        // Zero or less leaves WrapWidth untouched, as the dialog caption does because it gets a
        // Box instead.
        if (wrap > 0)
        {
            t.WrapWidth = wrap;
        }
        return t;
    }

    /// <summary>A push button with three looks (normal, hover, pressed) and a caption.</summary>
    public static (Button Button, PopUpButton PopUp) DialogButton(Node parent, string name, Vector2 at, string look, string caption, int order, string layer = "HUD")
    {
        var node = Child(parent, name, at);
        // The look is part of the picture name, so "yes" gives "hud/button-yes-normal"; an unknown
        // look still gets a fallback colour.
        var sprite = Picture(node, $"hud/button-{look}-normal", new Vector2(260, 92), order,
            look switch { "yes" => new Color(40, 150, 140), "no" => new Color(160, 40, 44), _ => new Color(96, 70, 140) }, layer);
        var button = node.AddBehaviour<Button>();
        button.Size = new Vector2(260, 92);
        var label = Child(node, "Caption", new Vector2(18, -2));
        // One order higher than the picture, so the caption is drawn over it.
        var text = Text(label, caption, 30, Bone, 0, order + 1, layer);
        text.Box = new TextBox("button.dialog", 200, 80, 18, 1);
        var popUp = node.AddBehaviour<PopUpButton>();
        popUp.ButtonReference = button;
        popUp.TextReference = text;
        popUp.Background = sprite;
        // Reuses the sprite Picture already looked up, so it is null when only the solid colour is
        // shown.
        popUp.SpriteNormal = sprite.Sprite;
        popUp.SpriteHover = GameContext.SpriteLookup($"hud/button-{look}-hover");
        popUp.SpritePressed = GameContext.SpriteLookup($"hud/button-{look}-pressed");
        return (button, popUp);
    }
}
