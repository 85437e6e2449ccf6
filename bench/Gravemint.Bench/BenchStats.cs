using System.Diagnostics;
using System.Globalization;
using Gravemint.Platform.Core;

namespace Gravemint.Bench;

/// <summary>What the benchmarks share: timing headless frames, percentiles and the "name: value unit" lines.</summary>
internal static class BenchStats
{
    /// <summary>Times <paramref name="frames"/> frames of a headless host, in milliseconds each.</summary>
    public static List<double> TimeHeadlessFrames(HeadlessHost host, int frames)
    {
        var times = new List<double>(frames);
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.RunFrame();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return times;
    }

    /// <summary>The value at quantile <paramref name="q"/> (nearest rank); NaN for no values.</summary>
    public static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }
        var sorted = values.OrderBy(v => v).ToArray();
        int index = Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }

    /// <summary>A figure with three decimals, or none for a whole number.</summary>
    public static void Print(string name, double value, string unit) =>
        Console.WriteLine($"{name}: {value.ToString(value == Math.Floor(value) ? "0" : "0.000", CultureInfo.InvariantCulture)} {unit}");

    /// <summary>A figure with up to three decimals.</summary>
    public static void PrintCompact(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));
}
