/*
 * Checks which collider is found under a point or along a ray. Each test places colliders in a
 * scene and asks either the engine's picking service or a collider directly. A smaller z is nearer
 * to the viewer, and the drawing order decides between equal depths. Layers, hidden nodes and
 * sprite masks then narrow the choice. Several expected numbers rest on the default box being one
 * unit wide and the default circle having a radius of 0.5.
 */
using System.Numerics;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Picking;

namespace Gravemint.Tests.Platform;

public class PickingTests
{
    /// <summary>
    /// Gives the collider a node of its own, so that a test can move, turn or hide it without
    /// touching the others.
    /// </summary>
    private static T Add<T>(Scene scene, string name, Vector3 pos, string layer = "Default") where T : Collider, new()
    {
        var n = scene.CreateNode(name);
        n.LocalPosition = pos;
        var c = n.AddBehaviour<T>();
        c.Layer = layer;
        return c;
    }

    [Fact]
    public void The_nearest_collider_wins_and_equal_depth_goes_to_the_one_drawn_later()
    {
        var (host, scene) = TestHost.WithScene();
        var picking = host.Engine.Picking;
        var back = Add<BoxCollider>(scene, "back", new Vector3(0, 0, 5));
        var front = Add<BoxCollider>(scene, "front", new Vector3(0.2f, 0, -3));
        Assert.Same(front, picking.PickWorld(Vector2.Zero));
        // The back box spans x from -0.5 to 0.5 and the front one from -0.3 to 0.7, so -0.45 lies
        // in the back one alone.
        Assert.Same(back, picking.PickWorld(new Vector2(-0.45f, 0))); // only the back one reaches here

        // Two at the same depth: the one whose sprite is drawn later (higher order) is on top, whatever the creation order.
        var lower = Add<BoxCollider>(scene, "lower", new Vector3(0, 3, 0));
        var upper = Add<BoxCollider>(scene, "upper", new Vector3(0, 3, 0));
        // The box created first gets the higher order, so a choice by creation order would give
        // the wrong answer. Asking again over three frames shows that the result does not flip.
        lower.Node.AddBehaviour<SpriteRenderer>().OrderInLayer = 2;
        upper.Node.AddBehaviour<SpriteRenderer>().OrderInLayer = 1;
        for (int i = 0; i < 3; i++)
        {
            host.RunFrame();
            Assert.Same(lower, picking.PickWorld(new Vector2(0, 3)));
        }
        // PickAll fills the caller's list with the nearest first. The two boxes at y = 3 do not
        // reach the origin and are missing from it.
        var all = new List<Collider>();
        picking.PickAll(Vector2.Zero, all);
        Assert.Equal([front, back], all);
    }

    [Fact]
    public void Picking_can_be_restricted_to_a_layer_and_skips_hidden_objects()
    {
        var (host, scene) = TestHost.WithScene();
        var picking = host.Engine.Picking;
        var paper = Add<BoxCollider>(scene, "paper", new Vector3(0, 0, -10));
        var drawer = Add<BoxCollider>(scene, "drawer", new Vector3(0, 0, 0), "Drawer");
        Assert.Same(paper, picking.PickWorld(Vector2.Zero));
        // The layer is applied before depth: the paper lies in front, but it is not in this layer
        // and so does not cover the drawer.
        Assert.Same(drawer, picking.PickWorld(Vector2.Zero, "Drawer"));
        Assert.Null(picking.PickWorld(Vector2.Zero, "Fax"));
        paper.Node.SetActive(false);
        Assert.Same(drawer, picking.PickWorld(Vector2.Zero));
        // Through the pointer in design pixels: the world origin is the picture's centre.
        Assert.Same(drawer, picking.PickScreen(new Vector2(960, 540)));
    }

    [Theory]
    [InlineData(0.0f, 0.0f, true)]
    [InlineData(0.9f, 0.0f, true)]   // inside the turned box's long side
    [InlineData(0.0f, 0.9f, false)]  // outside its short side
    [InlineData(1.0f, 0.25f, true)]  // on the edge
    public void Box_colliders_turn_with_their_node(float x, float y, bool inside)
    {
        var (_, scene) = TestHost.WithScene();
        var box = Add<BoxCollider>(scene, "box", Vector3.Zero);
        // The point is judged in the box's own axes. Turned back by 90 degrees, (0.9, 0) becomes
        // (0, -0.9), within the half height of 1, while (0, 0.9) becomes (0.9, 0), beyond the half
        // width of 0.25.
        box.Size = new Vector2(0.5f, 2f);   // tall and thin...
        box.Node.LocalRotation = 90;        // ...turned to lie flat
        Assert.Equal(inside, box.ContainsPoint(new Vector2(x, y)));
    }

