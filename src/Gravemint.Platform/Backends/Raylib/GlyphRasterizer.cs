using Gravemint.Platform.Backend;
using Gravemint.Platform.Graphics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// Rasterises glyphs of a font file with the native TrueType rasteriser and packs them into one atlas picture,
/// premultiplied white on transparent. The native side sizes fonts by pixel height = (ascender − descender) × scale,
/// the same rule the managed text metrics use, so bitmaps line up with the managed layout.
/// </summary>
internal static class GlyphRasterizer
{
    private static readonly Dictionary<(string Path, int Face), FontFile?> Fonts = new();

    /// <summary>Forget loaded font files (tests, or after fonts changed on disk).</summary>
    public static void ClearCache() => Fonts.Clear();

    public static unsafe byte[]? Rasterize(string fontPath, int faceIndex, int pixelSize, ReadOnlySpan<int> codepoints,
        out int width, out int height, out Dictionary<int, GlyphBitmap> glyphs)
    {
        width = height = 0;
        glyphs = new Dictionary<int, GlyphBitmap>();
        var key = (Path.GetFullPath(fontPath), faceIndex);
        if (!Fonts.TryGetValue(key, out var font))
        {
            font = FontFile.Load(key.Item1, faceIndex, out _);
            Fonts[key] = font;
        }
        if (font == null || pixelSize <= 0)
        {
            return null;
        }

        // Only what the font really has, once each.
        var wanted = new List<int>(codepoints.Length);
        var seen = new HashSet<int>();
        foreach (int cp in codepoints)
        {
            if (seen.Add(cp) && font.GlyphIndex(cp) != 0)
            {
                wanted.Add(cp);
            }
        }
        if (wanted.Count == 0)
        {
            width = height = 1;
            return new byte[4];
        }

        int[] list = wanted.ToArray();
        GlyphInfo* infos;
        // The native side warns about every glyph taller than the nominal size (accents on capitals); that is normal.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        fixed (byte* data = font.Data)
        fixed (int* cps = list)
        {
            infos = RL.LoadFontData(data, font.Data.Length, pixelSize, cps, list.Length, FontType.Default);
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (infos == null)
        {
            return null;
        }
        try
        {
            float scale = pixelSize / (float)(font.Ascender - font.Descender);
            int ascentPixels = (int)(font.Ascender * scale); // the native side adds this to every offset

            long area = 0;
            for (int i = 0; i < list.Length; i++)
            {
                area += (long)(infos[i].Image.Width + 2) * (infos[i].Image.Height + 2);
            }
            int pageWidth = 64;
            while ((long)pageWidth * pageWidth < area * 1.3 && pageWidth < 4096)
            {
                pageWidth *= 2;
            }
            // Tallest first packs shelves tightly.
            var heights = new int[list.Length];
            for (int i = 0; i < list.Length; i++)
            {
                heights[i] = infos[i].Image.Height;
            }
            var order = Enumerable.Range(0, list.Length).OrderByDescending(i => heights[i]).ToArray();
            var packer = new ShelfPacker(pageWidth, 16384);
            var places = new (int X, int Y, bool Blank)[list.Length];
            foreach (int i in order)
            {
                var image = infos[i].Image;
                bool blank = image.Width <= 0 || image.Height <= 0 || IsBlank(image);
                if (blank)
                {
                    places[i] = (0, 0, true);
                    continue;
                }
                if (!packer.TryPack(image.Width, image.Height, out int x, out int y))
                {
                    places[i] = (0, 0, true); // cannot happen with a 16384-row page; drop the glyph rather than fail
                    continue;
                }
                places[i] = (x, y, false);
            }
            width = pageWidth;
            height = Math.Max(1, packer.UsedHeight);
            var pixels = new byte[width * height * 4];
            for (int i = 0; i < list.Length; i++)
            {
                var info = infos[i];
                var (x, y, blank) = places[i];
                int offsetY = info.OffsetY - ascentPixels;
                if (blank)
                {
                    glyphs[list[i]] = new GlyphBitmap(new RectI(0, 0, 0, 0), info.OffsetX, offsetY);
                    continue;
                }
                Blit(info.Image, pixels, width, x, y);
                glyphs[list[i]] = new GlyphBitmap(new RectI(x, y, info.Image.Width, info.Image.Height), info.OffsetX, offsetY);
            }
            return pixels;
        }
        finally
        {
            RL.UnloadFontData(infos, list.Length);
        }
    }

    private static unsafe bool IsBlank(Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayscale)
        {
            return false;
        }
        byte* p = (byte*)image.Data;
        int n = image.Width * image.Height;
        for (int i = 0; i < n; i++)
        {
            if (p[i] != 0)
            {
                return false;
            }
        }
        return true;
    }

    private static unsafe void Blit(Image image, byte[] page, int pageWidth, int x, int y)
    {
        byte* src = (byte*)image.Data;
        bool gray = image.Format == PixelFormat.UncompressedGrayscale;
        for (int row = 0; row < image.Height; row++)
        {
            int dst = ((y + row) * pageWidth + x) * 4;
            for (int col = 0; col < image.Width; col++)
            {
                byte coverage = gray ? src[row * image.Width + col] : src[(row * image.Width + col) * 4 + 3];
                page[dst++] = coverage;
                page[dst++] = coverage;
                page[dst++] = coverage;
                page[dst++] = coverage;
            }
        }
    }
}
