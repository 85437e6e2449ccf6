using Gravemint.Core;
using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;

namespace Gravemint.Comics;

/// <summary>
/// The comic's input: drags, touch swipes, the wheel and the arrow keys become camera impulses; a click on an
/// arrow presses it. After a push reaches the end of a line the lock keeps scrolling input off until that input
/// ends (a key released, a wheel turn, a touch lifted), so one long push cannot also change the line.
/// </summary>
public sealed class ComicInputRoute : SingletonBehaviour<ComicInputRoute>
{
    public const float DragImpulse = 0.8f;
    public const float WheelImpulse = 1.2f;
    public const float KeyImpulse = 0.2f;

    public bool bLockUntilInputEnd;
    public ComicArrowButton? LastHitInteractable;
    public Vector2 LastMousePosition;
    public Vector2 LastTouchPosition;

    /// <summary>True while something on top (a menu, a confirmation) takes the input.</summary>
    public static Func<bool>? IsBlocked;

    private bool _touchOnInteractable;
    private int _lastTouchCount;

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
        var pointer = input.PointerDesign;
        if (bLockUntilInputEnd)
        {
            SetHovered(PickArrow(pointer));
            if (input.Wheel != 0f || input.GetButtonUp(PointerButton.Left) || touchEnded
                || input.GetKeyUp(Key.Left) || input.GetKeyUp(Key.A) || input.GetKeyUp(Key.Right) || input.GetKeyUp(Key.D))
            {
                bLockUntilInputEnd = false;
            }
            LastMousePosition = pointer;
        }
        else
        {
            bool swiped = false;
            if (touchPresent)
            {
                if (touchBegan)
                {
                    LastTouchPosition = touches[0].Position;
                }
                else if (!_touchOnInteractable && touches[0].Position.X != LastTouchPosition.X)
                {
                    manager?.AddCameraVelocity(touches[0].Position.X > LastTouchPosition.X ? -DragImpulse : DragImpulse);
                    swiped = true;
                }
            }
            if (held)
            {
                if (!swiped && !down && pointer.X != LastMousePosition.X)
                {
                    manager?.AddCameraVelocity(pointer.X > LastMousePosition.X ? -DragImpulse : DragImpulse);
                }
                LastMousePosition = pointer;
            }
            else
            {
                LastMousePosition = pointer;
            }
            SetHovered(PickArrow(pointer));
            if (!swiped && manager is not null && !bLockUntilInputEnd)
            {
                if (input.Wheel > 0f)
                {
                    manager.AddCameraVelocity(-WheelImpulse);
                }
                if (input.GetKey(Key.Left) || input.GetKey(Key.A))
                {
                    manager.AddCameraVelocity(-KeyImpulse);
                }
                if (input.Wheel < 0f)
                {
                    manager.AddCameraVelocity(WheelImpulse);
                }
                if (input.GetKey(Key.Right) || input.GetKey(Key.D))
                {
                    manager.AddCameraVelocity(KeyImpulse);
                }
            }
        }
        if (down)
        {
            PickArrow(pointer)?.Interact();
        }
        else if (!bLockUntilInputEnd && touchEnded)
        {
            if (PickArrow(LastTouchPosition) is { } arrow)
            {
                arrow.Interact();
                bLockUntilInputEnd = true;
            }
        }
        if (touchEnded)
        {
            bLockUntilInputEnd = false;
        }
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
