using Gravemint.Comics;
using Gravemint.Core;
using Gravemint.Frontend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Input;
using Gravemint.Platform.Logging;
using Gravemint.Narrative;
using Gravemint.Platform.Storage;
using Gravemint.State;

namespace Gravemint.Tests.Frontend;

/// <summary>
/// The whole game booted headless on the real content (without art) into the main menu, on a data folder
/// of its own (pass one to continue an earlier game's save). Dispose at the end of the test.
/// </summary>
internal sealed class MenuGame : IDisposable
{
    private MenuGame(HeadlessHost host, GameBoot boot, Log log, string dataDir)
    {
        Host = host;
        Boot = boot;
        Log = log;
        DataDir = dataDir;
    }

    public HeadlessHost Host { get; }
    public GameBoot Boot { get; }
    public Log Log { get; }
    public string DataDir { get; }
    public Engine Engine => Host.Engine;
    public IntroController Menu => IntroController.instance ?? throw new InvalidOperationException("no menu");
    public string Scene => Engine.Scenes.ActiveSceneName;
    public PlayerState Player => SaveManager.GetCurrentPlayerState()!;
    public CarryoverPlayerState Carryover => SaveManager.GetCurrentCarryoverPlayerState()!;

    public static MenuGame Start(string? dataDir = null, InputScript? script = null, int seed = 5)
    {
        dataDir ??= Path.Combine(Path.GetTempPath(), "gravemint-tests", Guid.NewGuid().ToString("N"));
        var log = Log.Silent(keepLines: true);
        var folders = new DataFolders(dataDir, Path.Combine(dataDir, "cache"), AppContext.BaseDirectory);
        var host = HeadlessHost.Create(new EngineOptions { Seed = seed, Folders = folders }, log);
        if (script is not null)
        {
            host.Engine.InputSource = new InputScriptPlayer(script);
        }
        string root = Path.GetDirectoryName(NarrativeFixture.FindContentDir())!;
        var boot = GameBoot.Start(host.Engine, root, MenuScene.Name, loadArt: false);
        Assert.Empty(boot.ContentErrors);
        var game = new MenuGame(host, boot, log, dataDir);
        Assert.True(host.RunUntil(() => IntroController.instance?.IsShown == true, 300), "the main menu never showed");
        return game;
    }

    public bool RunUntil(Func<bool> condition, int frames = 600) => Host.RunUntil(condition, frames);

    public string LastLines(int n = 15) => string.Join("\n", Log.Lines.TakeLast(n));

    public void Dispose()
    {
        Host.Engine.Dispose();
        Boot.Dispose();
        GameContext.Database = null;
        IntroController.AskRestart = null;
        ComicManager.ShowEndConfirm = null;
        ComicManager.ShowPostGame = null;
    }
}
