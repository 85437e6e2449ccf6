using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Logging;
using Gravemint.Platform.Storage;
using Gravemint.State;
using Gravemint.Tests.Core;
using Gravemint.Tests.State;

namespace Gravemint.Tests.Building;

/// <summary>Whole days on the real content in the building: desk, fax, elevator, the office's dialogue, the night.</summary>
[Collection(GameCollection.Name)]
public class DayReplayTests
{
    private sealed class Game : IDisposable
    {
        public Game(TempFolder? folder = null)
        {
            Folder = folder ?? new TempFolder();
            OwnsFolder = folder is null;
            _boot = TestBoot.Start(new BootOptions { FirstScene = GameSceneBuilder.Name, LoadArt = false }, seed: 11, dataDir: Folder.Path);
            Assert.Empty(Boot.ContentErrors);
            Assert.True(Host.RunUntil(() => ElevatorManager.instance?.GetGameSceneByType(EScene.Office) is not null, 600), "the building never came up");
        }

        private readonly TestBoot _boot;
        public TempFolder Folder { get; }
        private bool OwnsFolder { get; }
        public Log Log => _boot.Log;
        public HeadlessHost Host => _boot.Host;
        public GameBoot Boot => _boot.Boot;
        public ElevatorManager Manager => ElevatorManager.instance!;
        public PlayerState Player => SaveManager.GetCurrentPlayerState()!;
        public Elevator Elevator => Elevator.instance!;
        public NarrativeDatabase Db => GameContext.Database!;
        public int Money => Db.GetInt(GlobalVars.Money);

        public void Settle(string what)
        {
            Assert.True(Host.RunUntil(() => !Manager.bIsChangingScene, 900), "the switch never settled: " + what);
        }

        public void Arrive(EScene scene)
        {
            Assert.True(Host.RunUntil(() => Manager.GetCurrentScene() == scene && !Manager.bIsChangingScene, 60 * 60),
                $"never arrived at {scene}; at {Manager.GetCurrentScene()}; last log lines:\n" + string.Join("\n", Log.Lines.TakeLast(12)));
        }

