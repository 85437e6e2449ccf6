/*
 * Checks the path from SVG text to pixels: how the output size is worked out, how the picture is
 * drawn and how the bytes are laid out. Input that cannot be drawn must end in an
 * ArtFormatException whose message gives the reason. The last test covers the placeholder picture,
 * which is made without any SVG.
 */
using Gravemint.Platform.Art;

namespace Gravemint.Tests.Art;

public class SvgRasterizerTests
{
    [Theory]
    [InlineData(1f, 100, 50)]
    [InlineData(0.667f, 67, 33)]
    [InlineData(2f, 200, 100)]
    public void PixelSizeFollowsTheScale(float scale, int width, int height)
    {
        // Sizes round to the nearest pixel: at 0.667, 100 becomes 66.7 and then 67, while 50
        // becomes 33.35 and then 33. The design size stays in SVG units whatever the scale.
        var raster = SvgRasterizer.Rasterize(ArtFixtures.Rect(100, 50), scale);
        Assert.Equal((width, height), (raster.Width, raster.Height));
        Assert.Equal((100f, 50f), (raster.DesignWidth, raster.DesignHeight));
    }

    [Fact]
    public void APictureTallerThanATextureIsMadeAtTheLargestScaleThatFits()
    {
        // At scale 2 the height would be 10800, over the 8192 limit, so the scale must drop to
        // about 8192 / 5400 = 1.517. The lower bound of 8100 shows that it drops no further than
        // needed.
        var raster = SvgRasterizer.Rasterize(ArtFixtures.Rect(1920, 5400), 2f, maxPixelSide: 8192);
        Assert.True(raster.Height <= 8192 && raster.Height > 8100, $"height {raster.Height}");
        Assert.True(raster.Scale < 2f);
        Assert.Equal(5400f, raster.DesignHeight);
    }

    [Fact]
    public void LargePicturesDrawnInBandsMatchOneDrawing()
    {
        // The gradient, the outlined box and the diagonal line all run across several bands, so a
        // band drawn at the wrong offset would show.
        string svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"900\" height=\"700\" viewBox=\"0 0 900 700\">"
            + "<defs><linearGradient id=\"g\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#2A2140\"/><stop offset=\"1\" stop-color=\"#8C7BB8\"/></linearGradient></defs>"
            + "<rect width=\"900\" height=\"700\" fill=\"url(#g)\"/>"
            + "<rect x=\"100\" y=\"90\" width=\"700\" height=\"500\" rx=\"30\" fill=\"#F2C14E\" stroke=\"#1B1526\" stroke-width=\"6\"/>"
            + "<path d=\"M0 0 L900 700\" stroke=\"#B0252A\" stroke-width=\"9\"/></svg>";
        var one = SvgRasterizer.Rasterize(svg, 1f, SvgRasterizer.MaxPixelSide, bands: 1);
        var banded = SvgRasterizer.Rasterize(svg, 1f, SvgRasterizer.MaxPixelSide, bands: 7);
        int differing = 0;
        // Each pixel takes four bytes, and only red (i) and alpha (i + 3) are compared. With
        // 630000 pixels, fewer than 630 may differ by more than 8.
        for (int i = 0; i < one.Pixels.Length; i += 4)
        {
            if (Math.Abs(one.Pixels[i] - banded.Pixels[i]) > 8 || Math.Abs(one.Pixels[i + 3] - banded.Pixels[i + 3]) > 8)
            {
                differing++;
            }
        }
        // Edge anti-aliasing may differ by a shade here and there; a misplaced band would differ everywhere.
        Assert.True(differing < one.Width * one.Height / 1000, $"{differing} pixels differ");
    }

    [Fact]
    public void PixelsAreRgbaAndPremultiplied()
    {
        // Half-opaque red gives an alpha of about 127.5, and premultiplying scales red by the same
        // half. Converting to straight alpha divides it out again, so red returns to about 255.
        var raster = SvgRasterizer.Rasterize(ArtFixtures.Rect(10, 10, "#FF0000", 0.5), 1f);
        var (r, g, b, a) = raster.PixelAt(5, 5);
        Assert.InRange(a, 126, 129);
        Assert.InRange(r, 126, 129);
        Assert.Equal(0, g);
        Assert.Equal(0, b);
        var straight = raster.ToStraightAlpha();
        Assert.InRange(straight[(5 * 10 + 5) * 4], 253, 255);
    }

    [Fact]
    public void ViewBoxGivesTheSizeWhenWidthAndHeightAreRelative()
    {
        string svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100%\" height=\"100%\" viewBox=\"0 0 40 20\"><rect width=\"40\" height=\"20\" fill=\"#1B1526\"/></svg>";
        var raster = SvgRasterizer.Rasterize(svg, 1f);
        Assert.Equal((40, 20), (raster.Width, raster.Height));
        // The last pixel of a 40 by 20 picture: being opaque, it shows that the drawing fills the
        // whole size taken from the viewBox.
        Assert.Equal(255, raster.PixelAt(39, 19).A);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("<svg><rect", "XML")]
    [InlineData("<html/>", "SVG")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\"/>", "viewBox")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"90000\" height=\"10\"/>", "8192")]
    public void BrokenFilesSayWhy(string svg, string reasonContains)
    {
        var e = Assert.Throws<ArtFormatException>(() => SvgRasterizer.Rasterize(svg, 1f));
        Assert.Contains(reasonContains, e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void InvalidUtf8IsABrokenFileNotACrash()
    {
        // The bytes 0xFF and 0xFE cannot occur in valid UTF-8, so decoding must fail before any
        // XML is read.
        var e = Assert.Throws<ArtFormatException>(() => SvgRasterizer.Rasterize(new byte[] { 0x3C, 0xFF, 0xFE, 0x3E }, 1f));
        Assert.Contains("UTF-8", e.Message);
    }

    [Fact]
    public void PlaceholderIsMagentaBlackWithAWhiteCross()
    {
        var p = ArtPlaceholder.Create(96, 96, 1f);
        Assert.Equal((96, 96), (p.Width, p.Height));
        Assert.Equal((255, 255, 255, 255), ((int)p.PixelAt(48, 48).R, (int)p.PixelAt(48, 48).G, (int)p.PixelAt(48, 48).B, (int)p.PixelAt(48, 48).A));
        var colours = new HashSet<(byte, byte, byte, byte)>();
        // Walks down one column away from the centre, far enough to cross both colours of the
        // pattern.
        for (int y = 10; y < 86; y += 3)
        {
            colours.Add(p.PixelAt(20, y));
        }
        Assert.Contains(((byte)255, (byte)0, (byte)255, (byte)255), colours);
        Assert.Contains(((byte)0, (byte)0, (byte)0, (byte)255), colours);
    }
}
