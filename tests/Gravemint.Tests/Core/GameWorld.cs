using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.Narrative;
using Gravemint.Online;
using Gravemint.Platform.Core;
using Gravemint.Platform.Logging;
using Gravemint.State;

namespace Gravemint.Tests.Core;

/// <summary>
/// The game booted headless through the game's boot on a database built from fixture text: the managers of the
/// world's list, made and initialised as at start-up; with <c>building</c>, also the main menu and the building
/// entered from it as a continued run would be (every floor there, none entered yet). Dispose it at the end of
/// the test.
/// </summary>
internal sealed class GameWorld : IDisposable
{
    private readonly TestBoot _boot;

    private GameWorld(TestBoot boot, NarrativeDatabase db)
    {
        _boot = boot;
        Db = db;
    }

    public TestBoot Boot => _boot;
    public HeadlessHost Host => _boot.Host;
    public NarrativeDatabase Db { get; }
    public Log Log => _boot.Log;
    public SaveManager Save => SaveManager.instance!;
    public GameManager Game => GameManager.instance!;
    public DesktopManager Desk => DesktopManager.instance!;
    public ProfileManager Profiles => ProfileManager.instance!;
    public DialogueManager Dialogue => DialogueManager.instance!;
    public AchievementManager Achievements => AchievementManager.instance!;

    /// <summary>The building's elevator (only with <c>building</c>).</summary>
    public Elevator Elevator => Elevator.instance ?? throw new InvalidOperationException("no building: create the world with building: true");

    public PlayerState Player => Save.LocalCopyOfData.CurrentPlayerState;
    public CarryoverPlayerState Carryover => Save.LocalCopyOfData.LatestFinishedPlayerState;

    /// <summary>
    /// A world on fixture content. The managers' references name the fixture's objects (a reference to an
    /// object the fixture lacks is left empty); <paramref name="configure"/> may change the world's settings
    /// further before the boot; <paramref name="prepare"/> sees the engine before the boot.
    /// </summary>
    public static GameWorld Create(NarrativeFixture fixture, int seed = 7, string master = "master",
        string randos = "randos", string plants = "plants", string lastHumans = "last_humans", string anyRandom = "rando_any",
        bool building = false, Action<SceneSettings>? configure = null, Action<Engine, BootOptions>? prepare = null, string? dataDir = null)
    {
        var db = fixture.Build();
        var settings = GameTemplates.LoadSettings(TestBoot.DataRoot);
        string Named(string name) => db.FindObject(name) is null ? "" : name;
        Section(settings, "game_manager").Set("MasterReference", Named(master));
        var profiles = Section(settings, "profile_manager");
        profiles.Set("RandoProfilesReference", Named(randos));
        profiles.Set("PlantProfilesReference", Named(plants));
        profiles.Set("LastHumanProfilesReference", Named(lastHumans));
        profiles.Set("AnyRandomTemplateReference", Named(anyRandom));
        profiles.Set("DeveloperProfilesReference", "");
        profiles.Set("SubplotProfileReferences", profiles.GetStringList("SubplotProfileReferences").Where(n => db.FindObject(n) is not null).Cast<object?>().ToList());
        foreach (var sectionName in new[] { "game_manager", "dialogue_manager" })
        {
            var section = Section(settings, sectionName);
            foreach (string key in section.Keys.Where(k => k.EndsWith("Ref", StringComparison.Ordinal)).ToList())
            {
                section.Set(key, Named(section.GetString(key)));
            }
        }
        configure?.Invoke(settings);
        var options = new BootOptions { LoadArt = false, Content = db, WorldSettings = settings, FirstScene = building ? Gravemint.Frontend.MenuScene.Name : "" };
        var boot = TestBoot.Start(options, seed, dataDir, prepare: prepare);
        var world = new GameWorld(boot, db);
        Assert.True(boot.RunUntil(() => GameManager.instance is { Managers.Count: > 0 } && SaveManager.instance is not null, 300), "the managers were never made; last log lines:\n" + boot.LastLines());
        if (building)
        {
            Assert.True(boot.RunUntil(() => Gravemint.Frontend.IntroController.instance?.IsShown == true, 300), "the main menu never showed");
            // As the menu's Continue does: hidden, then the building loaded.
            Gravemint.Frontend.IntroController.instance!.Hide(true);
            boot.Engine.Scenes.LoadScene(GameSceneBuilder.Name);
            Assert.True(boot.RunUntil(() => boot.Engine.Scenes.ActiveSceneName == GameSceneBuilder.Name && ElevatorManager.instance?.GetGameSceneByType(EScene.Office) is not null && Elevator.instance is not null, 300),
                "the building never came up; last log lines:\n" + boot.LastLines());
        }
        return world;
    }

    private static SceneSettings Section(SceneSettings settings, string name)
    {
        if (settings.GetSection(name) is { } section)
        {
            return section;
        }
        var made = new SceneSettings(settings.Source);
        settings.Set(name, made);
        return made;
    }

    /// <summary>
    /// A phone for the day's news. The desk does not place its phone yet, so the tests of the news rules make
    /// one; once the desk has it, this returns that one.
    /// </summary>
    public Gravemint.Gadgets.Phone AddPhone() =>
        Gravemint.Gadgets.Phone.instance ?? Host.Engine.Scenes.Active.CreateNode("Phone").AddBehaviour<Gravemint.Gadgets.Phone>();

    public NarrativeObject Object(string name) => Db.FindObject(name) ?? throw new InvalidOperationException("no object " + name);

    public bool Logged(string text) => Log.Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Marks a document as the desk would: its field, the run state and the daily counter.</summary>
    public void Mark(NarrativeObject profile, bool die)
    {
        profile.SetBool(Fields.ProfileMarkedForDeath, die);
        Player.SetProfileMarkStatusByID(profile.Id, die ? EPaperworkMarkType.Die : EPaperworkMarkType.Live);
        Player.ModifyStat(die ? EStat.DEATH_DAILY : EStat.SPARE_DAILY, 1);
    }

    public void Dispose() => _boot.Dispose();
}
