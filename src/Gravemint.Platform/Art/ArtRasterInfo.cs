namespace Gravemint.Platform.Art;

/// <summary>
/// The size of a raster without its pixels (what a cache entry's header says): the stored pixels, where they lie
/// in the whole picture, the whole picture's pixel and design size, and the scale.
/// </summary>
public readonly record struct ArtRasterInfo(int Width, int Height, float DesignWidth, float DesignHeight, float Scale,
    int TrimLeft = 0, int TrimTop = 0, int FullWidth = 0, int FullHeight = 0)
{
    public static ArtRasterInfo Of(ArtRaster raster) =>
        new(raster.Width, raster.Height, raster.DesignWidth, raster.DesignHeight, raster.Scale,
            raster.TrimLeft, raster.TrimTop, raster.FullWidth, raster.FullHeight);
}
