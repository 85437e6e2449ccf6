using System.Diagnostics;
using System.Runtime;

namespace Gravemint.Platform.Core;

/// <summary>
/// Gives back the memory that loading leaves behind: decoded pictures, file buffers and build-time objects are
/// garbage once a scene is up, most of it in the large-object heap, which the collector otherwise leaves alone
/// for a long time. Once a scene has loaded and whatever it loads in the background has settled, one full
/// compacting collection (the large-object heap included) runs between two frames.
/// </summary>
public sealed class LoadGarbageCollector
{
    private readonly Engine _engine;
    private readonly Func<bool> _busy;
    private int _quietFrames = -1;

    /// <summary>Frames in a row without loading work before the collection runs.</summary>
    public int QuietFramesNeeded { get; set; } = 10;

    /// <summary>Collections made so far.</summary>
    public int Collections { get; private set; }

    /// <summary>Watches <paramref name="engine"/>'s scene loads; <paramref name="busy"/> says whether loading work is
    /// still going on (pictures in flight), and the collection waits for it.</summary>
    public LoadGarbageCollector(Engine engine, Func<bool>? busy = null)
    {
        _engine = engine;
        _busy = busy ?? (() => false);
        engine.Scenes.SceneLoaded += _ => _quietFrames = 0;
        engine.FrameEnded += OnFrameEnded;
    }

    /// <summary>Asks for a collection once loading has settled (after a load that was not a scene's).</summary>
    public void Request() => _quietFrames = Math.Max(_quietFrames, 0);

    private void OnFrameEnded()
    {
        if (_quietFrames < 0)
        {
            return;
        }
        _quietFrames = _busy() ? 0 : _quietFrames + 1;
        if (_quietFrames < QuietFramesNeeded)
        {
            return;
        }
        _quietFrames = -1;
        Collect();
    }

    /// <summary>One full, blocking, compacting collection, the large-object heap included; logged.</summary>
    public void Collect()
    {
        long before = GC.GetTotalMemory(forceFullCollection: false);
        var clock = Stopwatch.StartNew();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Collections++;
        _engine.Log.Info($"Memory: load-time garbage collected in {clock.Elapsed.TotalMilliseconds:0} ms ({before / 1048576.0:0} MB before, {GC.GetTotalMemory(false) / 1048576.0:0} MB after).");
    }
}
