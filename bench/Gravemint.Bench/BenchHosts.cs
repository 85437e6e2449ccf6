using Gravemint.Cli;
using Gravemint.Core;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Backends.Raylib;
using Gravemint.Platform.Core;
using Gravemint.Platform.Logging;
using Gravemint.Platform.Storage;

namespace Gravemint.Bench;

/// <summary>
/// How every benchmark gets its hosts: a 1920x1080 window, unpaced (no display sync, no frame cap), or a headless
/// host, each on a data folder of the benchmarks' own; and the game on either booted through the game's boot.
/// </summary>
internal static class BenchHosts
{
    /// <summary>Saves and logs of the benchmarks, away from the player's.</summary>
    public static DataFolders Folders(string name) => DataFolders.Resolve(Path.Combine(Path.GetTempPath(), "gravemint-bench-" + name));

    /// <summary>
    /// The window host, or null with the reason written to the error output (no display: run under xvfb-run -a).
    /// <paramref name="wrap"/> may put a recorder in front of the native renderer.
    /// </summary>
    public static WindowHost? Window(string name, Log log, Func<BackendSet, BackendSet>? wrap = null)
    {
        try
        {
            return new WindowHost(new WindowHostOptions { Title = $"Gravemint {name} benchmark", Width = 1920, Height = 1080, VSync = false, TargetFps = 0 }, log,
                backends => new Engine(wrap?.Invoke(backends) ?? backends, new EngineOptions { Seed = 1, Folders = Folders(name) }, log));
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"{name}: {e.Message} (run under xvfb-run -a)");
            return null;
        }
    }

    public static HeadlessHost Headless(string name, Log log) =>
        HeadlessHost.Create(new EngineOptions { Seed = 1, Folders = Folders(name) }, log);

    /// <summary>The game's data root, or null with a message when no content folder is found.</summary>
    public static string? DataRoot(string name)
    {
        string? content = DataPaths.FindContentDir();
        if (content is null)
        {
            Console.Error.WriteLine($"{name}: no content folder found beside the benchmark or above it");
            return null;
        }
        return DataPaths.FindDataRoot(content);
    }

    /// <summary>Boots the game on <paramref name="engine"/> (art only with a window).</summary>
    public static GameBoot Boot(Engine engine, string dataRoot, bool deskRun = false) =>
        GameBoot.Start(engine, new BootOptions
        {
            DataRoot = dataRoot,
            DeskRun = deskRun,
            LoadArt = engine.Backends.Render is not NullRenderBackend,
        });

    /// <summary>The game asks for 60 frames a second with display sync; benchmarks measure the work, not the wait.</summary>
    public static void Unpace(Engine engine)
    {
        engine.TargetFps = 0;
        engine.VSync = false;
    }
}
