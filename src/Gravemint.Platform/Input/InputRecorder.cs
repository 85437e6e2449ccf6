using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;

namespace Gravemint.Platform.Input;

/// <summary>
/// Writes the input the game sees, frame by frame, as an <see cref="InputScript"/> (frame numbers, pointer in
/// design pixels), so that replaying the file reproduces the session. Attach once; it records at the end of
/// every frame until disposed. Lines are flushed as they are written, so a crash keeps what was recorded.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).Distinct().ToArray();
    private readonly Engine _engine;
    private readonly TextWriter _writer;
    private Vector2 _lastPointer = new(float.NaN);
    private bool _failed;

    public InputRecorder(Engine engine, TextWriter writer)
    {
        _engine = engine;
        _writer = writer;
        _writer.WriteLine("# Gravemint input script: FRAME COMMAND ARGS; pointer in design pixels (1920x1080, y down).");
        engine.FrameEnded += Record;
    }

    public static InputRecorder ToFile(Engine engine, string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return new InputRecorder(engine, new StreamWriter(full, append: false) { AutoFlush = true });
    }

    private void Record()
    {
        var input = _engine.Input;
        long frame = _engine.Time.FrameCount;
        var p = input.PointerDesign;
        var rounded = new Vector2(MathF.Round(p.X, 2), MathF.Round(p.Y, 2));
        if (rounded != _lastPointer)
        {
            _lastPointer = rounded;
            Write(new InputEvent(0, frame, null, InputEventKind.MoveScreen, rounded));
        }
        for (int b = 0; b < 3; b++)
        {
            var button = (PointerButton)b;
            bool down = input.GetButtonDown(button), up = input.GetButtonUp(button);
            // A press and release inside one frame: the order follows the held state at the end of the frame.
            if (down && up && input.GetButton(button))
            {
                Write(new InputEvent(0, frame, null, InputEventKind.Release, Button: button));
                Write(new InputEvent(0, frame, null, InputEventKind.Press, Button: button));
                continue;
            }
            if (down)
            {
                Write(new InputEvent(0, frame, null, InputEventKind.Press, Button: button));
            }
            if (up)
            {
                Write(new InputEvent(0, frame, null, InputEventKind.Release, Button: button));
            }
        }
        foreach (var k in AllKeys)
        {
            if (input.GetKeyDown(k))
            {
                Write(new InputEvent(0, frame, null, InputEventKind.KeyDown, Key: k));
            }
            if (input.GetKeyUp(k))
            {
                Write(new InputEvent(0, frame, null, InputEventKind.KeyUp, Key: k));
            }
        }
        if (input.Wheel != 0)
        {
            Write(new InputEvent(0, frame, null, InputEventKind.Wheel, Amount: input.Wheel));
        }
        if (input.TypedText.Length > 0)
        {
            Write(new InputEvent(0, frame, null, InputEventKind.Type, Text: input.TypedText));
        }
    }

    private void Write(InputEvent e)
    {
        if (_failed)
        {
            return;
        }
        try
        {
            _writer.WriteLine(InputScript.Format(e));
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // A full disk ends the recording, never the game.
            _failed = true;
            _engine.Log.Error($"InputRecorder: cannot write ({ex.Message}); recording stopped, the game goes on.");
            _engine.FrameEnded -= Record;
        }
    }

    public void Dispose()
    {
        _engine.FrameEnded -= Record;
        try
        {
            _writer.Dispose();
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            if (!_failed)
            {
                _engine.Log.Error($"InputRecorder: the end of the recording could not be written ({ex.Message}).");
            }
        }
    }
}
