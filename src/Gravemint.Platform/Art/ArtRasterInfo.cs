namespace Gravemint.Platform.Art;

/// <summary>The size of a raster without its pixels (what a cache entry's header says).</summary>
public readonly record struct ArtRasterInfo(int Width, int Height, float DesignWidth, float DesignHeight, float Scale)
{
    public static ArtRasterInfo Of(ArtRaster raster) =>
        new(raster.Width, raster.Height, raster.DesignWidth, raster.DesignHeight, raster.Scale);
}
