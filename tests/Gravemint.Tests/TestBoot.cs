using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Input;
using Gravemint.Platform.Logging;
using Gravemint.Platform.Storage;

namespace Gravemint.Tests;

/// <summary>
/// The game booted headless for a test, through the game's own boot: its own data folder (saves, options, log),
/// a compiled-content and art cache shared by the tests, the log kept in memory. Every rig (the main menu, the
/// desk, the building, the rules on a small story) starts here. Dispose at the end of the test.
/// </summary>
internal sealed class TestBoot : IDisposable
{
    /// <summary>Compiled content and rasterised art, shared by the tests of a build (written atomically).</summary>
    public static readonly string SharedCache = Path.Combine(AppContext.BaseDirectory, "test-cache");

    private readonly bool _ownsDataDir;

    private TestBoot(HeadlessHost host, GameBoot boot, Log log, string dataDir, bool ownsDataDir)
    {
        Host = host;
        Boot = boot;
        Log = log;
        DataDir = dataDir;
        _ownsDataDir = ownsDataDir;
    }

    public HeadlessHost Host { get; }
    public GameBoot Boot { get; }
    public Log Log { get; }

    /// <summary>The data folder: "Saves" and "Logs" are under it.</summary>
    public string DataDir { get; }

    public Engine Engine => Host.Engine;

    /// <summary>The game's data root (the folder holding "content" and "assets").</summary>
    public static string DataRoot => Path.GetDirectoryName(NarrativeFixture.FindContentDir())!;

    /// <summary>
    /// Boots with <paramref name="options"/> (its data root defaults to the game's). Pass a
    /// <paramref name="dataDir"/> to play on an earlier test's saves; it is then left in place.
    /// <paramref name="prepare"/> sees the engine and the options just before the boot (silent clips for the audio manager).
    /// </summary>
    public static TestBoot Start(BootOptions options, int seed = 5, string? dataDir = null, IInputBackend? input = null, InputScript? script = null, Action<Engine, BootOptions>? prepare = null)
    {
        bool owns = dataDir is null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "gravemint-tests", Guid.NewGuid().ToString("N"));
        var log = Log.Silent(keepLines: true);
        var folders = new DataFolders(dataDir, SharedCache, AppContext.BaseDirectory);
        var host = HeadlessHost.Create(new EngineOptions { Seed = seed, Folders = folders }, log);
        if (input is not null)
        {
            host.Engine.InputSource = input;
        }
        if (script is not null)
        {
            host.Engine.InputSource = new InputScriptPlayer(script);
        }
        if (options.DataRoot.Length == 0)
        {
            options.DataRoot = DataRoot;
        }
        prepare?.Invoke(host.Engine, options);
        var boot = GameBoot.Start(host.Engine, options);
        return new TestBoot(host, boot, log, dataDir, owns);
    }

    public bool RunUntil(Func<bool> condition, int frames = 600) => Host.RunUntil(condition, frames);

    public bool Logged(string text) => Log.Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public string LastLines(int n = 15) => string.Join("\n", Log.Lines.TakeLast(n));

    public void Dispose()
    {
        Host.Engine.Dispose();
        Boot.Dispose();
        if (_ownsDataDir)
        {
            try
            {
                Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
