namespace Gravemint.Platform.Art;

/// <summary>
/// One picture after loading: its size, its raster if the pixels were kept (a placeholder when the file was
/// broken), and how it was got.
/// </summary>
public sealed class LoadedArt
{
    public LoadedArt(string path, string? file, string? contentHash, ArtRasterInfo info, ArtRaster? raster, string? error, bool fromCache, bool pending = false)
    {
        IsPending = pending;
        Path = path;
        File = file;
        ContentHash = contentHash;
        Info = info;
        Raster = raster;
        Error = error;
        FromCache = fromCache;
    }

    /// <summary>Asset path, e.g. "desk/marker".</summary>
    public string Path { get; }

    /// <summary>The SVG file it came from, if any.</summary>
    public string? File { get; }

    public string? ContentHash { get; }

    public ArtRasterInfo Info { get; }

    /// <summary>The pixels, or null when the loader was asked not to keep them (they wait in the cache).</summary>
    public ArtRaster? Raster { get; }

    /// <summary>Why the picture could not be drawn; null when it was drawn.</summary>
    public string? Error { get; }

    public bool IsPlaceholder => Error is not null;

    public bool FromCache { get; }

    /// <summary>
    /// Not rasterised yet: a large picture missing from the cache whose drawing was left for later; <see cref="Info"/>
    /// holds the size it will have (before any trimming).
    /// </summary>
    public bool IsPending { get; }
}
