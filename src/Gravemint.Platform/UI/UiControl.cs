using System.Numerics;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.UI;

/// <summary>
/// Base of interface controls. A control covers a rectangle of <see cref="Size"/> design pixels centred on its
/// node (whose position is in design pixels, as for screen-space renderers). The <see cref="UiSystem"/> finds
/// the control under the pointer before the frame's updates and delivers press, drag and release to it.
/// A <see cref="SpriteRenderer"/> on the same node, if any, is tinted by the control's state.
/// </summary>
public abstract class UiControl : Behaviour
{
    private static long _nextOrder;
    internal UiSystem? Owner;
    internal long Order = Interlocked.Increment(ref _nextOrder);

    public Vector2 Size { get; set; } = new(200, 60);

    /// <summary>False greys the control out; it is still "under the pointer" but does not react.</summary>
    public bool Interactable { get; set; } = true;

    public Color NormalColor { get; set; } = Color.White;
    public Color HoverColor { get; set; } = new(230, 230, 240);
    public Color PressedColor { get; set; } = new(190, 190, 205);
    public Color DisabledColor { get; set; } = new(150, 150, 150, 200);

    public bool IsHovered => Owner?.Hovered == this;

    /// <summary>
    /// Whether the control looks lit: the keyboard's mark is on it while the keyboard is in use, else the pointer
    /// is over it. So one control is lit at a time: a key press puts the pointer's light out, a move of the
    /// pointer the keyboard's.
    /// </summary>
    public bool IsLit => Node.Engine?.Input.KeyboardMode == true ? HasKeyboardFocus : IsHovered;
    public bool IsPressed => Owner?.Pressed == this;
    public bool IsFocused => Owner?.Focused == this;

    /// <summary>The control's rectangle in design pixels (x, y is the top-left corner).</summary>
    public RectF ScreenRect
    {
        get
        {
            var p = Node.WorldPosition;
            var s = Size * Vector2.Abs(Node.WorldScale);
            return new RectF(p.X - s.X * 0.5f, p.Y - s.Y * 0.5f, s.X, s.Y);
        }
    }

    public bool Contains(Vector2 design)
    {
        var r = ScreenRect;
        return design.X >= r.X && design.X <= r.Right && design.Y >= r.Y && design.Y <= r.Y + r.Height;
    }

    /// <summary>Controls that take typed text are focused by a press.</summary>
    public virtual bool TakesFocus => false;

    // --- Keyboard (driven by a FocusGroup) ---

    /// <summary>Enter or Space on the control: a button clicks, a toggle flips, a list opens, a text field edits.</summary>
    public virtual void KeyboardActivate()
    {
    }

    /// <summary>Left (-1) or Right (+1) on the control: a slider steps, a list picks the neighbouring option.</summary>
    public virtual void KeyboardAdjust(int step)
    {
    }

    /// <summary>Whether Left and Right change the control (a slider, a list, a switch); on others they move on.</summary>
    public virtual bool KeyboardHandlesHorizontal => false;

    /// <summary>True while the control itself uses Up and Down (an open list).</summary>
    public virtual bool KeyboardHandlesVertical => false;

    /// <summary>Escape on the control: true when the control used it (an open list closed).</summary>
    public virtual bool KeyboardCancel() => false;

    /// <summary>Whether keyboard navigation may stop here.</summary>
    public virtual bool CanTakeKeyboardFocus => Interactable && !SkipKeyboard && Node.ActiveInHierarchy && !Node.IsDestroyed;

    /// <summary>Left out of keyboard navigation (a full-screen catcher of stray clicks, say).</summary>
    public bool SkipKeyboard { get; set; }

    /// <summary>True while the keyboard's mark is on this control (its look may light up as when hovered).</summary>
    public bool HasKeyboardFocus { get; internal set; }

    protected virtual void OnPointerDown(Vector2 design)
    {
    }

    protected virtual void OnPointerDrag(Vector2 design)
    {
    }

    /// <param name="over">The pointer is still over this control (a click).</param>
    protected virtual void OnPointerUp(Vector2 design, bool over)
    {
    }

    /// <summary>A press landed elsewhere while this control was focused or open.</summary>
    protected virtual void OnPressedElsewhere()
    {
    }

    internal void InvokePointerDown(Vector2 p) => OnPointerDown(p);
    internal void InvokePointerDrag(Vector2 p) => OnPointerDrag(p);
    internal void InvokePointerUp(Vector2 p, bool over) => OnPointerUp(p, over);
    internal void InvokePressedElsewhere() => OnPressedElsewhere();

    protected sealed override void OnEnabled()
    {
        Engine.Ui.Add(this);
        OnControlEnabled();
    }

    protected sealed override void OnDisabled()
    {
        Owner?.Remove(this);
        OnControlDisabled();
    }

    protected virtual void OnControlEnabled()
    {
    }

    protected virtual void OnControlDisabled()
    {
    }

    protected override void OnLateUpdate()
    {
        var sprite = Node.GetBehaviour<SpriteRenderer>();
        if (sprite != null)
        {
            sprite.Tint = !Interactable ? DisabledColor : IsPressed ? PressedColor : IsLit ? HoverColor : NormalColor;
        }
    }

    /// <summary>
    /// Rank among overlapping controls: the one drawn later (or created later) is on top. A control whose look is
    /// drawn by a child (a picture under the button's node) ranks by that look.
    /// </summary>
    internal long Rank
    {
        get
        {
            var r = Node.GetBehaviour<Renderable>();
            if (r is null)
            {
                foreach (var child in Node.Children)
                {
                    if (child.ActiveSelf && child.GetBehaviour<Renderable>() is { DrawIndex: >= 0 } look)
                    {
                        r = look;
                        break;
                    }
                }
            }
            return r != null && r.DrawIndex >= 0 ? ((long)r.DrawIndex << 32) + Order : Order;
        }
    }
}
