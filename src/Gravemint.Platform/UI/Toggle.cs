/*
 * Keeps one boolean that a pointer release over the control, or a keyboard action, inverts while
 * the control is interactable; both go through the IsOn setter, which stores the value before
 * raising ValueChanged and stays silent when nothing changes.
 */
using System.Numerics;

namespace Gravemint.Platform.UI;

/// <summary>An on/off switch flipped by a click.</summary>
public sealed class Toggle : UiControl
{
    private bool _isOn;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn != value)
            {
                _isOn = value;
                ValueChanged?.Invoke(value);
            }
        }
    }

    /// <summary>Sets the state without raising <see cref="ValueChanged"/> (loading options).</summary>
    public void SetWithoutNotify(bool on) => _isOn = on;

    public event Action<bool>? ValueChanged;

    public override void KeyboardActivate()
    {
        if (Interactable)
        {
            IsOn = !IsOn;
        }
    }

    public override bool KeyboardHandlesHorizontal => true;

    /// <summary>
    /// The step's sign is ignored, so Left and Right both flip the switch.
    /// </summary>
    public override void KeyboardAdjust(int step) => KeyboardActivate();

    protected override void OnPointerUp(Vector2 design, bool over)
    {
        if (over && Interactable)
        {
            IsOn = !IsOn;
        }
    }
}
