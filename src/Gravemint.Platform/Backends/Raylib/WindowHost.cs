using System.Diagnostics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Input;
using Gravemint.Platform.Logging;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// Runs the engine in a native window: the same frame loop as the headless host, but on the real clock,
/// drawing through Raylib, with sound when there is a device. Optionally records input and writes the last frame
/// as a PNG; a replayed script is the engine's input source, set by whoever makes the engine. Create it, set up
/// scenes on <see cref="Engine"/>, then <see cref="Run"/>.
/// </summary>
public sealed class WindowHost : IDisposable
{
    /// <summary>Longest frame the game clock accepts; longer stalls (window dragged, debugger) count as this.</summary>
    public const double MaxFrameSeconds = 0.25;

    private readonly WindowHostOptions _options;
    private readonly RaylibWindowBackend _window;
    private readonly RaylibRenderBackend _render;
    private readonly RaylibInputBackend _input;
    private readonly RaylibAudioBackend _audio;
    private readonly InputRecorder? _recorder;
    private readonly Log _log;
    private readonly Task _fontWarmup;
    private double _lastFrameStart;
    private bool _disposed;

    /// <summary>Opens the window and makes the engine on its backends with <paramref name="createEngine"/>
    /// (null: an engine with default options).</summary>
    /// <exception cref="InvalidOperationException">The window cannot be opened (no display).</exception>
    /// <exception cref="IOException">The record file cannot be written.</exception>
    public WindowHost(WindowHostOptions options, Log log, Func<BackendSet, Engine>? createEngine = null)
    {
        _options = options;
        _log = log;
        // Font lookups start other processes; run them side by side while the window opens.
        _fontWarmup = Task.Run(WarmUpFontLookups);
        NativeLog.Attach(log);
        _window = new RaylibWindowBackend(options.Title, options.Width, options.Height,
            options.Fullscreen ? WindowMode.Fullscreen : WindowMode.Windowed, options.VSync, options.TargetFps, options.Hidden);
        _render = new RaylibRenderBackend();
        FrameLog = FrameLogWriter.FromEnvironment(log);
        _input = new RaylibInputBackend(log);
        _audio = new RaylibAudioBackend(); // the engine's audio system says once that there is no device
        var backends = new BackendSet(_window, _render, _input, _audio);
        Engine? engine = null;
        try
        {
            Engine = engine = createEngine?.Invoke(backends) ?? new Engine(backends, new EngineOptions(), log);
            // The engine keeps the pacing settings (the options screen changes them there).
            Engine.TargetFps = options.TargetFps;
            Engine.VSync = options.VSync;
            if (options.RecordPath != null)
            {
                try
                {
                    _recorder = InputRecorder.ToFile(Engine, options.RecordPath);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new IOException($"cannot record input to {options.RecordPath}: {e.Message}", e);
                }
                log.Info($"Recording input to {options.RecordPath}.");
            }
        }
        catch
        {
            engine?.Dispose();
            _audio.Dispose();
            _render.Dispose();
            _window.Dispose();
            throw;
        }
    }

    public Engine Engine { get; }

    /// <summary>The Raylib render backend (frame statistics, capture).</summary>
    public RaylibRenderBackend Render => _render;

    /// <summary>The native window.</summary>
    public RaylibWindowBackend Window => _window;

    /// <summary>Frames run by <see cref="Run"/>.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Milliseconds from process start to the end of the first presented frame.</summary>
    public double StartToFirstFrameMs { get; private set; }

    /// <summary>When set, every frame advances the game by this many seconds whatever time it took (as the headless
    /// host does), so a measured run animates the same however loaded the machine is.</summary>
    public double? FixedStep { get; set; }

    /// <summary>When set, a line per frame: its time, what was drawn, pixels covered, draw calls (the environment
    /// variable GRAVEMINT_FRAME_LOG names a file for it).</summary>
    public FrameLogWriter? FrameLog { get; set; }

    /// <summary>When set, the duration of every frame (milliseconds, update + draw + present) is added here.</summary>
    public List<double>? FrameTimes { get; set; }

