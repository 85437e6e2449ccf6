using System.Diagnostics;
using System.Globalization;
using System.Text;
using Gravemint.Platform.Storage;

namespace Gravemint.Platform.Logging;

/// <summary>
/// Plain text log lines: "2026-12-23 02:40:00 INFO  message" (local time, level padded to five characters),
/// written to the console (warnings and errors to standard error) and, once <see cref="OpenFile"/> was
/// called, appended to a log file. Logging never throws: when the file cannot be written (a full disk, a
/// folder gone read-only) the lines go on to the console, are kept in memory (the newest
/// <see cref="BacklogLines"/>), and the file is tried again after a pause that grows to a minute; when it
/// takes lines again the kept ones are written first. The file is moved aside to "NAME.old" whenever it
/// passes <see cref="RotateAtBytes"/>, at start and during a run, and it is never opened through a symbolic
/// link. Everything runs on the main thread; the class is still safe to call from others.
/// </summary>
public sealed class Log : IDisposable
{
    /// <summary>Lines kept while the file cannot be written.</summary>
    public const int BacklogLines = 500;

    /// <summary>Longest pause between tries of a failing log file, in seconds.</summary>
    public const double MaxRetrySeconds = 60;

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly object _gate = new();
    private readonly TextWriter? _out;
    private readonly TextWriter? _err;
    private Stream? _file;
    private long _fileBytes;
    private int _failures;
    private double _retryAt;
    private int _dropped;
    private readonly Queue<string> _backlog = new();

    /// <param name="console">Write to the console; false for tests and benchmarks.</param>
    public Log(bool console = true)
    {
        if (console)
        {
            _out = Console.Out;
            _err = Console.Error;
        }
    }

    /// <summary>A log that writes nowhere but still keeps <see cref="Lines"/> when asked to.</summary>
    public static Log Silent(bool keepLines = false) => new(console: false) { KeepLines = keepLines };

