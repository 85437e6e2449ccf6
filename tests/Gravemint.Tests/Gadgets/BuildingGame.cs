using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Logging;
using Gravemint.Platform.Storage;
using Gravemint.State;
using Gravemint.Tests.State;

namespace Gravemint.Tests.Gadgets;

/// <summary>
/// The whole game booted headless on the real content straight into the building (no menu), on a data folder
/// of its own; helpers play a day as a player would: the desk's documents, the fax, the rides, the office.
/// </summary>
internal sealed class BuildingGame : IDisposable
{
    public BuildingGame(TempFolder? folder = null, int seed = 11, Action<Engine>? beforeBoot = null)
    {
        Folder = folder ?? new TempFolder();
        OwnsFolder = folder is null;
        Log = Log.Silent(keepLines: true);
        var folders = new DataFolders(Folder.Path, System.IO.Path.Combine(Folder.Path, "cache"), AppContext.BaseDirectory);
        Host = HeadlessHost.Create(new EngineOptions { Seed = seed, Folders = folders }, Log);
        beforeBoot?.Invoke(Host.Engine);
        string root = System.IO.Path.GetDirectoryName(NarrativeFixture.FindContentDir())!;
        Boot = GameBoot.Start(Host.Engine, root, GameSceneBuilder.Name, loadArt: false);
        Assert.Empty(Boot.ContentErrors);
        Assert.True(Host.RunUntil(() => ElevatorManager.instance?.GetGameSceneByType(EScene.Office) is not null, 600), "the building never came up");
    }

    public TempFolder Folder { get; }
    private bool OwnsFolder { get; }
    public Log Log { get; }
    public HeadlessHost Host { get; }
    public GameBoot Boot { get; }
    public Engine Engine => Host.Engine;
    public ElevatorManager Manager => ElevatorManager.instance!;
    public PlayerState Player => SaveManager.GetCurrentPlayerState()!;
    public NarrativeDatabase Db => GameContext.Database!;

    public void Seconds(float s) => Host.Run((int)MathF.Ceiling(s * 60f));

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="seconds"/> of real time pass (for work off the game thread).</summary>
    public bool RunUntilReal(Func<bool> condition, double seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            Host.Run(1);
            if (condition())
            {
                return true;
            }
            Thread.Sleep(5);
        }
        return condition();
    }

    public void Arrive(EScene scene)
    {
        Assert.True(Host.RunUntil(() => Manager.GetCurrentScene() == scene && !Manager.bIsChangingScene, 60 * 60),
            $"never arrived at {scene}; at {Manager.GetCurrentScene()}; last log lines:\n" + string.Join("\n", Log.Lines.TakeLast(12)));
    }

    /// <summary>Lets the running dialogue start, then ends it as its last line would.</summary>
    public void FinishDialogue(string what)
    {
        Assert.True(Host.RunUntil(() => DialogueManager.instance!.IsDialogueActive(), 600), what + " never started");
        Host.Run(10);
        DialogueManager.instance!.EndDialogueInstantly();
    }

    /// <summary>The office's intro, then the first morning at the desk.</summary>
    public void ToFirstDesk()
    {
        Arrive(EScene.Office);
        FinishDialogue("the intro");
        Arrive(EScene.Desktop);
    }

    /// <summary>Marks every document (the first <paramref name="die"/> to die, the rest spared), confirms and faxes.</summary>
    public void WorkTheDesk(int die)
    {
        var papers = Gravemint.Desk.PaperworkManager.instance!;
        int count = DesktopManager.instance!.GetProfiles().Count;
        Assert.True(Host.RunUntil(() => papers.PaperworkList.Count == count && count > 0, 600), "the documents never arrived on the desk");
        var docs = papers.PaperworkList.ToList();
        for (int i = 0; i < docs.Count; i++)
        {
            if (i < die)
            {
                docs[i].MarkPaperworkDie();
                docs[i].MarkDie!.ConfirmMark();
            }
            else
            {
                docs[i].MarkPaperworkLive();
                docs[i].MarkLive!.ConfirmMark();
            }
        }
        Gravemint.Desk.FaxMachine.instance!.StartTransmission(true);
    }

    /// <summary>From the elevator after the fax: the office's dialogue, the ride that ends the day, back to the desk.</summary>
    public void ThroughTheNight()
    {
        Arrive(EScene.Elevator);
        Elevator.instance!.GetElevatorButtonBySceneType(EScene.Office)!.Interact();
        Arrive(EScene.Office);
        FinishDialogue("the day's dialogue");
        Arrive(EScene.Elevator);
        Elevator.instance!.GetElevatorButtonBySceneType(EScene.Elevator)!.Interact();
        Gravemint.Frontend.EndDayConfirm.instance!.ButtonYes!.Click();
        Assert.True(Host.RunUntil(() => !Manager.bIsChangingScene, 900), "the day-ending ride never settled");
        Elevator.instance!.GetElevatorButtonBySceneType(EScene.Desktop)!.Interact();
        Arrive(EScene.Desktop);
    }

    public IEnumerable<string> Errors => Log.Lines.Where(l => l.Contains(" ERROR ", StringComparison.Ordinal));

    public void Dispose()
    {
        Boot.Dispose();
        Host.Engine.Dispose();
        GameContext.Database = null;
        if (OwnsFolder)
        {
            Folder.Dispose();
        }
    }
}
