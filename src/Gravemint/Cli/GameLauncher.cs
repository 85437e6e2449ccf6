using Gravemint.Platform.Backend;
using Gravemint.Platform.Backends.Raylib;
using Gravemint.Platform.Core;
using Gravemint.Platform.Input;
using Gravemint.Platform.Logging;
using Gravemint.Platform.Storage;

namespace Gravemint.Cli;

/// <summary>
/// Parses the game's command line and runs the chosen host: the window host (<see cref="RunWindowHost"/>) or
/// the headless host. Both build the same engine setup through <see cref="CreateEngine"/> and
/// <see cref="ConfigureGame"/>.
/// </summary>
public static class GameLauncher
{
    /// <summary>Exit code for a bad command line.</summary>
    public const int UsageError = 2;

    /// <summary>Folder of the data folder in which <c>--scene desk</c> keeps its save (without <c>--data-dir</c>).</summary>
    public const string DeskModeFolder = "DeskScene";

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var options = GameOptions.Parse(args, out var error);
        if (options == null)
        {
            stderr.WriteLine("Gravemint: " + error);
            stderr.WriteLine("Run with --help to see the options.");
            return UsageError;
        }
        if (options.Help)
        {
            stdout.WriteLine(GameOptions.Usage);
            return 0;
        }
        var folders = DataFolders.Resolve(options.DataDir);
        if (options.Scene == "desk" && options.DataDir is null)
        {
            // The desk mode starts a new run: it plays on a save of its own, never over the player's run.
            folders = new DataFolders(Path.Combine(folders.DataDir, DeskModeFolder), folders.CacheDir, folders.InstallDir);
        }
        using var log = new Log();
        log.OpenFile(folders.LogFile);
        log.Info($"Gravemint starting ({(options.Headless ? "headless" : "window")}); data folder {folders.DataDir}");
        InputScript? replay = null;
        if (options.Replay != null)
        {
            try
            {
                replay = InputScript.Load(options.Replay);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine("Gravemint: " + e.Message);
                return UsageError;
            }
        }
        try
        {
            return options.Headless ? RunHeadless(options, folders, log, replay) : RunWindowHost(options, folders, log, replay);
        }
        catch (Exception e)
        {
            log.Error($"Gravemint stopped on an unexpected {Log.Describe(e)}");
            return 1;
        }
    }

    /// <summary>The engine on the given backends with the command line's settings.</summary>
    public static Engine CreateEngine(BackendSet backends, GameOptions options, DataFolders folders, Log log, InputScript? replay)
    {
        var engine = new Engine(backends, new EngineOptions
        {
            Seed = options.Seed,
            DebugMode = options.Debug,
            Folders = folders,
        }, log);
        if (replay != null)
        {
            engine.InputSource = new InputScriptPlayer(replay);
            log.Info($"Replaying input script {replay.Source} ({replay.Events.Count} events).");
        }
        return engine;
    }

    /// <summary>Registers the game's scenes and loads the first one (both hosts).</summary>
    public static void ConfigureGame(Engine engine, GameOptions options)
    {
        if (options.Scene == "showcase")
        {
            // The engine's own test scene: it uses none of the game's services.
            Showcase.ShowcaseScene.Register(engine);
            engine.Scenes.LoadScene(Showcase.ShowcaseScene.Name);
            return;
        }
        var boot = Core.GameBoot.Start(engine, BootOptionsFor(options, engine.Backends.Render is not NullRenderBackend));
        engine.Disposing += boot.Dispose;
    }

    /// <summary>The game's boot for the command line: the game itself, or <c>--scene desk</c>'s run at the desk.</summary>
    public static Core.BootOptions BootOptionsFor(GameOptions options, bool loadArt)
    {
        string root = DataPaths.FindDataRoot(DataPaths.FindContentDir() ?? Path.Combine(AppContext.BaseDirectory, "content"));
        var sets = options.Sets.ToList();
        return new Core.BootOptions
        {
            DataRoot = root,
            DeskRun = options.Scene == "desk",
            LoadArt = loadArt,
            StartState = sets.Count == 0 ? null : db =>
            {
                foreach (var (name, value) in sets)
                {
                    Core.GameBoot.SetVariable(db, name, value, Core.GameContext.Log);
                }
            },
        };
    }

    private static int RunHeadless(GameOptions options, DataFolders folders, Log log, InputScript? replay)
    {
        var backends = BackendSet.CreateNull();
        using var engine = CreateEngine(backends, options, folders, log, replay);
        InputRecorder? recorder = null;
        if (options.Record != null)
        {
            try
            {
                recorder = InputRecorder.ToFile(engine, options.Record);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                log.Error($"Gravemint: --record cannot write '{options.Record}': {e.Message}");
                return UsageError;
            }
        }
        using var recording = recorder;
        ConfigureGame(engine, options);
        var host = new HeadlessHost(engine);
        if (options.Frames is { } frames)
        {
            host.Run(frames);
        }
        else if (engine.InputSource is InputScriptPlayer player)
        {
            // Without --frames a replay runs until its last event (and one more frame to show it).
            host.RunUntil(() => player.Finished, int.MaxValue);
            host.RunFrame();
        }
        else
        {
            log.Info("Headless run without --frames: running until the game quits.");
            host.RunUntil(() => false, int.MaxValue);
        }
        if (options.Screenshot != null)
        {
            log.Warning("--screenshot: the headless host draws no picture; run with a window to take one.");
        }
        log.Info($"Gravemint ran {engine.Time.FrameCount + 1} frames headless.");
        return engine.ExitCode;
    }

    /// <summary>
    /// Runs the game in a window: native backends, real clock and frame pacing, --window, --fullscreen,
    /// --screenshot and --record (see <see cref="WindowHost"/>).
    /// </summary>
    public static int RunWindowHost(GameOptions options, DataFolders folders, Log log, InputScript? replay) =>
        CreateWindowHost(options, folders, log, replay);

    // ---- window-host hook ----
    private static int CreateWindowHost(GameOptions options, DataFolders folders, Log log, InputScript? replay)
    {
        var hostOptions = new WindowHostOptions
        {
            // Without --window the host picks a comfortable 16:9 size for the monitor.
            Width = options.WindowSizeGiven ? options.WindowWidth : 0,
            Height = options.WindowSizeGiven ? options.WindowHeight : 0,
            Fullscreen = options.Fullscreen,
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot,
            RecordPath = options.Record,
        };
        // The window keeps the size and mode the player left it in, unless the command line says otherwise.
        Frontend.OptionsManager.RestoreWindowAtStart = !options.WindowSizeGiven && !options.Fullscreen;
        WindowHost host;
        try
        {
            host = new WindowHost(hostOptions, log, backends => CreateEngine(backends, options, folders, log, replay));
        }
        catch (InvalidOperationException e)
        {
            log.Error("Gravemint: " + e.Message);
            return 1;
        }
        catch (IOException e)
        {
            log.Error("Gravemint: " + e.Message);
            return UsageError;
        }
        using (host)
        {
            ConfigureGame(host.Engine, options);
            int code = host.Run();
            log.Info($"Memory: peak resident {Core.GameBoot.PeakResidentMegabytes()} MB over the run.");
            return code;
        }
    }
    // ---- end of window-host hook ----
}
