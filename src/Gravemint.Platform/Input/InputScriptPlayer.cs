/*
 * Turns script events into the device state that InputState polls. InputState.Update calls
 * BeginFrame before it reads anything; that clears the one-frame edges, advances a running glide,
 * applies the due events in file order and then fixes the window pointer. Held buttons and keys
 * last until a release event, while typed characters wait in a queue until read. The pointer is
 * kept in design pixels and converted to window pixels each frame, so a resized window does not
 * shift it.
 */
using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;

namespace Gravemint.Platform.Input;

/// <summary>
/// Plays an <see cref="InputScript"/> as if it were the input device: set it as <see cref="Engine.InputSource"/>
/// and each frame applies the events whose time has come. Works the same in the window and headless hosts.
/// </summary>
public sealed class InputScriptPlayer : IInputBackend
{
    private readonly InputScript _script;
    private readonly bool[] _down = new bool[3];
    private readonly bool[] _pressed = new bool[3];
    private readonly bool[] _released = new bool[3];
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<Key> _keyPressed = new();
    private readonly HashSet<Key> _keyReleased = new();
    private readonly Queue<int> _typed = new();
    /// <summary>
    /// Index of the first event not yet applied; it only moves forward.
    /// </summary>
    private int _next;
    private Vector2 _pointerDesign;
    /// <summary>
    /// World units when _glideWorld is set, otherwise design pixels.
    /// </summary>
    private Vector2 _glideFrom, _glideTo;
    private bool _glideWorld;
    private int _glideTotal, _glideDone;
    private Vector2 _windowPointer;

    public InputScriptPlayer(InputScript script) => _script = script;

    /// <summary>True once every event was applied (and a glide finished).</summary>
    public bool Finished => _next >= _script.Events.Count && _glideDone >= _glideTotal;

    internal void BeginFrame(Engine engine)
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        _keyPressed.Clear();
        _keyReleased.Clear();
        WheelDelta = 0;
        long frame = engine.Time.FrameCount;
        double time = engine.Time.UnscaledTime;

        // Runs before the events, so a glide started below is not advanced twice in its first
        // frame. A world glide is projected through the current camera at each step, so it keeps
        // to its world line while the camera moves.
        if (_glideDone < _glideTotal)
        {
            _glideDone++;
            var p = Vector2.Lerp(_glideFrom, _glideTo, _glideDone / (float)_glideTotal);
            _pointerDesign = _glideWorld ? engine.Camera.WorldToDesign(p) : p;
        }

        while (_next < _script.Events.Count)
        {
            var e = _script.Events[_next];
            // The small tolerance lets a time that falls short of the mark only by floating-point
            // rounding still count as reached.
            bool due = e.Seconds is { } s ? time >= s - 1e-9 : frame >= e.Frame;
            if (!due)
            {
                // An event not yet due holds back those after it: a line for frame 5 placed after
                // one for frame 10 runs at frame 10. A running glide holds nothing back.
                break;
            }
            _next++;
            Apply(e, engine);
        }
        _windowPointer = engine.Input.DesignToWindow(_pointerDesign);
    }

    private void Apply(InputEvent e, Engine engine)
    {
        switch (e.Kind)
        {
            case InputEventKind.MoveScreen:
            case InputEventKind.MoveWorld:
                bool world = e.Kind == InputEventKind.MoveWorld;
                if (e.Over > 0)
                {
                    _glideWorld = world;
                    _glideFrom = world ? engine.Camera.DesignToWorld(_pointerDesign) : _pointerDesign;
                    _glideTo = e.Position;
                    _glideTotal = e.Over;
                    // The first step is taken at once, so the glide ends on frame start + Over -
                    // 1: from x 960 to 1260 over 20 starting at frame 12, the pointer is at 975 in
                    // frame 12 and at 1260 in frame 31.
                    _glideDone = 1;
                    var p = Vector2.Lerp(_glideFrom, _glideTo, 1f / e.Over);
                    _pointerDesign = world ? engine.Camera.WorldToDesign(p) : p;
                }
                else
                {
                    // A direct move cancels a running glide; equal counters also let Finished
                    // become true.
                    _glideTotal = _glideDone = 0;
                    _pointerDesign = world ? engine.Camera.WorldToDesign(e.Position) : e.Position;
                }
                break;
            case InputEventKind.Press:
                // Pressing a held button gives no new edge. Press and release in the same frame
                // leave both edges set and the button up.
                if (!_down[(int)e.Button])
                {
                    _down[(int)e.Button] = true;
                    _pressed[(int)e.Button] = true;
                }
                break;
            case InputEventKind.Release:
                if (_down[(int)e.Button])
                {
                    _down[(int)e.Button] = false;
                    _released[(int)e.Button] = true;
                }
                break;
            case InputEventKind.KeyDown:
                if (_keys.Add(e.Key))
                {
                    _keyPressed.Add(e.Key);
                }
                break;
            case InputEventKind.KeyUp:
                if (_keys.Remove(e.Key))
                {
                    _keyReleased.Add(e.Key);
                }
                break;
            case InputEventKind.Wheel:
                // Several wheel events in one frame add up.
                WheelDelta += e.Amount;
                break;
            case InputEventKind.Type:
                for (int i = 0; i < e.Text.Length; i++)
                {
                    // Joins a surrogate pair into one code point; the index then skips the second
                    // half, so the pair is queued once.
                    int cp = char.ConvertToUtf32(e.Text, i);
                    if (char.IsHighSurrogate(e.Text[i]))
                    {
                        i++;
                    }
                    _typed.Enqueue(cp);
                }
                break;
            case InputEventKind.Quit:
                engine.Log.Info($"Input script {_script.Source}: quit at line {e.Line}.");
                // Events after this one that are already due are still applied in this frame.
                engine.Quit();
                break;
        }
    }

    public Vector2 PointerPosition => _windowPointer;
    public bool IsButtonDown(PointerButton button) => _down[(int)button];
    public bool IsButtonPressed(PointerButton button) => _pressed[(int)button];
    public bool IsButtonReleased(PointerButton button) => _released[(int)button];
    public float WheelDelta { get; private set; }
    public int TouchCount => 0;
    public TouchPoint GetTouch(int index) => throw new ArgumentOutOfRangeException(nameof(index), "GetTouch: a script has no touches.");
    public bool IsKeyDown(Key key) => _keys.Contains(key);
    public bool IsKeyPressed(Key key) => _keyPressed.Contains(key);
    public bool IsKeyReleased(Key key) => _keyReleased.Contains(key);
    /// <summary>
    /// Zero means nothing is left and ends the loop in InputState.Update, which makes at most 256
    /// reads a frame; the rest of a longer text stays queued for the next frame.
    /// </summary>
    public int ReadTypedCharacter() => _typed.Count > 0 ? _typed.Dequeue() : 0;

    public void SetCursorVisible(bool visible)
    {
    }

    public void SetCursorLocked(bool locked)
    {
    }
}
