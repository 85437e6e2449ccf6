/*
 * Shows timed captions from a fixed pool of lines that Create builds once and leaves hidden. Show
 * fills a free line, or takes over one in use, sets its deadline and has Layout stack the visible
 * lines from the top down. OnUpdate hides lines whose deadline has passed and closes the gaps. The
 * order of _lines is the order on screen, and a line counts as standing only while its node is
 * active, so text and deadlines left in hidden lines mean nothing.
 */
using System.Numerics;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;

namespace Gravemint.Frontend;

/// <summary>
/// The captions: a short stack of lines on dark plates in the top right corner of the screen, on the wall and away
/// from the documents, the newest at the bottom. A caption shown again while it stands only stays up longer. Drawn on a layer of
/// its own just behind the menu's, at the player's text size.
/// </summary>
public sealed class CaptionDisplay : Behaviour
{
    public const string Layer = "Captions";
    public const float FontSize = 24f;

    private sealed class Line
    {
        public Node Node = null!;
        public SpriteRenderer Plate = null!;
        public TextRenderer Text = null!;
        /// <summary>
        /// A moment on the clock of Now, not a duration; read only while the node is active.
        /// </summary>
        public double Until;
    }

    private readonly List<Line> _lines = new();
    private AccessibilityManager? _owner;

    /// <summary>The captions standing now, oldest first.</summary>
    public IReadOnlyList<string> Shown => _lines.Where(l => l.Node.ActiveSelf).Select(l => l.Text.Text).ToList();

    public static CaptionDisplay Create(Node parent, AccessibilityManager owner)
    {
        var node = parent.CreateChild("Captions");
        var display = node.AddBehaviour<CaptionDisplay>();
        display._owner = owner;
        node.Engine?.Drawing.Layers.Add(Layer);
        // The pool's size is fixed here: a later change of CaptionsShown adds no lines. At least
        // one is made even for a setting of zero or less.
        for (int i = 0; i < Math.Max(1, owner.CaptionsShown); i++)
        {
            var line = node.CreateChild("Caption" + i);
            var plate = line.AddBehaviour<SpriteRenderer>();
            plate.Space = RenderSpace.Screen;
            plate.SortingLayer = Layer;
            plate.OrderInLayer = 0;
            plate.Tint = new Color(27, 21, 38, 225);
            var textNode = line.CreateChild("Text");
            var text = textNode.AddBehaviour<TextRenderer>();
            text.Space = RenderSpace.Screen;
            text.SortingLayer = Layer;
            text.OrderInLayer = 1;
            text.Pivot = new Vector2(0.5f, 0.5f);
            text.Settings = new TextSettings(FontSize: FontSize, WrapWidth: 0, Alignment: TextAlignment.Center, Color: new Color(239, 230, 210));
            text.FollowsTextSize = true;
            line.SetActive(false);
            display._lines.Add(new Line { Node = line, Plate = plate, Text = text });
        }
        return display;
    }

    /// <summary>
    /// Unscaled time, so captions still run out while game time is slowed or stopped.
    /// </summary>
    private double Now => Node.Engine?.Time.UnscaledTime ?? 0;

    public void Show(string caption, float seconds)
    {
        if (_lines.Count == 0 || caption.Length == 0)
        {
            return;
        }
        Menu.EnsureCaptionsUnderMenu(Node.Engine);
        // A repeat gets a new deadline counted from now, replacing the old one, and keeps its
        // place in the stack.
        var same = _lines.FirstOrDefault(l => l.Node.ActiveSelf && l.Text.Text == caption);
        if (same is not null)
        {
            same.Until = Now + seconds;
            return;
        }
        // The oldest line makes room when all are taken.
        var line = _lines.FirstOrDefault(l => !l.Node.ActiveSelf) ?? _lines.MinBy(l => l.Until)!;
        // Moving the reused line to the end keeps the list oldest first, which Layout and Shown
        // rely on.
        _lines.Remove(line);
        _lines.Add(line);
        line.Text.Text = caption;
        line.Until = Now + seconds;
        line.Node.SetActive(true);
        Layout();
    }

    public void Clear()
    {
        foreach (var line in _lines)
        {
            line.Node.SetActive(false);
        }
    }

    private void Layout()
    {
        // The position is the stack's top right corner, while nodes are placed by their centres.
        // At (1616, 26) a text of 200 by 30 gets a plate of 236 by 44 centred at (1498, 48), and
        // the next plate starts at y 76.
        var at = _owner?.CaptionPosition ?? new Vector2(1616, 26);
        float y = at.Y;
        foreach (var line in _lines.Where(l => l.Node.ActiveSelf))
        {
            var size = line.Text.Layout;
            float w = size.Width + 36f, h = size.Height + 14f;
            line.Node.LocalPosition = new Vector3(at.X - w / 2, y + h / 2, 0);
            line.Plate.SolidSize = new Vector2(w, h);
            y += h + 6f;
        }
    }

    protected override void OnUpdate()
    {
        bool changed = false;
        foreach (var line in _lines)
        {
            if (line.Node.ActiveSelf && Now >= line.Until)
            {
                line.Node.SetActive(false);
                changed = true;
            }
        }
        if (changed)
        {
            Layout();
        }
    }

    private static class Menu
    {
        /// <summary>Keeps the captions in front of every scene's layers and just behind the menu's.</summary>
        public static void EnsureCaptionsUnderMenu(Engine? engine)
        {
            if (engine is null)
            {
                return;
            }
            var names = engine.Drawing.Layers.Names;
            bool menuLast = names.Count > 0 && names[^1] == MenuScene.Layer;
            // The index where the captions belong: next to last when the menu's layer ends the
            // list, else last. With captions, desk, menu it is 1, which holds the desk, so the
            // order becomes desk, captions, menu.
            int want = menuLast ? names.Count - 2 : names.Count - 1;
            if (want >= 0 && names[want] == Layer)
            {
                return;
            }
            var order = names.Where(n => n != Layer && n != MenuScene.Layer).Append(Layer).ToList();
            if (names.Contains(MenuScene.Layer))
            {
                order.Add(MenuScene.Layer);
            }
            engine.Drawing.Layers.SetOrder(order);
        }
    }
}
