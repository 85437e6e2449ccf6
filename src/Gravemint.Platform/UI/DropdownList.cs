using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;

namespace Gravemint.Platform.UI;

/// <summary>
/// A drop-down list: a click opens the list of <see cref="Options"/> (one row of the control's height each),
/// a click on a row selects it and closes the list, a click elsewhere closes it. The list opens below the
/// control, or above it when there is more room there, and shows at most the rows that fit on the screen; the
/// wheel scrolls a longer list. The open rows are drawn on the control's own sorting layer, over everything
/// else there. From the keyboard (<see cref="FocusGroup"/>): Enter opens it, Up and Down move the marked row,
/// Enter takes it, Escape closes it; Left and Right pick the previous or next option without opening.
/// A <see cref="TextRenderer"/> on the node shows the selected option.
/// </summary>
public sealed class DropdownList : UiControl
{
    private readonly List<Core.Node> _rows = new();
    private int _value;
    private int _first;
    private int _visible;
    private bool _above;

    public List<string> Options { get; } = new();

    /// <summary>The language each option is written in (a font language tag; null or missing: the current one), so
    /// that a list of languages shows each name in its own face.</summary>
    public List<string?> OptionLanguages { get; } = new();

    /// <summary>The language of the selected option (see <see cref="OptionLanguages"/>).</summary>
    public string? SelectedLanguage => _value < OptionLanguages.Count ? OptionLanguages[_value] : null;

