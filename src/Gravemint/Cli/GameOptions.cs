/*
 * Turns the command-line arguments into one GameOptions object, which GameLauncher reads to choose
 * the host, the scene and the engine settings. Parse walks the arguments once, left to right, and
 * fills the properties, whose setters are private; it stops at the first bad argument and returns
 * null with a message. Rules that join two options or look at the disk are tested after that walk.
 * An empty list is valid and gives the defaults, which is how GameTorture gets its options.
 */
using System.Globalization;

namespace Gravemint.Cli;

/// <summary>The game's command line, parsed. <see cref="Parse"/> reports the first bad option in <c>error</c>.</summary>
public sealed class GameOptions
{
    public const string Usage = """
        Usage: Gravemint [options]

          --headless          run without a window (fixed 1/60 s steps, no sound)
          --frames N          run N frames, then exit with code 0
          --screenshot PATH   window host: write the last frame as a PNG picture
          --window WxH        window size in pixels, e.g. 1280x720
          --fullscreen        start in full screen
          --data-dir DIR      keep saves and logs in DIR instead of the per-user data folder
          --seed N            seed the random numbers (repeatable runs)
          --replay FILE       play the input script FILE instead of the mouse and keyboard
          --record FILE       write the player's input to FILE as an input script
          --debug             developer mode (developer keys and panel)
          --set VAR=VALUE     developer mode: start with a global variable set (e.g. game.fate_absent=true)
          --scene NAME        what to open: game (the default), desk (a working day at the desk)
                              or showcase (the engine's test scene)
          --help              show this text

        Saves and logs go to $XDG_DATA_HOME/Gravemint (else ~/.local/share/Gravemint) unless --data-dir is given.
        """;

    public bool Headless { get; private set; }
    /// <summary>
    /// Null means no limit was given: the headless host then runs to the end of the replay, or
    /// until the game quits when there is no replay. A parsed value is at least 1.
    /// </summary>
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>
    /// The size counts only when WindowSizeGiven is true; otherwise GameLauncher passes 0 by 0 and
    /// the window host picks the size.
    /// </summary>
    public int WindowWidth { get; private set; } = 1280;
    public int WindowHeight { get; private set; } = 720;
    public bool WindowSizeGiven { get; private set; }
    public bool Fullscreen { get; private set; }
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public string? Replay { get; private set; }
    public string? Record { get; private set; }
    public bool Debug { get; private set; }

    /// <summary>Global variables to set after the content loads (developer mode), as written.</summary>
    public List<(string Name, string Value)> Sets { get; } = new();

    /// <summary>What the game opens: "game", "desk" or "showcase".</summary>
    public string Scene { get; private set; } = "game";

    /// <summary>
    /// The names --scene accepts, compared case-sensitively and listed in this order in its error
    /// message. GameLauncher tests for the texts "desk" and "showcase" itself and starts the normal
    /// game for the rest, so a new name needs a branch there too.
    /// </summary>
    public static readonly string[] Scenes = { "game", "desk", "showcase" };
    public bool Help { get; private set; }

