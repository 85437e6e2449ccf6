using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Logging;
using Gravemint.State;
using Gravemint.Tests.State;
using Gravemint.Building;

namespace Gravemint.Tests.Building;

/// <summary>
/// The whole game booted headless on the real content straight into the building (no menu), on a data folder
/// of its own or an earlier test's; helpers play a day as a player would: the desk's documents, the fax, the
/// rides, the office's dialogue, the night.
/// </summary>
internal sealed class BuildingGame : IDisposable
{
    private readonly TestBoot _boot;

    public BuildingGame(TempFolder? folder = null, int seed = 11)
    {
        Folder = folder ?? new TempFolder();
        OwnsFolder = folder is null;
        _boot = TestBoot.Start(new BootOptions { FirstScene = GameSceneBuilder.Name, LoadArt = false }, seed: seed, dataDir: Folder.Path);
        Assert.Empty(Boot.ContentErrors);
        Assert.True(Host.RunUntil(() => ElevatorManager.instance?.GetGameSceneByType(EScene.Office) is not null, 600), "the building never came up");
    }

    public TempFolder Folder { get; }
    private bool OwnsFolder { get; }
    public Log Log => _boot.Log;
    public HeadlessHost Host => _boot.Host;
    public GameBoot Boot => _boot.Boot;
    public Engine Engine => Host.Engine;
    public ElevatorManager Manager => ElevatorManager.instance!;
    public PlayerState Player => SaveManager.GetCurrentPlayerState()!;
    public Elevator Elevator => Elevator.instance!;
    public NarrativeDatabase Db => GameContext.Database!;
    public int Money => Db.GetInt(GlobalVars.Money);

    public void Seconds(float s) => Host.Run((int)MathF.Ceiling(s * 60f));

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds or <paramref name="seconds"/> of real time pass (for
    /// work off the game thread: servers, sockets). Generous, since a busy machine can be slow to answer.
    /// </summary>
    public bool RunUntilReal(Func<bool> condition, double seconds = 90)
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

    public void Settle(string what)
    {
        Assert.True(Host.RunUntil(() => !Manager.bIsChangingScene, 900), "the switch never settled: " + what);
    }

    public void Arrive(EScene scene)
    {
        Assert.True(Host.RunUntil(() => Manager.GetCurrentScene() == scene && !Manager.bIsChangingScene, 60 * 60),
            $"never arrived at {scene}; at {Manager.GetCurrentScene()}; last log lines:\n" + string.Join("\n", Log.Lines.TakeLast(12)));
    }

    /// <summary>
    /// Lets the running dialogue start, then walks it line by line, taking at each hub the choice whose text
    /// contains <paramref name="prefer"/> when there is one, else the lowest.
    /// </summary>
    public void WalkDialogue(string what, string? prefer = null)
    {
        Assert.True(Host.RunUntil(() => DialogueManager.instance!.IsDialogueActive(), 600), what + " never started");
        var manager = DialogueManager.instance!;
        var screen = DialogueScreen.instance!;
        for (int step = 0; manager.IsDialogueActive(); step++)
        {
            Assert.True(step < 400, what + " did not end in 400 steps");
            var line = manager.CurrentDialogueFragment!;
            var pin = line.OutputPins.Count > 0 ? line.OutputPins[0] : null;
            var next = pin is { Connections.Count: 1 } ? pin.Connections[0].Target : null;
            NarrativeObject? choice = null;
            if (next?.Kind == NarrativeKind.Hub)
            {
                var choices = screen.GetVisibleChoices(next);
                Assert.True(choices.Count > 0, $"{what}: a hub after '{line.TextKey}' offers no choice");
                choice = prefer is null ? choices[^1]
                    : choices.FirstOrDefault(c => Db.Localize(c.TextKey).Contains(prefer, StringComparison.Ordinal)) ?? choices[^1];
            }
            manager.ProceedDialogue(choice);
            Host.Run(2);
        }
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

    /// <summary>
    /// Marks every document and its mark confirmed, then sends the fax: the first <paramref name="die"/> to die
    /// and the rest spared, or without a number as the day's task asks (never the reaper's own file).
    /// </summary>
    public void WorkTheDesk(int? die = null)
    {
        var papers = PaperworkManager.instance!;
        int count = DesktopManager.instance!.GetProfiles().Count;
        Assert.True(count > 0, $"no documents on day {Player.DayIndex + 1}");
        Assert.True(Host.RunUntil(() => papers.PaperworkList.Count == count, 600), "the documents never arrived on the desk");
        int asked = die ?? (int)(GameManager.instance!.GetCurrentDayTask()?.GetNumber(Fields.TaskDeathCount) ?? 0);
        var docs = papers.PaperworkList.ToList();
        for (int i = 0; i < docs.Count; i++)
        {
            bool dies = i < asked && (die is not null || docs[i].AssignedProfile != GameManager.instance!.GrimReaperPaperworkProfile);
            if (dies)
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
        FaxMachine.instance!.StartTransmission(true);
    }

    /// <summary>From the elevator after the fax: the office's dialogue, the ride that ends the day, back to the desk.</summary>
    public void ThroughTheNight()
    {
        Arrive(EScene.Elevator);
        Press(EScene.Office);
        Arrive(EScene.Office);
        FinishDialogue("the day's dialogue");
        Arrive(EScene.Elevator);
        Press(EScene.Elevator);
        Gravemint.Frontend.EndDayConfirm.instance!.ButtonYes!.Click();
        Settle("the day-ending ride");
        Press(EScene.Desktop);
        Arrive(EScene.Desktop);
    }

    /// <summary>Clicks the cabin's button for <paramref name="button"/>, which must be on.</summary>
    public void Press(EScene button)
    {
        var b = Elevator.GetElevatorButtonBySceneType(button);
        Assert.NotNull(b);
        Assert.True(b!.bIsEnabled, $"the {button} button is off");
        b.Interact();
    }

    public bool On(EScene button) => Elevator.GetElevatorButtonBySceneType(button)!.bIsEnabled;

    public SaveData Saved()
    {
        Host.Run(2);
        SaveManager.instance?.WaitForWriter();
        return SaveFiles.ReadSave(Folder.File(SaveFiles.SaveFileName));
    }

    public IEnumerable<string> Errors => Log.Lines.Where(l => l.Contains(" ERROR ", StringComparison.Ordinal));

    public void Dispose()
    {
        _boot.Dispose();
        GameContext.Database = null;
        if (OwnsFolder)
        {
            Folder.Dispose();
        }
    }
}
