using System.Globalization;
using System.Numerics;
using System.Text;
using Gravemint.Platform.Backend;

namespace Gravemint.Platform.Input;

/// <summary>
/// A text file of timed input events, replayed frame by frame (<c>--replay FILE</c>) and written by the
/// recorder (<c>--record FILE</c>).
/// </summary>
/// <remarks>
/// One event per line; blank lines and lines starting with '#' are ignored. Each line is
/// <c>WHEN COMMAND [ARGUMENTS]</c>, where WHEN is a frame number (0 is the first frame) or seconds of unscaled
/// time with an "s" ("1.5s"). Events run in file order: each waits until its time has come, and events
/// whose time has come run in the same frame. Numbers use '.' for decimals.
/// <code>
/// move screen X Y [over N]   pointer to design pixels (1920x1080, origin top-left, y down), optionally
///                            gliding there in N frames
/// move world X Y [over N]    pointer to world units (y up) through the camera of that frame
/// press [left|right|middle]  button goes down (left when omitted)
/// release [left|right|middle]
/// key down NAME | key up NAME  key by name: A..Z, D0..D9, Space, Enter, Escape, Tab, Backspace, Delete,
///                            Left, Right, Up, Down, F1..F12, LeftShift, LeftControl, ...
/// wheel AMOUNT               wheel turn this frame (positive = away from the user)
/// type TEXT                  characters typed (the rest of the line, after one space)
/// quit                       asks the game to stop after this frame
/// </code>
/// Example, a drag from the centre to the right:
/// <code>
/// 10 move screen 960 540
/// 11 press
/// 12 move screen 1260 540 over 20
/// 33 release
/// </code>
/// </remarks>
public sealed class InputScript
{
    public InputScript(IReadOnlyList<InputEvent> events, string source)
    {
        Events = events;
        Source = source;
    }

    public IReadOnlyList<InputEvent> Events { get; }
    public string Source { get; }

    /// <summary>Largest script read (an hour's recording is a few megabytes).</summary>
    public const long MaxFileBytes = 128L * 1024 * 1024;

    /// <summary>
    /// Reads a script file: a regular file of at most <see cref="MaxFileBytes"/> (a pipe or a device is refused
    /// rather than waited on). Throws <see cref="FormatException"/> naming the file and what is wrong with it,
    /// or <see cref="IOException"/> when it cannot be read.
    /// </summary>
    public static InputScript Load(string path) => Parse(Storage.NativeFiles.ReadAllText(path, MaxFileBytes), path);

