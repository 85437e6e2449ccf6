using System.Numerics;
using Gravemint.Platform.Backend;

namespace Gravemint.Tests.Desk;

/// <summary>A pointer and keyboard moved by the test: positions in window pixels (the headless window is 1920x1080).</summary>
internal sealed class TestPointer : IInputBackend
{
    private bool _down, _wasDown;
    private readonly HashSet<Key> _keys = new(), _pressedKeys = new();

    public Vector2 Position;
    public bool Down;

    public void Key(Key key) => _pressedKeys.Add(key);

    /// <summary>Holds a key down (a modifier) until <see cref="Let"/>.</summary>
    public void Hold(Key key) => _keys.Add(key);

    public void Let(Key key) => _keys.Remove(key);

    public Vector2 PointerPosition => Position;

    public bool IsButtonDown(PointerButton button) => button == PointerButton.Left && _down;

    public bool IsButtonPressed(PointerButton button) => button == PointerButton.Left && _down && !_wasDown;

    public bool IsButtonReleased(PointerButton button) => button == PointerButton.Left && !_down && _wasDown;

    /// <summary>Latches this frame's state; the host calls it through <see cref="ReadTypedCharacter"/> once per frame.</summary>
    public void Latch()
    {
        _wasDown = _down;
        _down = Down;
    }

    public float WheelDelta => 0f;
    /// <summary>Fingers on the screen, in window pixels.</summary>
    public readonly List<TouchPoint> Touches = new();

    public int TouchCount => Touches.Count;
    public TouchPoint GetTouch(int index) => Touches[index];
    public bool IsKeyDown(Key key) => _keys.Contains(key);
    public bool IsKeyPressed(Key key) => _pressedKeys.Contains(key);
    public bool IsKeyReleased(Key key) => false;
    public void ClearKeys() => _pressedKeys.Clear();

    public int ReadTypedCharacter() => 0;

    public void SetCursorVisible(bool visible)
    {
    }

    public void SetCursorLocked(bool locked)
    {
    }
}
