/*
 * Fills pages with ShelfPacker and checks that placed items stay inside the page and apart, that
 * oversized items are refused, and that Clear frees a full page. TryPack returns false when an
 * item does not fit and otherwise gives its top-left corner.
 */
using Gravemint.Platform.Backends.Raylib;

namespace Gravemint.Tests.Backends;

public class ShelfPackerTests
{
    [Fact]
    public void PackedItemsNeverOverlapAndKeepTheirGap()
    {
        var packer = new ShelfPacker(256, 256, padding: 1);
        var random = new Random(7);
        var placed = new List<(int X, int Y, int W, int H)>();
        for (int i = 0; i < 400; i++)
        {
            int w = random.Next(1, 30), h = random.Next(8, 30);
            if (packer.TryPack(w, h, out int x, out int y))
            {
                // The padding also holds at the left and top edges, so with padding 1 no item
                // starts at 0.
                Assert.InRange(x, 1, 256 - w);
                Assert.InRange(y, 1, 256 - h);
                placed.Add((x, y, w, h));
            }
        }
        // Guards against the pair check below passing because hardly anything was placed.
        Assert.True(placed.Count > 50);
        for (int a = 0; a < placed.Count; a++)
        {
            for (int b = a + 1; b < placed.Count; b++)
            {
                var p = placed[a];
                var q = placed[b];
                // Grow one by the gap: they must still not touch.
                bool apart = p.X + p.W + 1 <= q.X || q.X + q.W + 1 <= p.X || p.Y + p.H + 1 <= q.Y || q.Y + q.H + 1 <= p.Y;
                Assert.True(apart, $"items {a} {p} and {b} {q} overlap");
            }
        }
    }

    [Theory]
    [InlineData(64, 64, 100, 10)] // wider than the page
    [InlineData(64, 64, 10, 100)] // taller than the page
    public void TooLargeItemsAreRefused(int pageW, int pageH, int w, int h)
    {
        var packer = new ShelfPacker(pageW, pageH);
        Assert.False(packer.TryPack(w, h, out _, out _));
    }

    [Fact]
    public void AFullPageRefusesAndClearingMakesRoomAgain()
    {
        var packer = new ShelfPacker(32, 32, padding: 0);
        int count = 0;
        while (packer.TryPack(8, 8, out _, out _))
        {
            count++;
        }
        // Without padding a 32 by 32 page holds four rows of four 8 by 8 items.
        Assert.Equal(16, count);
        packer.Clear();
        Assert.True(packer.TryPack(8, 8, out int x, out int y));
        Assert.Equal((0, 0), (x, y));
    }
}
