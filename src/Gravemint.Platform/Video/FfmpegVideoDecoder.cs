/*
 * Turns a video file into RGBA frames by running two external tools. TryCreate finds both on the
 * PATH, and Open runs ffprobe to its end to learn the size and duration before handing out a
 * stream. The stream starts ffmpeg only at the first ReadFrame and then reads its pipe forwards.
 * Raw frames carry no header or timestamp, so the position is known only by counting whole frames
 * in _frameIndex; the buffer length, the output rate and that count must stay in step.
 */
using System.Diagnostics;
using System.Globalization;

namespace Gravemint.Platform.Video;

/// <summary>
/// Decodes video through the system's ffmpeg: ffprobe reads the size and the length, ffmpeg pipes raw RGBA
/// frames. The file path is passed as one argument of the process, never through a shell.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    public const double FramesPerSecond = 30;

    private readonly string _ffmpeg;
    private readonly string _ffprobe;

    private FfmpegVideoDecoder(string ffmpeg, string ffprobe)
    {
        _ffmpeg = ffmpeg;
        _ffprobe = ffprobe;
    }

    /// <summary>A decoder when ffmpeg and ffprobe are on the PATH; null otherwise.</summary>
    public static FfmpegVideoDecoder? TryCreate(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        string? ffmpeg = FindOnPath("ffmpeg", env), ffprobe = FindOnPath("ffprobe", env);
        return ffmpeg != null && ffprobe != null ? new FfmpegVideoDecoder(ffmpeg, ffprobe) : null;
    }

    /// <summary>
    /// Directories are tried in PATH order and the first hit wins; an unset PATH counts as empty
    /// and gives null.
    /// </summary>
    public static string? FindOnPath(string tool, Func<string, string?> env)
    {
        string exe = OperatingSystem.IsWindows() ? tool + ".exe" : tool;
        foreach (string dir in (env("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, exe);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    public IVideoStream? Open(string path)
    {
        var probe = new ProcessStartInfo(_ffprobe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Asks for the first video stream only, printed as bare key=value lines such as
        // width=1280, which the loop below splits at the first equals sign.
        foreach (string arg in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height:format=duration", "-of", "default=noprint_wrappers=1", "-i", path })
        {
            probe.ArgumentList.Add(arg);
        }
        int width = 0, height = 0;
        double duration = 0;
        using (var process = Process.Start(probe))
        {
            if (process == null)
            {
                return null;
            }
            string output = process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            if (!process.WaitForExit(10_000) || process.ExitCode != 0)
            {
                return null;
            }
            foreach (string line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                int eq = line.IndexOf('=');
                if (eq < 0)
                {
                    continue;
                }
                string key = line[..eq], value = line[(eq + 1)..];
                switch (key)
                {
                    case "width": int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out width); break;
                    case "height": int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out height); break;
                    case "duration": double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out duration); break;
                }
            }
        }
        // A failed TryParse leaves 0, so a missing or non-numeric value, such as a duration of
        // N/A, also ends here as null.
        if (width <= 0 || height <= 0 || duration <= 0)
        {
            return null;
        }
        return new FfmpegStream(_ffmpeg, path, width, height, duration);
    }

    /// <summary>One decoding process read front to back; a seek backwards (a loop) starts it again.</summary>
    private sealed class FfmpegStream : IVideoStream
    {
        private readonly string _ffmpeg;
        private readonly string _path;
        private Process? _process;
        private Stream? _output;
        /// <summary>
        /// Index of the last frame read in full from the current process; -1 before the first, so
        /// that a request for frame 0 still reads.
        /// </summary>
        private long _frameIndex = -1;

        public FfmpegStream(string ffmpeg, string path, int width, int height, double duration)
        {
            _ffmpeg = ffmpeg;
            _path = path;
            Width = width;
            Height = height;
            DurationSeconds = duration;
        }

        public int Width { get; }
        public int Height { get; }
        public double DurationSeconds { get; }

        public bool ReadFrame(double seconds, Span<byte> rgba)
        {
            // Rounds down to the frame on show: 0.51 s gives 15.3, hence frame 15. Negative times
            // count as 0.
            long wanted = (long)(Math.Max(0, seconds) * FramesPerSecond);
            // The pipe cannot be rewound, so when a loop takes the time from frame 299 back to
            // frame 0, decoding begins again from the start.
            if (_process == null || wanted < _frameIndex)
            {
                Restart();
            }
            if (_output == null)
            {
                return false;
            }
            // Nothing is written here, so the caller must pass the same buffer each time, still
            // holding the previous picture.
            if (wanted == _frameIndex)
            {
                return true;
            }
            // Skipped frames have to be read too, each overwriting the last: going from -1 to 2
            // takes three reads and leaves frame 2.
            while (_frameIndex < wanted)
            {
                if (!ReadExactly(_output, rgba))
                {
                    return false;
                }
                _frameIndex++;
            }
            return true;
        }

        /// <summary>
        /// A pipe may return fewer bytes than asked for, so this loops until the span is full; a
        /// partial frame would shift all later ones. False means the output ended first.
        /// </summary>
        private static bool ReadExactly(Stream stream, Span<byte> into)
        {
            int read = 0;
            while (read < into.Length)
            {
                int n = stream.Read(into[read..]);
                if (n <= 0)
                {
                    return false;
                }
                read += n;
            }
            return true;
        }

        private void Restart()
        {
            Kill();
            var info = new ProcessStartInfo(_ffmpeg)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = false,
                UseShellExecute = false,
            };
            // The -r option fixes the output rate at FramesPerSecond, which is what lets ReadFrame
            // turn seconds into a frame count; -nostdin keeps ffmpeg off the standard input it
            // shares with this program.
            foreach (string arg in new[] { "-v", "quiet", "-nostdin", "-i", _path, "-f", "rawvideo", "-pix_fmt", "rgba", "-r", FramesPerSecond.ToString(CultureInfo.InvariantCulture), "pipe:1" })
            {
                info.ArgumentList.Add(arg);
            }
            _process = Process.Start(info);
            _output = _process?.StandardOutput.BaseStream;
            _frameIndex = -1;
        }

        private void Kill()
        {
            if (_process != null)
            {
                // The exception is swallowed so that the process object is still disposed and the
                // fields cleared.
                try
                {
                    if (!_process.HasExited)
                    {
                        _process.Kill();
                    }
                }
                catch (InvalidOperationException)
                {
                }
                _process.Dispose();
            }
            // With both fields null, a second Kill does nothing and a later ReadFrame starts a new
            // process.
            _process = null;
            _output = null;
        }

        public void Dispose() => Kill();
    }
}
