namespace Gravemint.Platform.Art;

public sealed class ArtLibraryOptions
{
    /// <summary>The folder that holds the SVG files (assets/art).</summary>
    public required string Root { get; init; }

    /// <summary>Where rasters are kept between runs; null keeps nothing (every start rasterises).</summary>
    public string? CacheFolder { get; init; }

    /// <summary>Pixels per design pixel: window height / 1080.</summary>
    public float Scale { get; init; } = 1f;

    /// <summary>Watch the art folder and reload changed files between frames.</summary>
    public bool DeveloperMode { get; init; }

    /// <summary>Side of a square atlas page; 0 picks 2048 up to scale 1 and 4096 above.</summary>
    public int AtlasPageSize { get; init; }

    /// <summary>Free pixels around every picture on a page, filled with its edge pixels.</summary>
    public int AtlasPadding { get; init; } = 2;

    /// <summary>
    /// The largest texture side in pixels; a picture that would be larger at the window scale is made at the largest
    /// scale that fits (a little soft, but drawn). 8192 is safe on every GPU we run on.
    /// </summary>
    public int MaxTextureSide { get; init; } = 8192;

    /// <summary>
    /// Cut fully transparent margins away before packing (a small object drawn on a full-screen canvas then costs a
    /// small texture and may share an atlas page). Sprites keep their design size and centre. Off in developer
    /// mode, so that an edited picture keeps its pixel size and can be replaced in place.
    /// </summary>
    public bool TrimMargins { get; init; } = true;

    internal bool Trims => TrimMargins && !DeveloperMode;

    /// <summary>
    /// At a first start (nothing cached), leave the large pictures, which only some scenes show, to be drawn into the
    /// cache in the background instead of waiting for them; asking for one waits for it. Needs a cache folder.
    /// </summary>
    public bool BackgroundWarmup { get; init; } = true;

    /// <summary>Folders (asset path prefixes such as "portraits/parts/") whose files are not pictures to draw but
    /// sources read some other way: they are not rasterised or packed.</summary>
    public IReadOnlyList<string> SkipFolders { get; init; } = Array.Empty<string>();

    /// <summary>
    /// Loads in stages (null: everything at once): the folders named here (top-level, such as "menu") are made
    /// ready before <see cref="ArtLibrary.Load"/> returns, in this order; every other picture is drawn in the
    /// background afterwards, folder by folder, those asked for first, and is made resident between frames
    /// (<see cref="ArtLibrary.PumpUploads"/>). Needs a cache.
    /// </summary>
    public IReadOnlyList<string>? FirstFolders { get; init; }

    /// <summary>With <see cref="FirstFolders"/>, the order in which the remaining folders are made ready.</summary>
    public IReadOnlyList<string> LaterFolders { get; init; } = Array.Empty<string>();

    /// <summary>Threads used to rasterise; 0 or less uses every core.</summary>
    public int MaxParallelism { get; init; }

    internal int PageSizeFor(float scale) => AtlasPageSize > 0 ? AtlasPageSize : scale <= 1.0001f ? 2048 : 4096;
}
