namespace Gravemint.Platform.Art;

/// <summary>
/// The picture drawn in place of a missing or broken SVG: a magenta and black checker with a white X,
/// impossible to mistake for real art.
/// </summary>
public static class ArtPlaceholder
{
    /// <summary>Design size used when the real size is unknown (a missing file, a file that does not parse).</summary>
    public const float DefaultDesignSize = 96f;

    public static ArtRaster Create(float scale) => Create(DefaultDesignSize, DefaultDesignSize, scale);

    public static ArtRaster Create(float designWidth, float designHeight, float scale)
    {
        scale = ArtScale.Quantize(scale);
        designWidth = designWidth > 0 ? Math.Min(designWidth, SvgRasterizer.MaxDesignSide) : DefaultDesignSize;
        designHeight = designHeight > 0 ? Math.Min(designHeight, SvgRasterizer.MaxDesignSide) : DefaultDesignSize;
        int width = Math.Max(1, (int)MathF.Round(designWidth * scale));
        int height = Math.Max(1, (int)MathF.Round(designHeight * scale));
        var pixels = new byte[width * height * 4];
        int cell = Math.Max(2, (int)MathF.Round(16 * scale));
        float thickness = Math.Max(1.5f, 4f * scale);
        float diagonal = MathF.Sqrt((float)width * width + (float)height * height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                bool magenta = ((x / cell) + (y / cell)) % 2 == 0;
                // Distance from the pixel centre to each diagonal of the rectangle.
                float px = x + 0.5f, py = y + 0.5f;
                float d1 = MathF.Abs(height * px - width * py) / diagonal;
                float d2 = MathF.Abs(height * px + width * py - (float)width * height) / diagonal;
                bool onX = MathF.Min(d1, d2) <= thickness;
                bool onBorder = x < thickness || y < thickness || x >= width - thickness || y >= height - thickness;
                if (onX || onBorder)
                {
                    pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                }
                else if (magenta)
                {
                    pixels[i] = 255;
                    pixels[i + 2] = 255;
                }
                pixels[i + 3] = 255;
            }
        }
        return new ArtRaster(width, height, pixels, designWidth, designHeight, scale);
    }
}
