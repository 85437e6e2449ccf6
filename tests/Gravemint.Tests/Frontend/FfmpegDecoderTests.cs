/*
 * Exercises FfmpegVideoDecoder without a real ffmpeg. FakeTools writes two shell scripts into a
 * fresh temp folder, and a lambda hands that folder to TryCreate as PATH. The fake probe prints
 * the text a test chooses, the fake decoder pipes numbered frames, and both leave their arguments
 * in a file beside them. Tests that need the scripts return early on Windows, so there they pass
 * without checking anything.
 */
using Gravemint.Platform.Video;

namespace Gravemint.Tests.Frontend;

/// <summary>The ffmpeg decoder against stand-in tools that record their arguments and pipe known frames.</summary>
public sealed class FfmpegDecoderTests
{
    private static string FakeTools(string probeOutput)
    {
        string dir = Path.Combine(Path.GetTempPath(), "gravemint-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        void Tool(string name, string body)
        {
            string path = Path.Combine(dir, name);
            // Arguments go one to a line and the file is rewritten at each run, so a path that was
            // split or expanded on the way would not be found as one whole line.
            File.WriteAllText(path, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > \"" + path + ".args\"\n" + body);
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
        // The probe text is itself the printf format, so a backslash and n in it become a line
        // end.
        Tool("ffprobe", $"printf '{probeOutput}'\n");
        // Frames of a 2x1 clip: frame k is 8 bytes of value k.
        Tool("ffmpeg", "k=0\nwhile [ $k -lt 40 ]; do printf \"$(printf '\\\\%03o' $k)%.0s\" 1 2 3 4 5 6 7 8; k=$((k+1)); done\n");
        return dir;
    }

    [Fact]
    public void Frames_come_through_the_pipe_and_the_path_is_passed_as_one_untouched_argument()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        string tools = FakeTools("width=2\\nheight=1\\nduration=1.0\\n");
        var decoder = FfmpegVideoDecoder.TryCreate(name => name == "PATH" ? tools : null);
        Assert.NotNull(decoder);
        string path = Path.Combine(tools, "menu clip; echo hacked $(id).mp4");
        using var stream = decoder!.Open(path);
        Assert.NotNull(stream);
        Assert.Equal((2, 1, 1.0), (stream!.Width, stream.Height, stream.DurationSeconds));
        var rgba = new byte[8];
        Assert.True(stream.ReadFrame(0, rgba));
        Assert.All(rgba, b => Assert.Equal(0, b));
        // The expected values count 30 frames to the second: 0.5 s is frame 15, and 0.1 s further
        // down is frame 3.
        Assert.True(stream.ReadFrame(0.5, rgba));
        Assert.All(rgba, b => Assert.Equal(15, b));
        // Back to the start (a loop) restarts the decoder.
        Assert.True(stream.ReadFrame(0.1, rgba));
        Assert.All(rgba, b => Assert.Equal(3, b));
        stream.Dispose();
        Assert.Contains(path, File.ReadAllLines(Path.Combine(tools, "ffprobe.args")));
        Assert.Contains(path, File.ReadAllLines(Path.Combine(tools, "ffmpeg.args")));
    }

    /// <summary>
    /// In turn: a zero width, no usable line at all, and a missing duration.
    /// </summary>
    [Theory]
    [InlineData("width=0\\nheight=1\\nduration=1\\n")]
    [InlineData("nonsense\\n")]
    [InlineData("width=2\\nheight=1\\n")]
    public void A_clip_the_probe_cannot_measure_is_not_opened(string probeOutput)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var decoder = FfmpegVideoDecoder.TryCreate(name => name == "PATH" ? FakeTools(probeOutput) : null)!;
        Assert.Null(decoder.Open("/nowhere/MenuLoop.mp4"));
    }

    [Fact]
    public void Without_the_tools_on_the_path_there_is_no_decoder() =>
        Assert.Null(FfmpegVideoDecoder.TryCreate(name => name == "PATH" ? Path.GetTempPath() + "gravemint-no-tools" : null));
}
