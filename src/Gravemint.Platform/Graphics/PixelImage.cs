namespace Gravemint.Platform.Graphics;

/// <summary>
/// A picture in memory: <see cref="Width"/> x <see cref="Height"/> pixels, four bytes each (R, G, B, A),
/// rows from top to bottom. Whether alpha is premultiplied is stated by whoever hands the picture over.
/// </summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height, byte[]? rgba = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        rgba ??= new byte[width * height * 4];
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"PixelImage: {width}x{height} needs {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        }
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Rgba[i] = c.R;
        Rgba[i + 1] = c.G;
        Rgba[i + 2] = c.B;
        Rgba[i + 3] = c.A;
    }

    /// <summary>Multiplies colour by alpha in place (straight to premultiplied alpha).</summary>
    public void Premultiply()
    {
        var p = Rgba.AsSpan();
        for (int i = 0; i < p.Length; i += 4)
        {
            int a = p[i + 3];
            if (a == 255)
            {
                continue;
            }
            p[i] = (byte)((p[i] * a + 127) / 255);
            p[i + 1] = (byte)((p[i + 1] * a + 127) / 255);
            p[i + 2] = (byte)((p[i + 2] * a + 127) / 255);
        }
    }
}
