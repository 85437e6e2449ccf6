using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;

namespace Gravemint.Platform.Art;

/// <summary>
/// Keeps the art's raster scale at the size the design picture gets in the window: at start, and whenever the
/// window is resized or switched to or from full screen. A new size is taken once it has held for a moment
/// (a window dragged by its corner passes many sizes), between frames; every sprite handed out follows in place.
/// </summary>
public sealed class ArtScaleFollower
{
    /// <summary>Smallest scale the pictures are made at (tiny windows still get legible pictures).</summary>
    public const float MinWindowScale = 0.25f;

    private readonly ArtLibrary _art;
    private readonly Engine _engine;
    private readonly double _settleSeconds;
    private float _pending = -1f;
    private double _pendingSince;

    private ArtScaleFollower(ArtLibrary art, Engine engine, double settleSeconds)
    {
        _art = art;
        _engine = engine;
        _settleSeconds = settleSeconds;
    }

    /// <summary>Times the pictures were made again for a new window size.</summary>
    public int Rescales { get; private set; }

    /// <summary>Raised after the pictures were made again at a new scale.</summary>
    public event Action<float>? Rescaled;

    /// <summary>The raster scale for a window: the height of the letterboxed design picture over the design height.</summary>
    public static float ScaleFor(int windowWidth, int windowHeight, int designWidth, int designHeight)
    {
        var viewport = Letterbox.Compute(windowWidth, windowHeight, designWidth, designHeight);
        return ArtScale.Quantize(Math.Max(MinWindowScale, viewport.Height / (float)designHeight));
    }

    /// <summary>The scale for the engine's window as it is now.</summary>
    public static float ScaleFor(Engine engine) =>
        ScaleFor(engine.Backends.Window.Width, engine.Backends.Window.Height, engine.Options.DesignWidth, engine.Options.DesignHeight);

    /// <summary>Follows <paramref name="engine"/>'s window from now on, until the engine is disposed.</summary>
    public static ArtScaleFollower Follow(ArtLibrary art, Engine engine, double settleSeconds = 0.3)
    {
        var follower = new ArtScaleFollower(art, engine, settleSeconds);
        engine.FrameEnded += follower.Check;
        engine.Disposing += () => engine.FrameEnded -= follower.Check;
        return follower;
    }

    private void Check()
    {
        float wanted = ScaleFor(_engine);
        if (wanted == _art.Scale)
        {
            _pending = -1f;
            return;
        }
        double now = _engine.Backends.Window.RealTimeSeconds;
        if (wanted != _pending)
        {
            _pending = wanted;
            _pendingSince = now;
            return;
        }
        if (now - _pendingSince < _settleSeconds)
        {
            return;
        }
        _pending = -1f;
        var window = _engine.Backends.Window;
        _engine.Log.Info($"art: the window is {window.Width}x{window.Height} now; pictures made again at scale {ArtScale.Format(wanted)}");
        _art.SetScale(wanted);
        Rescales++;
        Rescaled?.Invoke(wanted);
    }
}
