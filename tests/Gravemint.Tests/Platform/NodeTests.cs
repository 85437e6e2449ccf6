/*
 * Covers the scene tree: how a node's place follows from its parents, how nodes are moved and
 * looked up, and when the hooks of their behaviours run. The tests build a small scene through
 * TestHost and step it frame by frame. Probe behaviours write the hooks they receive into a list,
 * which is compared with the expected order. The rule behind many of the tests is that changes
 * made during a frame take effect for lookups and updates at once, while the closing hooks wait
 * until the frame is over.
 */
using System.Numerics;
using Gravemint.Platform.Core;

namespace Gravemint.Tests.Platform;

public class NodeTests
{
    /// <summary>
    /// Rotation goes through floating point, so positions are compared by distance with a small
    /// tolerance instead of exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_position_composes_parent_translation_rotation_scale_and_adds_depth()
    {
        var (_, scene) = TestHost.WithScene();
        var parent = scene.CreateNode("p");
        parent.LocalPosition = new Vector3(10, 5, 3);
        parent.LocalRotation = 90;
        parent.LocalScale = new Vector2(2, 2);
        var child = parent.CreateChild("c");
        child.LocalPosition = new Vector3(1, 0, -1);
        // (1,0) scaled by 2 -> (2,0), turned 90° counter-clockwise -> (0,2), moved -> (10,7); depth 3 + -1.
        Near(new Vector3(10, 7, 2), child.WorldPosition);

        // Setting a world position has to run the parent's transform backwards: (10, 5, 0) less
        // the parent's (10, 5, 3) leaves (0, 0, -3), and with no offset in the plane the turn and
        // the scale change nothing.
        child.WorldPosition = new Vector3(10, 5, 0);
        Near(new Vector3(0, 0, -3), child.LocalPosition);
        parent.LocalPosition = new Vector3(0, 0, 0);
        Near(new Vector3(0, 0, -3), child.WorldPosition); // the cached world transform follows the parent
    }

    /// <summary>
    /// Position, rotation in degrees and scale of the new parent. The rows go from a plain shift
    /// through a turn to a turn with scaling up or down; both axes have the same scale in each row.
    /// </summary>
    public static IEnumerable<object[]> ParentCases() =>
    [
        [new Vector3(3, -2, 1), 0f, new Vector2(1, 1)],
        [new Vector3(-4, 1, 5), 45f, new Vector2(1, 1)],
        [new Vector3(2, 2, -7), 30f, new Vector2(2, 2)],
        [new Vector3(0, 5, 0), 180f, new Vector2(0.5f, 0.5f)],
    ];

    [Theory]
    [MemberData(nameof(ParentCases))]
    public void SetParent_keeping_world_position_leaves_the_object_where_it_is(Vector3 parentPos, float parentRot, Vector2 parentScale)
    {
        var (_, scene) = TestHost.WithScene();
        var oldParent = scene.CreateNode("old");
        // The old parent is moved and turned as well, so copying the local values across would
        // give a wrong place. The item's world rotation is -20 + 10 = -10 degrees, and it must
        // read the same under a parent turned by 180.
        oldParent.LocalPosition = new Vector3(1, 1, 1);
        oldParent.LocalRotation = -20;
        var item = oldParent.CreateChild("item");
        item.LocalPosition = new Vector3(2, 3, -1);
        item.LocalRotation = 10;
        var before = item.WorldPosition;
        float rotBefore = item.WorldRotation;

        var newParent = scene.CreateNode("new");
        newParent.LocalPosition = parentPos;
        newParent.LocalRotation = parentRot;
        newParent.LocalScale = parentScale;
        item.SetParent(newParent, keepWorldPosition: true);

        Near(before, item.WorldPosition);
        Assert.Equal(rotBefore, item.WorldRotation, 3);
        Assert.Same(newParent, item.Parent);
        // Both ends of the link have to change: the item names its new parent, and the old one no
        // longer lists it.
        Assert.DoesNotContain(item, oldParent.Children);
    }

    [Fact]
    public void SetParent_without_keeping_moves_with_the_new_parent_and_null_goes_to_the_scene_top()
    {
        var (_, scene) = TestHost.WithScene();
        var a = scene.CreateNode("a");
        a.LocalPosition = new Vector3(5, 0, 0);
        var item = scene.CreateNode("item");
        item.LocalPosition = new Vector3(1, 0, 0);
        // The local position (1, 0, 0) is kept and now counts from the parent at x = 5, which
        // gives 6. Going back to the top with the world position kept must leave it at 6.
        item.SetParent(a, keepWorldPosition: false);
        Near(new Vector3(6, 0, 0), item.WorldPosition);
        item.SetParent(null, keepWorldPosition: true);
        Assert.Null(item.Parent);
        Assert.Contains(item, scene.TopLevel);
        Near(new Vector3(6, 0, 0), item.WorldPosition);
    }

