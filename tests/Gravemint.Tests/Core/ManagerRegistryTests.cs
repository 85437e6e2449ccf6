/*
 * Checks the order in which a game manager makes, initialises and keeps its managers, and how a
 * run is restarted or its variables reset. Two tests use a bare engine whose manager list holds
 * recorders; these write to static fields, which the order test must clear before it starts. The
 * restart and reset tests boot a whole fixture world instead, where managers are reached through
 * static instances that a restart replaces. The idle timer test needs neither.
 */
using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.State;

namespace Gravemint.Tests.Core;

[Collection(GameCollection.Name)]
public class ManagerRegistryTests
{
    /// <summary>Records, when initialised, its place and how many of its kind already existed.</summary>
    private sealed class RecordingManager : ManagerBase
    {
        /// <summary>
        /// Static because the templates make the recorders and the tests hold no reference to them;
        /// the values therefore outlast a single test.
        /// </summary>
        public static readonly List<(string Name, int Existing)> Calls = new();
        public static int Created;

        protected override void OnCreated() => Created++;

        public override void InitManager()
        {
            base.InitManager();
            // Created is read at initialisation, so it tells how many recorders existed by then.
            // Making and initialising them one at a time would record 1, 2, 3; the order test
            // expects 3 each time.
            Calls.Add((Node.Name, Created));
        }
    }

    /// <summary>A game manager on an engine of its own, with a list of recorders instead of the game's managers.</summary>
    private static (HeadlessHost Host, GameManager Game) BareGameManager(params string[] recorders)
    {
        var host = HeadlessHost.Create();
        var game = host.Engine.Scenes.Active.CreateNode("GameManager").AddBehaviour<GameManager>();
        foreach (string name in recorders)
        {
            game.ManagerList.Add(new ObjectTemplate(name, (node, _) => node.AddBehaviour<RecordingManager>()));
        }
        return (host, game);
    }

    [Fact]
    public void EveryManagerExistsBeforeTheFirstIsInitialisedAndInitialisationFollowsTheList()
    {
        RecordingManager.Calls.Clear();
        RecordingManager.Created = 0;
        var (host, game) = BareGameManager("First", "Second", "Third");
        using var engine = host.Engine;
        game.InitManager();
        Assert.Equal(new[] { ("First", 3), ("Second", 3), ("Third", 3) }, RecordingManager.Calls);
        Assert.Equal(3, game.Managers.Count);
    }

    [Fact]
    public void ManagersAreKeptAcrossSceneLoadsAndRegisteredWithTheWorld()
    {
        var (host, game) = BareGameManager("Recorder");
        using var engine = host.Engine;
        engine.Scenes.Register("Other", _ => { });
        // Made before InitManager so that there is a world to register with. Its list then counts
        // two: one game manager and one recorder.
        var world = engine.Scenes.Active.CreateNode("World").AddBehaviour<World>();
        game.InitManager();
        Assert.Contains(game.Node, world.DDOLObjects);
        Assert.Equal(2, world.DDOLObjects.Count);

        engine.Scenes.LoadScene("Other");
        host.RunFrame();
        Assert.False(game.Managers[0].Node.IsDestroyed);
        Assert.False(game.Node.IsDestroyed);
    }

    [Fact]
    public void RestartRecordsNewGamePlusFirstThenDestroysEverythingAndBootsAgain()
    {
        using var w = GameWorld.Create(RulesContent.OneDay("task_profile_count: day.profile_count = 0", ""));
        // Kept in locals because w.Game, w.Save and World.instance look up the current static
        // instance, which after the restart is a new object.
        var (world, game, save) = (World.instance!, w.Game, w.Save);
        w.Db.SetInt("rep.loyalty", 99);

        game.RestartGame(newGamePlus: true);
        Assert.True(save.LocalCopyOfData.bNewGamePlusPending);
        w.Host.RunFrame();

        Assert.True(world.Node.IsDestroyed);
        Assert.True(game.Node.IsDestroyed);
        Assert.True(save.Node.IsDestroyed);
        Assert.Equal(0, w.Db.GetInt("rep.loyalty"));
        // The boot scene made everything again, and the new save manager read the pending new game plus back.
        Assert.True(w.Host.RunUntil(() => GameManager.instance is { Managers.Count: > 0 } g && g != game, 60));
        Assert.NotSame(world, World.instance);
        Assert.True(w.Save.LocalCopyOfData.bNewGamePlusPending);
    }

    [Fact]
    public void ResettingTheGlobalVariablesRestoresDefaultsAndMarksTheSave()
    {
        using var w = GameWorld.Create(RulesContent.OneDay("task_profile_count: day.profile_count = 0", ""));
        w.Db.SetInt("rep.ecology", 12);
        // Cleared first so that the true checked below can only come from the reset.
        w.Save.bSaveNextFrame = false;
        w.Game.ResetGlobalVariables();
        Assert.Equal(0, w.Db.GetInt("rep.ecology"));
        Assert.True(w.Save.bSaveNextFrame);
    }

    [Fact]
    public void TheIdleTimerStringShowsTwoDecimals()
    {
        var session = new SessionManager();
        Assert.Equal("0.00/180.00", session.GetIdleTimerString());
    }
}
