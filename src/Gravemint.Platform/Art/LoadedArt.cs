namespace Gravemint.Platform.Art;

/// <summary>One picture after loading: its raster (a placeholder when the file was broken) and how it was got.</summary>
public sealed class LoadedArt
{
    public LoadedArt(string path, string? file, string? contentHash, ArtRaster raster, string? error, bool fromCache)
    {
        Path = path;
        File = file;
        ContentHash = contentHash;
        Raster = raster;
        Error = error;
        FromCache = fromCache;
    }

    /// <summary>Asset path, e.g. "desk/marker".</summary>
    public string Path { get; }

    /// <summary>The SVG file it came from, if any.</summary>
    public string? File { get; }

    public string? ContentHash { get; }

    public ArtRaster Raster { get; }

    /// <summary>Why the picture could not be drawn; null when it was drawn.</summary>
    public string? Error { get; }

    public bool IsPlaceholder => Error is not null;

    public bool FromCache { get; }
}
