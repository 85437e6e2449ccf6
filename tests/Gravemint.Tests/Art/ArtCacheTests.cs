/*
 * Covers the cache of rasterised SVG art at three levels: ArtLoader deciding between cache and
 * fresh rendering, ArtCache storing and reading entries, and PixelRle packing the pixels. The rule
 * running through the tests is that the cache may save work but must not change or prevent a
 * result. A stale, damaged or unwritable entry therefore leads to a fresh rendering or a miss, not
 * to an exception. Each test that touches the disk has its own TempFolder.
 */
using System.Text;
using CsCheck;
using Gravemint.Platform.Art;

namespace Gravemint.Tests.Art;

public class ArtCacheTests
{
    [Fact]
    public void LoaderHitsTheCacheOnlyForTheSameContentAndScale()
    {
        using var temp = new TempFolder();
        var loader = new ArtLoader(new ArtCache(Path.Combine(temp.Path, "cache")));
        string file = temp.Write("art/desk/coin.svg", ArtFixtures.Rect(30, 20));

        // The order of these five loads matters, since each depends on what earlier ones left in
        // the cache. Id and path stay the same throughout, so a miss can come only from the scale
        // or the content.
        var first = loader.LoadFile("desk/coin", file, 1f);
        var again = loader.LoadFile("desk/coin", file, 1f);
        var otherScale = loader.LoadFile("desk/coin", file, 2f);
        // Same size, other colour: the change shows in the file's bytes and pixels but not in its
        // dimensions.
        File.WriteAllText(file, ArtFixtures.Rect(30, 20, "#3E8A8C"));
        var changed = loader.LoadFile("desk/coin", file, 1f);
        var changedAgain = loader.LoadFile("desk/coin", file, 1f);

        Assert.False(first.FromCache);
        Assert.True(again.FromCache);
        Assert.Equal(first.Raster!.Pixels, again.Raster!.Pixels);
        Assert.False(otherScale.FromCache);
        // The design width of 30 at scale 2.
        Assert.Equal(60, otherScale.Raster!.Width);
        Assert.False(changed.FromCache);
        Assert.NotEqual(first.Raster!.Pixels, changed.Raster!.Pixels);
        Assert.True(changedAgain.FromCache);
        Assert.Equal(changed.Raster!.Pixels, changedAgain.Raster!.Pixels);
    }

    [Fact]
    public void ARoundTripKeepsPixelsSizesAndScale()
    {
        using var temp = new TempFolder();
        var cache = new ArtCache(temp.Path);
        // The scale of 1.5 makes pixel and design sizes differ, so an entry that mixed them up
        // would fail the comparison below.
        var raster = SvgRasterizer.Rasterize("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"64\" height=\"48\" viewBox=\"0 0 64 48\"><circle cx=\"30\" cy=\"20\" r=\"15\" fill=\"#F2C14E\" stroke=\"#1B1526\" stroke-width=\"4\"/></svg>", 1.5f);
        Assert.True(cache.TryWrite("abc", raster, out _));
        var back = cache.TryRead("abc", 1.5f);
        Assert.NotNull(back);
        Assert.Equal((raster.Width, raster.Height, raster.DesignWidth, raster.DesignHeight, raster.Scale),
            (back.Width, back.Height, back.DesignWidth, back.DesignHeight, back.Scale));
        Assert.Equal(raster.Pixels, back.Pixels);
    }

    /// <summary>
    /// These names select the branches of the switch below. "empty" is handled by its default
    /// branch, so a new name without a branch of its own would just repeat that case.
    /// </summary>
    public static TheoryData<string> Damage => new() { "truncate", "magic", "payload", "empty" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedEntryIsAMissNotAnError(string damage)
    {
        using var temp = new TempFolder();
        var cache = new ArtCache(temp.Path);
        var raster = SvgRasterizer.Rasterize(ArtFixtures.Rect(40, 40), 1f);
        cache.TryWrite("h", raster, out _);
        string path = cache.PathFor("h", 1f);
        byte[] bytes = File.ReadAllBytes(path);
        // Flipping bits in the last byte leaves the file length as it was, so unlike truncation
        // this damage cannot be noticed by size.
        bytes = damage switch
        {
            "truncate" => bytes[..^3],
            "magic" => [0, .. bytes[1..]],
            "payload" => [.. bytes[..^1], (byte)(bytes[^1] ^ 0x55)],
            _ => [],
        };
        File.WriteAllBytes(path, bytes);
        Assert.Null(cache.TryRead("h", 1f));
    }

    [Fact]
    public void AnUnwritableCacheStillLoadsTheArt()
    {
        using var temp = new TempFolder();
        // A plain file occupies the cache path, so no folder can be created there and writing an
        // entry has to fail.
        string blocker = temp.Write("cache", "a file where the cache folder should be");
        var log = new List<string>();
        var loader = new ArtLoader(new ArtCache(blocker), (_, m) => log.Add(m));
        string file = temp.Write("a.svg", ArtFixtures.Rect(10, 10));
        var art = loader.LoadFile("a", file, 1f);
        Assert.False(art.IsPlaceholder);
        // The failure is not swallowed: it reaches the log callback while the real art, not a
        // placeholder, is returned.
        Assert.Contains(log, m => m.Contains("cache", StringComparison.Ordinal));
    }

    [Fact]
    public void ContentHashDependsOnTheBytes()
    {
        Assert.Equal(ArtCache.ContentHash(Encoding.UTF8.GetBytes("<svg/>")), ArtCache.ContentHash(Encoding.UTF8.GetBytes("<svg/>")));
        // One extra space means the same XML but another hash, because the raw bytes are hashed
        // and not the parsed picture.
        Assert.NotEqual(ArtCache.ContentHash(Encoding.UTF8.GetBytes("<svg/>")), ArtCache.ContentHash(Encoding.UTF8.GetBytes("<svg />")));
    }

    [Fact]
    public void RunLengthCodeRoundTripsAnyPixels()
    {
        // Few distinct values, so runs of every length (and the 32768 packet limit) come up.
        Gen.Byte[0, 2].Array[0, 4 * 40000].Where(a => a.Length % 4 == 0).Sample(pixels =>
        {
            // The generator passes on whole pixels of 4 bytes. The decoder fills a buffer the
            // caller has sized, so the pixel count must be known beforehand.
            byte[] encoded = PixelRle.Encode(pixels);
            var decoded = new byte[pixels.Length];
            return PixelRle.TryDecode(encoded, decoded) && decoded.AsSpan().SequenceEqual(pixels);
        }, iter: 200);
        // One run of 100,000 equal pixels, which at 32768 per packet has to be split into at least
        // four.
        var longRun = new byte[4 * 100_000];
        var target = new byte[longRun.Length];
        Assert.True(PixelRle.TryDecode(PixelRle.Encode(longRun), target));
        // A target one pixel too long must be refused, not left partly filled.
        Assert.False(PixelRle.TryDecode(PixelRle.Encode(longRun), new byte[longRun.Length + 4]));
    }
}
