using System.Numerics;

namespace Gravemint.Platform.UI;

/// <summary>
/// A horizontal slider from <see cref="Min"/> to <see cref="Max"/>: pressing or dragging sets the value from the
/// pointer's place across the control. A child node named "Handle", if any, is moved along to show the value.
/// </summary>
public sealed class Slider : UiControl
{
    private float _value;

    public float Min { get; set; }
    public float Max { get; set; } = 1f;
    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            float v = Clamp(value);
            if (v != _value)
            {
                _value = v;
                ValueChanged?.Invoke(v);
            }
        }
    }

    public float NormalizedValue
    {
        get => Max > Min ? (_value - Min) / (Max - Min) : 0f;
        set => Value = Min + (Max - Min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetWithoutNotify(float value) => _value = Clamp(value);

    public event Action<float>? ValueChanged;

    private float Clamp(float v)
    {
        if (!float.IsFinite(v))
        {
            v = Min;
        }
        v = Math.Clamp(v, MathF.Min(Min, Max), MathF.Max(Min, Max));
        return WholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>What one press of Left or Right moves the value, as a share of the range.</summary>
    public float KeyboardStep { get; set; } = 0.05f;

    public override bool KeyboardHandlesHorizontal => true;

    public override void KeyboardAdjust(int step)
    {
        if (!Interactable)
        {
            return;
        }
        float delta = (Max - Min) * KeyboardStep * step;
        float before = _value;
        Value = WholeNumbers && MathF.Abs(delta) < 1f ? _value + MathF.Sign(delta) : _value + delta;
        if (_value != before)
        {
            KeyboardChanged?.Invoke();
        }
    }

    /// <summary>A key press changed the value (the value stands at once, as when a drag lets go).</summary>
    public event Action? KeyboardChanged;

    protected override void OnPointerDown(Vector2 design) => SetFromPointer(design);

    protected override void OnPointerDrag(Vector2 design) => SetFromPointer(design);

    private void SetFromPointer(Vector2 design)
    {
        if (!Interactable)
        {
            return;
        }
        var r = ScreenRect;
        NormalizedValue = r.Width > 0 ? (design.X - r.X) / r.Width : 0f;
    }

    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        var handle = Node.Find("Handle");
        if (handle != null)
        {
            var lp = handle.LocalPosition;
            handle.LocalPosition = new Vector3((NormalizedValue - 0.5f) * Size.X, lp.Y, lp.Z);
        }
    }
}
