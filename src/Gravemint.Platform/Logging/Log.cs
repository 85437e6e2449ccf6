using System.Globalization;
using System.Text;

namespace Gravemint.Platform.Logging;

/// <summary>
/// Plain text log lines: "2026-12-23 02:40:00 INFO  message" (local time, level padded to five characters),
/// written to the console (warnings and errors to standard error) and, once <see cref="OpenFile"/> was
/// called, appended to a log file. A failing log file never stops the game: it is closed and logging goes
/// on to the console. Everything runs on the main thread; the class is still safe to call from others.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    private readonly TextWriter? _out;
    private readonly TextWriter? _err;
    private StreamWriter? _file;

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

    /// <summary>Lines written so far, kept only when <see cref="KeepLines"/> is set (tests).</summary>
    public List<string> Lines { get; } = new();
    public bool KeepLines { get; set; }

    /// <summary>Lowest level written; <see cref="LogLevel.Info"/> by default.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Clock used for time stamps (tests may fix it).</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    public string? FilePath { get; private set; }

    /// <summary>Log files larger than this are moved aside to "NAME.old" when opened (one old file is kept).</summary>
    public long RotateAtBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>Appends further lines to <paramref name="path"/> (folders are created). Returns false and logs
    /// a warning when the file cannot be opened.</summary>
    public bool OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var existing = new FileInfo(path);
            if (existing.Exists && existing.Length > RotateAtBytes)
            {
                File.Move(path, path + ".old", overwrite: true);
            }
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            lock (_gate)
            {
                _file?.Dispose();
                _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                FilePath = path;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning($"Log: cannot open log file {path} ({e.Message}); logging to the console only.");
            return false;
        }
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

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel || (!KeepLines && _out == null && _err == null && _file == null))
        {
            // Below the level, or nowhere to write: nothing to format.
            return;
        }
        // One line per entry: embedded line breaks would break line-based readers of the log.
        if (message.Contains('\n') || message.Contains('\r'))
        {
            message = message.Replace("\r\n", " | ").Replace('\n', '|').Replace('\r', '|');
        }
        string line = Format(Clock(), level, message);
        lock (_gate)
        {
            if (KeepLines)
            {
                Lines.Add(line);
            }
            (level == LogLevel.Info ? _out : _err)?.WriteLine(line);
            if (_file != null)
            {
                try
                {
                    _file.WriteLine(line);
                }
                catch (IOException)
                {
                    _file.Dispose();
                    _file = null;
                }
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
