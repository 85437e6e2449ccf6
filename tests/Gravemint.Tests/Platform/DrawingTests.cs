/*
 * Checks drawing through the headless host, where NullRenderBackend counts quads and hands each
 * one to an optional callback. Tests set up nodes in a scene, run frames and then look at what
 * reached the backend or at counters such as SortCount. Draw order, masks, particles and material
 * parameters are covered this way. The last test needs no frame and only reads a renderer's
 * computed size.
 */
using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;

namespace Gravemint.Tests.Platform;

public class DrawingTests
{
    private static SpriteRenderer Sprite(Scene scene, string name, float z, string layer = "Default", int order = 0)
    {
        var n = scene.CreateNode(name);
        n.LocalPosition = new Vector3(0, 0, z);
        var r = n.AddBehaviour<SpriteRenderer>();
        r.SortingLayer = layer;
        r.OrderInLayer = order;
        return r;
    }

    /// <summary>
    /// Runs one frame and returns node names in the order their quads were drawn. The callback sees
    /// a tint but no node, so the tint serves as the key: each sprite needs its own, or names would
    /// overwrite each other in the dictionary.
    /// </summary>
    private static List<string> DrawnOrder(HeadlessHost host)
    {
        var names = new List<string>();
        var render = (NullRenderBackend)host.Engine.Backends.Render;
        var byTint = new Dictionary<Color, string>();
        foreach (var r in host.Engine.Drawing.WorldRenderers)
        {
            byTint[((SpriteRenderer)r).Tint] = r.Node.Name;
        }
        render.OnQuad = (_, _, tint, _) => names.Add(byTint[tint]);
        host.RunFrame();
        // Detached so that later frames do not keep adding to this list.
        render.OnQuad = null;
        return names;
    }

    [Fact]
    public void Draw_order_is_layer_then_order_then_depth_then_creation_and_stays_stable()
    {
        var (host, scene) = TestHost.WithScene();
        host.Engine.Drawing.Layers.SetOrder(["Background", "Default", "UI"]);
        // Created out of order on purpose. The depths of "ui" (50) and "back" (-100) would put
        // them at the wrong ends if depth came before layer, and "ordered" at depth 100 would come
        // early if depth came before order.
        var made = new[]
        {
            Sprite(scene, "ui", 50, "UI"),
            Sprite(scene, "far", 5),
            Sprite(scene, "near", -5),
            Sprite(scene, "tieA", 0),
            Sprite(scene, "tieB", 0),
            Sprite(scene, "ordered", 100, "Default", order: 1),
            Sprite(scene, "back", -100, "Background"),
        };
        for (int i = 0; i < made.Length; i++)
        {
            made[i].Tint = new Color((byte)(i + 1), 0, 0);
        }
        // Within the same layer and order, a larger z is farther away and drawn first; tieA and
        // tieB share a depth and keep their creation order.
        string[] expected = ["back", "far", "tieA", "tieB", "near", "ordered", "ui"];
        // Repeated frames would reveal ties that swap places.
        for (int frame = 0; frame < 3; frame++)
        {
            Assert.Equal(expected, DrawnOrder(host));
        }
    }

    [Fact]
    public void The_list_is_sorted_again_only_when_depth_layer_or_membership_changes()
    {
        var (host, scene) = TestHost.WithScene();
        var a = Sprite(scene, "a", 1);
        var b = Sprite(scene, "b", 2);
        host.RunFrame();
        // The baseline is taken after the first frame, which has already sorted the new renderers.
        int sorts = host.Engine.Drawing.SortCount;
        b.Node.LocalPosition = new Vector3(3, 4, 2); // moved, same depth
        host.Run(3);
        Assert.Equal(sorts, host.Engine.Drawing.SortCount);
        // Depth 0 is nearer than the 1 of a, so b moves behind it in the list and is drawn on top.
        b.Node.LocalPosition = new Vector3(0, 0, 0);   // now nearer than a
        host.RunFrame();
        Assert.Equal(sorts + 1, host.Engine.Drawing.SortCount);
        Assert.True(b.DrawIndex > a.DrawIndex);
        // A higher order outranks depth, so a is drawn last although it is farther away.
        a.OrderInLayer = 5;
        host.RunFrame();
        Assert.Equal(sorts + 2, host.Engine.Drawing.SortCount);
        Assert.True(a.DrawIndex > b.DrawIndex);
    }