    [Fact]
    public void SetParent_refuses_cycles()
    {
        var (_, scene) = TestHost.WithScene();
        var a = scene.CreateNode("a");
        var b = a.CreateChild("b");
        // Since b hangs below a, this would close a loop, and walking up the parents would not
        // end. A node as its own parent is the shortest such loop.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    /// <summary>
    /// An empty interface, there to show that lookups also work by interface and not just by
    /// behaviour class.
    /// </summary>
    private interface IMarker
    {
    }

    private sealed class Marked : Behaviour, IMarker
    {
    }

    [Fact]
    public void Lookups_find_the_nearest_behaviour_or_interface_up_the_chain()
    {
        var (_, scene) = TestHost.WithScene();
        var top = scene.CreateNode("top");
        var topMark = top.AddBehaviour<Marked>();
        var mid = top.CreateChild("mid");
        var midMark = mid.AddBehaviour<Marked>();
        var leaf = mid.CreateChild("leaf");
        // GetInterface looks at the node itself only, and the leaf carries no behaviour.
        // GetInParents climbs and stops at the first match, so mid hides top; it begins with the
        // node itself, as does GetInChildren.
        Assert.Null(leaf.GetInterface<IMarker>());
        Assert.Same(midMark, leaf.GetInParents<IMarker>());
        Assert.Same(topMark, top.GetInParents<Marked>());
        Assert.Same(topMark, top.GetInChildren<IMarker>());
        // The path is relative to the node asked and does not contain its name; a missing step
        // gives null instead of an exception.
        Assert.Same(leaf, top.Find("mid/leaf"));
        Assert.Null(top.Find("mid/nothing"));
    }

    [Fact]
    public void Lifecycle_hooks_run_in_the_documented_order()
    {
        var (host, scene) = TestHost.WithScene();
        var node = scene.CreateNode("n");
        var p = node.AddBehaviour<Probe>();
        // These three run inside AddBehaviour because the node is already in an active scene;
        // start waits for the first frame.
        Assert.Equal(["created", "added", "enabled"], p.Calls);
        host.Run(2);
        Assert.Equal(["created", "added", "enabled", "start", "update", "update"], p.Calls);
        p.Calls.Clear();
        node.SetActive(false);
        // The hidden frame adds no update, so the list below holds a single one, from the frame
        // after the node was shown again.
        host.Run(1);
        node.SetActive(true);
        host.Run(1);
        Assert.Equal(["disabled", "enabled", "update"], p.Calls); // start runs only once
        p.Calls.Clear();
        node.Destroy();
        Assert.Empty(p.Calls); // leaves between frames
        host.Run(1);
        Assert.Equal(["disabled", "destroyed"], p.Calls);
    }

    [Fact]
    public void A_node_outside_a_scene_waits_with_its_hooks_until_it_joins_one()
    {
        var (host, scene) = TestHost.WithScene();
        var loose = new Node("loose");
        var p = loose.AddBehaviour<Probe>();
        // Without a scene only the creation hook can run; the other two are made up for by
        // scene.Add, not by the next frame.
        Assert.Equal(["created"], p.Calls);
        scene.Add(loose);
        Assert.Equal(["created", "added", "enabled"], p.Calls);
        host.Run(1);
        Assert.Equal("update", p.Calls[^1]);
    }

    [Fact]
    public void Objects_created_or_destroyed_during_an_update_join_or_leave_between_frames()
    {
        // Updates follow the order of creation, so the spawner has to be created before the
        // victim: only then is the victim still waiting for its update when it is destroyed.
        var (host, scene) = TestHost.WithScene();
        var spawner = scene.CreateNode("spawner").AddBehaviour<Probe>();
        var victim = scene.CreateNode("victim").AddBehaviour<Probe>();
        victim.Tag = "v";
        Probe? child = null;
        // One frame in advance gets the start hooks out of the way before the lists are compared.
        host.Run(1);
        spawner.OnUpdateAction = s =>
        {
            // The action runs in each later frame too; the check keeps it to one child and one
            // Destroy.
            if (child == null)
            {
                child = scene.CreateNode("child").AddBehaviour<Probe>();
                victim.Node.Destroy();
            }
        };
        victim.Calls.Clear();
        host.Run(1);
        // The spawner ran first; the victim, destroyed earlier in the frame, is not updated again.
        Assert.DoesNotContain("v:update", victim.Calls);
        Assert.Equal(["v:disabled", "v:destroyed"], victim.Calls);
        Assert.NotNull(child);
        Assert.DoesNotContain("update", child!.Calls); // created this frame: first update next frame
        host.Run(1);
        Assert.Equal(["created", "added", "enabled", "start", "update"], child.Calls);
    }

    [Fact]
    public void A_removed_behaviour_stops_at_once_and_its_hooks_run_between_frames()
    {
        var (host, scene) = TestHost.WithScene();
        var remover = scene.CreateNode("remover").AddBehaviour<Probe>(); // updated first
        var node = scene.CreateNode("n");
        var removed = node.AddBehaviour<Probe>();
        removed.Tag = "r";
        host.RunFrame();
        removed.Calls.Clear();
        remover.OnUpdateAction = _ =>
        {
            node.RemoveBehaviour(removed);
            Assert.Null(node.GetBehaviour<Probe>()); // already gone for lookups
            Assert.Empty(removed.Calls);              // hooks wait for the end of the frame
        };
        host.RunFrame();
        Assert.Equal(["r:disabled", "r:destroyed"], removed.Calls);
        Assert.Empty(node.Behaviours);
    }

    [Fact]
    public void A_throwing_update_is_logged_and_the_others_still_run()
    {
        var (host, scene) = TestHost.WithScene();
        // The throwing node is created first, so the good one is updated after the exception and
        // shows that the loop went on. The log entry has to name the node, or the faulty object
        // could not be found.
        var bad = scene.CreateNode("Bad").AddBehaviour<Probe>();
        bad.OnUpdateAction = _ => throw new InvalidOperationException("bad update");
        var good = scene.CreateNode("Good").AddBehaviour<Probe>();
        host.Run(2);
        Assert.Equal(2, good.Calls.Count(c => c == "update"));
        Assert.Contains(host.Engine.Log.Lines, l => l.Contains("ERROR") && l.Contains("'Bad'") && l.Contains("bad update"));
    }
}
