/*
 * Checks the animated menu clips from the single layer up to the shipped files. The first tests
 * sample a layer at chosen times and compare position, opacity and picture with worked values. The
 * next plays clips written to a temporary folder through VideoPlayer, one good and one malformed.
 * The last reads the real clips and compares their end poses, so that intro and loop join without
 * a jump.
 */
using System.Numerics;
using Gravemint.Frontend;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Video;
using Gravemint.Tests.Platform;

namespace Gravemint.Tests.Frontend;

public sealed class MenuClipTests
{
    /// <summary>
    /// Writes clip.yaml into a new folder with a random name, so runs don't share files, and
    /// returns the folder rather than the file.
    /// </summary>
    private static string Write(string yaml)
    {
        string dir = Path.Combine(Path.GetTempPath(), "gravemint-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "clip.yaml"), yaml);
        return dir;
    }

    [Theory]
    // time, expected x, expected alpha
    [InlineData(0.0, 100f, 0f)]
    [InlineData(1.0, 150f, 0.5f)]
    [InlineData(2.0, 200f, 1f)]
    [InlineData(5.0, 200f, 1f)]
    public void Keys_blend_offset_and_opacity_between_keyframes(double t, float x, float alpha)
    {
        // The key's offset is added to the centre. At 1 s, halfway between the keys, x is 100 + 50
        // = 150 and alpha 0.5; at 5 s, past the last key, its values hold.
        var layer = new AnimatedLayer { Centre = new Vector2(100, 50) };
        layer.Keys.Add(new AnimatedKey(0, Vector2.Zero, 0, 1));
        layer.Keys.Add(new AnimatedKey(2, new Vector2(100, 0), 1, 1));
        var pose = layer.Sample(t);
        Assert.Equal(x, pose.Position.X, 3);
        Assert.Equal(50f, pose.Position.Y, 3);
        Assert.Equal(alpha, pose.Alpha, 3);
    }

    [Theory]
    [InlineData(0.0, 360f)]
    [InlineData(10.0, 760f)]
    [InlineData(60.0, 360f)]
    [InlineData(55.0, 160f)]
    public void A_drifting_layer_wraps_round_its_range(double t, float x)
    {
        // The range runs from -240 to 2160, which is 2400 wide. At 55 s the layer has come to 360
        // + 40 * 55 = 2560, and 2560 - 2400 = 160; at 60 s it has drifted one full width and is
        // back at 360.
        var layer = new AnimatedLayer { Centre = new Vector2(360, 0), Drift = new Vector2(40, 0), Wrap = 2400, WrapFrom = -240 };
        Assert.Equal(x, layer.Sample(t).Position.X, 2);
    }

    [Fact]
    public void Picture_cycles_follow_the_frame_time()
    {
        var layer = new AnimatedLayer { Pictures = new() { "a", "b" }, FrameSeconds = 0.12f };
        // 0.25 s is past two frames of 0.12 s, so the third frame wraps round to picture 0.
        Assert.Equal(new[] { 0, 1, 0 }, new[] { 0.05, 0.13, 0.25 }.Select(t => layer.Sample(t).Picture));
    }

    [Fact]
    public void An_animated_clip_plays_through_the_clip_player_and_a_broken_one_takes_the_error_path()
    {
        string dir = Write("duration: 0.5\nlayers:\n  - picture: menu/menu-sky\n    centre: [960, 540]\n    keys: [[0, 0, 0, 0], [0.5, 0, 0, 1]]\n");
        File.WriteAllText(Path.Combine(dir, "broken.yaml"), "duration: 1\nlayers:\n  - picture: x\n    keys: [[0, 1\n");
        var (host, scene) = TestHost.WithScene();
        var node = scene.CreateNode("surface");
        node.AddBehaviour<SpriteRenderer>().Space = RenderSpace.Screen;
        var player = node.AddBehaviour<VideoPlayer>();
        // The library maps the video names to the YAML clips, so playing an .mp4 path works here
        // though no such file is written.
        player.Animations = new AnimatedClipLibrary(dir, new Dictionary<string, string> { ["MenuIntro.mp4"] = "clip.yaml", ["MenuOutro.mp4"] = "broken.yaml" });
        player.AnimationOrigin = new Vector2(960, 540);
        var finished = new List<string>();
        var errors = new List<string>();
        player.Finished += finished.Add;
        player.Error += (path, reason) => errors.Add(reason);

        player.Play(Path.Combine(dir, "MenuIntro.mp4"), loop: false);
        Assert.True(player.IsPlaying);
        var layer = node.Children.Single().GetBehaviour<SpriteRenderer>()!;
        host.Run(15);
        // Part way through the half-second fade-in; the wide range avoids pinning the exact frame.
        Assert.InRange(layer.Tint.A, 60, 200);
        // The layer's centre equals AnimationOrigin, so its offset from the player's node is zero.
        Assert.Equal(Vector3.Zero, layer.Node.LocalPosition);
        host.Run(30);
        Assert.Single(finished);
        Assert.Equal(255, layer.Tint.A);

        player.Play(Path.Combine(dir, "MenuOutro.mp4"), loop: false);
        host.RunFrame();
        Assert.Single(errors);
        Assert.Contains("broken.yaml", errors[0]);
        // The failed clip must also have cleared away the layer left standing by the first one.
        Assert.Empty(node.Children);
    }

    [Fact]
    public void The_shipped_menu_clips_read_and_the_loop_ends_where_it_began()
    {
        string root = Path.GetDirectoryName(Gravemint.Narrative.NarrativeFixture.FindContentDir())!;
        var library = new AnimatedClipLibrary(Path.Combine(root, MenuScene.VideoFolder), MenuScene.AnimatedClips);
        foreach (var (name, _) in MenuScene.AnimatedClips)
        {
            Assert.True(library.Find(name) is not null, $"{name}: {library.LastError}");
        }
        var loop = library.Find(IntroController.LoopClipName)!;
        foreach (var layer in loop.Layers)
        {
            var start = layer.Sample(0);
            var end = layer.Sample(loop.DurationSeconds);
            Assert.True(Vector2.Distance(start.Position, end.Position) < 0.5f, $"{layer.Pictures[0]} jumps at the loop's seam");
            Assert.Equal(start.Alpha, end.Alpha, 3);
        }
        // The intro ends where the loop begins.
        var intro = library.Find(IntroController.IntroClipName)!;
        // Layers are paired by their first picture, not by index, so the two clips may order them
        // differently. A picture that the loop lacks makes First throw.
        for (int i = 0; i < intro.Layers.Count; i++)
        {
            var last = intro.Layers[i].Sample(intro.DurationSeconds);
            var match = loop.Layers.First(l => l.Pictures[0] == intro.Layers[i].Pictures[0]).Sample(0);
            Assert.True(Vector2.Distance(last.Position, match.Position) < 0.5f, intro.Layers[i].Pictures[0]);
        }
    }
}
