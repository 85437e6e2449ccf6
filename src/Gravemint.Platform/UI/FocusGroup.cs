using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.UI;

/// <summary>
/// Keyboard navigation over a screen's controls, in the order of <see cref="Controls"/> (or, with
/// <see cref="CollectChildren"/>, every control under the group's node in reading order): Down or the next key
/// (<see cref="KeyboardKeys.Next"/>, Tab) to the next one, Up or Shift with the next key to the previous one
/// (skipping hidden and disabled ones, wrapping round), Left and Right to adjust the current one, the use key
/// (<see cref="KeyboardKeys.Activate"/>, Enter) or Space to use it (<see cref="UiControl.KeyboardActivate"/>).
/// An open list takes Up and Down itself; a text field being edited takes every key until Enter or Escape.
/// Only the group enabled last among those active listens, so a dialog over a screen has the keyboard to itself.
/// The mark (<see cref="Marker"/>, else a <see cref="FocusRing"/> of the group's own) shows while the keyboard is
/// in use (<see cref="Input.InputState.KeyboardMode"/>) and follows the pointer's control.
/// </summary>
public sealed class FocusGroup : Behaviour
{
    /// <summary>The controls in keyboard order.</summary>
    public readonly List<UiControl> Controls = new();

    /// <summary>Fill <see cref="Controls"/> every frame from the controls under the group's node, top to bottom and
    /// left to right (controls with <see cref="UiControl.SkipKeyboard"/> are left out).</summary>
    public bool CollectChildren;

    /// <summary>Where the controls come from when they live elsewhere in the tree (bubbles hung from markers):
    /// asked every frame, then put in reading order like <see cref="CollectChildren"/>.</summary>
    public Func<IEnumerable<UiControl>>? ControlSource;

    /// <summary>Drawn over the current control while the keyboard is in use (a row's highlight, say); moved and
    /// sized by the group. The group's own <see cref="FocusRing"/> frames it too, unless <see cref="DrawRing"/> is off.</summary>
    public SpriteRenderer? Marker;

    public bool DrawRing = true;

    /// <summary>Sorting layer of the group's ring; null: the layer of the current control's picture.</summary>
    public string? RingLayer;

    /// <summary>Design pixels the marker reaches beyond the control on every side.</summary>
    public float MarkerMargin = 6f;

    /// <summary>The area the marker covers for a control (its whole row, say); null: the control's rectangle
    /// and <see cref="MarkerMargin"/> around it.</summary>
    public Func<UiControl, RectF?>? MarkerArea;

    /// <summary>While true the group ignores the keyboard (something else on top takes it).</summary>
    public Func<bool>? IsBlocked;

    /// <summary>The control the keyboard starts on when the group comes up while the keyboard is in use
    /// (null: the first one).</summary>
    public Func<UiControl?>? DefaultControl;

    /// <summary>Whether the mark is put on the first control as soon as the group comes up while the keyboard is in
    /// use; off, the first key press only shows it (dialogue choices: a key that moved the lines on must not pick).</summary>
    public bool FocusOnArrival = true;

    /// <summary>Whether the group comes back on the control it was left on (a menu the player returns to), rather
    /// than on its default one (a question asked anew).</summary>
    public bool RememberFocus;

    private FocusRing? _ring;
    private UiControl? _current;
    private readonly List<UiControl> _collected = new();

    public UiControl? Current
    {
        get => _current;
        private set
        {
            if (_current is not null)
            {
                _current.HasKeyboardFocus = false;
            }
            _current = value;
        }
    }

    /// <summary>True while the keyboard is in use here; the mark shows then.</summary>
    public bool KeyboardInUse => Engine?.Input.KeyboardMode == true && Top == this;

    /// <summary>
    /// The group that has the keyboard in <paramref name="engine"/>, if any: the one enabled last among those that
    /// have a control to offer (a screen's group with nothing to choose lets the one under it keep the keys; a
    /// blocked one keeps them). Worked out once a frame, so a dialog opened by a key takes the keys from the next
    /// frame on.
    /// </summary>
    public static FocusGroup? TopIn(Engine engine)
    {
        var ui = engine.Ui;
        long frame = engine.Time.FrameCount;
        if (frame != ui.FocusTopFrame || frame < 0)
        {
            ui.FocusTopFrame = frame;
            ui.FocusTop = null;
            var active = ui.FocusGroups;
            for (int i = active.Count - 1; i >= 0; i--)
            {
                var g = active[i];
                // A loop, not LINQ: this runs every frame.
                var controls = g.Ordered();
                bool any = false;
                for (int k = 0; k < controls.Count && !any; k++)
                {
                    any = controls[k].CanTakeKeyboardFocus;
                }
                if (any)
                {
                    ui.FocusTop = g;
                    break;
                }
            }
        }
        return ui.FocusTop;
    }

    /// <summary>The group that has the keyboard in this group's engine.</summary>
    public FocusGroup? Top => Engine is { } engine ? TopIn(engine) : null;

    protected override void OnEnabled()
    {
        var active = Engine.Ui.FocusGroups;
        active.Remove(this);
        active.Add(this);
        if (!RememberFocus)
        {
            Current = null;
        }
    }

    protected override void OnDisabled()
    {
        Engine?.Ui.FocusGroups.Remove(this);
        if (Current is not null)
        {
            Current.HasKeyboardFocus = false;
        }
        if (!RememberFocus)
        {
            Current = null;
        }
        if (_ring is not null && !_ring.IsDestroyed)
        {
            _ring.Visible = false;
        }
    }

    protected override void OnDestroyed() => Engine?.Ui.FocusGroups.Remove(this);

