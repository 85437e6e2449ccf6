using System.Diagnostics;
using Gravemint.Platform.Backend;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// The native window: opening and closing, window modes, sizes, the list of resolutions, display sync and frame
/// pacing (the render backend's EndFrame waits for the target rate and polls events). There is one window per
/// process; it is opened before any texture, font, shader or sound is made and closed after they are released.
/// </summary>
public sealed class RaylibWindowBackend : IWindowBackend, IDisposable
{
    private static readonly (int W, int H)[] CommonSizes =
    [
        (3840, 2160), (3440, 1440), (2560, 1600), (2560, 1440), (2560, 1080), (1920, 1200), (1920, 1080),
        (1680, 1050), (1600, 1200), (1600, 900), (1440, 1080), (1440, 900), (1366, 768), (1280, 1024),
        (1280, 960), (1280, 800), (1280, 720), (1024, 768), (800, 600),
    ];

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _windowedWidth;
    private int _windowedHeight;
    private WindowMode _mode = WindowMode.Windowed;
    private bool _vsync;
    private int _targetFps;
    private bool _open;

    /// <summary>Opens the window. A size of 0x0 picks a comfortable 16:9 size for the monitor.</summary>
    public RaylibWindowBackend(string title, int width, int height, WindowMode mode = WindowMode.Windowed,
        bool vsync = true, int targetFps = 60, bool hidden = false)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            // The native layer does not survive opening a window without a display; say so instead.
            throw new InvalidOperationException(
                "there is no display to open a window on (DISPLAY is not set); run with --headless, or under xvfb-run");
        }
        CAllocator.KeepLargeBlocksSeparate();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        if (hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(width, 1), Math.Max(height, 1), title);
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (no display? run with --headless)");
        }
        _open = true;
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        if (width <= 0 || height <= 0)
        {
            var (w, h) = DefaultWindowSize(MonitorWidth, MonitorHeight);
            RL.SetWindowSize(w, h);
            CentreOnMonitor(w, h);
        }
        _windowedWidth = RL.GetScreenWidth();
        _windowedHeight = RL.GetScreenHeight();
        _vsync = vsync;
        TargetFps = targetFps;
        Mode = mode;
        // The window system applies a new size a little later; until then the drawable surface still has the size
        // the window was opened with (1x1 for the default size). Whoever sizes pictures for the window reads it
        // next, so wait for the size the window is getting.
        var expected = _mode == WindowMode.Windowed ? (_windowedWidth, _windowedHeight) : (MonitorWidth, MonitorHeight);
        SettledAtStart = WaitForSurface(expected.Item1, expected.Item2, TimeSpan.FromSeconds(1.5));
    }

    /// <summary>True when the drawable surface had the asked-for size before the constructor returned.</summary>
    public bool SettledAtStart { get; }

    /// <summary>Processes window events until the drawable surface is <paramref name="width"/> x
    /// <paramref name="height"/> or the time is up (a window manager may give another size; the game follows
    /// whatever the window gets later on too).</summary>
    private static bool WaitForSurface(int width, int height, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (RL.GetRenderWidth() == width && RL.GetRenderHeight() == height)
            {
                return true;
            }
            if (clock.Elapsed >= limit)
            {
                return false;
            }
            RL.PollInputEvents();
            Thread.Sleep(2);
        }
    }

    public int Width => RL.GetRenderWidth();
    public int Height => RL.GetRenderHeight();

    public bool ShouldClose => RL.WindowShouldClose();

    private static int MonitorWidth => RL.GetMonitorWidth(RL.GetCurrentMonitor());
    private static int MonitorHeight => RL.GetMonitorHeight(RL.GetCurrentMonitor());

    public IReadOnlyList<Resolution> Resolutions =>
        ResolutionsFor(MonitorWidth, MonitorHeight, RL.GetMonitorRefreshRate(RL.GetCurrentMonitor()));

    public Resolution CurrentResolution => _mode == WindowMode.Windowed
        ? new Resolution(RL.GetScreenWidth(), RL.GetScreenHeight())
        : new Resolution(MonitorWidth, MonitorHeight, RL.GetMonitorRefreshRate(RL.GetCurrentMonitor()));

    /// <summary>Common sizes that fit a monitor, largest first, with the monitor's own size on top.</summary>
    internal static IReadOnlyList<Resolution> ResolutionsFor(int monitorWidth, int monitorHeight, int refreshRate)
    {
        var list = new List<Resolution>();
        if (monitorWidth > 0 && monitorHeight > 0)
        {
            list.Add(new Resolution(monitorWidth, monitorHeight, refreshRate));
        }
        foreach (var (w, h) in CommonSizes)
        {
            bool fits = monitorWidth <= 0 || (w <= monitorWidth && h <= monitorHeight);
            if (fits && !list.Exists(r => r.Width == w && r.Height == h))
            {
                list.Add(new Resolution(w, h, refreshRate));
            }
        }
        list.Sort((a, b) => (b.Width * b.Height).CompareTo(a.Width * a.Height));
        return list;
    }

    /// <summary>The largest common 16:9 window that leaves room on a monitor of this size.</summary>
    internal static (int Width, int Height) DefaultWindowSize(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return (1280, 720);
        }
        foreach (var (w, h) in new[] { (1920, 1080), (1600, 900), (1280, 720), (960, 540) })
        {
            if (w <= monitorWidth * 0.9 && h <= monitorHeight * 0.9)
            {
                return (w, h);
            }
        }
        return (Math.Min(monitorWidth, 960), Math.Min(monitorHeight, 540));
    }

    public void SetResolution(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"SetResolution: {width}x{height} is not a size.");
        }
        _windowedWidth = width;
        _windowedHeight = height;
        if (_mode == WindowMode.Windowed)
        {
            RL.SetWindowSize(width, height);
            CentreOnMonitor(width, height);
        }
        else if (_mode == WindowMode.Fullscreen)
        {
            // Full screen keeps the monitor's mode: the picture is letterboxed into it.
            RL.SetWindowSize(MonitorWidth, MonitorHeight);
        }
    }

    public WindowMode Mode
    {
        get => _mode;
        set
        {
            if (value == _mode)
            {
                return;
            }
            if (_mode == WindowMode.Fullscreen && RL.IsWindowFullscreen())
            {
                RL.ToggleFullscreen();
            }
            else if (_mode == WindowMode.Borderless && RL.IsWindowState(ConfigFlags.BorderlessWindowMode))
            {
                RL.ToggleBorderlessWindowed();
            }
            else if (_mode == WindowMode.Maximized)
            {
                RL.RestoreWindow();
            }
            switch (value)
            {
                case WindowMode.Fullscreen:
                    RL.SetWindowSize(MonitorWidth, MonitorHeight);
                    RL.ToggleFullscreen();
                    break;
                case WindowMode.Borderless:
                    RL.ToggleBorderlessWindowed();
                    break;
                case WindowMode.Maximized:
                    RL.SetWindowSize(_windowedWidth, _windowedHeight);
                    RL.MaximizeWindow();
                    break;
                default:
                    RL.SetWindowSize(_windowedWidth, _windowedHeight);
                    CentreOnMonitor(_windowedWidth, _windowedHeight);
                    break;
            }
            _mode = value;
        }
    }

    public bool VSync
    {
        get => _vsync;
        set
        {
            _vsync = value;
            if (value)
            {
                RL.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                RL.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }
    }

    public int TargetFps
    {
        get => _targetFps;
        set
        {
            _targetFps = Math.Max(0, value);
            RL.SetTargetFPS(_targetFps);
        }
    }

    public double RealTimeSeconds => _clock.Elapsed.TotalSeconds;

    /// <summary>Events are polled when the render backend presents a frame.</summary>
    public void PollEvents()
    {
    }

    public void SetTitle(string title) => RL.SetWindowTitle(title);

    private static void CentreOnMonitor(int width, int height)
    {
        int monitor = RL.GetCurrentMonitor();
        var origin = RL.GetMonitorPosition(monitor);
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0)
        {
            RL.SetWindowPosition((int)origin.X + Math.Max(0, (mw - width) / 2), (int)origin.Y + Math.Max(0, (mh - height) / 2));
        }
    }

    public void Dispose()
    {
        if (_open)
        {
            RL.CloseWindow();
            _open = false;
        }
    }
}
