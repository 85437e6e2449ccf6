using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.UI;

/// <summary>
/// Keyboard navigation over a screen's controls, in the order of <see cref="Controls"/>: Down or Tab to the
/// next one, Up or Shift+Tab to the previous one (skipping hidden and disabled ones, wrapping round), Left and
/// Right to adjust the current one, Enter or Space to use it (<see cref="UiControl.KeyboardActivate"/>). An open
/// list takes Up and Down itself; a text field being edited takes every key until Enter or Escape. Only the
/// group enabled last among those active listens, so a dialog over a screen has the keyboard to itself.
/// The mark (<see cref="Marker"/>) shows once a key was used and follows the pointer's control after that.
/// </summary>
public sealed class FocusGroup : Behaviour
{
    private static readonly List<FocusGroup> Active = new();

    /// <summary>The controls in keyboard order.</summary>
    public readonly List<UiControl> Controls = new();

    /// <summary>Drawn over the current control while the keyboard is in use; moved and sized by the group.</summary>
    public SpriteRenderer? Marker;

    /// <summary>Design pixels the marker reaches beyond the control on every side.</summary>
    public float MarkerMargin = 6f;

    /// <summary>The area the marker covers for a control (its whole row, say); null: the control's rectangle
    /// and <see cref="MarkerMargin"/> around it.</summary>
    public Func<UiControl, RectF?>? MarkerArea;

    /// <summary>While true the group ignores the keyboard (something else on top takes it).</summary>
    public Func<bool>? IsBlocked;

    public UiControl? Current { get; private set; }

    /// <summary>True once the keyboard was used here; the marker shows then.</summary>
    public bool KeyboardInUse { get; private set; }

    /// <summary>The group that has the keyboard now, if any.</summary>
    public static FocusGroup? Top => Active.Count > 0 ? Active[^1] : null;

    protected override void OnEnabled()
    {
        Active.Remove(this);
        Active.Add(this);
        KeyboardInUse = false;
    }

    protected override void OnDisabled() => Active.Remove(this);

    protected override void OnDestroyed() => Active.Remove(this);

    /// <summary>Puts the keyboard's mark on <paramref name="control"/> (null: on none).</summary>
    public void Focus(UiControl? control) => Current = control;

    /// <summary>Moves to the next (+1) or previous (-1) control that can take the keyboard.</summary>
    public void Move(int step)
    {
        var usable = Controls.Where(c => c.CanTakeKeyboardFocus).ToList();
        if (usable.Count == 0)
        {
            Current = null;
            return;
        }
        int at = Current is null ? -1 : usable.IndexOf(Current);
        if (at < 0)
        {
            Current = step >= 0 ? usable[0] : usable[^1];
            return;
        }
        Current = usable[((at + step) % usable.Count + usable.Count) % usable.Count];
    }

    /// <summary>Escape: the current control may use it (an open list closes); true when it did.</summary>
    public bool Cancel()
    {
        if (Engine?.Ui.Focused is TextField editing && Controls.Contains(editing))
        {
            Engine.Ui.Focus(null);
            return true;
        }
        return Current?.KeyboardCancel() == true;
    }

    protected override void OnUpdate()
    {
        var engine = Engine;
        if (engine is null || Top != this || IsBlocked?.Invoke() == true)
        {
            return;
        }
        var input = engine.Input;
        // The pointer's control becomes the keyboard's starting point.
        if (input.PointerDelta != System.Numerics.Vector2.Zero && engine.Ui.Hovered is { } hovered && Controls.Contains(hovered))
        {
            Current = hovered;
        }
        if (engine.Ui.Focused is TextField { IsFocused: true } field && Controls.Contains(field))
        {
            return; // typing: the field has the keys
        }
        if (Current is not null && !Current.CanTakeKeyboardFocus)
        {
            Current = null;
        }
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        bool vertical = Current?.KeyboardHandlesVertical == true;
        bool used = true;
        if (input.GetKeyDown(Key.Tab))
        {
            Move(shift ? -1 : 1);
        }
        else if (input.GetKeyDown(Key.Down))
        {
            if (vertical)
            {
                Current!.KeyboardAdjust(1);
            }
            else
            {
                Move(1);
            }
        }
        else if (input.GetKeyDown(Key.Up))
        {
            if (vertical)
            {
                Current!.KeyboardAdjust(-1);
            }
            else
            {
                Move(-1);
            }
        }
        else if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right))
        {
            if (Current is null)
            {
                Move(1);
            }
            else
            {
                Current.KeyboardAdjust(input.GetKeyDown(Key.Right) ? 1 : -1);
            }
        }
        else if (!alt && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KpEnter) || input.GetKeyDown(Key.Space)))
        {
            if (Current is null)
            {
                Move(1);
            }
            else
            {
                Current.KeyboardActivate();
            }
        }
        else
        {
            used = false;
        }
        KeyboardInUse |= used;
    }

    private static RectF Inflate(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    protected override void OnLateUpdate()
    {
        if (Marker is null)
        {
            return;
        }
        bool show = KeyboardInUse && Current is not null && Current.CanTakeKeyboardFocus && Top == this;
        if (Marker.Node.ActiveSelf != show)
        {
            Marker.Node.SetActive(show);
        }
        if (!show)
        {
            return;
        }
        RectF r = MarkerArea?.Invoke(Current!) ?? Inflate(Current!.ScreenRect, MarkerMargin);
        float left = r.X, right = r.X + r.Width, top = r.Y, bottom = r.Y + r.Height;
        Marker.Node.WorldPosition = new System.Numerics.Vector3((left + right) / 2, (top + bottom) / 2, Marker.Node.WorldPosition.Z);
        Marker.SolidSize = new System.Numerics.Vector2(right - left, bottom - top);
    }
}
