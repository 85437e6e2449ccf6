using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>How the game's window sits on the screen.</summary>
public enum WindowMode
{
    Windowed = 0,
    Borderless = 1,
    Fullscreen = 2,
}

/// <summary>
/// The native window: opening and closing, window modes, sizes, the list of resolutions and frame pacing.
/// There is one window per process; it must be opened before any texture, font, shader or sound is made.
/// </summary>
internal sealed class RaylibWindow : IDisposable
{
    private static readonly (int W, int H)[] CommonSizes =
    [
        (3840, 2160), (3440, 1440), (2560, 1600), (2560, 1440), (2560, 1080), (1920, 1200), (1920, 1080),
        (1680, 1050), (1600, 1200), (1600, 900), (1440, 1080), (1440, 900), (1366, 768), (1280, 1024),
        (1280, 960), (1280, 800), (1280, 720), (1024, 768), (800, 600),
    ];

    private int _windowedWidth;
    private int _windowedHeight;
    private bool _open;

    public WindowMode Mode { get; private set; } = WindowMode.Windowed;
    public bool VSync { get; private set; }
    public int TargetFps { get; private set; }
    public bool IsOpen => _open;

    /// <summary>Opens the window. <paramref name="width"/>/<paramref name="height"/> of 0 choose a size that fits the monitor.</summary>
    public void Open(string title, int width, int height, WindowMode mode, bool vsync, int targetFps, bool hidden = false)
    {
        if (_open)
        {
            throw new InvalidOperationException("the window is already open; use SetMode or SetSize to change it");
        }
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
        // Opening at 0x0 makes the native layer use the monitor's size; we pick a comfortable window instead below.
        RL.InitWindow(Math.Max(width, 1), Math.Max(height, 1), title);
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (is there a display? try --headless)");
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
        VSync = vsync;
        SetTargetFps(targetFps);
        SetMode(mode);
    }

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();
    public int MonitorWidth => RL.GetMonitorWidth(RL.GetCurrentMonitor());
    public int MonitorHeight => RL.GetMonitorHeight(RL.GetCurrentMonitor());
    public int MonitorRefreshRate => RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());

    /// <summary>True once the player asked the window to close (title bar button, Alt+F4, ...).</summary>
    public bool CloseRequested => RL.WindowShouldClose();

    public bool Focused => RL.IsWindowFocused();

    /// <summary>Sizes the player can choose: common sizes that fit the monitor, largest first, plus the monitor's own.</summary>
    public IReadOnlyList<(int Width, int Height)> Resolutions()
    {
        return ResolutionsFor(MonitorWidth, MonitorHeight);
    }

    internal static IReadOnlyList<(int Width, int Height)> ResolutionsFor(int monitorWidth, int monitorHeight)
    {
        var list = new List<(int, int)>();
        if (monitorWidth > 0 && monitorHeight > 0)
        {
            list.Add((monitorWidth, monitorHeight));
        }
        foreach (var (w, h) in CommonSizes)
        {
            bool fits = monitorWidth <= 0 || (w <= monitorWidth && h <= monitorHeight);
            if (fits && !list.Contains((w, h)))
            {
                list.Add((w, h));
            }
        }
        list.Sort((a, b) => (b.Item1 * b.Item2).CompareTo(a.Item1 * a.Item2));
        return list;
    }

    /// <summary>The largest 16:9 window that leaves some room on a monitor of this size (the whole monitor when it is small).</summary>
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

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"window size must be positive, got {width}x{height}");
        }
        _windowedWidth = width;
        _windowedHeight = height;
        if (Mode == WindowMode.Windowed)
        {
            RL.SetWindowSize(width, height);
            CentreOnMonitor(width, height);
        }
    }

    public void SetMode(WindowMode mode)
    {
        if (!_open || mode == Mode)
        {
            Mode = mode;
            return;
        }
        // Leave the current mode first, then enter the new one.
        if (Mode == WindowMode.Fullscreen && RL.IsWindowFullscreen())
        {
            RL.ToggleFullscreen();
        }
        else if (Mode == WindowMode.Borderless && RL.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            RL.ToggleBorderlessWindowed();
        }
        switch (mode)
        {
            case WindowMode.Fullscreen:
                _windowedWidth = RL.GetScreenWidth();
                _windowedHeight = RL.GetScreenHeight();
                RL.SetWindowSize(MonitorWidth, MonitorHeight);
                RL.ToggleFullscreen();
                break;
            case WindowMode.Borderless:
                _windowedWidth = RL.GetScreenWidth();
                _windowedHeight = RL.GetScreenHeight();
                RL.ToggleBorderlessWindowed();
                break;
            default:
                RL.SetWindowSize(_windowedWidth, _windowedHeight);
                CentreOnMonitor(_windowedWidth, _windowedHeight);
                break;
        }
        Mode = mode;
    }

    public void SetVSync(bool on)
    {
        VSync = on;
        if (!_open)
        {
            return;
        }
        if (on)
        {
            RL.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            RL.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>Frames per second the loop waits for (0: as fast as possible).</summary>
    public void SetTargetFps(int fps)
    {
        TargetFps = Math.Max(0, fps);
        if (_open)
        {
            RL.SetTargetFPS(TargetFps);
        }
    }

    public void SetTitle(string title) => RL.SetWindowTitle(title);

    private void CentreOnMonitor(int width, int height)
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
