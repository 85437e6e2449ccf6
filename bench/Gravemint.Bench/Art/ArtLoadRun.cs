using System.Diagnostics;
using Gravemint.Platform.Art;
using Gravemint.Platform.Backend;

namespace Gravemint.Bench.Art;

/// <summary>One load of the whole art folder through the library, as the game does at start and on a resize.</summary>
public static class ArtLoadRun
{
    public static (TimeSpan Elapsed, ArtLoadStats Stats) Load(string root, string cacheFolder, float scale)
    {
        var backend = new NullRenderBackend();
        var clock = Stopwatch.StartNew();
        using var library = new ArtLibrary(new ArtLibraryOptions { Root = root, CacheFolder = cacheFolder, Scale = scale }, backend);
        var stats = library.Load();
        clock.Stop();
        return (clock.Elapsed, stats);
    }

    public static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? 0 : values.Count % 2 == 1 ? values[values.Count / 2] : (values[values.Count / 2 - 1] + values[values.Count / 2]) / 2;
    }
}
