using System.Numerics;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;

namespace Gravemint.Frontend;

/// <summary>
/// The options screen's controls, in design pixels over everything else: one row per setting, each a label on
/// the left and its control on the right, in two columns (sound, language and screen on the left; the game and
/// the stream on the right), and Back. Each label is a localisation key with an English text for keys the
/// content does not have yet. The rows are also the keyboard's order (<see cref="FocusGroup"/>): Up and Down
/// move between them, Left and Right change the value, Enter uses a button or opens a list.
/// More rows are added with <see cref="Column.Slider"/>, <see cref="Column.Dropdown"/>,
/// <see cref="Column.Toggle"/> and <see cref="Column.TextInput"/> on <see cref="Left"/> or <see cref="Right"/>.
/// </summary>
public static class OptionsScreenBuilder
{
    public const string Layer = "Options";

    public static readonly Color Panel = new(27, 21, 38, 244);
    public static readonly Color Ink = new(239, 230, 210);
    public static readonly Color Accent = new(242, 193, 78);
    public static readonly Color Track = new(90, 76, 110);
    public static readonly Color Face = new(60, 50, 78);

    /// <summary>The options' card, centred on the screen.</summary>
    public static readonly Vector2 PanelSize = new(1640, 900);

    /// <summary>
    /// How far below its anchor a text whose node is its bottom-left corner (the text pivot (0, 0)) is placed so
    /// that its line meets a control at the anchor's height; pages built beside this screen place labels so.
    /// </summary>
    public const float TextDrop = 26f;

    /// <summary>Height of one row, design pixels.</summary>
    public const float RowHeight = 64f;

    /// <summary>Where the rows of both columns begin.</summary>
    public const float FirstRowY = 240f;

    /// <summary>The column of sound, language and screen settings.</summary>
    public static Column? Left { get; private set; }

    /// <summary>The column of the game's and the stream's settings.</summary>
    public static Column? Right { get; private set; }

    /// <summary>
    /// A column of rows: the label starts at <see cref="LabelX"/>, the control's centre is at <see cref="ControlX"/>.
    /// Each row is added below the last; its controls join the screen's keyboard order.
    /// </summary>
    public sealed class Column
    {
        internal Column(Node root, FocusGroup focus, Dictionary<UiControl, RectF> rows, float labelX, float controlX, float controlWidth)
        {
            Rows = rows;
            Root = root;
            Focus = focus;
            LabelX = labelX;
            ControlX = controlX;
            ControlWidth = controlWidth;
            NextY = FirstRowY;
        }

        public Node Root { get; }
        public FocusGroup Focus { get; }
        public float LabelX { get; }
        public float ControlX { get; }
        public float ControlWidth { get; }
        public float NextY { get; set; }
        internal int Order = 10;

        /// <summary>Each row's area (label and control), where the keyboard's mark is drawn.</summary>
        internal readonly Dictionary<UiControl, RectF> Rows;

        private float _rowY;

        /// <summary>A row's label, shrunk onto one line between the column's left edge and its control (a toggle's
        /// box sits at the row's right end, so its label has the row's width).</summary>
        private void RowLabel(string key, string english, float y, bool toggle = false)
        {
            var label = Label(Root, key, new Vector2(LabelX, y), key, english, 30, Order++);
            float right = toggle ? ControlX + ControlWidth / 2 - 44 : ControlX - ControlWidth / 2;
            label.Box = new TextBox("options.label", right - LabelX - 16, RowHeight - 8, 18, 1);
        }

        private float TakeRow()
        {
            float y = NextY;
            NextY += RowHeight;
            _rowY = y;
            return y;
        }

        private T Row<T>(T control) where T : UiControl
        {
            Rows[control] = new RectF(LabelX - 18, _rowY - RowHeight / 2 + 3, ControlX + ControlWidth / 2 + 14 - (LabelX - 18), RowHeight - 6);
            Focus.Controls.Add(control);
            return control;
        }

        /// <summary>A label and a slider from 0 to 1.</summary>
        public Slider Slider(string key, string english)
        {
            float y = TakeRow();
            RowLabel(key, english, y);
            var node = Root.CreateChild("Slider " + english);
            node.LocalPosition = new Vector3(ControlX, y, 0);
            var slider = node.AddBehaviour<Slider>();
            slider.Size = new Vector2(ControlWidth, 40);
            Solid(node, "Track", Vector2.Zero, new Vector2(ControlWidth, 8), Track, Order++);
            var handle = Solid(node, "Handle", Vector2.Zero, new Vector2(26, 34), Accent, Order++);
            handle.Node.Name = "Handle";
            node.AddBehaviour(new OptionsControlView { Control = slider });
            return Row(slider);
        }