    public int Value
    {
        get => _value;
        set
        {
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v != _value)
            {
                _value = v;
                ValueChanged?.Invoke(v);
            }
        }
    }

    public string? SelectedText => _value < Options.Count ? Options[_value] : null;

    public void SetWithoutNotify(int value) => _value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);

    public event Action<int>? ValueChanged;

    public bool IsOpen { get; private set; }

    public Color RowColor { get; set; } = new(250, 250, 250);
    public Color RowTextColor { get; set; } = new(20, 20, 24);

    /// <summary>The row under the pointer or marked from the keyboard.</summary>
    public Color RowHighlightColor { get; set; } = new(90, 76, 120);
    public float FontSize { get; set; } = 28f;

    /// <summary>The layer the open list is drawn on; null takes the layer of the control's own pictures.</summary>
    public string? SortingLayer { get; set; }

    /// <summary>Bottom edge of the room the list may use (design pixels); the top is 0.</summary>
    public float ScreenHeight { get; set; } = 1080f;

    /// <summary>The row marked in the open list (the pointer's or the keyboard's), -1 when none.</summary>
    public int Highlighted { get; private set; } = -1;

    /// <summary>The first option shown in the open list (after scrolling).</summary>
    public int FirstVisible => _first;

    /// <summary>How many rows the open list shows.</summary>
    public int VisibleRows => IsOpen ? _visible : 0;

    /// <summary>The option row under a point of the open list, or -1.</summary>
    public int RowAt(Vector2 design)
    {
        if (!IsOpen)
        {
            return -1;
        }
        var r = ScreenRect;
        if (design.X < r.X || design.X > r.Right)
        {
            return -1;
        }
        float top = ListTop(r);
        float y = design.Y - top;
        int slot = (int)MathF.Floor(y / r.Height);
        return y >= 0 && slot < _visible ? _first + slot : -1;
    }

    private float ListTop(RectF r) => _above ? r.Y - _visible * r.Height : r.Y + r.Height;

    internal bool ContainsOpenList(Vector2 design) => Contains(design) || RowAt(design) >= 0;

    protected override void OnPointerUp(Vector2 design, bool over)
    {
        if (!Interactable)
        {
            return;
        }
        if (IsOpen)
        {
            int row = RowAt(design);
            if (row >= 0)
            {
                Value = row;
            }
            Close();
        }
        else if (over)
        {
            Open();
        }
    }

    protected override void OnPressedElsewhere() => Close();

    public void Open()
    {
        if (IsOpen || Options.Count == 0)
        {
            return;
        }
        IsOpen = true;
        Engine.Ui.Popup = this;
        var r = ScreenRect;
        float below = ScreenHeight - (r.Y + r.Height), above = r.Y;
        int fitBelow = Math.Max(1, (int)(below / r.Height)), fitAbove = Math.Max(1, (int)(above / r.Height));
        _above = fitBelow < Options.Count && fitAbove > fitBelow;
        _visible = Math.Min(Options.Count, _above ? fitAbove : fitBelow);
        Highlighted = _value;
        _first = Math.Clamp(_value - _visible / 2, 0, Options.Count - _visible);
        Rebuild();
    }

    private void Rebuild()
    {
        foreach (var row in _rows)
        {
            row.Destroy();
        }
        _rows.Clear();
        string layer = SortingLayer ?? Node.GetBehaviour<Renderable>()?.SortingLayer
            ?? Node.Children.Select(c => c.GetBehaviour<Renderable>()).FirstOrDefault(x => x is not null)?.SortingLayer ?? "Default";
        float offset = _above ? -(_visible) * Size.Y : Size.Y;
        for (int slot = 0; slot < _visible; slot++)
        {
            int i = _first + slot;
            var row = Node.CreateChild("Option " + i);
            row.LocalPosition = new Vector3(0, offset + slot * Size.Y, -1f);
            var bg = row.AddBehaviour<SpriteRenderer>();
            bg.Space = RenderSpace.Screen;
            bg.SolidSize = Size;
            bg.SortingLayer = layer;
            bg.Tint = i == Highlighted ? RowHighlightColor : RowColor;
            bg.OrderInLayer = 1000;
            var labelNode = row.CreateChild("Text");
            labelNode.LocalPosition = new Vector3(-Size.X / 2 + 14f, 0, 0);
            var label = labelNode.AddBehaviour<TextRenderer>();
            label.Space = RenderSpace.Screen;
            label.SortingLayer = layer;
            label.Pivot = new Vector2(0f, 0.5f);
            label.Text = Options[i];
            label.Language = i < OptionLanguages.Count ? OptionLanguages[i] : null;
            label.FontSize = FontSize;
            label.Box = new TextBox("dropdown.row", Size.X - 28f, Size.Y, FontSize * 0.6f, 1);
            label.Color = RowTextColor;
            label.OrderInLayer = 1001;
            _rows.Add(row);
        }
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }
        IsOpen = false;
        Highlighted = -1;
        if (Engine.Ui.Popup == this)
        {
            Engine.Ui.Popup = null;
        }
        foreach (var row in _rows)
        {
            row.Destroy();
        }
        _rows.Clear();
    }

    /// <summary>Moves the marked row of the open list by <paramref name="step"/>, scrolling it into view.</summary>
    public void MoveHighlight(int step)
    {
        if (!IsOpen || Options.Count == 0)
        {
            return;
        }
        SetHighlight(Math.Clamp((Highlighted < 0 ? _value : Highlighted) + step, 0, Options.Count - 1));
    }

    private void SetHighlight(int row)
    {
        if (row == Highlighted)
        {
            return;
        }
        Highlighted = row;
        int first = Math.Clamp(_first, row - _visible + 1, row);
        if (first != _first)
        {
            _first = first;
            Rebuild();
            return;
        }
        for (int slot = 0; slot < _rows.Count; slot++)
        {
            var bg = _rows[slot].GetBehaviour<SpriteRenderer>();
            if (bg is not null)
            {
                bg.Tint = _first + slot == Highlighted ? RowHighlightColor : RowColor;
            }
        }
    }

    public override void KeyboardActivate()
    {
        if (!Interactable)
        {
            return;
        }
        if (!IsOpen)
        {
            Open();
            return;
        }
        if (Highlighted >= 0)
        {
            Value = Highlighted;
        }
        Close();
    }

    public override bool KeyboardHandlesHorizontal => true;

    public override void KeyboardAdjust(int step)
    {
        if (!Interactable || Options.Count == 0)
        {
            return;
        }
        if (IsOpen)
        {
            MoveHighlight(step);
            return;
        }
        Value = Math.Clamp(_value + step, 0, Options.Count - 1);
    }

    /// <summary>Open, the list takes Up and Down for its rows and Escape to close.</summary>
    public override bool KeyboardHandlesVertical => IsOpen;

    public override bool KeyboardCancel()
    {
        if (!IsOpen)
        {
            return false;
        }
        Close();
        return true;
    }

    protected override void OnUpdate()
    {
        if (!IsOpen)
        {
            return;
        }
        var input = Engine.Input;
        if (input.Wheel != 0f && Options.Count > _visible)
        {
            int first = Math.Clamp(_first - Math.Sign(input.Wheel), 0, Options.Count - _visible);
            if (first != _first)
            {
                _first = first;
                Rebuild();
            }
        }
        if (input.PointerDelta != Vector2.Zero && RowAt(input.PointerDesign) is >= 0 and var row && row != Highlighted)
        {
            SetHighlight(row);
        }
    }

    protected override void OnControlDisabled()
    {
        if (IsOpen)
        {
            IsOpen = false;
            Highlighted = -1;
            foreach (var row in _rows)
            {
                row.Destroy();
            }
            _rows.Clear();
        }
    }

    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        var label = Node.GetBehaviour<TextRenderer>();
        if (label != null)
        {
            label.Text = SelectedText ?? "";
        }
    }
}