    [Fact]
    public void Masked_renderers_are_drawn_inside_a_clip_and_not_at_all_when_the_mask_is_hidden()
    {
        var (host, scene) = TestHost.WithScene();
        var drawer = scene.CreateNode("drawer");
        var mask = drawer.AddBehaviour<SpriteMask>();
        mask.Size = new Vector2(4, 2);
        var item = Sprite(scene, "item", 0);
        item.Mask = mask;
        var render = (NullRenderBackend)host.Engine.Backends.Render;
        host.RunFrame();
        Assert.Equal(1, render.QuadCount); // pushes and pops balance, or EndFrame would throw
        // The area is centred on the node: 4 by 2 around the origin starts at (-2, -1).
        Assert.Equal(new RectF(-2, -1, 4, 2), mask.Area);
        // The item is no child of the drawer and stays active itself; only its mask disappears,
        // and that alone must stop it from being drawn.
        drawer.SetActive(false);
        host.RunFrame();
        Assert.Equal(0, render.QuadCount);
    }

    [Fact]
    public void Particles_live_their_lifetime_and_can_be_read_and_written()
    {
        var (host, scene) = TestHost.WithScene();
        var node = scene.CreateNode("fx");
        var ps = node.AddBehaviour<ParticleSystem>();
        ps.EmissionRate = 60;
        ps.LifetimeMin = ps.LifetimeMax = 0.5f;
        ps.Gravity = new Vector2(0, -10);
        host.Run(60);
        // At 60 per second for half a second of life about 30 are alive.
        Assert.InRange(ps.ParticleCount, 28, 31);
        var copy = new Particle[ps.ParticleCount];
        Assert.Equal(copy.Length, ps.GetParticles(copy));
        Assert.All(copy, p => Assert.True(p.Age < p.Lifetime));
        copy[0].Position = new Vector2(42, 42);
        // Writing back a single particle replaces the whole set, so the count drops to 1.
        ps.SetParticles(copy.AsSpan(0, 1));
        Assert.Equal(1, ps.ParticleCount);
        Assert.Equal(new Vector2(42, 42), ps.Particles[0].Position);
        // Stop ends emission but leaves living particles to age, so enough frames must pass for
        // the last one to run out.
        ps.Stop();
        host.Run(40);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Material_parameters_are_per_object_and_reach_the_backend_as_a_dissolve_quad()
    {
        var (host, scene) = TestHost.WithScene();
        var a = Sprite(scene, "a", 0);
        var b = Sprite(scene, "b", 1);
        a.Material = Material.Dissolve(0.25f, new Color(255, 0, 0));
        b.Material.SetFloat("_Level", 0.9f);
        // Set after the material was created with 0.25. The quad must carry 0.5, so the value is
        // taken when drawing and not when the material is made.
        a.Material.SetFloat(Material.Level, 0.5f);
        var seen = new List<QuadMaterial>();
        var render = (NullRenderBackend)host.Engine.Backends.Render;
        render.OnQuad = (_, _, _, m) => seen.Add(m);
        host.RunFrame();
        Assert.Contains(QuadMaterial.Dissolve(0.5f, new Color(255, 0, 0)), seen);
        Assert.Contains(seen, m => m.Kind == MaterialKind.Default); // b keeps the default shader: level alone is just data
        Assert.Equal(0.9f, b.Material.GetFloat("_Level"));
    }

    [Theory]
    [InlineData(100f)]    // art rasterised at the design size
    [InlineData(66.7f)]   // at 1280x720: fewer texture pixels for the same picture
    [InlineData(200f)]    // at 4K
    public void A_picture_keeps_its_design_size_on_the_interface_layer_at_any_art_scale(float pixelsPerUnit)
    {
        // At 66.7 pixels per unit the texture is 160 by 80. Dividing by 66.7 and multiplying by
        // 100 gives 239.9, which is why the size is compared to the nearest whole pixel.
        float textureWidth = 240f * pixelsPerUnit / 100f, textureHeight = 120f * pixelsPerUnit / 100f;
        var sprite = new Sprite(default, new RectI(0, 0, (int)MathF.Round(textureWidth), (int)MathF.Round(textureHeight)), new Vector2(0.5f, 0.5f), pixelsPerUnit);
        var host = HeadlessHost.Create();
        var renderer = host.Engine.Scenes.Active.CreateNode("Label").AddBehaviour<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Space = RenderSpace.Screen;
        Assert.Equal(240f, renderer.LocalSize.X, 0);
        Assert.Equal(120f, renderer.LocalSize.Y, 0);
        // In the world the same picture is measured in units: 240 design pixels are 2.4.
        renderer.Space = RenderSpace.World;
        Assert.Equal(2.4f, renderer.LocalSize.X, 1);
    }
}