    /// <summary>Parses a script. Throws <see cref="FormatException"/> naming the source, line and the value at fault.</summary>
    public static InputScript Parse(string text, string source = "(script)")
    {
        var events = new List<InputEvent>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string raw = lines[i].TrimEnd('\r');
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            int lineNo = i + 1;
            string Fail(string what) => $"{source}:{lineNo}: {what} (in \"{line}\")";
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2)
            {
                throw new FormatException(Fail("expected a time and a command"));
            }
            long frame = 0;
            double? seconds = null;
            string when = parts[0];
            if (when.EndsWith('s'))
            {
                if (!double.TryParse(when[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || s < 0 || !double.IsFinite(s))
                {
                    throw new FormatException(Fail($"'{when}' is not a time in seconds like 1.5s"));
                }
                seconds = s;
            }
            else if (!long.TryParse(when, NumberStyles.None, CultureInfo.InvariantCulture, out frame))
            {
                throw new FormatException(Fail($"'{when}' is not a frame number or a time like 1.5s"));
            }
            string cmd = parts[1].ToLowerInvariant();
            InputEvent e;
            switch (cmd)
            {
                case "move":
                {
                    if (parts.Length != 5 && parts.Length != 7)
                    {
                        throw new FormatException(Fail("move takes 'screen' or 'world', X, Y and optionally 'over N'"));
                    }
                    var kind = parts[2].ToLowerInvariant() switch
                    {
                        "screen" => InputEventKind.MoveScreen,
                        "world" => InputEventKind.MoveWorld,
                        _ => throw new FormatException(Fail($"'{parts[2]}' is not 'screen' or 'world'")),
                    };
                    var pos = new Vector2(Number(parts[3], Fail), Number(parts[4], Fail));
                    int over = 0;
                    if (parts.Length == 7)
                    {
                        if (!parts[5].Equals("over", StringComparison.OrdinalIgnoreCase) ||
                            !int.TryParse(parts[6], NumberStyles.None, CultureInfo.InvariantCulture, out over) || over < 1)
                        {
                            throw new FormatException(Fail("expected 'over N' with N a whole number of frames from 1"));
                        }
                    }
                    e = new InputEvent(lineNo, frame, seconds, kind, pos, over);
                    break;
                }
                case "press":
                case "release":
                {
                    var button = PointerButton.Left;
                    if (parts.Length > 3)
                    {
                        throw new FormatException(Fail($"{cmd} takes at most a button name"));
                    }
                    if (parts.Length == 3)
                    {
                        button = parts[2].ToLowerInvariant() switch
                        {
                            "left" => PointerButton.Left,
                            "right" => PointerButton.Right,
                            "middle" => PointerButton.Middle,
                            _ => throw new FormatException(Fail($"'{parts[2]}' is not left, right or middle")),
                        };
                    }
                    e = new InputEvent(lineNo, frame, seconds, cmd == "press" ? InputEventKind.Press : InputEventKind.Release, Button: button);
                    break;
                }
                case "key":
                {
                    if (parts.Length != 4 || (parts[2] != "down" && parts[2] != "up"))
                    {
                        throw new FormatException(Fail("key takes 'down' or 'up' and a key name"));
                    }
                    if (!Enum.TryParse<Key>(parts[3], ignoreCase: true, out var key) || key == Key.None || int.TryParse(parts[3], out _))
                    {
                        throw new FormatException(Fail($"'{parts[3]}' is not a key name"));
                    }
                    e = new InputEvent(lineNo, frame, seconds, parts[2] == "down" ? InputEventKind.KeyDown : InputEventKind.KeyUp, Key: key);
                    break;
                }
                case "wheel":
                    if (parts.Length != 3)
                    {
                        throw new FormatException(Fail("wheel takes one amount"));
                    }
                    e = new InputEvent(lineNo, frame, seconds, InputEventKind.Wheel, Amount: Number(parts[2], Fail));
                    break;
                case "type":
                {
                    int at = line.IndexOf(parts[1], parts[0].Length, StringComparison.Ordinal) + parts[1].Length;
                    string typed = at + 1 < line.Length ? line[(at + 1)..] : "";
                    if (typed.Length == 0)
                    {
                        throw new FormatException(Fail("type needs the text to type"));
                    }
                    e = new InputEvent(lineNo, frame, seconds, InputEventKind.Type, Text: typed);
                    break;
                }
                case "quit":
                    e = new InputEvent(lineNo, frame, seconds, InputEventKind.Quit);
                    break;
                default:
                    throw new FormatException(Fail($"unknown command '{parts[1]}' (move, press, release, key, wheel, type, quit)"));
            }
            events.Add(e);
        }
        return new InputScript(events, source);
    }

    private static float Number(string s, Func<string, string> fail)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
        {
            throw new FormatException(fail($"'{s}' is not a number"));
        }
        return v;
    }

    /// <summary>One event as a script line (what the recorder writes).</summary>
    public static string Format(InputEvent e)
    {
        var sb = new StringBuilder();
        sb.Append(e.Seconds is { } s ? s.ToString("0.###", CultureInfo.InvariantCulture) + "s" : e.Frame.ToString(CultureInfo.InvariantCulture));
        sb.Append(' ');
        string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        switch (e.Kind)
        {
            case InputEventKind.MoveScreen:
            case InputEventKind.MoveWorld:
                sb.Append("move ").Append(e.Kind == InputEventKind.MoveScreen ? "screen " : "world ")
                    .Append(F(e.Position.X)).Append(' ').Append(F(e.Position.Y));
                if (e.Over > 0)
                {
                    sb.Append(" over ").Append(e.Over);
                }
                break;
            case InputEventKind.Press:
                sb.Append("press ").Append(e.Button.ToString().ToLowerInvariant());
                break;
            case InputEventKind.Release:
                sb.Append("release ").Append(e.Button.ToString().ToLowerInvariant());
                break;
            case InputEventKind.KeyDown:
                sb.Append("key down ").Append(e.Key);
                break;
            case InputEventKind.KeyUp:
                sb.Append("key up ").Append(e.Key);
                break;
            case InputEventKind.Wheel:
                sb.Append("wheel ").Append(F(e.Amount));
                break;
            case InputEventKind.Type:
                sb.Append("type ").Append(e.Text);
                break;
            case InputEventKind.Quit:
                sb.Append("quit");
                break;
        }
        return sb.ToString();
    }
}
