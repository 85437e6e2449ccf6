/*
 * Draws the shop's look pictures at a quarter of their size and judges them by the alpha of their
 * pixels. One test takes heads and bodies from the content database, draws each masked head with
 * the neck mask of each body and counts the pixels that fall outside it. The other pairs the heads
 * with the hat lists from the world's settings and measures how much hat and head overlap. Both
 * compare two rasters at the same coordinates, so the pictures must share one canvas and one
 * scale.
 */
using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.Platform.Art;
using Gravemint.Platform.Core;

namespace Gravemint.Tests.Building;

/// <summary>
/// Every look of the shop's catalogue drawn as the mirror draws it, rasterised small: each head stays inside the
/// neck mask of each body, and each of the fifteen hats sits on each head it can be worn on instead of floating
/// above it. The pictures are the repository's own; the hat lists those of the world's settings.
/// </summary>
public sealed class LookArtTests
{
    /// <summary>
    /// The pixel limits in the tests, 1000 for a head and 200 for a hat, are counts at this scale.
    /// Doubling it would give about four times as many pixels and loosen both limits.
    /// </summary>
    private const float Scale = 0.25f;
    private const byte Solid = 128;

    private static readonly string ArtRoot = Path.Combine(TestBoot.DataRoot, "assets", "art");

    /// <summary>
    /// Built on first use and then shared by both tests, so the content is loaded once. Looks
    /// without a preview picture are left out; accessory type 1 goes to the heads and type 2 to the
    /// bodies.
    /// </summary>
    private static readonly Lazy<(List<string> Heads, List<string> Bodies)> Catalogue = new(() =>
    {
        var db = NarrativeFixture.FromContent(NarrativeFixture.FindContentDir()).Build();
        var looks = db.GetObjectsOfTemplate("template_item_variation").Where(l => l.HasPreview).ToList();
        return (looks.Where(l => l.GetInt("item_accessory_type") == 1).Select(l => l.Preview).ToList(),
                looks.Where(l => l.GetInt("item_accessory_type") == 2).Select(l => l.Preview).ToList());
    });

    private static ShopManager Hats()
    {
        var settings = GameTemplates.LoadSettings(TestBoot.DataRoot).GetSection("shop_manager") ?? throw new InvalidOperationException("no shop_manager settings");
        return ShopManagerSettings.Apply(new ShopManager(), settings);
    }

    private static ArtRaster Raster(string svg) => SvgRasterizer.Rasterize(svg, Scale);

    /// <summary>
    /// Hides the File class of System.IO inside this class, which is why the read below spells out
    /// the full name.
    /// </summary>
    private static ArtRaster File(string picture) =>
        Raster(System.IO.File.ReadAllText(Path.Combine(ArtRoot, ArtPath.Normalize(picture) + ".svg")));

    /// <summary>
    /// Four bytes a pixel, row after row, with alpha last: in a raster 100 wide, x = 3 and y = 2
    /// give (200 + 3) * 4 + 3 = 815.
    /// </summary>
    private static byte Alpha(ArtRaster r, int x, int y) => r.Pixels[(y * r.Width + x) * 4 + 3];

    [Fact]
    public void EveryLookIsDrawnOnTheLookCanvasAndEveryHeadStaysInsideEveryBodysCollar()
    {
        var (heads, bodies) = Catalogue.Value;
        Assert.Equal(14, heads.Count);
        Assert.Equal(5, bodies.Count);
        foreach (string picture in heads.Concat(bodies))
        {
            Assert.True(LookPictures.IsLookPicture(picture), picture + " is not one of the look pictures");
            var art = SvgCompose.Read(picture, ArtRoot);
            Assert.True(art is { Width: LookPictures.Width, Height: LookPictures.Height }, picture + " is not drawn on the look canvas");
        }
        foreach (string body in bodies)
        {
            string mask = LookPictures.DefaultMaskFor(body);
            var shape = File(mask);
            foreach (string head in heads.Where(h => !LookPictures.IsUnmasked(h)))
            {
                var drawn = Raster(LookPictures.HeadSvg(head, mask, 1f, ArtRoot)!);
                int outside = 0, inside = 0;
                for (int y = 0; y < drawn.Height; y++)
                {
                    for (int x = 0; x < drawn.Width; x++)
                    {
                        // Alpha of 8 or less is ignored as a trace of a soft edge. A pixel counts
                        // as outside only where the mask is fully clear, so the mask's own
                        // half-covered rim still counts as inside.
                        if (Alpha(drawn, x, y) > 8)
                        {
                            if (Alpha(shape, x, y) == 0)
                            {
                                outside++;
                            }
                            else
                            {
                                inside++;
                            }
                        }
                    }
                }
                Assert.True(outside == 0, $"{head} on {body}: {outside} pixels of the head lie outside {mask}");
                // Without this, a head that came out blank would pass the check above with no
                // pixel outside.
                Assert.True(inside > 1000, $"{head} on {body}: the head is hardly drawn ({inside} pixels)");
            }
        }
    }

    [Fact]
    public void EveryHatSitsOnEveryHeadItIsWornOn()
    {
        var shop = Hats();
        var (heads, _) = Catalogue.Value;
        var problems = new List<string>();
        foreach (string worn in heads)
        {
            // The hats are looked up by the look that is worn, but measured against the head
            // picture the mirror swaps in under a hat.
            string head = Mirror.HatFriendlyHead(worn, shop);
            var hats = shop.HatListFor(worn);
            Assert.True(hats.Count == 15, $"{worn}: {hats.Count} hats instead of 15");
            var face = File(head);
            // Rows count downwards, so the first row with a solid pixel is the crown of the head.
            // First throws if the picture has no solid pixel.
            int headTop = Enumerable.Range(0, face.Height).First(y => Enumerable.Range(0, face.Width).Any(x => Alpha(face, x, y) > Solid));
            foreach (string hatPicture in hats)
            {
                var hat = File(hatPicture);
                int touching = 0, hatPixels = 0, hatBottom = 0;
                for (int y = 0; y < hat.Height; y++)
                {
                    for (int x = 0; x < hat.Width; x++)
                    {
                        if (Alpha(hat, x, y) > Solid)
                        {
                            hatPixels++;
                            hatBottom = Math.Max(hatBottom, y);
                            if (Alpha(face, x, y) > Solid)
                            {
                                touching++;
                            }
                        }
                    }
                }
                if (hatPixels < 200)
                {
                    problems.Add($"{hatPicture}: hardly drawn");
                }
                else if (touching < hatPixels / 50 || hatBottom < headTop)
                {
                    // At least a fiftieth of the hat, in whole numbers, must lie over the head: a
                    // hat of 1049 solid pixels needs 20. Misfits are collected, so one run names
                    // them all.
                    problems.Add($"{hatPicture} on {head}: floats ({touching} of {hatPixels} pixels over the head; hat ends on row {hatBottom}, head starts on {headTop})");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
