namespace Gravemint.Platform.Art;

/// <summary>
/// Lays loaded pictures out on atlas pages: the pages' pixels and, for each picture, its page (or -1 for a
/// texture of its own) and its source rectangle. Pure: no textures are made here.
/// </summary>
public sealed class ArtAtlasBuild
{
    private ArtAtlasBuild(IReadOnlyList<AtlasImage> pages, AtlasPlacement[] placements)
    {
        Pages = pages;
        Placements = placements;
    }

    public IReadOnlyList<AtlasImage> Pages { get; }

    /// <summary>One per input picture, in input order.</summary>
    public IReadOnlyList<AtlasPlacement> Placements { get; }

    public static ArtAtlasBuild Build(IReadOnlyList<ArtRaster> rasters, int pageSize, int padding)
    {
        var packer = new AtlasPacker(pageSize, padding);
        var sizes = rasters.Select(r => (r.Width, r.Height)).ToArray();
        var (placements, pageCount) = packer.Pack(sizes);
        var pages = new AtlasImage[pageCount];
        for (int p = 0; p < pageCount; p++)
        {
            pages[p] = new AtlasImage(pageSize);
        }
        // Pictures never overlap, padding included, so they can be copied in parallel.
        Parallel.For(0, rasters.Count, i =>
        {
            var place = placements[i];
            if (!place.IsStandalone)
            {
                pages[place.Page].Blit(rasters[i], place.X, place.Y, padding);
            }
        });
        return new ArtAtlasBuild(pages, placements);
    }
}
