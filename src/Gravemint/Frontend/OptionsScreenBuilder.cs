using System.Numerics;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;

namespace Gravemint.Frontend;

/// <summary>
/// The options screen's controls, in design pixels over everything else: the four volumes, the language, the
/// mark confirmation and the streamer mode, and Back. Each label is a localisation key with an English text
/// for keys the content does not have yet.
/// </summary>
public static class OptionsScreenBuilder
{
    public const string Layer = "Options";

    public static readonly Color Panel = new(27, 21, 38, 240);
    public static readonly Color Ink = new(239, 230, 210);
    public static readonly Color Accent = new(242, 193, 78);
    public static readonly Color Track = new(90, 76, 110);

    /// <summary>How far below its anchor a label is placed, in design pixels.</summary>
    public const float TextDrop = 26f;

    public static Node Build(OptionsManager manager)
    {
        var engine = manager.Node.Engine;
        engine?.Drawing.Layers.Add(Layer);
        var root = manager.Node.CreateChild("OptionsScreen");
        manager.Screen = root;
        int order = 0;
        Solid(root, "Dim", new Vector2(960, 540), new Vector2(1920, 1080), new Color(0, 0, 0, 170), order++);
        Solid(root, "Panel", new Vector2(960, 540), new Vector2(960, 860), Panel, order++);
        Label(root, "Title", new Vector2(960, 150), "General.Options", "Options", 52, order++, TextAlignment.Center, Accent);

        (string Key, string English, Func<OptionsManager, Slider?> Get, Action<OptionsManager, Slider> Set)[] volumes =
        {
            ("General.Options.VolumeMaster", "Master volume", m => m.SliderVolumeMaster, (m, s) => m.SliderVolumeMaster = s),
            ("General.Options.VolumeMusic", "Music", m => m.SliderVolumeMusic, (m, s) => m.SliderVolumeMusic = s),
            ("General.Options.VolumeVoice", "Voices", m => m.SliderVolumeVoice, (m, s) => m.SliderVolumeVoice = s),
            ("General.Options.VolumeGeneral", "Sound effects", m => m.SliderVolumeGeneral, (m, s) => m.SliderVolumeGeneral = s),
        };
        float y = 250;
        foreach (var (key, english, _, set) in volumes)
        {
            Label(root, key, new Vector2(560, y - 18), key, english, 32, order++);
            var node = root.CreateChild("Slider " + english);
            node.LocalPosition = new Vector3(1160, y, 0);
            var slider = node.AddBehaviour<Slider>();
            slider.Size = new Vector2(440, 40);
            Solid(node, "Track", Vector2.Zero, new Vector2(440, 8), Track, order++, relative: true);
            var handle = Solid(node, "Handle", Vector2.Zero, new Vector2(26, 34), Accent, order++, relative: true);
            handle.Node.Name = "Handle";
            node.AddBehaviour(new OptionsControlView { Control = slider });
            set(manager, slider);
            y += 80;
        }

        Label(root, "Language", new Vector2(560, y - 18), "General.Options.Language", "Language", 32, order++);
        var langNode = root.CreateChild("DropdownLanguage");
        langNode.LocalPosition = new Vector3(1160, y, 0);
        var language = langNode.AddBehaviour<DropdownList>();
        language.Size = new Vector2(440, 52);
        language.RowColor = new Color(60, 50, 78);
        language.RowTextColor = Ink;
        Solid(langNode, "Face", Vector2.Zero, language.Size, new Color(60, 50, 78), order++, relative: true);
        var face = Label(langNode, "Text", new Vector2(-200, -20), "", "", 30, order++, relative: true);
        langNode.AddBehaviour(new OptionsControlView { Control = language, Face = face });
        manager.DropdownLanguage = language;
        y += 90;

        manager.ToggleSkipMarkConfirmation = ToggleRow(root, ref order, y, "General.Options.SkipMarkConfirmation", "Mark without asking");
        y += 70;
        manager.ToggleStreamerMode = ToggleRow(root, ref order, y, "General.Options.StreamerMode", "Streamer mode");

        var backNode = root.CreateChild("ButtonBack");
        backNode.LocalPosition = new Vector3(960, 900, 0);
        var back = backNode.AddBehaviour<Button>();
        back.Size = new Vector2(260, 64);
        Solid(backNode, "Face", Vector2.Zero, back.Size, Track, order++, relative: true);
        Label(backNode, "Text", new Vector2(0, -20), "General.Back", "Back", 34, order++, TextAlignment.Center, relative: true);
        manager.ButtonBack = back;

        // The online page: server address, analytics and cloud saves.
        var onlineNode = root.CreateChild("ButtonOnline");
        onlineNode.LocalPosition = new Vector3(1260, 900, 0);
        var online = onlineNode.AddBehaviour<Button>();
        online.Size = new Vector2(260, 64);
        Solid(onlineNode, "Face", Vector2.Zero, online.Size, Track, order++, relative: true);
        Label(onlineNode, "Text", new Vector2(0, -20), "General.Options.Online", "Online", 34, order++, TextAlignment.Center, relative: true);
        var onlinePanel = OnlineOptionsPanel.Build(root, ref order);
        online.Clicked += onlinePanel.Show;
        return root;
    }

    private static Toggle ToggleRow(Node root, ref int order, float y, string key, string english)
    {
        Label(root, key, new Vector2(560, y - 18), key, english, 32, order++);
        var node = root.CreateChild("Toggle " + english);
        node.LocalPosition = new Vector3(1360, y, 0);
        var toggle = node.AddBehaviour<Toggle>();
        toggle.Size = new Vector2(44, 44);
        Solid(node, "Box", Vector2.Zero, new Vector2(44, 44), Track, order++, relative: true);
        var check = Solid(node, "Check", Vector2.Zero, new Vector2(26, 26), Accent, order++, relative: true);
        node.AddBehaviour(new OptionsControlView { Control = toggle, Check = check.Node });
        return toggle;
    }

    private static SpriteRenderer Solid(Node parent, string name, Vector2 at, Vector2 size, Color color, int order, bool relative = false)
    {
        var node = parent.CreateChild(name);
        node.LocalPosition = new Vector3(at, 0);
        var r = node.AddBehaviour<SpriteRenderer>();
        r.Space = RenderSpace.Screen;
        r.SortingLayer = Layer;
        r.OrderInLayer = order;
        r.SolidSize = size;
        r.Tint = color;
        return r;
    }

    private static TextRenderer Label(Node parent, string name, Vector2 at, string key, string english, float size, int order,
        TextAlignment align = TextAlignment.Left, Color? color = null, bool relative = false)
    {
        var node = parent.CreateChild(name);
        // Glyphs sit a little above the text's anchor: lower it so the line meets its control.
        node.LocalPosition = new Vector3(at + new Vector2(0, TextDrop), 0);
        var text = node.AddBehaviour<TextRenderer>();
        text.Space = RenderSpace.Screen;
        text.SortingLayer = Layer;
        text.OrderInLayer = order;
        text.Pivot = align == TextAlignment.Center ? new Vector2(0.5f, 0f) : Vector2.Zero;
        text.Settings = new TextSettings(FontSize: size, Alignment: align, Color: color ?? Ink);
        if (key.Length > 0)
        {
            node.AddBehaviour(new OptionsLanguageText { Key = key, Fallback = english, Target = text });
        }
        return text;
    }
}