        /// <summary>A label and a drop-down list showing its chosen entry.</summary>
        public DropdownList Dropdown(string key, string english)
        {
            float y = TakeRow();
            RowLabel(key, english, y);
            var node = Root.CreateChild("Dropdown " + english);
            node.LocalPosition = new Vector3(ControlX, y, 0);
            var list = node.AddBehaviour<DropdownList>();
            list.Size = new Vector2(ControlWidth, 50);
            list.RowColor = Face;
            list.RowTextColor = Ink;
            list.SortingLayer = Layer;
            Solid(node, "Face", Vector2.Zero, list.Size, Face, Order++);
            var face = Label(node, "Text", new Vector2(-ControlWidth / 2 + 14, 0), "", "", 28, Order++);
            face.Box = new TextBox("options.value", ControlWidth - 64, 46, 18, 1);
            // A small triangle at the right end says that the entry opens a list.
            Label(node, "Open", new Vector2(ControlWidth / 2 - 34, 0), "", "\u25BE", 28, Order++).Text = "\u25BE";
            node.AddBehaviour(new OptionsControlView { Control = list, Face = face });
            return Row(list);
        }

        /// <summary>A label and a check box at the control column's right end.</summary>
        public Toggle Toggle(string key, string english)
        {
            float y = TakeRow();
            RowLabel(key, english, y, toggle: true);
            var node = Root.CreateChild("Toggle " + english);
            node.LocalPosition = new Vector3(ControlX + ControlWidth / 2 - 22, y, 0);
            var toggle = node.AddBehaviour<Toggle>();
            toggle.Size = new Vector2(44, 44);
            Solid(node, "Box", Vector2.Zero, new Vector2(44, 44), Track, Order++);
            var check = Solid(node, "Check", Vector2.Zero, new Vector2(26, 26), Accent, Order++);
            node.AddBehaviour(new OptionsControlView { Control = toggle, Check = check.Node });
            return Row(toggle);
        }

        /// <summary>A label and a one-line text field; <paramref name="masked"/> shows dots instead of the text.</summary>
        public TextField TextInput(string key, string english, string placeholder = "", bool masked = false)
        {
            float y = TakeRow();
            RowLabel(key, english, y);
            var node = Root.CreateChild("Input " + english);
            node.LocalPosition = new Vector3(ControlX, y, 0);
            var field = node.AddBehaviour<TextField>();
            field.Size = new Vector2(ControlWidth, 50);
            field.Placeholder = placeholder;
            if (placeholder.Length > 0)
            {
                // The placeholder is a text of its own: the row's key with ".Placeholder".
                node.AddBehaviour(new OptionsPlaceholderText { Key = key + ".Placeholder", Fallback = placeholder, Field = field });
            }
            field.Masked = masked;
            Solid(node, "Face", Vector2.Zero, field.Size, Face, Order++);
            field.Label = Label(node, "Text", new Vector2(-ControlWidth / 2 + 14, 0), "", "", 28, Order++);
            return Row(field);
        }
    }

