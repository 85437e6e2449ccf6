using Gravemint.Comics;
using Gravemint.Core;
using Gravemint.Frontend;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Input;
using Gravemint.Platform.Logging;
using Gravemint.State;

namespace Gravemint.Tests.Frontend;

/// <summary>
/// The whole game booted headless through the game's boot on the real content (without art) into the main
/// menu, on a data folder of its own (pass one to continue an earlier game's save; the folder is kept so that a
/// later game can). Dispose at the end of the test.
/// </summary>
internal sealed class MenuGame : IDisposable
{
    private readonly TestBoot _boot;

    private MenuGame(TestBoot boot) => _boot = boot;

    public HeadlessHost Host => _boot.Host;
    public GameBoot Boot => _boot.Boot;
    public Log Log => _boot.Log;
    public string DataDir => _boot.DataDir;
    public Engine Engine => Host.Engine;
    public IntroController Menu => IntroController.instance ?? throw new InvalidOperationException("no menu");
    public string Scene => Engine.Scenes.ActiveSceneName;
    public PlayerState Player => SaveManager.GetCurrentPlayerState()!;
    public CarryoverPlayerState Carryover => SaveManager.GetCurrentCarryoverPlayerState()!;
    public NarrativeDatabase Db => GameContext.Database!;

    /// <summary>The silent clips (with <c>silentClips</c>).</summary>
    public Gravemint.Tests.Building.ToneClips? Clips => Gravemint.Audio.AudioManager.instance?.Clips as Gravemint.Tests.Building.ToneClips;

    /// <summary>
    /// Boots into the main menu and waits until it shows. <paramref name="startState"/> is the developer's start
    /// state (as <c>--set</c>): applied after the boot and at every run start. With <paramref name="silentClips"/>
    /// every sound the game asks for is a silent clip (<see cref="Clips"/> records the requests), so that what the
    /// channels play can be read. <paramref name="culture"/> is the installed interface language the game sees.
    /// </summary>
    public static MenuGame Start(string? dataDir = null, InputScript? script = null, int seed = 5, Action<NarrativeDatabase>? startState = null,
        bool silentClips = false, string? culture = null)
    {
        dataDir ??= Path.Combine(Path.GetTempPath(), "gravemint-tests", Guid.NewGuid().ToString("N"));
        var boot = TestBoot.Start(new BootOptions { LoadArt = false, StartState = startState }, seed, dataDir, script: script,
            prepare: (engine, options) =>
            {
                if (silentClips)
                {
                    options.Sounds = new Gravemint.Tests.Building.ToneClips(engine.Audio);
                }
                if (culture is not null)
                {
                    engine.System.InterfaceCulture = new System.Globalization.CultureInfo(culture);
                }
            });
        Assert.Empty(boot.Boot.ContentErrors);
        var game = new MenuGame(boot);
        Assert.True(boot.RunUntil(() => IntroController.instance?.IsShown == true, 300), "the main menu never showed");
        return game;
    }

    public bool RunUntil(Func<bool> condition, int frames = 600) => Host.RunUntil(condition, frames);

    public bool Logged(string text) => _boot.Logged(text);

    public string LastLines(int n = 15) => _boot.LastLines(n);

    public void Dispose()
    {
        _boot.Dispose();
        IntroController.AskRestart = null;
        ComicManager.ShowEndConfirm = null;
        ComicManager.ShowPostGame = null;
    }
}
