/*
 * Checks scene switching, objects kept across loads, floors of a multi-root scene, and nodes built
 * from templates. The switching and floor tests start from Building, which registers two scenes
 * without loading either. LoadScene accepts or refuses a name, and the switch itself takes effect
 * as a frame runs, so each test runs a frame before it reads the new scene. The template tests use
 * TestHost.WithScene instead, which hands over a scene that is already loaded. Probe behaviours
 * record their hook calls, and the tests compare those records with the expected order.
 */
using System.Collections;
using Gravemint.Platform.Core;

namespace Gravemint.Tests.Platform;

public class SceneTests
{
    /// <summary>
    /// The list comes back empty and fills later, as each builder runs, so its order is the order
    /// in which scenes were really built. The builders add to the local log because a lambda cannot
    /// capture an out parameter; both names refer to one list.
    /// </summary>
    private static HeadlessHost Building(out List<string> built)
    {
        var host = TestHost.Create();
        var log = new List<string>();
        built = log;
        host.Engine.Scenes.Register("Intro", s =>
        {
            log.Add("Intro");
            s.CreateNode("Menu").AddBehaviour<Probe>().Tag = "menu";
        });
        host.Engine.Scenes.Register("Game", s =>
        {
            log.Add("Game");
            s.AddFloorRoot("Desktop");
            s.AddFloorRoot("Office");
            s.AddFloorRoot("Shop");
        });
        return host;
    }

    [Fact]
    public void A_scene_starts_with_the_camera_at_the_origin_whatever_the_last_one_did()
    {
        var host = Building(out _);
        host.Engine.Scenes.LoadScene("Intro");
        host.RunFrame();
        host.Engine.Camera.Position = new System.Numerics.Vector2(12, -3);   // a comic panned away
        host.Engine.Scenes.LoadScene("Game");
        host.RunFrame();
        Assert.Equal(System.Numerics.Vector2.Zero, host.Engine.Camera.Position);
    }

    [Fact]
    public void Scenes_load_by_name_and_objects_kept_across_loads_survive_until_destroyed()
    {
        var host = Building(out var built);
        var e = host.Engine;
        Assert.True(e.Scenes.LoadScene("Intro"));
        host.RunFrame();
        Assert.Equal("Intro", e.Scenes.ActiveSceneName);
        var menu = e.Scenes.Active.Find("Menu")!;
        // The parent sits away from the origin so that detaching the child is visible: the manager
        // has no offset of its own, and its world position (4, 2, 1) comes entirely from the
        // holder.
        var holder = e.Scenes.Active.CreateNode("Holder");
        holder.LocalPosition = new System.Numerics.Vector3(4, 2, 1);
        var manager = holder.CreateChild("GameManager");
        var managerProbe = manager.AddBehaviour<Probe>();
        e.Scenes.KeepAcrossLoads(manager);
        Assert.Null(manager.Parent);
        Assert.Equal(new System.Numerics.Vector3(4, 2, 1), manager.WorldPosition); // stays where it was

        e.Scenes.LoadScene("Game");
        host.Run(2);
        Assert.Equal("Game", e.Scenes.ActiveSceneName);
        Assert.True(menu.IsDestroyed);
        Assert.False(manager.IsDestroyed);
        // The probe was added after the Intro frame, so it has no earlier updates: the two calls
        // are the two frames of Run(2), the first of which also performs the switch.
        Assert.Equal(2, managerProbe.Calls.Count(c => c == "update")); // kept updating through the load
        Assert.Equal(["Intro", "Game"], built);

        manager.Destroy();
        host.RunFrame();
        Assert.Contains("destroyed", managerProbe.Calls);
        // Destroying a kept object must also take it out of the persistent scene, or it would stay
        // listed there through later loads.
        Assert.Empty(e.Scenes.Persistent.TopLevel);
    }

