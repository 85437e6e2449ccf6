using System.Collections.Concurrent;
using Gravemint.Platform.Logging;

namespace Gravemint.Platform.Art;

/// <summary>
/// Reads SVG files and turns them into rasters, through the cache when one is given. Broken files become
/// placeholders and are logged with their path and the reason; nothing here throws for bad art.
/// </summary>
public sealed class ArtLoader
{
    private readonly ArtCache? _cache;
    private readonly Action<LogLevel, string> _log;
    private readonly int _maxPixelSide;
    private readonly bool _trim;

    /// <param name="cache">Where rasters are kept between runs; null keeps nothing.</param>
    /// <param name="log">Receives one line per broken file or cache problem.</param>
    /// <param name="maxPixelSide">The largest texture side: pictures that would be larger are made at a smaller scale.</param>
    /// <param name="trim">Cut fully transparent margins away from the rasters (the sprite keeps the picture's centre).</param>
    public ArtLoader(ArtCache? cache, Action<LogLevel, string>? log = null, int maxPixelSide = SvgRasterizer.MaxPixelSide, bool trim = false)
    {
        _trim = trim;
        _cache = cache;
        _log = log ?? ((_, _) => { });
        _maxPixelSide = maxPixelSide;
    }

    /// <summary>
    /// Loads one SVG file. When <paramref name="keepPixels"/> says no for the picture's size, only its size is read
    /// (or, on a cache miss, it is rasterised into the cache and the pixels are let go).
    /// </summary>
    /// <param name="deferLarge">On a cache miss, do not draw a picture whose pixels would not be kept: only measure
    /// it and return it pending (it is drawn later, for example in the background).</param>
    public LoadedArt LoadFile(string path, string file, float scale, Func<ArtRasterInfo, bool>? keepPixels = null, bool deferLarge = false)
    {
        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Broken(path, file, null, $"cannot read the file: {e.Message}", scale);
        }
        return LoadBytes(path, file, bytes, scale, keepPixels, deferLarge);
    }

    /// <summary>Loads SVG content that is already in memory (generated pictures such as portraits).</summary>
    public LoadedArt LoadBytes(string path, string? file, byte[] bytes, float scale, Func<ArtRasterInfo, bool>? keepPixels = null, bool deferLarge = false)
    {
        scale = ArtScale.Quantize(scale);
        string hash = ArtCache.ContentHash(bytes);
        if (_cache is not null)
        {
            if (keepPixels is not null && _cache.TryReadInfo(hash, scale, _maxPixelSide, _trim) is { } info && !keepPixels(info))
            {
                return new LoadedArt(path, file, hash, info, null, null, fromCache: true);
            }
            var cached = _cache.TryRead(hash, scale, _maxPixelSide, _trim);
            if (cached is not null)
            {
                return new LoadedArt(path, file, hash, ArtRasterInfo.Of(cached), cached, null, fromCache: true);
            }
        }
        if (deferLarge && keepPixels is not null && _cache is not null && Predict(bytes, scale) is { } predicted && !keepPixels(predicted))
        {
            return new LoadedArt(path, file, hash, predicted, null, null, fromCache: false, pending: true);
        }
        ArtRaster raster;
        try
        {
            raster = SvgRasterizer.Rasterize(bytes, scale, _maxPixelSide);
            if (_trim)
            {
                raster = raster.TrimTransparentMargins();
            }
        }
        catch (ArtFormatException e)
        {
            return Broken(path, file, hash, e.Message, scale, DesignSizeOrDefault(bytes));
        }
        bool written = false;
        if (_cache is not null)
        {
            written = _cache.TryWrite(hash, scale, _maxPixelSide, raster, out var error, _trim);
            if (!written)
            {
                _log(LogLevel.Warning, $"art: cannot write the cache entry for '{path}' in {_cache.Folder}: {error}");
            }
        }
        var rasterInfo = ArtRasterInfo.Of(raster);
        bool keep = !written || keepPixels is null || keepPixels(rasterInfo);
        return new LoadedArt(path, file, hash, rasterInfo, keep ? raster : null, null, fromCache: false);
    }

    /// <summary>
    /// The size of a picture without drawing it: from the cache when it is there (<see cref="LoadedArt.FromCache"/>),
    /// else from its markup (<see cref="LoadedArt.IsPending"/>: it is yet to be drawn). A file that does not parse
    /// comes back as its placeholder, drawn.
    /// </summary>
    public LoadedArt Measure(string path, string file, float scale)
    {
        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Broken(path, file, null, $"cannot read the file: {e.Message}", scale);
        }
        scale = ArtScale.Quantize(scale);
        string hash = ArtCache.ContentHash(bytes);
        if (_cache?.TryReadInfo(hash, scale, _maxPixelSide, _trim) is { } info)
        {
            return new LoadedArt(path, file, hash, info, null, null, fromCache: true);
        }
        if (Predict(bytes, scale) is { } predicted)
        {
            return new LoadedArt(path, file, hash, predicted, null, null, fromCache: false, pending: true);
        }
        return LoadBytes(path, file, bytes, scale);
    }

    /// <summary>Loads every SVG under the root in parallel; the result is sorted by asset path.</summary>
    public IReadOnlyList<LoadedArt> LoadAll(string root, float scale, int maxParallelism = -1, Func<ArtRasterInfo, bool>? keepPixels = null, bool deferLarge = false,
        IReadOnlyList<string>? skipFolders = null)
    {
        var files = ArtPath.Enumerate(root);
        if (skipFolders is { Count: > 0 })
        {
            files = files.Where(f => !skipFolders.Any(s => f.Path.StartsWith(s, StringComparison.Ordinal))).ToList();
        }
        if (!Directory.Exists(root))
        {
            _log(LogLevel.Error, $"art: the art folder {root} does not exist; every picture will be a placeholder");
        }
        var results = new LoadedArt[files.Count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = maxParallelism > 0 ? maxParallelism : Environment.ProcessorCount };
        // Large files first, so that one big background does not start last and hold everyone up.
        var order = Enumerable.Range(0, files.Count).OrderByDescending(i => SafeLength(files[i].File)).ToArray();
        var partitioner = Partitioner.Create(order, loadBalance: true);
        Parallel.ForEach(partitioner, options, i =>
        {
            results[i] = LoadFile(files[i].Path, files[i].File, scale, keepPixels, deferLarge);
        });
        return results;
    }

    private LoadedArt Broken(string path, string? file, string? hash, string reason, float scale, (float W, float H)? size = null)
    {
        _log(LogLevel.Error, $"art: {file ?? path}: {reason}; drawing a placeholder");
        var placeholder = size is { } s
            ? ArtPlaceholder.Create(s.W, s.H, scale)
            : ArtPlaceholder.Create(scale);
        return new LoadedArt(path, file, hash, ArtRasterInfo.Of(placeholder), placeholder, reason, fromCache: false);
    }

    // The size a picture will have, from its markup alone; null when it does not even parse (it is drawn now,
    // which turns it into a placeholder with its reason logged).
    private ArtRasterInfo? Predict(byte[] bytes, float scale)
    {
        try
        {
            var (w, h) = SvgRasterizer.MeasureDesignSize(SvgRasterizer.Decode(bytes));
            float longest = Math.Max(w, h);
            float s = longest * scale > _maxPixelSide ? MathF.Floor(_maxPixelSide / longest * 1000f) / 1000f : scale;
            int pw = Math.Max(1, (int)MathF.Round(w * s)), ph = Math.Max(1, (int)MathF.Round(h * s));
            return new ArtRasterInfo(pw, ph, w, h, s, 0, 0, pw, ph);
        }
        catch (ArtFormatException)
        {
            return null;
        }
    }

    // A file that parses but cannot be drawn keeps its size, so the scene around its placeholder keeps its layout.
    private static (float W, float H)? DesignSizeOrDefault(byte[] bytes)
    {
        try
        {
            return SvgRasterizer.MeasureDesignSize(SvgRasterizer.Decode(bytes));
        }
        catch (ArtFormatException)
        {
            return null;
        }
    }

    private static long SafeLength(string file)
    {
        try
        {
            return new FileInfo(file).Length;
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
