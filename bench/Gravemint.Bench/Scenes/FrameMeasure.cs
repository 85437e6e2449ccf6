using System.Diagnostics;
using Gravemint.Platform.Backends.Raylib;

namespace Gravemint.Bench.Scenes;

/// <summary>
/// Measures frames of the real game in its window: each frame advances the game by 1/60 s whatever it took (so
/// a loaded machine animates the same frames), and its time runs from the start of the frame to the end of the
/// present (or to the end of the frame when nothing was presented).
/// </summary>
internal static class FrameMeasure
{
    public const double Step = 1.0 / 60.0;

    /// <summary>Runs <paramref name="frames"/> frames; <paramref name="beforeFrame"/> is called before each with its index.</summary>
    public static List<FrameSample> Run(WindowHost host, int frames, Action<int>? beforeFrame = null)
    {
        var samples = new List<FrameSample>(frames);
        host.FixedStep = Step;
        var cpuBefore = ProcessCpu();
        for (int i = 0; i < frames && !host.Stopping; i++)
        {
            beforeFrame?.Invoke(i);
            samples.Add(One(host));
        }
        host.FixedStep = null;
        LastCpuSeconds = (ProcessCpu() - cpuBefore).TotalSeconds;
        return samples;
    }

    /// <summary>Processor time the whole process (every thread, the software rasteriser's too) spent in the last
    /// <see cref="Run"/>.</summary>
    public static double LastCpuSeconds { get; private set; }

    private static TimeSpan ProcessCpu()
    {
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime;
    }

    /// <summary>Runs one frame (at the host's step) and measures it.</summary>
    public static FrameSample One(WindowHost host)
    {
        var drawing = host.Engine.Drawing;
        long before = GC.GetAllocatedBytesForCurrentThread();
        double cpu = ThreadCpu.Milliseconds();
        long start = Stopwatch.GetTimestamp();
        host.RunFrame();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        cpu = ThreadCpu.Milliseconds() - cpu;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return new FrameSample(ms, drawing.LastFrameKind, drawing.LastDamagePixels, host.Render.LastFramePixelsCovered,
            host.Render.LastFrameDrawCalls, allocated, cpu);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false after <paramref name="limit"/> frames.</summary>
    public static bool RunUntil(WindowHost host, Func<bool> condition, int limit = 3000)
    {
        host.FixedStep = Step;
        try
        {
            for (int i = 0; i < limit && !host.Stopping; i++)
            {
                if (condition())
                {
                    return true;
                }
                host.RunFrame();
            }
            return condition();
        }
        finally
        {
            host.FixedStep = null;
        }
    }
}
