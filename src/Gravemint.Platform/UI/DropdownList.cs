using System.Numerics;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;

namespace Gravemint.Platform.UI;

/// <summary>
/// A drop-down list: a click opens the list of <see cref="Options"/> below the control (one row of the
/// control's height each), a click on a row selects it and closes the list, a click elsewhere closes it.
/// A <see cref="TextRenderer"/> on the node shows the selected option; the open rows are drawn by child nodes.
/// </summary>
public sealed class DropdownList : UiControl
{
    private readonly List<Core.Node> _rows = new();
    private int _value;

    public List<string> Options { get; } = new();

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
    public float FontSize { get; set; } = 28f;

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
        float y = design.Y - (r.Y + r.Height);
        int row = (int)MathF.Floor(y / r.Height);
        return y >= 0 && row < Options.Count ? row : -1;
    }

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
        for (int i = 0; i < Options.Count; i++)
        {
            var row = Node.CreateChild("Option " + i);
            row.LocalPosition = new Vector3(0, (i + 1) * Size.Y, -1f);
            var bg = row.AddBehaviour<SpriteRenderer>();
            bg.Space = RenderSpace.Screen;
            bg.SolidSize = Size;
            bg.Tint = i == _value ? RowColor.Multiply(new Color(220, 230, 255)) : RowColor;
            bg.OrderInLayer = 1000;
            var label = row.AddBehaviour<TextRenderer>();
            label.Space = RenderSpace.Screen;
            label.Text = Options[i];
            label.FontSize = FontSize;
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

    protected override void OnControlDisabled()
    {
        if (IsOpen)
        {
            IsOpen = false;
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
