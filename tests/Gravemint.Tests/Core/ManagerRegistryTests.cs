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
        public static readonly List<(string Name, int Existing)> Calls = new();
        public static int Created;

        protected override void OnCreated() => Created++;

        public override void InitManager()
        {
            base.InitManager();
            Calls.Add((Node.Name, Created));
        }
    }

    [Fact]
    public void EveryManagerExistsBeforeTheFirstIsInitialisedAndInitialisationFollowsTheList()
    {
        RecordingManager.Calls.Clear();
        RecordingManager.Created = 0;
        using var w = GameWorld.Create(RulesContent.OneDay("task_profile_count: day.profile_count = 0", ""));
        foreach (string name in new[] { "First", "Second", "Third" })
        {
            w.Game.ManagerList.Add(new ObjectTemplate(name, (node, _) => node.AddBehaviour<RecordingManager>()));
        }
        w.Game.InitManager();
        Assert.Equal(new[] { ("First", 3), ("Second", 3), ("Third", 3) }, RecordingManager.Calls);
        Assert.Equal(3, w.Game.Managers.Count);
    }

    [Fact]
    public void ManagersAreKeptAcrossSceneLoadsAndRegisteredWithTheWorld()
    {
        using var w = GameWorld.Create(RulesContent.OneDay("task_profile_count: day.profile_count = 0", ""));
        var engine = w.Host.Engine;
        engine.Scenes.Register("Other", _ => { });
        var world = engine.Scenes.Active.CreateNode("World").AddBehaviour<World>();
        w.Game.ManagerList.Add(new ObjectTemplate("Recorder", (node, _) => node.AddBehaviour<RecordingManager>()));
        w.Game.InitManager();
        Assert.Contains(w.Game.Node, world.DDOLObjects);
        Assert.Equal(2, world.DDOLObjects.Count);

        engine.Scenes.LoadScene("Other");
        w.Host.RunFrame();
        Assert.False(w.Game.Managers[0].Node.IsDestroyed);
        Assert.False(w.Game.Node.IsDestroyed);
    }

    [Fact]
    public void RestartRecordsNewGamePlusFirstThenDestroysEverythingAndBootsAgain()
    {
        using var w = GameWorld.Create(RulesContent.OneDay("task_profile_count: day.profile_count = 0", ""));
        var engine = w.Host.Engine;
        int boots = 0;
        engine.Scenes.Register(GameManager.BootSceneName, _ => boots++);
        var world = engine.Scenes.Active.CreateNode("World").AddBehaviour<World>();
        w.Game.InitManager();
        w.Save.InitManager();
        w.Db.SetInt("rep.loyalty", 99);

        w.Game.RestartGame(newGamePlus: true);
        Assert.True(w.Save.LocalCopyOfData.bNewGamePlusPending);
        w.Host.RunFrame();

        Assert.True(world.Node.IsDestroyed);
        Assert.True(w.Game.Node.IsDestroyed);
        Assert.True(w.Save.Node.IsDestroyed);
        Assert.Equal(1, boots);
        Assert.Equal(0, w.Db.GetInt("rep.loyalty"));
    }

    [Fact]
    public void ResettingTheGlobalVariablesRestoresDefaultsAndMarksTheSave()
    {
        using var w = GameWorld.Create(RulesContent.OneDay("task_profile_count: day.profile_count = 0", ""));
        w.Db.SetInt("rep.ecology", 12);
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
