using Gravemint.Platform.Backend;

namespace Gravemint.Platform.Core;

/// <summary>
/// Runs the engine without a window: null backends (unless given), a fixed time step per frame, as fast as
/// the machine goes. Timed tests and simulations give the same result on every run.
/// </summary>
public sealed class HeadlessHost
{
    public const double DefaultStep = 1.0 / 60.0;

    public HeadlessHost(Engine engine, double step = DefaultStep)
    {
        if (!(step > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(step), $"HeadlessHost: the time step must be positive, got {step}.");
        }
        Engine = engine;
        Step = step;
    }

    /// <summary>Makes an engine on null backends with a 1920x1080 headless window.</summary>
    public static HeadlessHost Create(EngineOptions? options = null, Logging.Log? log = null, double step = DefaultStep)
    {
        var backends = BackendSet.CreateNull(options?.DesignWidth ?? 1920, options?.DesignHeight ?? 1080);
        return new HeadlessHost(new Engine(backends, options, log), step);
    }

    public Engine Engine { get; }
    public double Step { get; }

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        if (Engine.Backends.Window is NullWindowBackend w)
        {
            w.Advance(Step);
        }
        Engine.Backends.Window.PollEvents();
        Engine.Step(Step);
    }

    /// <summary>Runs <paramref name="frames"/> frames, or until the engine asks to quit. Returns the frames run.</summary>
    public int Run(int frames)
    {
        int done = 0;
        while (done < frames && !Engine.QuitRequested)
        {
            RunFrame();
            done++;
        }
        return done;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked after each frame) or
    /// <paramref name="maxFrames"/> ran. True when the condition was met.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames && !Engine.QuitRequested; i++)
        {
            RunFrame();
            if (condition())
            {
                return true;
            }
        }
        return condition();
    }
}