    /// <summary>Parses the arguments; returns null and sets <paramref name="error"/> to a message naming the
    /// option and value at fault. Options take their value as the next argument or after '=' (--frames=120).</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new GameOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // The first '=' splits, so --set=game.fate_absent=true gives the name --set and the
            // value game.fate_absent=true. Asking for eq above 2 leaves at least one character
            // after the dashes; --=5 stays whole and ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            // Gives the text after '=' if there was one, even an empty one, else the next
            // argument. Taking the next argument moves the loop's own i, so the loop does not read
            // the value again as an option. A next argument that starts with two dashes is left in
            // place and the result is null; such a value has to be written after '='. A single
            // dash passes, which lets --seed -5 work.
            string? Value()
            {
                if (inline != null)
                {
                    return inline;
                }
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return args[++i];
                }
                return null;
            }
            // True when the option was written without '=', so --debug=false is an error and not a
            // way to switch the flag off.
            bool Flag()
            {
                if (inline != null)
                {
                    return false;
                }
                return true;
            }
            switch (name)
            {
                case "--headless":
                    if (!Flag())
                    {
                        error = "--headless takes no value.";
                        return null;
                    }
                    o.Headless = true;
                    break;
                case "--fullscreen":
                    if (!Flag())
                    {
                        error = "--fullscreen takes no value.";
                        return null;
                    }
                    o.Fullscreen = true;
                    break;
                case "--debug":
                    if (!Flag())
                    {
                        error = "--debug takes no value.";
                        return null;
                    }
                    o.Debug = true;
                    break;
                case "--help":
                case "-h":
                    // The loop goes on, so a bad argument after --help still makes Parse return
                    // null with an error.
                    o.Help = true;
                    break;
                case "--frames":
                {
                    var v = Value();
                    // NumberStyles.None takes digits only, so a sign, a space or a missing value
                    // fails the parse, as does a number too large for an int.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = $"--frames needs a whole number of frames from 1 up, not '{v ?? "(nothing)"}'.";
                        return null;
                    }
                    o.Frames = n;
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    // Unlike --frames, a leading sign is allowed here, so zero and negative seeds
                    // are valid.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                    {
                        error = $"--seed needs a whole number, not '{v ?? "(nothing)"}'.";
                        return null;
                    }
                    o.Seed = n;
                    break;
                }
                case "--window":
                {
                    var v = Value();
                    var parts = v?.Split('x', 'X');
                    // 1280x720 splits into 1280 and 720. A missing value gives null and 1280x720x2
                    // gives three parts; both fail the length pattern before parts is indexed. The
                    // limits 64 and 16384 are themselves allowed.
                    if (parts is not { Length: 2 }
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w is < 64 or > 16384 || h is < 64 or > 16384)
                    {
                        error = $"--window needs a size WIDTHxHEIGHT between 64 and 16384 pixels (e.g. 1280x720), not '{v ?? "(nothing)"}'.";
                        return null;
                    }
                    o.WindowWidth = w;
                    o.WindowHeight = h;
                    o.WindowSizeGiven = true;
                    break;
                }
                case "--set":
                {
                    var v = Value();
                    int split = v?.IndexOf('=') ?? -1;
                    // split is -1 without '=' and 0 with an empty name; the last test rejects an
                    // empty value. The name is not looked up here, since the content is not loaded
                    // yet.
                    if (v is null || split <= 0 || split == v.Length - 1)
                    {
                        error = $"--set needs VARIABLE=VALUE, e.g. game.fate_absent=true, not '{v ?? "(nothing)"}'.";
                        return null;
                    }
                    o.Sets.Add((v[..split], v[(split + 1)..]));
                    break;
                }
                case "--scene":
                {
                    var v = Value();
                    if (v is null || Array.IndexOf(Scenes, v) < 0)
                    {
                        error = $"--scene needs one of {string.Join(", ", Scenes)}, not '{v ?? "(nothing)"}'.";
                        return null;
                    }
                    o.Scene = v;
                    break;
                }
                case "--screenshot":
                case "--data-dir":
                case "--replay":
                case "--record":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = $"{name} needs a {(name == "--data-dir" ? "folder" : "file")} name.";
                        return null;
                    }
                    // Only --record can reach the default branch, because the outer case admits
                    // just these four names.
                    switch (name)
                    {
                        case "--screenshot": o.Screenshot = v; break;
                        case "--data-dir": o.DataDir = v; break;
                        case "--replay": o.Replay = v; break;
                        default: o.Record = v; break;
                    }
                    break;
                }
                default:
                    error = arg.StartsWith('-') ? $"unknown option '{arg}'." : $"unexpected argument '{arg}'.";
                    return null;
            }
        }
        // Tested after the loop so that --debug may also stand behind --set.
        if (o.Sets.Count > 0 && !o.Debug)
        {
            error = "--set works only in developer mode (--debug).";
            return null;
        }
        // A missing script is reported here, before the log is opened; one that exists but cannot
        // be read or parsed is reported by GameLauncher when it loads it.
        if (o.Replay != null && !File.Exists(o.Replay))
        {
            error = $"--replay: the input script '{o.Replay}' does not exist.";
            return null;
        }
        return o;
    }
}
