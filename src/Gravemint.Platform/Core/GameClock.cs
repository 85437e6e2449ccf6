namespace Gravemint.Platform.Core;

/// <summary>
/// Time as the game sees it. The host hands each frame's real duration to <see cref="Engine.Step"/>
/// (measured in the window host, fixed in the headless host); game time runs at <see cref="TimeScale"/>.
/// A frame longer than <see cref="MaxDeltaTime"/> (a stall, a debugger break) counts as that long.
/// </summary>
public sealed class GameClock
{
    /// <summary>Scaled duration of the current frame, seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real duration of the current frame (not scaled, but clamped), seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time since start, seconds (scaled).</summary>
    public double Time { get; private set; }

    /// <summary>Real time since start, seconds.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Number of the current frame; 0 during the first frame.</summary>
    public long FrameCount { get; private set; } = -1;

    private float _timeScale = 1f;

    /// <summary>Game time speed: 1 normal, 0 paused. Negative values are treated as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? MathF.Max(0f, value) : 1f;
    }

    public float MaxDeltaTime { get; set; } = 0.1f;

    /// <summary>Frames per second the host paces to.</summary>
    public int TargetFps { get; set; } = 60;

    internal void Advance(double realDelta)
    {
        if (!double.IsFinite(realDelta) || realDelta < 0)
        {
            realDelta = 0;
        }
        realDelta = Math.Min(realDelta, MaxDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = (float)realDelta;
        DeltaTime = (float)(realDelta * _timeScale);
        UnscaledTime += realDelta;
        Time += realDelta * _timeScale;
    }
}
