/*
 * Checks how pictures are placed on atlas pages and how their pixels are copied there. The packer
 * is tested with random sizes against rules that must hold for any input, then with one plain
 * case. The copying is tested on a page small enough to follow by hand, including the padding ring
 * filled from the picture's edge.
 */
using CsCheck;
using Gravemint.Platform.Art;

namespace Gravemint.Tests.Art;

public class AtlasPackerTests
{
    [Fact]
    public void PlacementsNeverOverlapAndKeepThePaddingInsideThePage()
    {
        // Sides up to 300 on a 512 page give both shared and standalone pictures.
        var sizes = Gen.Select(Gen.Int[1, 300], Gen.Int[1, 300]).Array[1, 150];
        sizes.Sample(input =>
        {
            const int page = 512, pad = 2;
            var list = input.Select(s => (s.Item1, s.Item2)).ToArray();
            var (placements, pages) = new AtlasPacker(page, pad).Pack(list);
            var boxes = new List<(int Page, int X, int Y, int W, int H)>();
            for (int i = 0; i < list.Length; i++)
            {
                var p = placements[i];
                // The limit is half a page with padding counted: a side of 252 makes 256 and still
                // shares, while 253 makes 257 and stands alone.
                bool tooBig = list[i].Item1 + 2 * pad > page / 2 || list[i].Item2 + 2 * pad > page / 2;
                if (p.IsStandalone != tooBig)
                {
                    return false;
                }
                if (p.IsStandalone)
                {
                    continue;
                }
                // Grown by the padding on each side, so the checks cover the padding as well as
                // the picture.
                var box = (p.Page, p.X - pad, p.Y - pad, list[i].Item1 + 2 * pad, list[i].Item2 + 2 * pad);
                if (box.Item2 < 0 || box.Item3 < 0 || box.Item2 + box.Item4 > page || box.Item3 + box.Item5 > page || p.Page >= pages)
                {
                    return false;
                }
                boxes.Add(box);
            }
            for (int a = 0; a < boxes.Count; a++)
            {
                for (int b = a + 1; b < boxes.Count; b++)
                {
                    var (pa, xa, ya, wa, ha) = boxes[a];
                    var (pb, xb, yb, wb, hb) = boxes[b];
                    // Strict comparisons let boxes touch: one ending at x 64 and another starting
                    // there do not overlap.
                    if (pa == pb && xa < xb + wb && xb < xa + wa && ya < yb + hb && yb < ya + ha)
                    {
                        return false;
                    }
                }
            }
            return true;
        }, iter: 300);
    }

    /// <summary>
    /// Each picture takes 64 pixels with padding, so 32 fit across 2048 and a hundred need about
    /// four rows.
    /// </summary>
    [Fact]
    public void ManySmallPicturesShareOnePage()
    {
        var sizes = Enumerable.Repeat((60, 60), 100).ToArray();
        var (placements, pages) = new AtlasPacker(2048, 2).Pack(sizes);
        Assert.Equal(1, pages);
        Assert.All(placements, p => Assert.Equal(0, p.Page));
    }

    [Fact]
    public void BlitExtrudesEdgePixelsIntoThePadding()
    {
        // 2x2 picture: red, green / blue, white. Padding 2 around it on an 8x8 page.
        byte[] px = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];
        var raster = new ArtRaster(2, 2, px, 2, 2, 1);
        var page = new AtlasImage(8);
        // The picture covers 3..4 in both directions and its ring reaches from 1 to 6, leaving
        // pixels 0 and 7 untouched.
        page.Blit(raster, 3, 3, 2);
        (byte, byte, byte, byte) At(int x, int y) => (page.Pixels[(y * 8 + x) * 4], page.Pixels[(y * 8 + x) * 4 + 1], page.Pixels[(y * 8 + x) * 4 + 2], page.Pixels[(y * 8 + x) * 4 + 3]);
        var red = ((byte)255, (byte)0, (byte)0, (byte)255);
        var white = ((byte)255, (byte)255, (byte)255, (byte)255);
        var blue = ((byte)0, (byte)0, (byte)255, (byte)255);
        Assert.Equal(red, At(1, 1));   // corner of the ring repeats the corner pixel
        Assert.Equal(red, At(3, 1));   // above the top-left pixel
        Assert.Equal(white, At(6, 6)); // beyond the bottom-right corner
        Assert.Equal(blue, At(1, 4));  // left of the bottom-left pixel
        Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)0), At(0, 0)); // outside the ring stays clear
        Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)0), At(7, 3));
    }

    /// <summary>
    /// The 4x4 picture itself would fit at (1, 1), but its padding would start at -1, and that
    /// alone must be refused.
    /// </summary>
    [Fact]
    public void BlitOutsideThePageIsRefused()
    {
        var raster = new ArtRaster(4, 4, new byte[64], 4, 4, 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AtlasImage(8).Blit(raster, 1, 1, 2));
    }
}
