/*
 * Checks the engine's ways of drawing a frame by looking at the pixels presented through a
 * software backend. Make builds an engine that either redraws each frame whole or keeps its
 * picture. Build fills its scene and Act changes it, both taking their choices from a Random, so
 * two engines stay alike only while they draw the same numbers in the same order. The random test
 * compares such a pair; the others run one keeping engine and read the frame kind, damage, hold
 * state and present count to see which way a frame took.
 */
using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Drawing.Retained;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Logging;
using Gravemint.Platform.Storage;

namespace Gravemint.Tests.Platform;

/// <summary>
/// Drawing only what changed must show exactly the picture that drawing everything would: two engines run the
/// same scene side by side, one drawing each frame whole, the other onto its kept picture, and every presented
/// picture is compared byte for byte.
/// </summary>
public class KeptPictureTests
{
    /// <summary>
    /// Used for both the window and the design size, so one design pixel is one window pixel until
    /// a test resizes the window. The small picture keeps hundreds of whole comparisons cheap.
    /// </summary>
    private const int W = 96, H = 64;

    private sealed class Twin
    {
        public required HeadlessHost Host;
        public required SoftwarePictureBackend Picture;
        public required NullWindowBackend Window;
        public readonly List<SpriteRenderer> Sprites = new();
        /// <summary>
        /// Mask, Line and Texture are filled in by Build, not by Make; a test that skips Build must
        /// not touch them.
        /// </summary>
        public SpriteMask Mask = null!;
        public LineRenderer Line = null!;
        public TextureHandle Texture;
        public Engine Engine => Host.Engine;
    }

    /// <summary>
    /// The keep flag reaches only RedrawEveryFrame. Size, seed and the empty scene are the same for
    /// both kinds, so a difference in the picture comes from the way of drawing.
    /// </summary>
    private static Twin Make(bool keep)
    {
        var picture = new SoftwarePictureBackend();
        var window = new NullWindowBackend(W, H);
        var backends = new BackendSet(window, picture, new NullInputBackend(), new NullAudioBackend());
        // A folder name of its own for each engine, so that twins and parallel tests share no data
        // or cache.
        string root = Path.Combine(Path.GetTempPath(), "gravemint-tests", Guid.NewGuid().ToString("N"));
        var engine = new Engine(backends, new EngineOptions
        {
            DesignWidth = W,
            DesignHeight = H,
            Seed = 1,
            RedrawEveryFrame = !keep,
            Folders = new DataFolders(Path.Combine(root, "data"), Path.Combine(root, "cache"), AppContext.BaseDirectory),
        }, Log.Silent());
        engine.Scenes.Register("Test", _ => { });
        engine.Scenes.LoadScene("Test");
        var twin = new Twin { Host = new HeadlessHost(engine), Picture = picture, Window = window };
        // One frame is run before the twin is handed out, so the first frame of a new engine is
        // already behind the callers.
        twin.Host.RunFrame();
        return twin;
    }

    /// <summary>
    /// The order of the calls to rng is part of the contract: both twins must make the same ones,
    /// or their scenes drift apart from here on. The new sprite goes to the end of Sprites, which
    /// keeps the indexes of the twins matched.
    /// </summary>
    private static SpriteRenderer AddSprite(Twin t, Random rng)
    {
        var scene = t.Engine.Scenes.Active;
        // Names can repeat: after one of 14 sprites is removed, the next is "s13" again. Nothing
        // here looks a sprite up by name.
        var n = scene.CreateNode("s" + t.Sprites.Count);
        var r = n.AddBehaviour<SpriteRenderer>();
        bool screen = rng.Next(4) == 0;
        r.Space = screen ? RenderSpace.Screen : RenderSpace.World;
        // Screen sprites are placed in pixels, world sprites in half units. The upper bound of
        // Next is exclusive, so world X runs from -4.5 to 4 and Z from -3 to 2.
        n.LocalPosition = screen
            ? new Vector3(rng.Next(W), rng.Next(H), rng.Next(-3, 3))
            : new Vector3(rng.Next(-9, 9) * 0.5f, rng.Next(-5, 5) * 0.5f, rng.Next(-3, 3));
        r.SolidSize = screen ? new Vector2(rng.Next(3, 30), rng.Next(3, 20)) : new Vector2(rng.Next(1, 8) * 0.5f, rng.Next(1, 6) * 0.5f);
        // About a third of the sprites get a random alpha. What lies beneath them shows through,
        // so redrawing them without their background would give a wrong picture.
        r.Tint = new Color((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)(rng.Next(3) == 0 ? rng.Next(256) : 255));
        if (rng.Next(3) == 0)
        {
            r.Sprite = Sprite.FromTexture(t.Texture, 10f);
        }
        // The number is drawn before the test for screen space, so it is used up for screen
        // sprites too. Swapping the operands would change the scene that a seed stands for.
        if (rng.Next(5) == 0 && !screen)
        {
            r.Mask = t.Mask;
        }
        t.Sprites.Add(r);
        return r;
    }

