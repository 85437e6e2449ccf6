using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Core;

/// <summary>
/// The frame loop of a host with a real window: measures each frame's real duration from the window's clock
/// and runs until the window is closed, the game quits, or a frame limit is reached. Pacing to the target frame
/// rate (or display sync) is the window backend's job inside <c>EndFrame</c>. Backend-independent, so every
/// windowed backend shares the same loop.
/// </summary>
public sealed class RealTimeHost
{
    public RealTimeHost(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    /// <summary>Runs frames; returns the number run. With <paramref name="screenshotPath"/> the last frame is
    /// written there as PNG (a failure is logged, and makes <see cref="ScreenshotFailed"/> true).</summary>
    public int Run(int? maxFrames = null, string? screenshotPath = null)
    {
        var window = Engine.Backends.Window;
        double last = window.RealTimeSeconds;
        int frames = 0;
        bool first = true;
        while (!window.ShouldClose && !Engine.QuitRequested && (maxFrames == null || frames < maxFrames))
        {
            window.PollEvents();
            double now = window.RealTimeSeconds;
            // The first frame counts as one target-rate step, not the time the window took to open.
            double dt = first ? 1.0 / Math.Max(1, Engine.Time.TargetFps) : now - last;
            first = false;
            last = now;
            Engine.Step(dt);
            frames++;
        }
        if (screenshotPath != null)
        {
            ScreenshotFailed = !Engine.Drawing.SaveScreenshot(screenshotPath);
        }
        return frames;
    }

    public bool ScreenshotFailed { get; private set; }
}
