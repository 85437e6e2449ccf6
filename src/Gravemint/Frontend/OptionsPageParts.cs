using System.Numerics;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;

namespace Gravemint.Frontend;

/// <summary>
/// Builders for the pages that open over the options card (accessibility, controls): the opaque card that takes
/// every press on it, labels that follow the language, toggles, lists and buttons, all on the options' layer.
/// </summary>
public static class OptionsPageParts
{
    public static readonly Color Hint = new(180, 170, 190);

    /// <summary>The page's card over the options card, its title, and the node everything else goes under.</summary>
    public static Node Card(Node optionsRoot, string name, string titleKey, string titleEnglish, ref int order)
    {
        var node = optionsRoot.CreateChild(name);
        var face = new Color(OptionsScreenBuilder.Panel.R, OptionsScreenBuilder.Panel.G, OptionsScreenBuilder.Panel.B, 255);
        var card = Solid(node, "Panel", new Vector2(960, 540), OptionsScreenBuilder.PanelSize, face, order++);
        var catcher = card.Node.AddBehaviour<Button>();
        catcher.Size = OptionsScreenBuilder.PanelSize;
        catcher.SkipKeyboard = true;
        catcher.NormalColor = catcher.HoverColor = catcher.PressedColor = catcher.DisabledColor = face;
        Label(node, new Vector2(960, 150), titleKey, titleEnglish, 52, order++, OptionsScreenBuilder.Accent, TextAlignment.Center);
        return node;
    }

    public static SpriteRenderer Solid(Node parent, string name, Vector2 at, Vector2 size, Color color, int order)
    {
        var node = parent.CreateChild(name);
        node.LocalPosition = new Vector3(at, 0);
        var r = node.AddBehaviour<SpriteRenderer>();
        r.Space = RenderSpace.Screen;
        r.SortingLayer = OptionsScreenBuilder.Layer;
        r.OrderInLayer = order;
        r.SolidSize = size;
        r.Tint = color;
        return r;
    }

    /// <summary>A text whose line is centred on <paramref name="at"/>'s height (left-aligned from its x, or centred on it);
    /// with a key it shows the content's text, else <paramref name="english"/>.</summary>
    public static TextRenderer Label(Node parent, Vector2 at, string key, string english, float size, int order,
        Color? color = null, TextAlignment align = TextAlignment.Left)
    {
        var node = parent.CreateChild(key.Length > 0 ? key : "Text");
        node.LocalPosition = new Vector3(at, 0);
        var text = node.AddBehaviour<TextRenderer>();
        text.Space = RenderSpace.Screen;
        text.SortingLayer = OptionsScreenBuilder.Layer;
        text.OrderInLayer = order;
        text.Pivot = align == TextAlignment.Center ? new Vector2(0.5f, 0.5f) : new Vector2(0f, 0.5f);
        text.Settings = new TextSettings(FontSize: size, Alignment: align, Color: color ?? OptionsScreenBuilder.Ink);
        if (key.Length > 0)
        {
            node.AddBehaviour(new OptionsLanguageText { Key = key, Fallback = english, Target = text });
        }
        else
        {
            text.Text = english;
        }
        return text;
    }

    /// <summary>A row's label at <paramref name="labelX"/> with a smaller hint line under it.</summary>
    public static void RowLabel(Node root, float labelX, float y, string key, string english, string hintKey, string hint, ref int order)
    {
        Label(root, new Vector2(labelX, y - 12), key, english, 30, order++);
        if (hint.Length > 0)
        {
            Label(root, new Vector2(labelX, y + 22), hintKey, hint, 21, order++, Hint);
        }
    }

    public static Toggle Toggle(Node root, Vector2 at, string name, ref int order)
    {
        var node = root.CreateChild("Toggle " + name);
        node.LocalPosition = new Vector3(at, 0);
        var toggle = node.AddBehaviour<Toggle>();
        toggle.Size = new Vector2(44, 44);
        Solid(node, "Box", Vector2.Zero, new Vector2(44, 44), OptionsScreenBuilder.Track, order++);
        var check = Solid(node, "Check", Vector2.Zero, new Vector2(26, 26), OptionsScreenBuilder.Accent, order++);
        node.AddBehaviour(new OptionsControlView { Control = toggle, Check = check.Node });
        return toggle;
    }

    public static DropdownList Dropdown(Node root, Vector2 at, float width, string name, ref int order)
    {
        var node = root.CreateChild("Dropdown " + name);
        node.LocalPosition = new Vector3(at, 0);
        var list = node.AddBehaviour<DropdownList>();
        list.Size = new Vector2(width, 50);
        list.RowColor = OptionsScreenBuilder.Face;
        list.RowTextColor = OptionsScreenBuilder.Ink;
        list.SortingLayer = OptionsScreenBuilder.Layer;
        Solid(node, "Face", Vector2.Zero, list.Size, OptionsScreenBuilder.Face, order++);
        var face = Label(node, new Vector2(-width / 2 + 14, 0), "", "", 28, order++);
        Label(node, new Vector2(width / 2 - 34, 0), "", "\u25BE", 28, order++);
        node.AddBehaviour(new OptionsControlView { Control = list, Face = face });
        return list;
    }

    /// <summary>A button with a caption (a key, or a plain text when the key is empty); <paramref name="caption"/> is its text.</summary>
    public static Button Button(Node root, string name, Vector2 at, Vector2 size, string key, string english, ref int order, out TextRenderer caption)
    {
        var node = root.CreateChild(name);
        node.LocalPosition = new Vector3(at, 0);
        var button = node.AddBehaviour<Button>();
        button.Size = size;
        var face = Solid(node, "Face", Vector2.Zero, size, OptionsScreenBuilder.Track, order++);
        caption = Label(node, Vector2.Zero, key, english, 30, order++, null, TextAlignment.Center);
        MenuButtonLook.ForPlain(button, face, caption);
        return button;
    }
}