    private static void Build(Twin t, int seed)
    {
        var rng = new Random(seed);
        // Texture and mask have to exist before the loop below, since AddSprite reads both.
        t.Texture = t.Engine.Backends.Render.CreateTexture(2, 2, new byte[] { 200, 120, 40, 255, 0, 0, 0, 255, 0, 0, 0, 255, 0, 0, 0, 255 });
        var maskNode = t.Engine.Scenes.Active.CreateNode("mask");
        t.Mask = maskNode.AddBehaviour<SpriteMask>();
        t.Mask.Size = new Vector2(4, 3);
        var lineNode = t.Engine.Scenes.Active.CreateNode("line");
        t.Line = lineNode.AddBehaviour<LineRenderer>();
        t.Line.Width = 0.3f;
        t.Line.Round = false;
        t.Line.Color = new Color(30, 200, 90, 200);
        t.Line.Points.AddRange([new Vector2(-4, -2), new Vector2(0, 2), new Vector2(3, -1)]);
        for (int i = 0; i < 14; i++)
        {
            AddSprite(t, rng);
        }
    }

    /// <summary>One frame's changes, the same for both twins when given the same random numbers.</summary>
    private static void Act(Twin t, Random rng)
    {
        // About a quarter of the frames change nothing, which gives the keeping engine frames that
        // it can skip; the others make one to three changes.
        int actions = rng.Next(4) == 0 ? 0 : rng.Next(1, 4);
        for (int k = 0; k < actions; k++)
        {
            var s = t.Sprites[rng.Next(t.Sprites.Count)];
            var n = s.Node;
            // The bound matches cases 0 to 12; a new case is reached only if it is raised as well.
            switch (rng.Next(13))
            {
                case 0:
                    // Steps of 0.13 and 0.11 put edges at uneven positions, and Next can give 0
                    // for both, which leaves the sprite where it is.
                    n.LocalPosition += new Vector3(rng.Next(-3, 4) * 0.13f, rng.Next(-3, 4) * 0.11f, 0);
                    break;
                case 1:
                    n.LocalPosition = new Vector3(-n.LocalPosition.X, n.LocalPosition.Y * 0.5f, n.LocalPosition.Z); // a jump
                    break;
                case 2:
                    s.Tint = s.Tint.WithAlpha((byte)rng.Next(256));
                    break;
                case 3:
                    n.SetActive(!n.ActiveSelf);
                    break;
                case 4:
                    n.LocalPosition = new Vector3(n.LocalPosition.X, n.LocalPosition.Y, rng.Next(-3, 3)); // drawing order
                    break;
                case 5:
                    s.OrderInLayer = rng.Next(3);
                    break;
                case 6:
                    s.Visible = !s.Visible;
                    break;
                case 7:
                    // The sprite is replaced at once, so the list never runs empty and the index
                    // drawn above stays valid.
                    n.Destroy();
                    t.Sprites.Remove(s);
                    AddSprite(t, rng);
                    break;
                case 8:
                    // The handle stays the same and no sprite property is set, so the change has
                    // to be noticed through the texture itself.
                    t.Engine.Backends.Render.UpdateTexture(t.Texture, new byte[] { (byte)rng.Next(256), 90, 200, 255, 0, 0, 0, 255, 0, 0, 0, 255, 0, 0, 0, 255 });
                    break;
                case 9:
                    // Moving the mask alters what its sprites show although nothing on those
                    // sprites changed.
                    t.Mask.Node.LocalPosition = new Vector3(rng.Next(-4, 4) * 0.7f, rng.Next(-2, 2) * 0.7f, 0);
                    if (rng.Next(4) == 0)
                    {
                        t.Mask.Node.SetActive(!t.Mask.Node.ActiveSelf);
                    }
                    break;
                case 10:
                    if (rng.Next(3) == 0)
                    {
                        // A camera move shifts all world sprites at once and leaves screen sprites
                        // in place. Next(-1, 2) can also give 0, which is no move.
                        t.Engine.Camera.Position += new Vector2(rng.Next(-1, 2) * 0.3f, 0);
                    }
                    break;
                case 11:
                    // Writes into the point list itself, so no property of the renderer is set.
                    // The middle point belongs to both segments, so both change.
                    t.Line.Points[1] = new Vector2(rng.Next(-3, 3), rng.Next(-2, 3));
                    break;
                case 12:
                    if (rng.Next(6) == 0)
                    {
                        // A new clear colour can touch the whole picture, so it comes up in only
                        // one of 78 actions (13 x 6), which leaves room for the partial frames
                        // that the test counts.
                        t.Engine.Drawing.ClearColor = new Color((byte)rng.Next(64), 20, 30);
                    }
                    break;
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Drawing_only_what_changed_shows_the_same_picture_as_drawing_everything(int seed)
    {
        var whole = Make(keep: false);
        var kept = Make(keep: true);
        Build(whole, seed);
        Build(kept, seed);
        // Two generators with one seed: a shared one would hand each twin different changes.
        // Multiplying by 31 makes this sequence differ from the one Build used.
        var rngWhole = new Random(seed * 31);
        var rngKept = new Random(seed * 31);
        var kinds = new Dictionary<FrameKind, int>();
        for (int frame = 0; frame < 400; frame++)
        {
            Act(whole, rngWhole);
            Act(kept, rngKept);
            whole.Host.RunFrame();
            kept.Host.RunFrame();
            var kind = kept.Engine.Drawing.LastFrameKind;
            kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
            // The reference must really be drawn whole each time; otherwise both sides could share
            // the same mistake.
            Assert.Equal(FrameKind.Direct, whole.Engine.Drawing.LastFrameKind);
            // Frames that the keeping engine skipped are compared too: its old picture must equal
            // the one just drawn whole.
            if (!whole.Picture.Presented.AsSpan().SequenceEqual(kept.Picture.Presented))
            {
                Assert.Fail($"frame {frame} ({kind}): the kept picture differs from the whole one");
            }
        }
        // The run went through every way of drawing.
        Assert.True(kinds.GetValueOrDefault(FrameKind.Partial) > 50, string.Join(", ", kinds));
        // Guards against a run that passes without testing much: had the engine drawn all frames
        // in full, the pictures would match as well.
        Assert.True(kinds.GetValueOrDefault(FrameKind.Skipped) > 20, string.Join(", ", kinds));
        Assert.True(kinds.GetValueOrDefault(FrameKind.Full) > 0, string.Join(", ", kinds));
    }

    [Fact]
    public void An_unchanged_frame_is_not_drawn_and_the_kept_picture_is_shown_again_at_the_idle_rate()
    {
        var t = Make(keep: true);
        Build(t, 5);
        // Lets the drawing of the new scene settle, so that the frames counted below start from an
        // unchanged picture.
        t.Host.Run(3);
        int presents = t.Picture.PresentCount;
        var kinds = new List<FrameKind>();
        for (int i = 0; i < 60; i++)
        {
            t.Host.RunFrame();
            kinds.Add(t.Engine.Drawing.LastFrameKind);
        }
        // A second at 60 frames a second, a refresh every quarter of a second: four pictures, no drawing.
        Assert.DoesNotContain(FrameKind.Full, kinds);
        Assert.DoesNotContain(FrameKind.Partial, kinds);
        // 60 frames at one refresh per 15 make 4; one more or less is allowed because the refresh
        // interval need not start with the loop.
        Assert.InRange(kinds.Count(k => k == FrameKind.PresentedAgain), 3, 5);
        // The present count may grow only by the repeated pictures, so a skipped frame presents
        // nothing.
        Assert.Equal(presents + kinds.Count(k => k == FrameKind.PresentedAgain), t.Picture.PresentCount);
    }

    [Fact]
    public void A_small_change_draws_again_only_around_it_and_a_resized_window_draws_everything()
    {
        var t = Make(keep: true);
        var scene = t.Engine.Scenes.Active;
        var back = scene.CreateNode("back").AddBehaviour<SpriteRenderer>();
        back.SolidSize = new Vector2(30, 30); // covers the view
        back.Tint = new Color(10, 10, 60);
        var light = scene.CreateNode("light").AddBehaviour<SpriteRenderer>();
        // Screen space makes the damage countable in pixels: 8 x 6 = 48 at the least, and 10 x 8 =
        // 80 with a border of one pixel on each side.
        light.Space = RenderSpace.Screen;
        light.Node.LocalPosition = new Vector3(20, 20, 0);
        light.SolidSize = new Vector2(8, 6);
        t.Host.Run(3);

        light.Tint = new Color(255, 230, 120); // a hover light comes on
        t.Host.RunFrame();
        Assert.Equal(FrameKind.Partial, t.Engine.Drawing.LastFrameKind);
        // The light's 8x6 pixels and a pixel round them.
        Assert.InRange(t.Engine.Drawing.LastDamagePixels, 48, 10 * 8);

        // The kept picture no longer has the size of the window, so it cannot be patched and a
        // full drawing is expected.
        t.Window.SetResolution(W * 2, H * 2);
        t.Host.RunFrame();
        Assert.Equal(FrameKind.Full, t.Engine.Drawing.LastFrameKind);
    }

    [Fact]
    public void A_texture_whose_pixels_change_in_place_is_drawn_again()
    {
        var t = Make(keep: true);
        var texture = t.Engine.Backends.Render.CreateTexture(1, 1, new byte[] { 255, 0, 0, 255 });
        var r = t.Engine.Scenes.Active.CreateNode("video").AddBehaviour<SpriteRenderer>();
        // One texture pixel at 0.2 pixels per unit gives 1 / 0.2 = 5 units.
        r.Sprite = Sprite.FromTexture(texture, 0.2f); // five units square
        t.Host.Run(3);
        // Holds the array itself, not a copy, so the comparison relies on a later present
        // supplying another array instead of overwriting this one.
        var before = t.Picture.Presented;
        t.Engine.Backends.Render.UpdateTexture(texture, new byte[] { 0, 0, 255, 255 });
        t.Host.RunFrame();
        Assert.Equal(FrameKind.Partial, t.Engine.Drawing.LastFrameKind);
        Assert.False(before.AsSpan().SequenceEqual(t.Picture.Presented));
    }

    [Fact]
    public void A_frame_waiting_for_a_picture_keeps_the_last_picture_on_screen_for_a_moment()
    {
        var t = Make(keep: true);
        var scene = t.Engine.Scenes.Active;
        var back = scene.CreateNode("back").AddBehaviour<SpriteRenderer>();
        back.SolidSize = new Vector2(30, 30);
        back.Tint = new Color(10, 10, 60);
        t.Host.Run(3);
        var before = t.Picture.Presented;

        // A new picture whose pixels are on their way: the screen keeps the last frame rather than show a hole.
        bool coming = true;
        // The callback tells whether a picture's pixels are still coming. It reads the variable at
        // each call, so setting coming to false later changes its answer without assigning a new
        // callback.
        t.Engine.Drawing.PixelSource = _ => coming;
        var picture = scene.CreateNode("picture").AddBehaviour<SpriteRenderer>();
        picture.Sprite = new Sprite(TextureHandle.None, new RectI(0, 0, 40, 40), new Vector2(0.5f, 0.5f), 10f);
        // A visible change made along with the missing picture: without it the screen could look
        // the same whether or not the frame was held.
        back.Tint = new Color(200, 10, 60);
        // Five frames are about 0.08 s at 60 a second, which must stay below MaxHoldSeconds for
        // the frame still to be held.
        t.Host.Run(5);
        Assert.True(t.Engine.Drawing.LastFrameHeld);
        Assert.Equal(before, t.Picture.Presented);

        // Not for ever: after the longest hold the frame is shown as it is.
        t.Host.Run((int)(t.Engine.Drawing.MaxHoldSeconds * 60) + 2);
        Assert.False(t.Engine.Drawing.LastFrameHeld);
        Assert.NotEqual(before, t.Picture.Presented);

        // A picture nobody is loading holds nothing.
        coming = false;
        // The picture still has no texture, but as nothing is loading it, this change has to reach
        // the screen in the very next frame.
        back.Tint = new Color(20, 200, 60);
        t.Host.RunFrame();
        Assert.False(t.Engine.Drawing.LastFrameHeld);
        Assert.True(t.Engine.Drawing.LastFramePresented);
    }
}
