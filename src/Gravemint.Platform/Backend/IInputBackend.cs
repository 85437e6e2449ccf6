using System.Numerics;

namespace Gravemint.Platform.Backend;

/// <summary>
/// Raw input of the current frame, read once per frame by the engine's input snapshot after the host has
/// polled events. Positions are in window pixels (top-left origin); the engine converts them into design
/// space through the letterbox. "Pressed" and "released" are edges since the previous poll, so a press and
/// release inside one frame is still seen. A custom pointer image is drawn by the engine, not the backend.
/// </summary>
public interface IInputBackend
{
    Vector2 PointerPosition { get; }

    bool IsButtonDown(PointerButton button);
    bool IsButtonPressed(PointerButton button);
    bool IsButtonReleased(PointerButton button);

    /// <summary>Wheel movement this frame: positive is away from the user (scroll up).</summary>
    float WheelDelta { get; }

    int TouchCount { get; }
    TouchPoint GetTouch(int index);

    bool IsKeyDown(Key key);
    bool IsKeyPressed(Key key);
    bool IsKeyReleased(Key key);

    /// <summary>Next character typed this frame (Unicode codepoint), or 0 when none is left.</summary>
    int ReadTypedCharacter();

    /// <summary>Shows or hides the system pointer over the window.</summary>
    void SetCursorVisible(bool visible);

    /// <summary>Locks the pointer to the window (hidden, relative motion) or frees it.</summary>
    void SetCursorLocked(bool locked);
}
