/*
 * Checks how a VideoPlayer reports errors, loops and finishes, without decoding real video. A fake
 * decoder supplies a tiny half-second clip for the playback test, while the error test leaves the
 * engine without one. Play only starts the request; errors and the finish arrive through events
 * while frames run, so frames must be run before looking at them.
 */
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Video;

namespace Gravemint.Tests.Platform;

public class VideoTests
{
    private sealed class FakeDecoder : IVideoDecoder
    {
        /// <summary>
        /// Looks only at the extension, so the files the tests write can hold any text.
        /// </summary>
        public IVideoStream? Open(string path) => path.EndsWith(".mp4") ? new Stream() : null;

        private sealed class Stream : IVideoStream
        {
            public int Width => 4;
            public int Height => 2;
            public double DurationSeconds => 0.5;
            public bool ReadFrame(double seconds, Span<byte> rgba)
            {
                // Fills the whole frame with one value that depends on the time, for example 25 at
                // 0.25 seconds.
                rgba.Fill((byte)(seconds * 100));
                return true;
            }

            public void Dispose()
            {
            }
        }
    }

    [Fact]
    public void Without_a_decoder_or_a_file_the_player_reports_an_error_on_its_next_update()
    {
        var (host, scene) = TestHost.WithScene();
        var player = scene.CreateNode("menu").AddBehaviour<VideoPlayer>();
        var errors = new List<string>();
        player.Error += (path, reason) => errors.Add(path + ": " + reason);
        string file = Path.Combine(host.Engine.Folders.DataDir, "MenuIntro.mp4");
        Directory.CreateDirectory(host.Engine.Folders.DataDir);
        // The file has to exist, or the player would report it as missing instead of reaching the
        // decoder check.
        File.WriteAllText(file, "not a video");
        player.Play(file, loop: false);
        Assert.Empty(errors); // never inside Play
        host.RunFrame();
        Assert.Single(errors);
        Assert.Contains("no video decoder", errors[0]);
        player.Play("MenuMissing.mp4", loop: false);
        host.RunFrame();
        Assert.Contains("does not exist", errors[1]);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_decoded_clip_plays_onto_the_sprite_once_or_looping()
    {
        var (host, scene) = TestHost.WithScene();
        host.Engine.VideoDecoder = new FakeDecoder();
        var node = scene.CreateNode("screen");
        var sprite = node.AddBehaviour<SpriteRenderer>();
        var player = node.AddBehaviour<VideoPlayer>();
        string file = Path.Combine(host.Engine.Folders.DataDir, "MenuLoop.mp4");
        Directory.CreateDirectory(host.Engine.Folders.DataDir);
        File.WriteAllText(file, "frames");
        var finished = new List<string>();
        player.Finished += finished.Add;
        player.Play(file, loop: true);
        // The single play below ends within 40 frames, so 90 frames take the loop past the clip's
        // end at least twice without a Finished event.
        host.Run(90);
        Assert.True(player.IsPlaying);
        Assert.Empty(finished);
        Assert.NotNull(sprite.Sprite);
        // The width of 4 comes from the fake stream, which shows that the sprite now displays the
        // video's own frame.
        Assert.Equal(4, sprite.Sprite!.Source.Width);
        player.Play(file, loop: false);
        host.Run(40);
        Assert.False(player.IsPlaying);
        Assert.Equal([file], finished);
    }
}