    /// <summary>Runs frames until the window closes, the game quits or the frame budget is spent; returns the exit code.</summary>
    public int Run()
    {
        int? frames = _options.Frames;
        bool captured = false;
        while (!Stopping)
        {
            if (frames is int budget && FrameCount >= budget)
            {
                break;
            }
            bool lastOfBudget = frames is int n && FrameCount == n - 1;
            if (lastOfBudget && _options.ScreenshotPath != null)
            {
                _render.RequestCapture();
                captured = true;
            }
            RunFrame();
        }

        if (_options.ScreenshotPath != null)
        {
            if (!captured)
            {
                // The run ended by closing or quitting: draw the final state once more and keep that picture.
                _render.RequestCapture();
                Engine.Drawing.Render();
            }
            WriteScreenshot(_options.ScreenshotPath);
        }
        return Engine.ExitCode;
    }

    /// <summary>
    /// True once the game asked to quit. Closing the window asks the game first (<see cref="Engine.CloseRequested"/>),
    /// which may keep it running to ask the player.
    /// </summary>
    public bool Stopping
    {
        get
        {
            bool closeClicked = _window.ShouldClose;
            if (closeClicked && !_closeSeen && !Engine.QuitRequested)
            {
                Engine.RequestClose();
            }
            _closeSeen = closeClicked;
            return Engine.QuitRequested;
        }
    }

    /// <summary>The close request of this frame was already handled (the flag may stay up for several looks).</summary>
    private bool _closeSeen;

    /// <summary>Runs up to <paramref name="count"/> frames (fewer when stopping); returns how many ran.</summary>
    public int RunFrames(int count)
    {
        int done = 0;
        while (done < count && !Stopping)
        {
            RunFrame();
            done++;
        }
        return done;
    }

    /// <summary>One frame on the real clock: events, update, drawing, presenting (and pacing).</summary>
    public void RunFrame()
    {
        if (FrameCount == 0)
        {
            _fontWarmup.Wait();
            _lastFrameStart = _window.RealTimeSeconds - FirstFrameSeconds;
        }
        long start = Stopwatch.GetTimestamp();
        double now = _window.RealTimeSeconds;
        double delta = now - _lastFrameStart;
        _lastFrameStart = now;
        _window.PollEvents();
        _input.BeginFrame();
        Engine.Step(FixedStep ?? Math.Clamp(delta, 0.0, MaxFrameSeconds));
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        FrameTimes?.Add(ms);
        FrameLog?.Write(FrameCount, ms, Engine.Drawing, _render);
        if (!Engine.Drawing.LastFramePresented)
        {
            PaceUnpresentedFrame(start);
        }
        if (FrameCount == 0)
        {
            StartToFirstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            _log.Info($"First frame after {StartToFirstFrameMs:0} ms ({_window.Width}x{_window.Height}).");
        }
        FrameCount++;
    }

    /// <summary>
    /// A frame that presented nothing was not held back by the display or the native frame cap: wait out the rest
    /// of its frame time here, so that an unchanged screen costs next to nothing and the clock keeps its rate.
    /// </summary>
    private void PaceUnpresentedFrame(long start)
    {
        int fps = Engine.TargetFps > 0 ? Engine.TargetFps : Engine.VSync ? 60 : 0;
        if (fps <= 0)
        {
            return;
        }
        double left = 1.0 / fps - Stopwatch.GetElapsedTime(start).TotalSeconds;
        if (left > 0.0005)
        {
            Thread.Sleep(TimeSpan.FromSeconds(left));
        }
    }

    /// <summary>The first frame's time step (there is no previous frame to measure from).</summary>
    private double FirstFrameSeconds => 1.0 / (_options.TargetFps > 0 ? _options.TargetFps : 60);

    private static void WarmUpFontLookups()
    {
        var patterns = new List<string>();
        foreach (var family in Text.FontLocator.FamilyChain)
        {
            foreach (var suffix in new[] { "", ":bold", ":italic", ":bold:italic" })
            {
                patterns.Add(family + suffix);
            }
        }
        try
        {
            Parallel.ForEach(patterns, new ParallelOptions { MaxDegreeOfParallelism = 8 }, p => Text.FontLocator.Match(p));
        }
        catch (AggregateException)
        {
            // The lookups run again on first use and report there.
        }
    }

    /// <summary>Writes the last captured frame as PNG; false (and a logged line) when there is none or it cannot be written.</summary>
    public bool WriteScreenshot(string path) => Engine.Drawing.SaveScreenshot(path);

    /// <summary>Frees the engine's resources, then the backends, then closes the window.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _recorder?.Dispose();
        FrameLog?.Dispose();
        Engine.Dispose();
        _audio.Dispose();
        _input.Dispose();
        _render.Dispose();
        _window.Dispose();
        NativeLog.Detach();
    }
}
