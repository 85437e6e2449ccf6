/*
 * Answers each input query with a constant, so a headless run sees an idle pointer, keyboard and
 * touch screen. The only state is the pair of cursor flags, which the setters record so that a
 * caller can read back what was requested. The two flags are independent: locking the cursor
 * leaves its visibility flag unchanged.
 */
using System.Numerics;

namespace Gravemint.Platform.Backend;

/// <summary>No device: the pointer rests at the origin, nothing is pressed. Input scripts drive headless runs.</summary>
public sealed class NullInputBackend : IInputBackend
{
    public Vector2 PointerPosition => Vector2.Zero;
    public bool IsButtonDown(PointerButton button) => false;
    public bool IsButtonPressed(PointerButton button) => false;
    public bool IsButtonReleased(PointerButton button) => false;
    public float WheelDelta => 0f;
    public int TouchCount => 0;
    public TouchPoint GetTouch(int index) => throw new ArgumentOutOfRangeException(nameof(index), "GetTouch: there are no touches; check TouchCount first.");
    public bool IsKeyDown(Key key) => false;
    public bool IsKeyPressed(Key key) => false;
    public bool IsKeyReleased(Key key) => false;
    public int ReadTypedCharacter() => 0;
    public bool CursorVisible { get; private set; } = true;
    public bool CursorLocked { get; private set; }
    public void SetCursorVisible(bool visible) => CursorVisible = visible;
    public void SetCursorLocked(bool locked) => CursorLocked = locked;
}