    [Fact]
    public void A_scene_switch_asked_for_during_an_update_is_applied_between_frames()
    {
        var host = Building(out _);
        var e = host.Engine;
        e.Scenes.LoadScene("Intro");
        host.RunFrame();
        var menu = e.Scenes.Active.Find("Menu")!.GetBehaviour<Probe>()!;
        var switcher = e.Scenes.Active.CreateNode("switcher").AddBehaviour<Probe>();
        string? sceneSeenAfterRequest = null;
        // The action runs on every update, so the null check limits it to one request. The name is
        // read straight after LoadScene, while the update is still running, to catch a switch made
        // too early.
        switcher.OnUpdateAction = p =>
        {
            if (sceneSeenAfterRequest == null)
            {
                e.Scenes.LoadScene("Game");
                sceneSeenAfterRequest = e.Scenes.ActiveSceneName;
            }
        };
        // Drops the calls recorded during the first frame, so the list compared below holds just
        // the frame in which the switch was requested.
        menu.Calls.Clear();
        host.RunFrame();
        Assert.Equal("Intro", sceneSeenAfterRequest);        // not switched in the middle of the frame
        Assert.Equal(["menu:update", "menu:disabled", "menu:destroyed"], menu.Calls); // finished its frame, then left
        Assert.Equal("Game", e.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Loading_an_unknown_scene_changes_nothing_and_says_which_scenes_exist()
    {
        var host = Building(out _);
        var e = host.Engine;
        e.Scenes.LoadScene("Intro");
        host.RunFrame();
        // A refused name is reported at once by the return value; the frame run afterwards proves
        // that no switch was left pending.
        Assert.False(e.Scenes.LoadScene("Nowhere"));
        host.RunFrame();
        Assert.Equal("Intro", e.Scenes.ActiveSceneName);
        Assert.Contains(e.Log.Lines, l => l.Contains("'Nowhere'") && l.Contains("Intro"));
    }

    [Fact]
    public void A_multi_root_scene_shows_exactly_one_floor_and_stops_the_routines_of_the_floor_left()
    {
        var host = Building(out _);
        var e = host.Engine;
        e.Scenes.LoadScene("Game");
        host.RunFrame();
        var scene = e.Scenes.Active;
        // No ShowRoot call has been made yet: Desktop is shown because it is the first floor the
        // builder added.
        Assert.Equal("Desktop", scene.ShownRoot!.Name);
        var desk = scene.Find("Desktop")!;
        var clock = desk.CreateChild("clock");
        int ticks = 0;
        IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        // Tick loops forever, so the handle can stop running only because something stopped it,
        // not because the routine reached its end.
        var h = clock.StartRoutine(Tick());

        Assert.True(scene.ShowRoot("Office"));
        // Filtering all floors by ActiveSelf catches a floor left on beside the new one, which
        // ShownRoot alone would not reveal.
        Assert.Equal(["Office"], scene.FloorRoots.Where(f => f.ActiveSelf).Select(f => f.Name));
        Assert.False(h.IsRunning);
        // The clock was never switched off itself; it is inactive because its parent floor is.
        Assert.False(clock.ActiveInHierarchy);

        Assert.False(scene.ShowRoot("Roof"));
        Assert.Equal("Office", scene.ShownRoot!.Name);
        Assert.Throws<InvalidOperationException>(() => scene.AddFloorRoot("Office"));
    }

    [Fact]
    public void Templates_build_copies_configured_by_scene_settings()
    {
        var (host, scene) = TestHost.WithScene();
        var e = host.Engine;
        // The settings passed at registration are defaults. Instantiate lays its own settings over
        // them before the callback reads "value", so plain gets "100" and big gets "500". The name
        // and position keys are applied to the node without help from the callback, and a
        // two-number position leaves Z at 0.
        e.Templates.Register("Coin", (node, s) =>
        {
            var p = node.AddBehaviour<Probe>();
            p.Tag = s.GetString("value");
        }, new SceneSettings().Set("value", "100").Set("position", new List<object?> { 1, 2 }.AsReadOnly()));

        var settings = SceneSettings.FromYaml("""
            name: BigCoin
            value: "500"
            position: [3, 4, -2]
            """, "coins.yaml");
        var plain = e.Templates.Instantiate("Coin", scene);
        var big = e.Templates.Instantiate("Coin", scene, settings: settings);
        Assert.Equal("Coin", plain.Name);
        Assert.Equal("100", plain.GetBehaviour<Probe>()!.Tag);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), plain.LocalPosition);
        Assert.Equal("BigCoin", big.Name);
        Assert.Equal("500", big.GetBehaviour<Probe>()!.Tag);
        Assert.Equal(new System.Numerics.Vector3(3, 4, -2), big.LocalPosition);
        Assert.Throws<KeyNotFoundException>(() => e.Templates.Instantiate("Nope", scene));
    }

    [Fact]
    public void A_scene_description_makes_its_objects_and_skips_unknown_templates_with_an_error()
    {
        var (host, scene) = TestHost.WithScene();
        var e = host.Engine;
        e.Templates.Register("Box", (node, s) => node.AddBehaviour<Probe>().Tag = s.GetString("label"));
        var description = SceneSettings.FromYaml("""
            objects:
              - template: Box
                name: Shelf
                label: top
                position: [0, 3]
                children:
                  - template: Box
                    name: Jar
                    position: [1, 0, -1]
              - template: Ghost
              - template: Box
            """, "Office.yaml");
        // Only top-level objects are returned, so Jar is missing from the list although it was
        // built under Shelf. Ghost is skipped without stopping the Box after it, and that Box,
        // having no name, takes its template's name.
        var made = e.Templates.InstantiateAll(scene, description);
        Assert.Equal(["Shelf", "Box"], made.Select(n => n.Name));
        var jar = scene.Find("Shelf/Jar")!;
        // Positions of children are relative to the parent: Shelf (0, 3, 0) plus Jar (1, 0, -1)
        // gives (1, 3, -1).
        Assert.Equal(new System.Numerics.Vector3(1, 3, -1), jar.WorldPosition);
        Assert.Equal("top", made[0].GetBehaviour<Probe>()!.Tag);
        Assert.Contains(e.Log.Lines, l => l.Contains("ERROR") && l.Contains("Office.yaml") && l.Contains("'Ghost'"));
    }
}