    public static Node Build(OptionsManager manager)
    {
        var engine = manager.Node.Engine;
        engine?.Drawing.Layers.Add(Layer);
        var root = manager.Node.CreateChild("OptionsScreen");
        manager.Screen = root;
        // Over a scene (the pause menu in a run) the screen dims it; over the main menu the menu's picture shows through.
        Solid(root, "Dim", new Vector2(960, 540), new Vector2(1920, 1080), new Color(0, 0, 0, 150), 0);
        Solid(root, "Panel", new Vector2(960, 540), PanelSize, Panel, 1);
        var focus = root.AddBehaviour<FocusGroup>();
        focus.RingLayer = Layer;
        focus.RememberFocus = true;
        focus.Marker = Solid(root, "KeyboardMark", new Vector2(960, 540), new Vector2(10, 10), Accent.WithAlpha(46), 2);
        var rows = new Dictionary<UiControl, RectF>();
        focus.MarkerArea = c => rows.TryGetValue(c, out var row) ? row : null;
        manager.Focus = focus;
        Label(root, "Title", new Vector2(960, 150), "General.Options", "Options", 52, 3, TextAlignment.Center, Accent).Box =
            new TextBox("options.title", 1000, 70, 32, 1);

        var left = Left = new Column(root, focus, rows, 200, 680, 400);
        manager.SliderVolumeMaster = left.Slider("General.Options.VolumeMaster", "Master volume");
        manager.SliderVolumeMusic = left.Slider("General.Options.VolumeMusic", "Music");
        manager.SliderVolumeVoice = left.Slider("General.Options.VolumeVoice", "Voices");
        manager.SliderVolumeGeneral = left.Slider("General.Options.VolumeGeneral", "Sound effects");
        manager.DropdownLanguage = left.Dropdown("General.Options.Language", "Language");
        manager.DropdownResolution = left.Dropdown("General.Options.Resolution", "Window size");
        manager.DropdownFullScreenMode = left.Dropdown("General.Options.ScreenMode", "Screen");

        var right = Right = new Column(root, focus, rows, 1000, 1480, 400) { Order = 200 };
        manager.ToggleSkipMarkConfirmation = right.Toggle("General.Options.SkipMarkConfirmation", "Mark without asking");
        manager.ToggleStreamerMode = right.Toggle("General.Options.StreamerMode", "Streamer mode");
        manager.InputStreamChannelName = right.TextInput("General.Options.StreamChannel", "Stream channel", "channel name");
        // The stream chat the votes are read from; without a token it is read anonymously.
        Online.Chat.StreamChatOptionRows.Bind(root,
            right.TextInput("General.Options.StreamServer", "Chat server", "server name"),
            right.TextInput("General.Options.StreamPort", "Chat port", "6697"),
            right.Toggle("General.Options.StreamTls", "Chat over TLS"),
            right.TextInput("General.Options.StreamToken", "Chat token", "none: read-only", masked: true));

        manager.ButtonBack = BottomButton(root, "ButtonBack", 510, "General.Back", "Back", focus);

        // The keys, and the settings that open the game to more players (text size, motion, captions ...).
        var controls = BottomButton(root, "ButtonControls", 810, "General.Options.Controls", "Controls", focus);
        var access = BottomButton(root, "ButtonAccessibility", 1110, "General.Options.Accessibility", "Accessibility", focus);

        // The online page: server address, analytics and cloud saves.
        var online = BottomButton(root, "ButtonOnline", 1410, "General.Options.Online", "Online", focus);
        int order = 500;
        var onlinePanel = OnlineOptionsPanel.Build(root, ref order);
        online.Clicked += onlinePanel.Show;
        var accessPanel = AccessOptionsPanel.Build(root, ref order);
        access.Clicked += accessPanel.Show;
        // Over the accessibility page when opened from there, so it is built after it.
        var controlsScreen = ControlsScreen.Build(root, ref order);
        controls.Clicked += controlsScreen.Show;
        accessPanel.ButtonControls!.Clicked += controlsScreen.Show;
        return root;
    }

    /// <summary>A button of the card's bottom row, centred at <paramref name="x"/>.</summary>
    private static Button BottomButton(Node root, string name, float x, string key, string english, FocusGroup focus)
    {
        var node = root.CreateChild(name);
        node.LocalPosition = new Vector3(x, 920, 0);
        var button = node.AddBehaviour<Button>();
        button.Size = new Vector2(260, 64);
        var face = Solid(node, "Face", Vector2.Zero, button.Size, Track, 400);
        var caption = Label(node, "Text", Vector2.Zero, key, english, 34, 401, TextAlignment.Center);
        caption.Box = new TextBox("options.button", button.Size.X - 20, button.Size.Y - 6, 20, 1);
        MenuButtonLook.ForPlain(button, face, caption);
        focus.Controls.Add(button);
        return button;
    }

    private static SpriteRenderer Solid(Node parent, string name, Vector2 at, Vector2 size, Color color, int order)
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

    /// <summary>A one-line text whose line is centred on <paramref name="at"/>'s height (left-aligned from its x,
    /// or centred on it).</summary>
    private static TextRenderer Label(Node parent, string name, Vector2 at, string key, string english, float size, int order,
        TextAlignment align = TextAlignment.Left, Color? color = null)
    {
        var node = parent.CreateChild(name);
        node.LocalPosition = new Vector3(at, 0);
        var text = node.AddBehaviour<TextRenderer>();
        text.Space = RenderSpace.Screen;
        text.SortingLayer = Layer;
        text.OrderInLayer = order;
        text.Pivot = align == TextAlignment.Center ? new Vector2(0.5f, 0.5f) : new Vector2(0f, 0.5f);
        text.Settings = new TextSettings(FontSize: size, Alignment: align, Color: color ?? Ink);
        if (key.Length > 0)
        {
            node.AddBehaviour(new OptionsLanguageText { Key = key, Fallback = english, Target = text });
        }
        return text;
    }
}
