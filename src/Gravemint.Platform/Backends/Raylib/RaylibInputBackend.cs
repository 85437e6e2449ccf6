using System.Numerics;
using Gravemint.Platform.Backend;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// Mouse, wheel, keyboard, typed characters and touches from the native window. Positions are window pixels of
/// the drawable surface (so they agree with the letterbox on high-density screens too). Button and key edges
/// are those the native layer saw between two polls; a press and release that both fall between two polls
/// cancel out there, which at 60 frames per second only loses clicks shorter than a frame.
/// </summary>
public sealed class RaylibInputBackend : IInputBackend
{
    private bool _cursorLocked;

    private static Vector2 SurfaceScale
    {
        get
        {
            int sw = RL.GetScreenWidth(), sh = RL.GetScreenHeight();
            return sw > 0 && sh > 0 ? new Vector2(RL.GetRenderWidth() / (float)sw, RL.GetRenderHeight() / (float)sh) : Vector2.One;
        }
    }

    public Vector2 PointerPosition => RL.GetMousePosition() * SurfaceScale;

    public bool IsButtonDown(PointerButton button) => RL.IsMouseButtonDown((MouseButton)button);
    public bool IsButtonPressed(PointerButton button) => RL.IsMouseButtonPressed((MouseButton)button);
    public bool IsButtonReleased(PointerButton button) => RL.IsMouseButtonReleased((MouseButton)button);

    public float WheelDelta => RL.GetMouseWheelMove();

    public int TouchCount => RL.GetTouchPointCount();

    public TouchPoint GetTouch(int index) =>
        index >= 0 && index < TouchCount ? new TouchPoint(RL.GetTouchPointId(index), RL.GetTouchPosition(index) * SurfaceScale) : default;

    // Our key codes follow the desktop numbering the native layer uses, so a cast converts them.
    public bool IsKeyDown(Key key) => key != Key.None && RL.IsKeyDown((KeyboardKey)key);
    public bool IsKeyPressed(Key key) => key != Key.None && RL.IsKeyPressed((KeyboardKey)key);
    public bool IsKeyReleased(Key key) => key != Key.None && RL.IsKeyReleased((KeyboardKey)key);

    public int ReadTypedCharacter() => RL.GetCharPressed();

    public void SetCursorVisible(bool visible)
    {
        if (_cursorLocked)
        {
            return; // a locked pointer stays hidden; unlocking restores visibility
        }
        if (visible)
        {
            RL.ShowCursor();
        }
        else
        {
            RL.HideCursor();
        }
    }

    public void SetCursorLocked(bool locked)
    {
        if (locked == _cursorLocked)
        {
            return;
        }
        _cursorLocked = locked;
        if (locked)
        {
            RL.DisableCursor();
        }
        else
        {
            RL.EnableCursor();
        }
    }

    /// <summary>The system's pointer shape (arrow, hand over a button, I-beam over a text field).</summary>
    public void SetSystemCursor(MouseCursor cursor) => RL.SetMouseCursor(cursor);
}
