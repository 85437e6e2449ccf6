using Gravemint.Core;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Input;
using Gravemint.Platform.UI;
using Gravemint.State;

namespace Gravemint.Frontend;

/// <summary>
/// The player's keys: one per <see cref="EInputAction"/>, the defaults unless the options file says otherwise
/// (<see cref="Options.KeyBindings"/>, by action and key name). Two actions never share a key: giving an action
/// a key that another has swaps the two. The arrows, Space, the number keys of the elevator, F10 and F11 stay as
/// they are.
/// </summary>
public static class KeyBindings
{
    public static Key Default(EInputAction action) => action switch
    {
        EInputAction.FocusNext => Key.Tab,
        EInputAction.Use => Key.Enter,
        EInputAction.Menu => Key.Escape,
        EInputAction.NextDocument => Key.N,
        EInputAction.Marker => Key.M,
        EInputAction.Eraser => Key.E,
        EInputAction.MarkDie => Key.D,
        EInputAction.MarkSpare => Key.S,
        EInputAction.SendFax => Key.F,
        _ => Key.None,
    };

    /// <summary>Keys no action may take: they keep their fixed meaning everywhere.</summary>
    public static bool IsReserved(Key key) => key is Key.None or Key.Up or Key.Down or Key.Left or Key.Right or Key.Space
        or Key.F10 or Key.F11 or Key.LeftShift or Key.RightShift or Key.LeftAlt or Key.RightAlt or Key.LeftControl or Key.RightControl
        or Key.D1 or Key.D2 or Key.D3 or Key.D4 or Key.D5 or Key.D6 or Key.KpEnter;

    public static IEnumerable<EInputAction> Actions => Enum.GetValues<EInputAction>().Where(a => a != EInputAction.MAX);

    private static Options? Current => SaveManager.instance?.CurrentOptions;

    /// <summary>The key of <paramref name="action"/> in <paramref name="options"/> (the default for a missing or unreadable entry).</summary>
    public static Key Get(Options? options, EInputAction action)
    {
        if (options?.KeyBindings is { Count: > 0 } map && map.TryGetValue(NameOf(action), out var name)
            && Enum.TryParse<Key>(name, ignoreCase: false, out var key) && Enum.IsDefined(key) && !IsReserved(key))
        {
            return key;
        }
        return Default(action);
    }

    public static Key Get(EInputAction action) => Get(Current, action);

    // The actions' names, made once: the keys are looked up every frame.
    private static readonly Dictionary<EInputAction, string> Names = Enum.GetValues<EInputAction>().ToDictionary(a => a, a => a.ToString());

    private static string NameOf(EInputAction action) => Names.TryGetValue(action, out var n) ? n : action.ToString();

    /// <summary>Whether the key of <paramref name="action"/> went down this frame.</summary>
    public static bool Down(InputState input, EInputAction action) => input.GetKeyDown(Get(action));

    /// <summary>The action that has <paramref name="key"/>, if any.</summary>
    public static EInputAction? ActionOf(Options? options, Key key)
    {
        foreach (var action in Actions)
        {
            if (Get(options, action) == key)
            {
                return action;
            }
        }
        return null;
    }

    /// <summary>
    /// Gives <paramref name="action"/> the key <paramref name="key"/>; the action that had it takes the old key of
    /// <paramref name="action"/>. A reserved key is refused (false). The options are not saved here.
    /// </summary>
    public static bool Set(Options options, EInputAction action, Key key)
    {
        if (IsReserved(key) || !Enum.IsDefined(key))
        {
            return false;
        }
        var old = Get(options, action);
        if (old == key)
        {
            return true;
        }
        options.KeyBindings ??= new();
        if (ActionOf(options, key) is { } other)
        {
            Write(options, other, old);
        }
        Write(options, action, key);
        return true;
    }

    private static void Write(Options options, EInputAction action, Key key)
    {
        if (key == Default(action))
        {
            options.KeyBindings.Remove(action.ToString());
        }
        else
        {
            options.KeyBindings[action.ToString()] = key.ToString();
        }
    }

    /// <summary>Every action back to its default key.</summary>
    public static void ResetAll(Options options) => options.KeyBindings = new();

    /// <summary>
    /// Logs each entry of the options file that names no action or no usable key (it is ignored), and any two
    /// actions the file gives the same key (the later one falls back to its default).
    /// </summary>
    public static void Validate(Options options, string file)
    {
        if (options.KeyBindings is not { } map)
        {
            options.KeyBindings = new();
            return;
        }
        var seen = new Dictionary<Key, EInputAction>();
        foreach (var (actionName, keyName) in map.ToList())
        {
            if (!Enum.TryParse<EInputAction>(actionName, out var action) || action == EInputAction.MAX || !Enum.IsDefined(action))
            {
                GameContext.Log.Warning($"{file}: the key binding \"{actionName}\" names no action; it is ignored.");
                map.Remove(actionName);
                continue;
            }
            if (!Enum.TryParse<Key>(keyName, out var key) || !Enum.IsDefined(key) || IsReserved(key))
            {
                GameContext.Log.Warning($"{file}: the key \"{keyName}\" for {actionName} is not a key the game lets you choose; {Default(action)} is used.");
                map.Remove(actionName);
            }
        }
        foreach (var action in Actions)
        {
            var key = Get(options, action);
            if (seen.TryGetValue(key, out var first))
            {
                GameContext.Log.Warning($"{file}: {first} and {action} have the same key {key}; {action} keeps its default {Default(action)}.");
                map.Remove(action.ToString());
                continue;
            }
            seen[key] = action;
        }
    }

    /// <summary>Passes the interface's keys (next and use) to the keyboard navigation of every screen.</summary>
    public static void ApplyToInterface(Options options)
    {
        KeyboardKeys.Next = Get(options, EInputAction.FocusNext);
        KeyboardKeys.Activate = Get(options, EInputAction.Use);
    }

    /// <summary>A key as the controls screen shows it.</summary>
    public static string DisplayName(Key key) => key switch
    {
        Key.Enter => "Enter",
        Key.Escape => "Esc",
        Key.Tab => "Tab",
        Key.Backspace => "Backspace",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        >= Key.D0 and <= Key.D9 => ((int)key - (int)Key.D0).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Apostrophe => "'",
        Key.Comma => ",",
        Key.Minus => "-",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Equal => "=",
        Key.LeftBracket => "[",
        Key.Backslash => "\\",
        Key.RightBracket => "]",
        Key.Grave => "`",
        _ => key.ToString(),
    };
}