    /// <summary>
    /// A copy of the lines written so far, kept only when <see cref="KeepLines"/> is set (tests); a copy, because
    /// other threads (the save writer) may log while it is read.
    /// </summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                return _lines.ToArray();
            }
        }
    }

    /// <summary>Forgets the kept lines.</summary>
    public void ClearLines()
    {
        lock (_gate)
        {
            _lines.Clear();
        }
    }

    private readonly List<string> _lines = new();
    public bool KeepLines { get; set; }

    /// <summary>Lowest level written; <see cref="LogLevel.Info"/> by default.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Clock used for time stamps (tests may fix it).</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    /// <summary>Monotonic seconds for the pauses between tries of a failing file (tests move it).</summary>
    internal Func<double> RetryClock { get; set; } = () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Opens the log file for appending (tests put failing streams here).</summary>
    internal Func<string, Stream> OpenStream { get; set; } = NativeFiles.OpenAppendNoFollow;

    /// <summary>The file asked for by <see cref="OpenFile"/>, written or not.</summary>
    public string? FilePath { get; private set; }

    /// <summary>True while lines reach the log file.</summary>
    public bool FileWritable
    {
        get
        {
            lock (_gate)
            {
                return _file is not null;
            }
        }
    }

    /// <summary>The log file is moved aside to "NAME.old" when it grows past this (one old file is kept).</summary>
    public long RotateAtBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>Appends further lines to <paramref name="path"/> (folders are created). Returns false and logs
    /// a warning when the file cannot be opened now; it is tried again later.</summary>
    public bool OpenFile(string path)
    {
        string full = Path.GetFullPath(path);
        string? problem;
        lock (_gate)
        {
            CloseQuietly();
            FilePath = full;
            _failures = 0;
            problem = TryOpen();
            if (problem is not null)
            {
                ScheduleRetry();
            }
        }
        if (problem is not null)
        {
            Warning($"Log: cannot open log file {full} ({problem}); logging to the console only, trying again later.");
            return false;
        }
        return true;
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public static string Format(DateTime time, LogLevel level, string message)
    {
        string tag = level switch
        {
            LogLevel.Info => "INFO ",
            LogLevel.Warning => "WARN ",
            _ => "ERROR",
        };
        return time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " " + tag + " " + message;
    }

    /// <summary>
    /// An exception for a log line: its type, message and the whole stack trace (the first frames are often
    /// inside the runtime, the ones that matter further down), then the same for each inner exception.
    /// </summary>
    public static string Describe(Exception e)
    {
        var sb = new StringBuilder();
        for (var x = e; x is not null; x = x.InnerException)
        {
            if (sb.Length > 0)
            {
                sb.Append(" --- caused by ");
            }
            sb.Append(x.GetType().Name).Append(": ").Append(x.Message);
            if (x.StackTrace is { Length: > 0 } trace)
            {
                sb.Append(' ').Append(string.Join(" | ", trace.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)));
            }
        }
        return sb.ToString();
    }

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel || (!KeepLines && _out == null && _err == null && FilePath == null))
        {
            // Below the level, or nowhere to write: nothing to format.
            return;
        }
        // One line per entry: embedded line breaks would break line-based readers of the log.
        if (message.Contains('\n') || message.Contains('\r'))
        {
            message = message.Replace("\r\n", " | ").Replace('\n', '|').Replace('\r', '|');
        }
        string line;
        try
        {
            line = Format(Clock(), level, message);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            line = Format(DateTime.Now, level, message);
        }
        lock (_gate)
        {
            if (KeepLines)
            {
                _lines.Add(line);
            }
            ToConsole(level == LogLevel.Info ? _out : _err, line);
            if (FilePath != null)
            {
                ToFile(line);
            }
        }
    }

    private static void ToConsole(TextWriter? writer, string line)
    {
        if (writer is null)
        {
            return;
        }
        try
        {
            writer.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            // A console that is gone (a closed pipe) takes nothing; the file still does.
        }
    }

    private void ToFile(string line)
    {
        if (_file is null)
        {
            if (RetryClock() < _retryAt)
            {
                Keep(line);
                return;
            }
            if (TryOpen() is not null)
            {
                _failures++;
                ScheduleRetry();
                Keep(line);
                return;
            }
            // The file takes lines again: first the ones it missed.
            var kept = _backlog.ToArray();
            int dropped = _dropped;
            _backlog.Clear();
            _dropped = 0;
            string back = Format(DateTime.Now, LogLevel.Warning, $"Log: the log file takes lines again; {kept.Length} lines kept meanwhile follow"
                + (dropped > 0 ? $" ({dropped} older ones went to the console only)" : ""));
            for (int i = -1; i < kept.Length; i++)
            {
                if (!Append(i < 0 ? back : kept[i]))
                {
                    foreach (string rest in kept.Skip(Math.Max(0, i)))
                    {
                        Keep(rest);
                    }
                    Keep(line);
                    return;
                }
            }
        }
        if (!Append(line))
        {
            Keep(line);
        }
    }

    /// <summary>Writes one line to the open file, rotating first when it is full; false (file closed) on failure.</summary>
    private bool Append(string line)
    {
        byte[] bytes = Utf8.GetBytes(line + "\n");
        if (_fileBytes > 0 && _fileBytes + bytes.Length > RotateAtBytes)
        {
            Rotate();
            if (_file is null)
            {
                return false;
            }
        }
        try
        {
            _file!.Write(bytes);
            _fileBytes += bytes.Length;
            _failures = 0;
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            Failed(e.Message);
            return false;
        }
    }

    /// <summary>Moves the full file aside and starts a new one; a file that cannot be moved is written on.</summary>
    private void Rotate()
    {
        string path = FilePath!;
        CloseQuietly();
        try
        {
            File.Move(path, path + ".old", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ToConsole(_err, Format(DateTime.Now, LogLevel.Warning, $"Log: cannot move the full log file {path} aside ({e.Message}); writing on in it."));
        }
        if (TryOpen() is { } problem)
        {
            Failed(problem);
        }
    }

    /// <summary>Opens <see cref="FilePath"/> (moving a file grown too large aside); the reason when it cannot.</summary>
    private string? TryOpen()
    {
        string path = FilePath!;
        Stream? stream = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var existing = new FileInfo(path);
            if (existing.Exists && existing.LinkTarget is null && existing.Length > RotateAtBytes)
            {
                File.Move(path, path + ".old", overwrite: true);
            }
            stream = OpenStream(path);
            _fileBytes = stream.CanSeek ? stream.Length : 0;
            _file = stream;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            stream?.Dispose();
            return e.Message;
        }
    }

    private void Failed(string reason)
    {
        CloseQuietly();
        _failures++;
        double delay = ScheduleRetry();
        ToConsole(_err, Format(DateTime.Now, LogLevel.Warning,
            $"Log: cannot write to {FilePath} ({reason}); logging to the console only, trying again in {delay:0} s."));
    }

    private double ScheduleRetry()
    {
        double delay = Math.Min(MaxRetrySeconds, Math.Pow(2, Math.Max(0, _failures - 1)));
        _retryAt = RetryClock() + delay;
        return delay;
    }

    private void Keep(string line)
    {
        _backlog.Enqueue(line);
        while (_backlog.Count > BacklogLines)
        {
            _backlog.Dequeue();
            _dropped++;
        }
    }

    private void CloseQuietly()
    {
        var file = _file;
        _file = null;
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            CloseQuietly();
            FilePath = null;
        }
    }
}
