using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// Mouse, wheel, keyboard, typed characters and touches from the native window. Positions are window pixels of
/// the drawable surface (so they agree with the letterbox on high-density screens too). The native layer reads
/// buttons and keys as states once a poll, so a press and release that both fall between two polls cancel out
/// there (a quick touchpad tap, a click sent by a tool). <see cref="BeginFrame"/>, called once a frame after the
/// poll, gives those back: keys from the native layer's queue of pressed keys, buttons from the X server's raw
/// button events where there is one; such a press is seen in one frame and its release in the next.
/// </summary>
public sealed class RaylibInputBackend : IInputBackend, IDisposable
{
    private const int ButtonCount = 3;
    private bool _cursorLocked;
    private readonly X11RawButtons? _raw;
    private readonly SwallowedClickRecovery[] _recovery = new SwallowedClickRecovery[ButtonCount];
    private readonly (bool Down, bool Pressed, bool Released)[] _buttons = new (bool, bool, bool)[ButtonCount];
    private readonly List<(int Button, bool Pressed)> _rawEvents = new();
    private readonly List<(bool Pressed, bool InWindow)> _rawForButton = new();
    private readonly HashSet<Key> _queuedPresses = new();
    private readonly HashSet<Key> _releaseNext = new();
    private readonly HashSet<Key> _releasedNow = new();
    private bool _framed;

    public RaylibInputBackend(Logging.Log? log = null)
    {
        for (int i = 0; i < ButtonCount; i++)
        {
            _recovery[i] = new SwallowedClickRecovery();
        }
        _raw = X11RawButtons.TryOpen(out string? why);
        if (_raw is null && why is not null)
        {
            log?.Info($"Input: quick clicks between two frames may be lost ({why}).");
        }
    }

    /// <summary>Clicks that the native layer lost and that were given back.</summary>
    public int RecoveredClicks => _recovery.Sum(r => r.Recovered);

    /// <summary>Reads this frame's buttons and keys; call once a frame after the window's events were polled.</summary>
    public void BeginFrame()
    {
        _framed = true;
        _rawEvents.Clear();
        _raw?.Drain(_rawEvents);
        bool inWindow = _rawEvents.Count > 0 && PointerOverWindow();
        for (int b = 0; b < ButtonCount; b++)
        {
            _rawForButton.Clear();
            foreach (var (button, pressed) in _rawEvents)
            {
                if (button == b)
                {
                    _rawForButton.Add((pressed, inWindow));
                }
            }
            var mb = (MouseButton)b;
            _buttons[b] = _recovery[b].Frame(RL.IsMouseButtonDown(mb), RL.IsMouseButtonPressed(mb), RL.IsMouseButtonReleased(mb), _rawForButton);
        }

        _releasedNow.Clear();
        foreach (var key in _releaseNext)
        {
            if (!RL.IsKeyDown((KeyboardKey)key))
            {
                _releasedNow.Add(key);
            }
        }
        _releaseNext.Clear();
        _queuedPresses.Clear();
        for (int guard = 0; guard < 64; guard++)
        {
            int code = RL.GetKeyPressed();
            if (code == 0)
            {
                break;
            }
            var key = (Key)code;
            _queuedPresses.Add(key);
            if (!RL.IsKeyDown((KeyboardKey)code) && !RL.IsKeyReleased((KeyboardKey)code))
            {
                _releaseNext.Add(key); // pressed and let go between two polls: its release comes next frame
            }
        }
    }

    private bool PointerOverWindow()
    {
        if (_raw?.Pointer() is not { } p)
        {
            return false;
        }
        var origin = RL.GetWindowPosition();
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        return p.X >= origin.X && p.Y >= origin.Y && p.X < origin.X + w && p.Y < origin.Y + h;
    }

    private static Vector2 SurfaceScale
    {
        get
        {
            int sw = RL.GetScreenWidth(), sh = RL.GetScreenHeight();
            return sw > 0 && sh > 0 ? new Vector2(RL.GetRenderWidth() / (float)sw, RL.GetRenderHeight() / (float)sh) : Vector2.One;
        }
    }

    public Vector2 PointerPosition => RL.GetMousePosition() * SurfaceScale;

    public bool IsButtonDown(PointerButton button) => _framed && (int)button < ButtonCount ? _buttons[(int)button].Down : RL.IsMouseButtonDown((MouseButton)button);
    public bool IsButtonPressed(PointerButton button) => _framed && (int)button < ButtonCount ? _buttons[(int)button].Pressed : RL.IsMouseButtonPressed((MouseButton)button);
    public bool IsButtonReleased(PointerButton button) => _framed && (int)button < ButtonCount ? _buttons[(int)button].Released : RL.IsMouseButtonReleased((MouseButton)button);

    public float WheelDelta => RL.GetMouseWheelMove();

    public int TouchCount => RL.GetTouchPointCount();

    public TouchPoint GetTouch(int index) =>
        index >= 0 && index < TouchCount ? new TouchPoint(RL.GetTouchPointId(index), RL.GetTouchPosition(index) * SurfaceScale) : default;

    // Our key codes follow the desktop numbering the native layer uses, so a cast converts them.
    public bool IsKeyDown(Key key) => key != Key.None && RL.IsKeyDown((KeyboardKey)key);
    public bool IsKeyPressed(Key key) => key != Key.None && (RL.IsKeyPressed((KeyboardKey)key) || _queuedPresses.Contains(key));
    public bool IsKeyReleased(Key key) => key != Key.None && (RL.IsKeyReleased((KeyboardKey)key) || _releasedNow.Contains(key));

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

    public void Dispose() => _raw?.Dispose();

    /// <summary>The system's pointer shape (arrow, hand over a button, I-beam over a text field).</summary>
    public void SetSystemCursor(MouseCursor cursor) => RL.SetMouseCursor(cursor);
}
