using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Gadgets;
using Gravemint.Narrative;
using Gravemint.Online;
using Gravemint.Platform.Core;
using Gravemint.Platform.Logging;
using Gravemint.State;

namespace Gravemint.Tests.Core;

/// <summary>
/// A headless game with the managers of the day cycle, on a database built from fixture text.
/// Creating one replaces the game's global services; dispose it at the end of the test.
/// </summary>
internal sealed class GameWorld : IDisposable
{
    private GameWorld(NarrativeDatabase db, int seed)
    {
        Db = db;
        Log = Log.Silent(keepLines: true);
        Host = HeadlessHost.Create(new EngineOptions { Seed = seed }, Log);
        GameContext.Log = Log;
        GameContext.Database = db;
        GameContext.Random = new GameRandom(seed);
        var scene = Host.Engine.Scenes.Active;
        Save = scene.CreateNode("SaveManager").AddBehaviour<SaveManager>();
        Game = scene.CreateNode("GameManager").AddBehaviour<GameManager>();
        Desk = scene.CreateNode("DesktopManager").AddBehaviour<DesktopManager>();
        Profiles = scene.CreateNode("ProfileManager").AddBehaviour<ProfileManager>();
        Dialogue = scene.CreateNode("DialogueManager").AddBehaviour<DialogueManager>();
        Achievements = scene.CreateNode("AchievementManager").AddBehaviour<AchievementManager>();
        Phone = scene.CreateNode("Phone").AddBehaviour<Phone>();
        Elevator = scene.CreateNode("Elevator").AddBehaviour<Elevator>();
        foreach (EScene destination in new[] { EScene.Elevator, EScene.Desktop, EScene.Office, EScene.Shop, EScene.Bar, EScene.DressingRoom })
        {
            var button = Elevator.Node.CreateChild("Button" + destination).AddBehaviour<ElevatorButton>();
            button.DestinationScene = destination;
            Elevator.ButtonDictionary[destination] = button;
        }
    }

    public HeadlessHost Host { get; }
    public NarrativeDatabase Db { get; }
    public Log Log { get; }
    public SaveManager Save { get; }
    public GameManager Game { get; }
    public DesktopManager Desk { get; }
    public ProfileManager Profiles { get; }
    public DialogueManager Dialogue { get; }
    public AchievementManager Achievements { get; }
    public Phone Phone { get; }
    public Elevator Elevator { get; }

    public PlayerState Player => Save.LocalCopyOfData.CurrentPlayerState;
    public CarryoverPlayerState Carryover => Save.LocalCopyOfData.LatestFinishedPlayerState;

    /// <summary>A world on fixture content; the pools are built from the folders named in the content.</summary>
    public static GameWorld Create(NarrativeFixture fixture, int seed = 7, string master = "master",
        string randos = "randos", string plants = "plants", string lastHumans = "last_humans", string anyRandom = "rando_any")
    {
        var world = new GameWorld(fixture.Build(), seed);
        world.Game.MasterReference = world.Db.FindObject(master) is null ? "" : master;
        world.Game.InitManager();
        world.Profiles.RandoProfilesReference = world.Db.FindObject(randos) is null ? "" : randos;
        world.Profiles.PlantProfilesReference = world.Db.FindObject(plants) is null ? "" : plants;
        world.Profiles.LastHumanProfilesReference = world.Db.FindObject(lastHumans) is null ? "" : lastHumans;
        world.Profiles.AnyRandomTemplateReference = world.Db.FindObject(anyRandom) is null ? "" : anyRandom;
        world.Profiles.BuildPools();
        world.Dialogue.InitManager();
        return world;
    }

    public NarrativeObject Object(string name) => Db.FindObject(name) ?? throw new InvalidOperationException("no object " + name);

    public bool Logged(string text) => Log.Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Marks a document as the desk would: its field, the run state and the daily counter.</summary>
    public void Mark(NarrativeObject profile, bool die)
    {
        profile.SetBool(Fields.ProfileMarkedForDeath, die);
        Player.SetProfileMarkStatusByID(profile.Id, die ? EPaperworkMarkType.Die : EPaperworkMarkType.Live);
        Player.ModifyStat(die ? EStat.DEATH_DAILY : EStat.SPARE_DAILY, 1);
    }

    public void Dispose()
    {
        Host.Engine.Dispose();
        GameContext.Database = null;
        GameContext.Log = Log.Silent();
    }
}
