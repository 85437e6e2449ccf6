using Gravemint.Platform.Audio;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Device;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Input;
using Gravemint.Platform.Logging;
using Gravemint.Platform.Picking;
using Gravemint.Platform.Routines;
using Gravemint.Platform.Storage;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;

namespace Gravemint.Platform.Core;

/// <summary>
/// The engine: one frame loop on one thread, driven by a host (window or headless) that calls
/// <see cref="Step"/> once per frame with the frame's real duration.
/// </summary>
/// <remarks>
/// A frame, in order:
/// <list type="number">
/// <item>Changes queued since the last frame are applied (scene switch, destroyed objects, new objects).</item>
/// <item>The clock advances; audio streams are fed.</item>
/// <item>Input is read into <see cref="Input"/> (from <see cref="InputSource"/>: the device or a replayed script),
/// converted into design and world space; the control under the pointer is found.</item>
/// <item>Behaviours enabled since the last frame get <see cref="Behaviour.OnStart"/>.</item>
/// <item>Routines resume (waits for frames, seconds, other routines).</item>
/// <item><see cref="Behaviour.OnUpdate"/> of every active behaviour, then <see cref="Behaviour.OnLateUpdate"/>.</item>
/// <item>The frame is drawn (<see cref="Drawing"/>).</item>
/// <item>Routines waiting for the end of the frame resume; <see cref="FrameEnded"/> is raised.</item>
/// <item>Queued changes are applied again, so the next frame starts clean.</item>
/// </list>
/// </remarks>
public sealed class Engine : IDisposable
{
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _pendingAdd = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startNow = new();
    private readonly List<Node> _pendingDestroy = new();
    private readonly List<Behaviour> _pendingRemoval = new();
    private readonly List<Node> _routineNodes = new();
    private bool _removedSome;
    private bool _disposed;

