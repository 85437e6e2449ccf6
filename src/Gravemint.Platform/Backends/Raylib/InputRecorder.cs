using System.Numerics;
using System.Text;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Input;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// Records the player's input as an input script (the format <see cref="InputScript"/> reads), while passing
/// everything through to the engine unchanged. The host calls <see cref="BeginFrame"/> before each frame; the
/// recorder compares the device's state with the previous frame's and writes one line per change: pointer moves
/// in design pixels ("move screen"), presses and releases, keys, wheel turns and typed text, each stamped with the
/// frame number. Lines are flushed as they are written, so a crash keeps what was played up to it.
/// </summary>
public sealed class InputRecorder : IInputBackend, IDisposable
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly PointerButton[] Buttons = Enum.GetValues<PointerButton>();

    private readonly IInputBackend _device;
    private readonly TextWriter _writer;
    private readonly Queue<int> _typed = new();
    private Vector2? _lastDesignPointer;
    private readonly bool[] _buttonDown = new bool[Buttons.Length];
    private readonly HashSet<Key> _keysDown = new();

    public InputRecorder(IInputBackend device, TextWriter writer, string header = "# recorded input")
    {
        _device = device;
        _writer = writer;
        _writer.WriteLine(header);
        _writer.WriteLine("# frame command [arguments]; pointer positions in design pixels (1920x1080, y down)");
        _writer.Flush();
    }

    /// <summary>Opens <paramref name="path"/> for writing (folders are made).</summary>
    public static InputRecorder ToFile(IInputBackend device, string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var writer = new StreamWriter(full, append: false, new UTF8Encoding(false));
        return new InputRecorder(device, writer, $"# input recorded {DateTime.Now:yyyy-MM-dd HH:mm:ss}");
    }

    public int LinesWritten { get; private set; }

    /// <summary>
    /// Reads the device for frame <paramref name="frame"/> and writes what changed. <paramref name="windowToDesign"/>
    /// converts window pixels into design pixels (the letterbox of the previous frame).
    /// </summary>
    public void BeginFrame(long frame, Func<Vector2, Vector2> windowToDesign)
    {
        Vector2 design = windowToDesign(_device.PointerPosition);
        design = new Vector2(MathF.Round(design.X, 1), MathF.Round(design.Y, 1));
        if (_lastDesignPointer != design)
        {
            Write(new InputEvent(0, frame, null, InputEventKind.MoveScreen, Position: design));
            _lastDesignPointer = design;
        }
        for (int i = 0; i < Buttons.Length; i++)
        {
            var b = Buttons[i];
            // Edges first, so a press and release seen in one poll are both kept.
            bool pressed = _device.IsButtonPressed(b), released = _device.IsButtonReleased(b), down = _device.IsButtonDown(b);
            if (pressed && !_buttonDown[i])
            {
                Write(new InputEvent(0, frame, null, InputEventKind.Press, Button: b));
                _buttonDown[i] = true;
            }
            if ((released || !down) && _buttonDown[i])
            {
                Write(new InputEvent(0, frame, null, InputEventKind.Release, Button: b));
                _buttonDown[i] = false;
            }
        }
        foreach (var key in AllKeys)
        {
            bool down = _device.IsKeyDown(key);
            if ((down || _device.IsKeyPressed(key)) && _keysDown.Add(key))
            {
                Write(new InputEvent(0, frame, null, InputEventKind.KeyDown, Key: key));
            }
            else if (!down && _keysDown.Contains(key))
            {
                _keysDown.Remove(key);
                Write(new InputEvent(0, frame, null, InputEventKind.KeyUp, Key: key));
            }
        }
        float wheel = _device.WheelDelta;
        if (wheel != 0f)
        {
            Write(new InputEvent(0, frame, null, InputEventKind.Wheel, Amount: wheel));
        }
        var text = new StringBuilder();
        for (int c = _device.ReadTypedCharacter(); c != 0; c = _device.ReadTypedCharacter())
        {
            _typed.Enqueue(c);
            if (c >= 0x20 && c != 0x7F && !(c >= 0xD800 && c <= 0xDFFF))
            {
                text.Append(char.ConvertFromUtf32(c));
            }
        }
        if (text.Length > 0)
        {
            Write(new InputEvent(0, frame, null, InputEventKind.Type, Text: text.ToString()));
        }
    }

    /// <summary>Writes a final "quit" line so the replay ends where the recording did.</summary>
    public void Finish(long frame)
    {
        Write(new InputEvent(0, frame, null, InputEventKind.Quit));
        _writer.Flush();
    }

    private void Write(in InputEvent e)
    {
        _writer.WriteLine(InputScript.Format(e));
        _writer.Flush();
        LinesWritten++;
    }

    public Vector2 PointerPosition => _device.PointerPosition;
    public bool IsButtonDown(PointerButton button) => _device.IsButtonDown(button);
    public bool IsButtonPressed(PointerButton button) => _device.IsButtonPressed(button);
    public bool IsButtonReleased(PointerButton button) => _device.IsButtonReleased(button);
    public float WheelDelta => _device.WheelDelta;
    public int TouchCount => _device.TouchCount;
    public TouchPoint GetTouch(int index) => _device.GetTouch(index);
    public bool IsKeyDown(Key key) => _device.IsKeyDown(key);
    public bool IsKeyPressed(Key key) => _device.IsKeyPressed(key);
    public bool IsKeyReleased(Key key) => _device.IsKeyReleased(key);
    public int ReadTypedCharacter() => _typed.Count > 0 ? _typed.Dequeue() : 0;
    public void SetCursorVisible(bool visible) => _device.SetCursorVisible(visible);
    public void SetCursorLocked(bool locked) => _device.SetCursorLocked(locked);

    public void Dispose() => _writer.Dispose();
}
