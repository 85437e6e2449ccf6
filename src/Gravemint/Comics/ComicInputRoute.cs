using Gravemint.Core;
using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;

namespace Gravemint.Comics;

/// <summary>
/// The comic's input. A drag or a swipe moves the strip with the pointer and lets it coast on when let go;
/// the wheel moves it a set distance a notch; A and D held push it. A click on an arrow, Right, Space, Enter
/// or Page Down step one panel on; Left or Page Up one back. After a push reaches the end of a line the lock
/// keeps scrolling input off until that input ends (a key released, a wheel turn, the button or a touch
/// lifted), so one long push cannot also change the line.
/// </summary>
public sealed class ComicInputRoute : SingletonBehaviour<ComicInputRoute>
{
    public const float KeyImpulse = 0.2f;

    /// <summary>World units one wheel notch moves the strip.</summary>
    public const float WheelStep = 2.5f;

    /// <summary>Seconds of drag movement that set the speed the strip coasts on with after a drag.</summary>
    public const float FlingWindow = 0.1f;

    private static readonly Key[] NextKeys = { Key.Right, Key.Space, Key.Enter, Key.KpEnter, Key.PageDown };
    private static readonly Key[] BackKeys = { Key.Left, Key.PageUp };

    public bool bLockUntilInputEnd;
    public ComicArrowButton? LastHitInteractable;
    public Vector2 LastMousePosition;
    public Vector2 LastTouchPosition;

    /// <summary>True while something on top (a menu, a confirmation) takes the input.</summary>
    public static Func<bool>? IsBlocked;

    private bool _touchOnInteractable;
    private bool _pressOnArrow;
    private int _lastTouchCount;
    private readonly List<(double Time, float Dx)> _recentDrag = new();

    protected override void OnUpdate()
    {
        if (IsBlocked?.Invoke() == true || ComicEndConfirm.instance?.IsVisible() == true)
        {
            return;
        }
        HandleComicInput();
    }

    private ComicArrowButton? PickArrow(Vector2 design)
    {
        var collider = Engine.Picking.PickScreen(design);
        return collider?.Node.GetInParents<ComicArrowButton>();
    }

    /// <summary>Design pixels of pointer travel to world units of the strip: the strip stays under the pointer.</summary>
    private float ToWorld(float designDx) => designDx / Engine.Camera.PixelsPerUnit;

    public void HandleComicInput()
    {
        var input = Engine.Input;
        var manager = ComicManager.instance;
        var touches = input.Touches;
        bool touchPresent = touches.Count > 0;
        bool touchBegan = touchPresent && _lastTouchCount == 0;
        bool touchEnded = !touchPresent && _lastTouchCount > 0;
        _lastTouchCount = touches.Count;
        if (touchBegan)
        {
            _touchOnInteractable = PickArrow(touches[0].Position) is not null;
        }
        bool down = input.GetButtonDown(PointerButton.Left);
        bool held = input.GetButton(PointerButton.Left);
        bool up = input.GetButtonUp(PointerButton.Left);
        var pointer = input.PointerDesign;
        if (down)
        {
            _pressOnArrow = PickArrow(pointer) is not null;
            _recentDrag.Clear();
        }
        if (bLockUntilInputEnd)
        {
            SetHovered(PickArrow(pointer));
            if (input.Wheel != 0f || up || touchEnded
                || input.GetKeyUp(Key.Left) || input.GetKeyUp(Key.A) || input.GetKeyUp(Key.Right) || input.GetKeyUp(Key.D))
            {
                bLockUntilInputEnd = false;
            }
            LastMousePosition = pointer;
            _recentDrag.Clear();
        }
        else
        {
            bool swiped = false;
            if (touchPresent)
            {
                if (!touchBegan && !_touchOnInteractable && touches[0].Position.X != LastTouchPosition.X)
                {
                    Drag(manager, touches[0].Position.X - LastTouchPosition.X);
                    swiped = true;
                }
                LastTouchPosition = touches[0].Position;
            }
            if (held && !down && !swiped && !_pressOnArrow && pointer.X != LastMousePosition.X)
            {
                Drag(manager, pointer.X - LastMousePosition.X);
            }
            LastMousePosition = pointer;
            if ((up || touchEnded) && !_pressOnArrow)
            {
                Fling(manager);
            }
            SetHovered(PickArrow(pointer));
            if (!swiped && manager is not null && !bLockUntilInputEnd)
            {
                if (input.Wheel != 0f)
                {
                    // Turned towards the user (down) goes on, away goes back.
                    manager.AddCameraVelocity(ComicManager.VelocityFor(-input.Wheel * WheelStep));
                }
                if (input.GetKey(Key.A))
                {
                    manager.AddCameraVelocity(-KeyImpulse);
                }
                if (input.GetKey(Key.D))
                {
                    manager.AddCameraVelocity(KeyImpulse);
                }
            }
        }
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt); // Alt+Enter is the full-screen key
        if (manager is not null && !alt)
        {
            if (NextKeys.Any(input.GetKeyDown))
            {
                manager.StepPanel(EPanelDirection.Forward);
            }
            else if (BackKeys.Any(input.GetKeyDown))
            {
                manager.StepPanel(EPanelDirection.Backward);
            }
        }
        if (down)
        {
            PickArrow(pointer)?.Interact();
        }
        else if (!bLockUntilInputEnd && touchEnded)
        {
            if (_touchOnInteractable && PickArrow(LastTouchPosition) is { } arrow)
            {
                arrow.Interact();
                bLockUntilInputEnd = true;
            }
        }
        if (touchEnded)
        {
            bLockUntilInputEnd = false;
        }
        if (up || touchEnded)
        {
            _pressOnArrow = false;
        }
    }

    /// <summary>The pointer moved <paramref name="designDx"/> pixels while held: the strip moves with it.</summary>
    private void Drag(ComicManager? manager, float designDx)
    {
        float dx = -ToWorld(designDx);
        manager?.DragBy(dx);
        double now = Engine.Time.UnscaledTime;
        _recentDrag.Add((now, dx));
        _recentDrag.RemoveAll(d => now - d.Time > FlingWindow);
    }

    /// <summary>Let go after a drag: the strip coasts on at the speed of the last moment of the drag.</summary>
    private void Fling(ComicManager? manager)
    {
        if (manager is null || _recentDrag.Count == 0 || manager.bEndOfLineReached || manager.IsSwitchingLine())
        {
            _recentDrag.Clear();
            return;
        }
        double now = Engine.Time.UnscaledTime;
        float distance = _recentDrag.Where(d => now - d.Time <= FlingWindow).Sum(d => d.Dx);
        _recentDrag.Clear();
        manager.ScrollVelocity = Math.Clamp(distance / FlingWindow, -manager.MaxScrollVelocity, manager.MaxScrollVelocity);
    }

    private void SetHovered(ComicArrowButton? arrow)
    {
        if (arrow == LastHitInteractable)
        {
            return;
        }
        LastHitInteractable?.Unhover();
        LastHitInteractable = arrow;
        arrow?.Hover();
    }
}
