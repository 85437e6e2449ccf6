using System.Diagnostics;
using Gravemint.Platform.Art;
using Gravemint.Platform.Backend;

namespace Gravemint.Bench.Art;

/// <summary>One load of the whole art folder through the library, as the game does at start and on a resize.</summary>
public static class ArtLoadRun
{
    /// <summary>Loads once; <c>Elapsed</c> is until the game can draw, <c>AllCached</c> until the background work is done too.</summary>
    public static (TimeSpan Elapsed, TimeSpan AllCached, ArtLoadStats Stats) Load(string root, string cacheFolder, float scale, bool background = true)
    {
        var backend = new NullRenderBackend();
        var clock = Stopwatch.StartNew();
        using var library = new ArtLibrary(new ArtLibraryOptions { Root = root, CacheFolder = cacheFolder, Scale = scale, BackgroundWarmup = background }, backend);
        var stats = library.Load();
        var elapsed = clock.Elapsed;
        library.WaitForBackgroundWork();
        return (elapsed, clock.Elapsed, stats);
    }

    public static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? 0 : values.Count % 2 == 1 ? values[values.Count / 2] : (values[values.Count / 2 - 1] + values[values.Count / 2]) / 2;
    }
}
