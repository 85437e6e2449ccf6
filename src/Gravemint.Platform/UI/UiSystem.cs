using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;

namespace Gravemint.Platform.UI;

/// <summary>
/// Routes the pointer to interface controls. Runs right after input is read, so that game code in the same
/// frame can ask <see cref="IsPointerOverControl"/> and leave the pointer to the interface.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine _engine;
    private readonly List<UiControl> _controls = new();

    internal UiSystem(Engine engine) => _engine = engine;

    /// <summary>The keyboard navigation groups enabled, oldest first (<see cref="FocusGroup"/>).</summary>
    internal readonly List<FocusGroup> FocusGroups = new();
    internal long FocusTopFrame = -2;
    internal FocusGroup? FocusTop;

    /// <summary>The group that has the keyboard now (<see cref="FocusGroup.TopIn"/>).</summary>
    public FocusGroup? KeyboardTop => FocusGroup.TopIn(_engine);

    public UiControl? Hovered { get; private set; }
    public UiControl? Pressed { get; private set; }
    public UiControl? Focused { get; private set; }

    /// <summary>Set when a control opened a pop-up (drop-down list) that should get the next press first.</summary>
    internal UiControl? Popup { get; set; }

    /// <summary>True when the pointer is over an interface control (or an open pop-up) this frame.</summary>
    public bool IsPointerOverControl => Hovered != null;

    public IReadOnlyList<UiControl> Controls => _controls;

    internal void Add(UiControl c)
    {
        if (c.Owner != this)
        {
            c.Owner = this;
            _controls.Add(c);
        }
    }

    internal void Remove(UiControl c)
    {
        if (c.Owner != this)
        {
            return;
        }
        c.Owner = null;
        _controls.Remove(c);
        if (Hovered == c)
        {
            Hovered = null;
        }
        if (Pressed == c)
        {
            Pressed = null;
        }
        if (Focused == c)
        {
            Focused = null;
        }
        if (Popup == c)
        {
            Popup = null;
        }
    }

    /// <summary>Gives or takes keyboard focus (text fields).</summary>
    public void Focus(UiControl? control) => Focused = control;

    internal void UpdateHover()
    {
        var input = _engine.Input;
        var p = input.PointerDesign;
        UiControl? top = null;
        if (Popup is DropdownList { IsOpen: true } open && open.ContainsOpenList(p))
        {
            top = open;
        }
        else
        {
            _engine.Drawing.EnsureSorted();
            long best = long.MinValue;
            foreach (var c in _controls)
            {
                if (!c.Node.ActiveInHierarchy || c.Node.IsDestroyed || !c.Contains(p))
                {
                    continue;
                }
                long rank = c.Rank;
                if (top == null || rank > best)
                {
                    top = c;
                    best = rank;
                }
            }
        }
        Hovered = top;

        if (input.GetButtonDown(PointerButton.Left))
        {
            if (Focused != null && Focused != top)
            {
                Focused.InvokePressedElsewhere();
                Focused = null;
            }
            if (Popup != null && Popup != top)
            {
                Popup.InvokePressedElsewhere();
            }
            if (top is { Interactable: true })
            {
                Pressed = top;
                if (top.TakesFocus)
                {
                    Focused = top;
                }
                top.InvokePointerDown(p);
            }
        }
        else if (Pressed != null && input.GetButton(PointerButton.Left))
        {
            Pressed.InvokePointerDrag(p);
        }
        if (input.GetButtonUp(PointerButton.Left) && Pressed != null)
        {
            var released = Pressed;
            Pressed = null;
            released.InvokePointerUp(p, released.Contains(p) || released == top);
        }
    }
}
