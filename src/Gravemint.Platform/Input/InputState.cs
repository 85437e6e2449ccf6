using System.Numerics;
using System.Text;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;

namespace Gravemint.Platform.Input;

/// <summary>
/// This frame's input, read once at the start of the frame from <see cref="Engine.InputSource"/>.
/// The pointer is given in window pixels, design pixels (after the letterbox) and world units (through the
/// camera). While a touch screen is touched, the first touch acts as the pointer with the left button.
/// </summary>
public sealed class InputState
{
    private const int ButtonCount = 3;
    private readonly Engine _engine;
    private readonly bool[] _down = new bool[ButtonCount];
    private readonly bool[] _pressed = new bool[ButtonCount];
    private readonly bool[] _released = new bool[ButtonCount];
    private readonly List<TouchPoint> _touches = new();
    private readonly StringBuilder _typed = new();
    private IInputBackend _source;
    private bool _touchActive;
    private bool _cursorVisible = true;
    private bool _cursorLocked;
    private string _typedText = "";

    internal InputState(Engine engine)
    {
        _engine = engine;
        _source = engine.Backends.Input;
    }

    public Vector2 PointerWindow { get; private set; }

    /// <summary>Pointer in design pixels (0..1920, 0..1080 inside the picture; outside in the bars).</summary>
    public Vector2 PointerDesign { get; private set; }

    /// <summary>Pointer in world units through the camera.</summary>
    public Vector2 PointerWorld => _engine.Camera.DesignToWorld(PointerDesign);

    /// <summary>Pointer movement since the last frame, design pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>True when the pointer lies on the design picture (not in a letterbox bar).</summary>
    public bool PointerInPicture =>
        PointerDesign.X >= 0 && PointerDesign.Y >= 0 && PointerDesign.X < _engine.Camera.DesignWidth && PointerDesign.Y < _engine.Camera.DesignHeight;

    /// <summary>Went down this frame.</summary>
    public bool GetButtonDown(PointerButton b) => _pressed[(int)b];

    /// <summary>Is held down.</summary>
    public bool GetButton(PointerButton b) => _down[(int)b];

    /// <summary>Went up this frame.</summary>
    public bool GetButtonUp(PointerButton b) => _released[(int)b];

    public float Wheel { get; private set; }

    /// <summary>Touches this frame, positions in design pixels.</summary>
    public IReadOnlyList<TouchPoint> Touches => _touches;

    public bool GetKeyDown(Key key) => _source.IsKeyPressed(key);
    public bool GetKey(Key key) => _source.IsKeyDown(key);
    public bool GetKeyUp(Key key) => _source.IsKeyReleased(key);

    /// <summary>Characters typed this frame (for text fields).</summary>
    public string TypedText => _typedText;

    public bool CursorVisible
    {
        get => _cursorVisible;
        set
        {
            _cursorVisible = value;
            _source.SetCursorVisible(value && _engine.Drawing.CursorImage == null);
        }
    }

    public bool CursorLocked
    {
        get => _cursorLocked;
        set
        {
            _cursorLocked = value;
            _source.SetCursorLocked(value);
        }
    }

    /// <summary>Window pixels to design pixels through the current letterbox.</summary>
    public Vector2 WindowToDesign(Vector2 window)
    {
        var w = _engine.Backends.Window;
        var cam = _engine.Camera;
        var vp = Letterbox.Compute(w.Width, w.Height, cam.DesignWidth, cam.DesignHeight);
        return Letterbox.WindowToDesign(window, vp, cam.DesignWidth, cam.DesignHeight);
    }

    public Vector2 DesignToWindow(Vector2 design)
    {
        var w = _engine.Backends.Window;
        var cam = _engine.Camera;
        var vp = Letterbox.Compute(w.Width, w.Height, cam.DesignWidth, cam.DesignHeight);
        return Letterbox.DesignToWindow(design, vp, cam.DesignWidth, cam.DesignHeight);
    }

    internal void Update(IInputBackend source)
    {
        if (source != _source)
        {
            _source = source;
            _source.SetCursorVisible(_cursorVisible && _engine.Drawing.CursorImage == null);
            _source.SetCursorLocked(_cursorLocked);
        }
        if (source is InputScriptPlayer player)
        {
            player.BeginFrame(_engine);
        }
        var previous = PointerDesign;
        _touches.Clear();
        int touchCount = source.TouchCount;
        for (int i = 0; i < touchCount; i++)
        {
            var t = source.GetTouch(i);
            _touches.Add(new TouchPoint(t.Id, WindowToDesign(t.Position)));
        }
        if (touchCount > 0 || _touchActive)
        {
            // The first touch is the pointer: down while touching, pressed and released on its edges.
            bool touching = touchCount > 0;
            if (touching)
            {
                PointerWindow = source.GetTouch(0).Position;
            }
            _pressed[0] = touching && !_touchActive;
            _released[0] = !touching && _touchActive;
            _down[0] = touching;
            _touchActive = touching;
            for (int b = 1; b < ButtonCount; b++)
            {
                ReadButton(source, b);
            }
        }
        else
        {
            PointerWindow = source.PointerPosition;
            for (int b = 0; b < ButtonCount; b++)
            {
                ReadButton(source, b);
            }
        }
        PointerDesign = WindowToDesign(PointerWindow);
        PointerDelta = _engine.Time.FrameCount == 0 ? Vector2.Zero : PointerDesign - previous;
        Wheel = source.WheelDelta;
        _typed.Clear();
        for (int guard = 0; guard < 256; guard++)
        {
            int c = source.ReadTypedCharacter();
            if (c == 0)
            {
                break;
            }
            if (c > 0 && c <= 0x10FFFF && !char.IsControl((char)Math.Min(c, 0xFFFF)))
            {
                _typed.Append(char.ConvertFromUtf32(c is >= 0xD800 and <= 0xDFFF ? 0xFFFD : c));
            }
        }
        _typedText = _typed.Length == 0 ? "" : _typed.ToString();
        ReadKeyboardMode(source);
    }

    private static readonly Key[] PlainKeys = Enum.GetValues<Key>()
        .Where(k => k is not (Key.None or Key.LeftShift or Key.RightShift or Key.LeftControl or Key.RightControl or Key.LeftAlt or Key.RightAlt))
        .ToArray();

    /// <summary>
    /// True from a key press until the pointer moves or a button is pressed: the game then shows where the
    /// keyboard is (its focus ring) instead of what the pointer is over.
    /// </summary>
    public bool KeyboardMode { get; set; }

    /// <summary>A key (not a modifier) that went down this frame, or <see cref="Key.None"/>.</summary>
    public Key KeyPressed { get; private set; }

    /// <summary><see cref="KeyboardMode"/> as it was before this frame's input.</summary>
    public bool KeyboardModeWas { get; private set; }

    private void ReadKeyboardMode(IInputBackend source)
    {
        KeyboardModeWas = KeyboardMode;
        if (PointerDelta.LengthSquared() > 4f || _pressed[0] || _pressed[1] || _pressed[2] || Wheel != 0)
        {
            KeyboardMode = false;
        }
        KeyPressed = Key.None;
        foreach (var key in PlainKeys)
        {
            if (source.IsKeyPressed(key))
            {
                KeyPressed = key;
                KeyboardMode = true;
                break;
            }
        }
    }

    private void ReadButton(IInputBackend source, int b)
    {
        var button = (PointerButton)b;
        _down[b] = source.IsButtonDown(button);
        _pressed[b] = source.IsButtonPressed(button);
        _released[b] = source.IsButtonReleased(button);
    }
}