        /// <summary>Lets the running dialogue start, then walks it line by line, taking the lowest choice of each hub.</summary>
        public void WalkDialogue(string what)
        {
            Assert.True(Host.RunUntil(() => DialogueManager.instance!.IsDialogueActive(), 600), what + " never started");
            var manager = DialogueManager.instance!;
            var screen = Gravemint.Narrative.DialogueScreen.instance!;
            for (int step = 0; manager.IsDialogueActive(); step++)
            {
                Assert.True(step < 400, what + " did not end in 400 steps");
                var line = manager.CurrentDialogueFragment!;
                var pin = line.OutputPins.Count > 0 ? line.OutputPins[0] : null;
                var next = pin is { Connections.Count: 1 } ? pin.Connections[0].Target : null;
                Gravemint.Narrative.NarrativeObject? choice = null;
                if (next?.Kind == Gravemint.Narrative.NarrativeKind.Hub)
                {
                    var choices = screen.GetVisibleChoices(next);
                    Assert.True(choices.Count > 0, $"{what}: a hub after '{line.TextKey}' offers no choice");
                    choice = choices[^1];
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

        /// <summary>
        /// Works the desk through its documents as the task asks (the first ones to die, the others spared):
        /// each document is marked and its mark confirmed, then the fax is sent.
        /// </summary>
        public void WorkTheDesk()
        {
            var desk = DesktopManager.instance!;
            int count = desk.GetProfiles().Count;
            Assert.True(count > 0, $"no documents on day {Player.DayIndex + 1}");
            var papers = Gravemint.Desk.PaperworkManager.instance!;
            Assert.True(Host.RunUntil(() => papers.PaperworkList.Count == count, 600), "the documents never arrived on the desk");
            int asked = (int)(GameManager.instance!.GetCurrentDayTask()?.GetNumber(Fields.TaskDeathCount) ?? 0);
            var docs = papers.PaperworkList.ToList();
            for (int i = 0; i < docs.Count; i++)
            {
                bool die = i < asked && docs[i].AssignedProfile != GameManager.instance.GrimReaperPaperworkProfile;
                if (die)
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

        public void Press(EScene button)
        {
            var b = Elevator.GetElevatorButtonBySceneType(button);
            Assert.NotNull(b);
            Assert.True(b!.bIsEnabled, $"the {button} button is off");
            b.Interact();
        }

        public SaveData Saved()
        {
            Host.Run(2);
            return SaveFiles.ReadSave(Folder.File(SaveFiles.SaveFileName));
        }

        public bool On(EScene button) => Elevator.GetElevatorButtonBySceneType(button)!.bIsEnabled;

        public void Dispose()
        {
            _boot.Dispose();
            if (OwnsFolder)
            {
                Folder.Dispose();
            }
        }
    }

    [Fact]
    public void ThreeDaysInARowFromTheDeskToTheOfficeAndToTheNextMorning()
    {
        using var g = new Game();

        // A new run enters the boss's office: the intro, then the first day at the desk.
        g.Arrive(EScene.Office);
        g.FinishDialogue("the intro");
        g.Arrive(EScene.Desktop);
        Assert.Equal(0, g.Player.DayIndex);
        Assert.True(g.Player.IsIntroDone());

        int money = g.Money;
        for (int day = 0; day < 3; day++)
        {
            Assert.Equal(day, g.Player.DayIndex);
            Assert.Equal(EScene.Desktop, g.Saved().CurrentPlayerState.LastOpenScene);
            g.WorkTheDesk();
            g.Arrive(EScene.Elevator);
            Assert.True(g.Player.IsFaxSent());
            Assert.True(g.Elevator.bNightSprites);
            Assert.False(g.On(EScene.Desktop));
            Assert.True(g.On(EScene.Office));
            Assert.True(g.On(EScene.Shop));
            Assert.False(g.On(EScene.Elevator));

            // Clicks during the ride's switch change nothing.
            g.Press(EScene.Office);
            Assert.True(g.Host.RunUntil(() => g.Manager.bIsChangingScene, 60 * 20), "the ride never arrived");
            g.Elevator.GetElevatorButtonBySceneType(EScene.Shop)!.Interact();
            g.Manager.SwitchScene(EScene.Intro, false);
            g.Arrive(EScene.Office);
            g.FinishDialogue($"day {day + 1}'s dialogue");
            g.Arrive(EScene.Elevator);
            Assert.True(g.Player.IsDayDone());
            Assert.True(g.Money > money, $"no salary on day {day + 1}");
            money = g.Money;
            Assert.False(g.On(EScene.Office));
            Assert.True(g.On(EScene.Elevator));
            var saved = g.Saved();
            Assert.Equal(EScene.Elevator, saved.CurrentPlayerState.LastOpenScene);
            Assert.True(saved.CurrentPlayerState.bDayDone);

            if (day == 1)
            {
                // The second night in the bed: the dressing room opens with the mirror.
                g.Db.SetBool(BuildingVars.InventoryMirror, true);
                g.Manager.SwitchScene(EScene.Elevator, false);
                g.Settle("back to the elevator");
                g.Press(EScene.DressingRoom);
                g.Arrive(EScene.DressingRoom);
                Bed.instance!.Interact();
                Assert.Equal(EScene.DressingRoom, g.Manager.GetCurrentScene());
                g.Elevator.GetElevatorButtonBySceneType(EScene.Desktop)!.Interact();
                var call = g.Manager.GetGameSceneByType(EScene.DressingRoom)!.Node.GetInChildren<ElevatorButton>()!;
                call.Interact();
                g.Arrive(EScene.Elevator);
                g.Press(EScene.Desktop);
            }
            else
            {
                // The moon asks whether to end the day; yes is the ride that ends it, then down to the desk.
                g.Press(EScene.Elevator);
                var confirm = Gravemint.Frontend.EndDayConfirm.instance;
                Assert.NotNull(confirm);
                Assert.True(confirm!.IsVisible());
                Assert.False(g.Manager.bIsChangingScene);
                confirm.ButtonYes!.Click();
                Assert.True(g.Manager.bIsChangingScene);
                g.Settle("the day-ending ride");
                Assert.Equal(EScene.Elevator, g.Manager.GetCurrentScene());
                g.Press(EScene.Desktop);
            }
            g.Arrive(EScene.Desktop);
            Assert.Equal(day + 1, g.Player.DayIndex);
            Assert.False(g.Player.IsDayDone());
            Assert.False(g.Player.IsFaxSent());
            Assert.False(g.Elevator.bNightSprites);
            Assert.False(g.On(EScene.Office));
            Assert.False(g.On(EScene.Bar));
            Assert.Equal(money, g.Money);
            var morning = g.Saved();
            Assert.Equal(day + 1, morning.CurrentPlayerState.DayIndex);
            Assert.Equal(EScene.Desktop, morning.CurrentPlayerState.LastOpenScene);
        }
        Assert.DoesNotContain(g.Log.Lines, l => l.Contains(" ERROR ", StringComparison.Ordinal) && !l.Contains("localisation key", StringComparison.Ordinal));
    }

    [Fact]
    public void TheFirstWeekPlaysFromTheIntroToTheWeekendWithEveryLineWritten()
    {
        using var g = new Game();
        g.Arrive(EScene.Office);
        g.WalkDialogue("the intro");
        g.Arrive(EScene.Desktop);
        for (int day = 0; day < 7; day++)
        {
            Assert.Equal(day, g.Player.DayIndex);
            g.WorkTheDesk();
            g.Arrive(EScene.Elevator);
            Assert.Equal(day is 5 or 6, g.On(EScene.Bar));
            g.Press(EScene.Office);
            g.Arrive(EScene.Office);
            g.WalkDialogue($"day {day + 1}'s review");
            g.Arrive(EScene.Elevator);
            Assert.True(g.Player.IsDayDone(), $"day {day + 1} was not done after its review");
            g.Press(EScene.Elevator);
            Gravemint.Frontend.EndDayConfirm.instance!.ButtonYes!.Click();
            g.Settle("the day-ending ride");
            g.Press(EScene.Desktop);
            g.Arrive(EScene.Desktop);
        }
        Assert.Equal(7, g.Player.DayIndex);
        var problems = g.Log.Lines.Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count == 0, "errors while playing the first week:\n" + string.Join("\n", problems.Take(20)));
    }

    [Fact]
    public void TheWholeMonthPlaysThroughEveryReviewToTheEndingComic()
    {
        using var g = new Game();
        g.Arrive(EScene.Office);
        g.WalkDialogue("the intro");
        g.Arrive(EScene.Desktop);
        for (int day = 0; day < 28; day++)
        {
            Assert.Equal(day, g.Player.DayIndex);
            g.WorkTheDesk();
            g.Arrive(EScene.Elevator);
            g.Press(EScene.Office);
            g.Arrive(EScene.Office);
            g.WalkDialogue($"day {day + 1}'s review");
            if (day == 27)
            {
                break;
            }
            g.Arrive(EScene.Elevator);
            Assert.True(g.Player.IsDayDone(), $"day {day + 1} was not done after its review");
            g.Press(EScene.Elevator);
            Gravemint.Frontend.EndDayConfirm.instance!.ButtonYes!.Click();
            g.Settle("the day-ending ride");
            g.Press(EScene.Desktop);
            g.Arrive(EScene.Desktop);
        }
        // The last review ends the run: its world is composed into the ending comic.
        Assert.True(g.Db.GetBool("game.finished"), "the last review did not finish the run");
        Assert.True(g.Host.RunUntil(() => g.Host.Engine.Scenes.Active?.Name?.Contains("Comic", StringComparison.Ordinal) == true, 60 * 30),
            "the ending comic never came; last log lines:\n" + string.Join("\n", g.Log.Lines.TakeLast(12)));
        var problems = g.Log.Lines.Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count == 0, "errors while playing the month:\n" + string.Join("\n", problems.Take(20)));
    }

    [Fact]
    public void QuittingMidDayAndContinuingComesBackToTheSameFloorDayAndButtons()
    {
        using var folder = new TempFolder();
        int money;
        using (var g = new Game(folder))
        {
            g.Arrive(EScene.Office);
            g.FinishDialogue("the intro");
            g.Arrive(EScene.Desktop);
            g.WorkTheDesk();
            g.Arrive(EScene.Elevator);
            money = g.Money;
            // Quit in the middle of the next switch: the save already names where it was going.
            g.Press(EScene.Shop);
            Assert.True(g.Host.RunUntil(() => g.Manager.bIsChangingScene, 60 * 20), "the ride never arrived");
            g.Host.Run(3);
            Assert.Equal(EScene.Shop, g.Saved().CurrentPlayerState.LastOpenScene);
        }
        using (var g = new Game(folder))
        {
            g.Arrive(EScene.Shop);
            Assert.Equal(0, g.Player.DayIndex);
            Assert.True(g.Player.IsFaxSent());
            Assert.False(g.Player.IsDayDone());
            Assert.True(g.Elevator.bNightSprites);
            Assert.Equal(money, g.Money);
            g.Manager.SwitchScene(EScene.Elevator, false);
            g.Settle("back to the elevator");
            Assert.False(g.On(EScene.Desktop));
            Assert.True(g.On(EScene.Office));
            Assert.False(g.On(EScene.Elevator));
            g.Press(EScene.Office);
            g.Arrive(EScene.Office);
            g.FinishDialogue("the first day's dialogue");
            g.Arrive(EScene.Elevator);
            Assert.True(g.Money > money);
            Assert.True(g.On(EScene.Elevator));
        }
    }
}