    /// <summary>Puts the keyboard's mark on <paramref name="control"/> (null: on none).</summary>
    public void Focus(UiControl? control) => Current = control;

    private List<UiControl> Ordered()
    {
        if (!CollectChildren && ControlSource is null)
        {
            return Controls;
        }
        _collected.Clear();
        if (ControlSource is not null)
        {
            _collected.AddRange(ControlSource());
        }
        else
        {
            Node.GetAllInChildren(_collected);
        }
        _collected.RemoveAll(c => c.SkipKeyboard || c.IsDestroyed || !c.Node.ActiveInHierarchy);
        // Reading order: rows (controls whose centres lie within 24 pixels of height), then left to right.
        _collected.Sort((a, b) =>
        {
            var ra = a.ScreenRect.Center;
            var rb = b.ScreenRect.Center;
            if (MathF.Abs(ra.Y - rb.Y) > 24f)
            {
                return ra.Y.CompareTo(rb.Y);
            }
            return ra.X.CompareTo(rb.X);
        });
        Controls.Clear();
        Controls.AddRange(_collected);
        return Controls;
    }

    /// <summary>Moves to the next (+1) or previous (-1) control that can take the keyboard; past the last (first)
    /// it wraps round, or with <paramref name="wrap"/> off stays.</summary>
    public void Move(int step, bool wrap = true)
    {
        var usable = Ordered().Where(c => c.CanTakeKeyboardFocus).ToList();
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
        int next = at + step;
        if (!wrap && (next < 0 || next >= usable.Count))
        {
            return;
        }
        Current = usable[(next % usable.Count + usable.Count) % usable.Count];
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

    /// <summary>The starting control when the keyboard arrives: the default one, else the first usable one.</summary>
    private void FocusDefault()
    {
        var preferred = DefaultControl?.Invoke();
        if (preferred is not null && preferred.CanTakeKeyboardFocus && Ordered().Contains(preferred))
        {
            Current = preferred;
            return;
        }
        Current = null;
        Move(1);
    }

    protected override void OnUpdate()
    {
        var engine = Engine;
        if (engine is null || Top != this || IsBlocked?.Invoke() == true)
        {
            return;
        }
        var input = engine.Input;
        var controls = Ordered();
        // The pointer's control becomes the keyboard's starting point.
        if (input.PointerDelta != Vector2.Zero && engine.Ui.Hovered is { } hovered && controls.Contains(hovered))
        {
            Current = hovered;
        }
        if (engine.Ui.Focused is TextField { IsFocused: true } field && controls.Contains(field))
        {
            return; // typing: the field has the keys
        }
        if (Current is not null && (!Current.CanTakeKeyboardFocus || !controls.Contains(Current)))
        {
            Current = null;
        }
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool vertical = Current?.KeyboardHandlesVertical == true;
        if (KeyboardKeys.NextDown(input))
        {
            if (Current is null && !shift)
            {
                FocusDefault();
            }
            else
            {
                Move(shift ? -1 : 1);
            }
        }
        else if (input.GetKeyDown(Key.Down))
        {
            if (vertical)
            {
                Current!.KeyboardAdjust(1);
            }
            else if (Current is null)
            {
                FocusDefault();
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
            int step = input.GetKeyDown(Key.Right) ? 1 : -1;
            if (Current is null)
            {
                FocusDefault();
            }
            else if (Current.KeyboardHandlesHorizontal)
            {
                Current.KeyboardAdjust(step);
            }
            else
            {
                Move(step, wrap: false); // sideways along a row of buttons: no jump from one end to the other
            }
        }
        else if (KeyboardKeys.ActivateDown(input))
        {
            // With nothing marked yet the first press only shows where the keyboard is.
            if (Current is null)
            {
                FocusDefault();
            }
            else
            {
                Current.KeyboardActivate();
            }
        }
        else if (FocusOnArrival && input.KeyboardMode && Current is null)
        {
            // Arrived (a dialog opened) while the keyboard was in use: the mark is there at once.
            FocusDefault();
        }
    }

    private static RectF Inflate(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    protected override void OnLateUpdate()
    {
        if (Current is not null)
        {
            Current.HasKeyboardFocus = KeyboardInUse;
        }
        bool show = KeyboardInUse && Current is not null && Current.CanTakeKeyboardFocus;
        // An open list shows the keyboard's place by its lit row; a ring round the list's box would cover its first row.
        bool ring = show && Current is not DropdownList { IsOpen: true };
        if (Marker is not null && Marker.Node.ActiveSelf != show)
        {
            Marker.Node.SetActive(show);
        }
        if (DrawRing && (ring || _ring is not null))
        {
            if (_ring is null)
            {
                var node = Node.CreateChild("FocusRing");
                _ring = node.AddBehaviour<FocusRing>();
            }
            _ring.Visible = ring;
            _ring.Pulse = !KeyboardKeys.ReducedMotion;
        }
        if (!show)
        {
            return;
        }
        RectF r = MarkerArea?.Invoke(Current!) ?? Inflate(Current!.ScreenRect, MarkerMargin);
        if (Marker is not null)
        {
            float left = r.X, right = r.X + r.Width, top = r.Y, bottom = r.Y + r.Height;
            Marker.Node.WorldPosition = new Vector3((left + right) / 2, (top + bottom) / 2, Marker.Node.WorldPosition.Z);
            Marker.SolidSize = new Vector2(right - left, bottom - top);
        }
        if (_ring is not null)
        {
            _ring.Area = r;
            var picture = Current!.Node.GetInChildren<Renderable>();
            _ring.SortingLayer = RingLayer ?? picture?.SortingLayer ?? "Default";
            _ring.OrderInLayer = 30000;
        }
    }
}
