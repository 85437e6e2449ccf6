namespace Gravemint.Platform.Art;

/// <summary>One atlas page being filled: a square of premultiplied RGBA8 pixels, transparent where unused.</summary>
public sealed class AtlasImage
{
    public AtlasImage(int size)
    {
        Size = size;
        Pixels = new byte[checked(size * size * 4)];
    }

    public int Size { get; }

    public byte[] Pixels { get; }

    /// <summary>
    /// Copies the raster with its top-left content pixel at (x, y) and repeats its edge pixels outwards into the
    /// <paramref name="extrude"/>-pixel ring around it, so that filtering at the sprite's edge samples itself.
    /// </summary>
    public void Blit(ArtRaster raster, int x, int y, int extrude)
    {
        if (x - extrude < 0 || y - extrude < 0 || x + raster.Width + extrude > Size || y + raster.Height + extrude > Size)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"{raster.Width}x{raster.Height} at {x},{y} (+{extrude}) leaves the {Size} page");
        }
        int rowBytes = raster.Width * 4;
        int pageRow = Size * 4;
        var source = raster.Pixels.AsSpan();
        var target = Pixels.AsSpan();
        for (int row = -extrude; row < raster.Height + extrude; row++)
        {
            int sourceRow = Math.Clamp(row, 0, raster.Height - 1);
            var src = source.Slice(sourceRow * rowBytes, rowBytes);
            int dst = (y + row) * pageRow + x * 4;
            src.CopyTo(target.Slice(dst, rowBytes));
            var first = src[..4];
            var last = src.Slice(rowBytes - 4, 4);
            for (int e = 1; e <= extrude; e++)
            {
                first.CopyTo(target.Slice(dst - e * 4, 4));
                last.CopyTo(target.Slice(dst + rowBytes + (e - 1) * 4, 4));
            }
        }
    }
}
