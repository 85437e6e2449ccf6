namespace Gravemint.Platform.Art;

/// <summary>
/// A rasterised picture: RGBA8 pixels, row by row from the top, 4 bytes per pixel in the order R, G, B, A,
/// with the colour channels premultiplied by alpha (a half-transparent pure red is 128, 0, 0, 128).
/// </summary>
public sealed class ArtRaster
{
    public ArtRaster(int width, int height, byte[] pixels, float designWidth, float designHeight, float scale)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.Length != checked(width * height * 4))
        {
            throw new ArgumentException($"expected {width * height * 4} bytes for {width}x{height}, got {pixels.Length}", nameof(pixels));
        }
        Width = width;
        Height = height;
        Pixels = pixels;
        DesignWidth = designWidth;
        DesignHeight = designHeight;
        Scale = scale;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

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
}
