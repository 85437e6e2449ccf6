namespace Gravemint.Platform.Art;

/// <summary>
/// A rasterised picture: RGBA8 pixels, row by row from the top, 4 bytes per pixel in the order R, G, B, A,
/// with the colour channels premultiplied by alpha (a half-transparent pure red is 128, 0, 0, 128).
/// </summary>
public sealed class ArtRaster
{
    public ArtRaster(int width, int height, byte[] pixels, float designWidth, float designHeight, float scale)
        : this(width, height, pixels, designWidth, designHeight, scale, 0, 0, width, height)
    {
    }

    /// <summary>A raster cut out of a larger, otherwise transparent picture of <paramref name="fullWidth"/> x
    /// <paramref name="fullHeight"/> pixels, whose top-left pixel lies at (<paramref name="trimLeft"/>, <paramref name="trimTop"/>).</summary>
    public ArtRaster(int width, int height, byte[] pixels, float designWidth, float designHeight, float scale,
        int trimLeft, int trimTop, int fullWidth, int fullHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.Length != checked(width * height * 4))
        {
            throw new ArgumentException($"expected {width * height * 4} bytes for {width}x{height}, got {pixels.Length}", nameof(pixels));
        }
        if (trimLeft < 0 || trimTop < 0 || trimLeft + width > fullWidth || trimTop + height > fullHeight)
        {
            throw new ArgumentException($"a {width}x{height} cut at {trimLeft},{trimTop} does not fit in {fullWidth}x{fullHeight}");
        }
        Width = width;
        Height = height;
        TrimLeft = trimLeft;
        TrimTop = trimTop;
        FullWidth = fullWidth;
        FullHeight = fullHeight;
        Pixels = pixels;
        DesignWidth = designWidth;
        DesignHeight = designHeight;
        Scale = scale;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Left edge of these pixels in the whole picture (0 unless transparent margins were cut away).</summary>
    public int TrimLeft { get; }

    /// <summary>Top edge of these pixels in the whole picture.</summary>
    public int TrimTop { get; }

    /// <summary>Width in pixels of the whole picture, margins included.</summary>
    public int FullWidth { get; }

    /// <summary>Height in pixels of the whole picture, margins included.</summary>
    public int FullHeight { get; }

    public bool IsTrimmed => Width != FullWidth || Height != FullHeight;

    /// <summary>Premultiplied RGBA8, <see cref="Width"/> * <see cref="Height"/> * 4 bytes.</summary>
    public byte[] Pixels { get; }

    /// <summary>Width in design pixels (SVG units at 1920x1080).</summary>
    public float DesignWidth { get; }

    /// <summary>Height in design pixels.</summary>
    public float DesignHeight { get; }

    /// <summary>The scale the raster was made at (pixels per design pixel).</summary>
    public float Scale { get; }

    /// <summary>Reads one pixel as premultiplied (r, g, b, a).</summary>
    public (byte R, byte G, byte B, byte A) PixelAt(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>A copy with straight (not premultiplied) alpha, for consumers that blend that way.</summary>
    public byte[] ToStraightAlpha()
    {
        var result = new byte[Pixels.Length];
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            byte a = Pixels[i + 3];
            result[i + 3] = a;
            if (a == 0)
            {
                continue;
            }
            if (a == 255)
            {
                result[i] = Pixels[i];
                result[i + 1] = Pixels[i + 1];
                result[i + 2] = Pixels[i + 2];
                continue;
            }
            result[i] = (byte)Math.Min(255, (Pixels[i] * 255 + a / 2) / a);
            result[i + 1] = (byte)Math.Min(255, (Pixels[i + 1] * 255 + a / 2) / a);
            result[i + 2] = (byte)Math.Min(255, (Pixels[i + 2] * 255 + a / 2) / a);
        }
        return result;
    }

    /// <summary>
    /// The same picture without its fully transparent margins (or this raster when they are too thin to be worth
    /// it), so that a small object drawn on a full-screen canvas costs a small texture.
    /// </summary>
    public ArtRaster TrimTransparentMargins(float worthIt = 0.85f)
    {
        int minX = Width, minY = Height, maxX = -1, maxY = -1;
        for (int y = 0; y < Height; y++)
        {
            int row = y * Width * 4;
            int first = -1, last = -1;
            for (int x = 0; x < Width; x++)
            {
                if (Pixels[row + x * 4 + 3] != 0)
                {
                    first = x;
                    break;
                }
            }
            if (first < 0)
            {
                continue;
            }
            for (int x = Width - 1; x >= first; x--)
            {
                if (Pixels[row + x * 4 + 3] != 0)
                {
                    last = x;
                    break;
                }
            }
            minX = Math.Min(minX, first);
            maxX = Math.Max(maxX, last);
            minY = Math.Min(minY, y);
            maxY = y;
        }
        if (maxX < 0)
        {
            // Nothing visible: one clear pixel stands for the whole picture.
            return new ArtRaster(1, 1, new byte[4], DesignWidth, DesignHeight, Scale, TrimLeft, TrimTop, FullWidth, FullHeight);
        }
        int w = maxX - minX + 1, h = maxY - minY + 1;
        if ((long)w * h > (long)Width * Height * worthIt)
        {
            return this;
        }
        var cut = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            Array.Copy(Pixels, ((minY + y) * Width + minX) * 4, cut, y * w * 4, w * 4);
        }
        return new ArtRaster(w, h, cut, DesignWidth, DesignHeight, Scale, TrimLeft + minX, TrimTop + minY, FullWidth, FullHeight);
    }
}