    [Fact]
    public void Circle_and_polygon_tests_follow_the_shape()
    {
        var (_, scene) = TestHost.WithScene();
        var circle = Add<CircleCollider>(scene, "circle", new Vector3(5, 5, 0));
        circle.Radius = 1;
        // The offset (0.7, 0.7) is about 0.99 from the centre and (0.8, 0.8) about 1.13, on either
        // side of the radius. Both lie within the circle's bounding square, so a test against that
        // square would fail here.
        Assert.True(circle.ContainsPoint(new Vector2(5.7f, 5.7f)));
        Assert.False(circle.ContainsPoint(new Vector2(5.8f, 5.8f)));
        var tri = Add<PolygonCollider>(scene, "tri", Vector3.Zero);
        tri.Points.AddRange([new Vector2(0, 0), new Vector2(2, 0), new Vector2(0, 2)]);
        Assert.True(tri.ContainsPoint(new Vector2(0.5f, 0.5f)));
        Assert.True(tri.ContainsPoint(new Vector2(1, 1)));   // on the slanted edge
        // The slanted edge is where x + y = 2; this point has 2.4.
        Assert.False(tri.ContainsPoint(new Vector2(1.2f, 1.2f)));
    }

    [Fact]
    public void A_ray_finds_the_first_collider_of_its_layer_along_the_direction()
    {
        var (host, scene) = TestHost.WithScene();
        var picking = host.Engine.Picking;
        var near = Add<BoxCollider>(scene, "near", new Vector3(3, 0, 0), "Fax");
        var far = Add<CircleCollider>(scene, "far", new Vector3(6, 0, 0), "Fax");
        // This box is nearer than both others, but in another layer, so the ray has to pass
        // through it.
        Add<BoxCollider>(scene, "other", new Vector3(1.5f, 0, 0), "Drawer");
        // The direction has length 2 on purpose. The distance must still come out in world units,
        // 3 - 0.5 = 2.5, and not as 1.25 multiples of the direction.
        var hit = picking.Raycast(Vector2.Zero, new Vector2(2, 0), 100f, "Fax");
        Assert.NotNull(hit);
        Assert.Same(near, hit!.Value.Collider);
        Assert.Equal(2.5f, hit.Value.Distance, 3);
        Assert.Null(picking.Raycast(Vector2.Zero, new Vector2(-1, 0), 100f, "Fax"));
        Assert.Null(picking.Raycast(Vector2.Zero, Vector2.UnitX, 2f, "Fax")); // too short
        near.Node.SetActive(false);
        Assert.Same(far, picking.Raycast(Vector2.Zero, Vector2.UnitX, 100f, "Fax")!.Value.Collider);
        Assert.Equal(5.5f, picking.Raycast(Vector2.Zero, Vector2.UnitX, 100f, "Fax")!.Value.Distance, 3); // radius 0.5 around x = 6
    }

    [Fact]
    public void A_collider_inside_a_masked_drawer_is_pickable_only_inside_the_mask()
    {
        var (host, scene) = TestHost.WithScene();
        var drawer = scene.CreateNode("drawer");
        var mask = drawer.AddBehaviour<SpriteMask>();
        mask.Size = new Vector2(2, 2);
        // The item spans x from 0 to 2 and the mask from -1 to 1, so only the part from 0 to 1 can
        // be picked. The collider has no mask of its own: picking learns of it through the sprite
        // renderer on the same node.
        var item = Add<BoxCollider>(scene, "item", new Vector3(1, 0, 0));
        item.Size = new Vector2(2, 2);
        item.Node.AddBehaviour<SpriteRenderer>().Mask = mask;
        Assert.Same(item, host.Engine.Picking.PickWorld(new Vector2(0.5f, 0)));
        Assert.Null(host.Engine.Picking.PickWorld(new Vector2(1.5f, 0))); // on the item, but outside the drawer
    }
}
