using System.Diagnostics;
using Gravemint.Platform.Drawing.Retained;

namespace Gravemint.Bench.Scenes;

/// <summary>Prints a measured run as "name: value unit" lines: frame time percentiles, pixels, draw calls,
/// allocations, what share of frames were presented, and the process's resident memory.</summary>
internal static class SceneReport
{
    public const double ScreenPixels = 1920.0 * 1080.0;

    /// <summary>Prints the figures of <paramref name="samples"/>; <paramref name="cpuSeconds"/> is the processor time
    /// of the whole process over them (every thread), shown as cores busy at 60 frames a second.</summary>
    public static void Print(string name, IReadOnlyList<FrameSample> samples, double? cpuSeconds = null)
    {
        if (samples.Count == 0)
        {
            Console.WriteLine($"{name}_frames: 0 frames");
            return;
        }
        var ms = samples.Select(s => s.Ms).ToList();
        BenchStats.PrintCompact(name + "_frames", samples.Count, "frames");
        BenchStats.PrintCompact(name + "_median", BenchStats.Percentile(ms, 0.5), "ms");
        BenchStats.PrintCompact(name + "_p95", BenchStats.Percentile(ms, 0.95), "ms");
        BenchStats.PrintCompact(name + "_p99", BenchStats.Percentile(ms, 0.99), "ms");
        BenchStats.PrintCompact(name + "_max", ms.Max(), "ms");
        double covered = samples.Average(s => (double)s.CoveredPixels);
        BenchStats.PrintCompact(name + "_pixels_covered", Math.Round(covered), "px/frame");
        BenchStats.PrintCompact(name + "_screens_covered", covered / ScreenPixels, "screens/frame");
        BenchStats.PrintCompact(name + "_draw_calls", samples.Average(s => s.DrawCalls), "calls/frame");
        BenchStats.PrintCompact(name + "_allocated", samples.Average(s => (double)s.AllocatedBytes), "bytes/frame");
        BenchStats.PrintCompact(name + "_presented", 100.0 * samples.Count(s => s.Kind != FrameKind.Skipped) / samples.Count, "% of frames");
        double cpu = cpuSeconds ?? FrameMeasure.LastCpuSeconds;
        BenchStats.PrintCompact(name + "_cpu", 1000.0 * cpu / samples.Count, "cpu-ms/frame");
        BenchStats.PrintCompact(name + "_cores_at_60fps", cpu / samples.Count * 60.0, "cores");
        BenchStats.PrintCompact(name + "_rss", Rss() / (1024.0 * 1024.0), "MB");
    }

    public static long Rss()
    {
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64;
    }
}