    public Engine(BackendSet backends, EngineOptions? options = null, Log? log = null)
    {
        Backends = backends;
        Options = options ?? new EngineOptions();
        Log = log ?? new Log();
        Time = new GameClock();
        Random = new GameRandom(Options.Seed);
        Scenes = new SceneManager(this);
        Camera = new Camera(Options.DesignWidth, Options.DesignHeight);
        Textures = new TextureCache(backends.Render, Log);
        Fonts = new FontLibrary(backends.Render, Log, Options.FontOverride);
        Drawing = new DrawSystem(this);
        Picking = new PickingWorld(this);
        Input = new InputState(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(backends.Audio, Log);
        InputSource = backends.Input;
        backends.Window.TargetFps = Time.TargetFps;
        Templates = new TemplateLibrary();
        Folders = Options.Folders ?? DataFolders.Resolve();
        Data = new FileStore(Folders.DataDir, Log);
        System = new SystemServices(Data, Log, Quit);
    }

    public BackendSet Backends { get; }

    /// <summary>The window: resolutions, window mode, display sync, target frame rate.</summary>
    public IWindowBackend Window => Backends.Window;

    /// <summary>Frames per second the host paces to (60 by default), kept in the clock and the window.</summary>
    public int TargetFps
    {
        get => Time.TargetFps;
        set
        {
            Time.TargetFps = Math.Max(0, value);
            Window.TargetFps = Time.TargetFps;
        }
    }

    /// <summary>Display synchronisation (a setting of the options screen).</summary>
    public bool VSync
    {
        get => Window.VSync;
        set => Window.VSync = value;
    }
    public EngineOptions Options { get; }
    public Log Log { get; }
    public GameClock Time { get; }
    public GameRandom Random { get; }
    public SceneManager Scenes { get; }
    public Camera Camera { get; }
    public TextureCache Textures { get; }
    public FontLibrary Fonts { get; }
    public DrawSystem Drawing { get; }
    public PickingWorld Picking { get; }
    public InputState Input { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public TemplateLibrary Templates { get; }

    /// <summary>The data, cache and install folders.</summary>
    public DataFolders Folders { get; }

    /// <summary>Files in the per-user data folder.</summary>
    public FileStore Data { get; }

    public SystemServices System { get; }

    /// <summary>Decoder for video players; null where the build has none (players then report an error).</summary>
    public Video.IVideoDecoder? VideoDecoder { get; set; }

    /// <summary>Where input is read from each frame: the device by default, an <see cref="InputScriptPlayer"/> when replaying.</summary>
    public IInputBackend InputSource { get; set; }

    public bool DebugMode => Options.DebugMode;

    /// <summary>Raised at the very end of each frame's drawing and end-of-frame routines (recorders, screenshots).</summary>
    public event Action? FrameEnded;

    /// <summary>
    /// Asked when the player closes the window: true keeps the game running (it asks the player first and quits
    /// through <see cref="Quit"/> if told to); false or unset lets the window close.
    /// </summary>
    public Func<bool>? CloseRequested { get; set; }

    /// <summary>The window's close button was pressed: quits unless <see cref="CloseRequested"/> keeps the game running.</summary>
    public void RequestClose()
    {
        bool keepRunning;
        try
        {
            keepRunning = CloseRequested?.Invoke() == true;
        }
        catch (Exception e)
        {
            Log.Error($"Asking before the window closes failed; it closes. {Logging.Log.Describe(e)}");
            keepRunning = false;
        }
        if (!keepRunning)
        {
            Quit();
        }
    }

    /// <summary>Set by <see cref="Quit"/>; hosts stop after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to stop after this frame. <paramref name="exitCode"/> becomes the process exit code.</summary>
    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    public int ExitCode { get; private set; }

    /// <summary>Number of behaviours in the update list (for tests and the debug panel).</summary>
    public int BehaviourCount => _behaviours.Count;

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real time.</summary>
    public void Step(double realDeltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ApplyPendingChanges();
        Time.Advance(realDeltaSeconds);
        Audio.Update(Time.UnscaledDeltaTime);
        Input.Update(InputSource);
        Ui.UpdateHover();

        RunStarts();
        TickRoutines(endOfFrame: false);

        var list = _behaviours;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b.EnabledCalled && b.Started && !b.RemovalQueued && !b.Node.IsDestroyed)
            {
                try
                {
                    b.InvokeUpdate();
                }
                catch (Exception e)
                {
                    ReportHookFailure(b, "OnUpdate", e);
                }
            }
        }
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b.EnabledCalled && b.Started && !b.RemovalQueued && !b.Node.IsDestroyed)
            {
                try
                {
                    b.InvokeLateUpdate();
                }
                catch (Exception e)
                {
                    ReportHookFailure(b, "OnLateUpdate", e);
                }
            }
        }

        Drawing.Render();
        TickRoutines(endOfFrame: true);
        FrameEnded?.Invoke();
        ApplyPendingChanges();
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }
        _startNow.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var b in _startNow)
        {
            // One disabled before its first frame starts when enabled again (it is queued anew then).
            if (b.Started || !b.EnabledCalled || b.Node.IsDestroyed)
            {
                continue;
            }
            b.Started = true;
            try
            {
                b.InvokeStart();
            }
            catch (Exception e)
            {
                ReportHookFailure(b, "OnStart", e);
            }
        }
        _startNow.Clear();
    }

    private void TickRoutines(bool endOfFrame)
    {
        int n = _routineNodes.Count;
        for (int i = 0; i < n; i++)
        {
            var node = _routineNodes[i];
            var r = node.Routines;
            if (r != null && r.LiveCount > 0 && !node.IsDestroyed)
            {
                r.Tick(this, endOfFrame);
            }
        }
        if (endOfFrame)
        {
            // Drop nodes whose routines all ended; they register again on their next StartRoutine.
            int w = 0;
            for (int i = 0; i < _routineNodes.Count; i++)
            {
                var node = _routineNodes[i];
                if (node.Routines is { LiveCount: > 0 } && !node.IsDestroyed)
                {
                    _routineNodes[w++] = node;
                }
                else if (node.Routines != null)
                {
                    node.Routines.Registered = false;
                }
            }
            _routineNodes.RemoveRange(w, _routineNodes.Count - w);
        }
    }

    internal void RegisterRoutineNode(Node node)
    {
        if (!node.Routines!.Registered)
        {
            node.Routines.Registered = true;
            _routineNodes.Add(node);
        }
    }

    internal void RegisterBehaviour(Behaviour b)
    {
        if (!b.Registered)
        {
            b.Registered = true;
            _pendingAdd.Add(b);
        }
    }

    internal void QueueStart(Behaviour b) => _pendingStart.Add(b);

    internal void QueueDestroy(Node node) => _pendingDestroy.Add(node);

    internal void QueueBehaviourRemoval(Behaviour b) => _pendingRemoval.Add(b);

    /// <summary>Runs the destroyed hooks of nodes destroyed so far and detaches them.</summary>
    internal void FlushDestroyed()
    {
        while (_pendingRemoval.Count > 0)
        {
            var batch = _pendingRemoval.ToArray();
            _pendingRemoval.Clear();
            foreach (var b in batch)
            {
                try
                {
                    b.Node.FinishRemoveBehaviour(b);
                }
                catch (Exception e)
                {
                    Log.Error($"Removing {b.GetType().Name} from '{b.Node.Name}' threw {e.GetType().Name}: {e.Message}");
                }
            }
            _removedSome = true;
        }
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var node in batch)
            {
                try
                {
                    node.FinishDestroy();
                }
                catch (Exception e)
                {
                    Log.Error($"Destroying '{node.Name}' threw {e.GetType().Name}: {e.Message}");
                }
            }
            _removedSome = true;
        }
    }

    private void ApplyPendingChanges()
    {
        FlushDestroyed();
        Scenes.ApplyPending();
        FlushDestroyed();
        if (_removedSome)
        {
            _behaviours.RemoveAll(b => b.DestroyedCalled);
            _pendingAdd.RemoveAll(b => b.DestroyedCalled);
            _removedSome = false;
        }
        if (_pendingAdd.Count > 0)
        {
            _behaviours.AddRange(_pendingAdd);
            _pendingAdd.Clear();
        }
    }

    internal void NoteBehaviourRemoved() => _removedSome = true;

    private void ReportHookFailure(Behaviour b, string hook, Exception e) =>
        Log.Error($"{b.GetType().Name}.{hook} on '{b.Node.Name}' threw {Logging.Log.Describe(e)}");

    /// <summary>Raised once at the start of <see cref="Dispose"/>, while the backends still live: owners of
    /// resources made on them (art atlases, clips) free them here.</summary>
    public event Action? Disposing;

    /// <summary>Destroys every scene object and frees textures and fonts (reverse order of creation).</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        Disposing?.Invoke();
        foreach (var top in Scenes.Active.Root.Children.ToArray())
        {
            top.Destroy();
        }
        foreach (var top in Scenes.Persistent.Root.Children.ToArray())
        {
            top.Destroy();
        }
        FlushDestroyed();
        Audio.Dispose();
        Fonts.Dispose();
        Textures.Dispose();
        _disposed = true;
    }
}
