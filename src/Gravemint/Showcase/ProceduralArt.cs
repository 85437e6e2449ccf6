using System.Numerics;
using Gravemint.Platform.Graphics;

namespace Gravemint.Showcase;

/// <summary>
/// Small pictures drawn in code for the showcase until the real art exists: a felt desk surface, paper cards,
/// a sticky note, a folder, a soft spark, a button face and a slider. Shapes are drawn from signed distances with
/// a one-pixel soft edge, so they stay smooth when scaled. All pictures are premultiplied RGBA.
/// </summary>
public static class ProceduralArt
{
    /// <summary>The desk: dark felt with a lamp-lit centre and darker corners, a little grain.</summary>
    public static PixelImage DeskSurface(int width = 480, int height = 270)
    {
        var image = new PixelImage(width, height);
        var rng = new Random(11);
        var lit = new Vector3(0x3D, 0x2E, 0x5C);
        var dark = new Vector3(0x1B, 0x15, 0x26);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width - 0.5f, v = (y + 0.5f) / height - 0.42f;
                float light = Math.Clamp(1f - MathF.Sqrt(u * u * 1.4f + v * v * 2.2f) * 1.45f, 0f, 1f);
                light = light * light * (3f - 2f * light);
                float grain = (float)(rng.NextDouble() - 0.5) * 6f;
                var c = Vector3.Lerp(dark, lit, light) + new Vector3(grain);
                image.SetPixel(x, y, new Color(Byte(c.X), Byte(c.Y), Byte(c.Z)));
            }
        }
        return image;
    }

    /// <summary>A profile sheet: bone paper, a night-purple header, a photo box, lines of "text" and a red stamp.</summary>
    public static PixelImage Card(int width = 200, int height = 260, Color? paper = null, Color? header = null, bool stamp = true)
    {
        var image = new PixelImage(width, height);
        Color paperColor = paper ?? Palette.Bone;
        Color headerColor = header ?? Palette.NightLight;
        var half = new Vector2(width, height) * 0.5f;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = RoundedBox(p - half, half - new Vector2(3f), 14f);
                float shape = Coverage(d);
                if (shape <= 0f)
                {
                    continue;
                }
                Color c = paperColor;
                // Paper shading: slightly darker towards the bottom.
                c = c.Lerp(Palette.Night, 0.06f * (y / (float)height));
                c = c.Lerp(headerColor, Coverage(MathF.Max(p.Y - 46f, 3f - p.Y)));
                // Photo box with a teal frame.
                float photo = RoundedBox(p - new Vector2(48, 92), new Vector2(28, 32), 4f);
                if (photo < 1.5f)
                {
                    c = c.Lerp(Palette.Teal, Coverage(photo) * 0.35f + Coverage(MathF.Abs(photo) - 1.5f) * 0.65f);
                }
                // "Text" lines.
                for (int line = 0; line < 4; line++)
                {
                    float ly = 68 + line * 19;
                    float lx1 = line % 2 == 0 ? width - 24 : width - 46;
                    float bar = RoundedBox(p - new Vector2((92 + lx1) * 0.5f, ly), new Vector2((lx1 - 92) * 0.5f, 3f), 3f);
                    c = c.Lerp(Palette.NightLight, Coverage(bar) * 0.45f);
                }
                for (int line = 0; line < 3; line++)
                {
                    float ly = 158 + line * 17;
                    float bar = RoundedBox(p - new Vector2(width * 0.5f, ly), new Vector2(width * 0.5f - 24, 2.5f), 2.5f);
                    c = c.Lerp(Palette.NightLight, Coverage(bar) * 0.3f);
                }
                if (stamp)
                {
                    float ring = MathF.Abs(Vector2.Distance(p, new Vector2(width - 52, height - 48)) - 26f) - 3f;
                    c = c.Lerp(Palette.Blood, Coverage(ring) * 0.8f);
                }
                // A thin darker rim.
                c = c.Lerp(Palette.NightDeep, Coverage(MathF.Abs(d + 1.2f) - 0.8f) * 0.35f);
                image.SetPixel(x, y, c.WithAlpha(Byte(shape * 255f)));
            }
        }
        image.Premultiply();
        return image;
    }

    /// <summary>A letter on bone paper with a night-purple header band and a red seal, room for text.</summary>
    public static PixelImage Letter(int width, int height)
    {
        var image = new PixelImage(width, height);
        var half = new Vector2(width, height) * 0.5f;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = RoundedBox(p - half, half - new Vector2(3f), 10f);
                float shape = Coverage(d);
                if (shape <= 0f)
                {
                    continue;
                }
                Color c = Palette.Bone.Lerp(new Color(0xE2, 0xD6, 0xBC), y / (float)height);
                c = c.Lerp(Palette.NightLight, Coverage(MathF.Max(p.Y - 14f, 3f - p.Y)));
                float seal = Vector2.Distance(p, new Vector2(width - 46, height - 44)) - 22f;
                c = c.Lerp(Palette.Blood, Coverage(seal) * 0.9f);
                c = c.Lerp(Palette.NightDeep, Coverage(MathF.Abs(d + 1.2f) - 0.8f) * 0.3f);
                image.SetPixel(x, y, c.WithAlpha(Byte(shape * 255f)));
            }
        }
        image.Premultiply();
        return image;
    }

    /// <summary>A square sticky note, lamp yellow with a folded corner.</summary>
    public static PixelImage Note(int size = 150)
    {
        var image = new PixelImage(size, size);
        var half = new Vector2(size) * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = RoundedBox(p - half, half - new Vector2(3f), 4f);
                // Cut the bottom-right corner along a diagonal.
                float fold = (p.X + p.Y) - (2 * size - 40);
                float shape = Coverage(d) * Coverage(fold);
                if (shape <= 0f)
                {
                    continue;
                }
                Color c = Palette.Lamp.Lerp(Palette.Bone, 0.15f * (1f - y / (float)size));
                if (fold > -16f)
                {
                    c = c.Lerp(new Color(0xC9, 0x95, 0x2E), 0.7f); // the folded flap
                }
                for (int line = 0; line < 4; line++)
                {
                    float bar = RoundedBox(p - new Vector2(size * 0.5f - 8, 40 + line * 22), new Vector2(size * 0.5f - 30, 2f), 2f);
                    c = c.Lerp(Palette.Blood, Coverage(bar) * 0.55f);
                }
                image.SetPixel(x, y, c.WithAlpha(Byte(shape * 255f)));
            }
        }
        image.Premultiply();
        return image;
    }

    /// <summary>A stub of candle: bone wax shaded round, a drip down one side and a dark wick on top.</summary>
    public static PixelImage Candle(int width, int height)
    {
        var image = new PixelImage(width, height);
        float bodyTop = 14f;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var centre = new Vector2(width * 0.5f, (bodyTop + height) * 0.5f);
                float body = RoundedBox(p - centre, new Vector2(width * 0.5f - 6f, (height - bodyTop) * 0.5f - 2f), 8f);
                float drip = RoundedBox(p - new Vector2(width * 0.3f, bodyTop + 26f), new Vector2(4f, 22f), 4f);
                float wick = RoundedBox(p - new Vector2(width * 0.5f, bodyTop - 3f), new Vector2(1.5f, 6f), 1.5f);
                float shape = Math.Max(Coverage(MathF.Min(body, drip)), Coverage(wick));
                if (shape <= 0f)
                {
                    continue;
                }
                // Round shading across the body, lit from the flame above.
                float across = (p.X / width - 0.5f) * 2f;
                var c = Palette.Bone.Lerp(new Color(0xB8, 0xA9, 0x8C), across * across * 0.8f + 0.25f * (y / (float)height));
                c = c.Lerp(Palette.NightDeep, Coverage(wick));
                image.SetPixel(x, y, c.WithAlpha(Byte(shape * 255f)));
            }
        }
        image.Premultiply();
        return image;
    }

    /// <summary>An open desk drawer seen from above: a dark well with a rim and a brass handle on its front edge.</summary>
    public static PixelImage Drawer(int width, int height)
    {
        var image = new PixelImage(width, height);
        var half = new Vector2(width, height) * 0.5f;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float outer = RoundedBox(p - half, half - new Vector2(2f), 10f);
                float shape = Coverage(outer);
                if (shape <= 0f)
                {
                    continue;
                }
                float inner = RoundedBox(p - half, half - new Vector2(14f), 5f);
                // The well darkens towards its back edge; the rim is a lighter purple.
                Color well = Palette.NightDeep.Lerp(new Color(0x0E, 0x0A, 0x14), 1f - y / (float)height);
                Color c = Palette.NightLight.Lerp(well, Coverage(inner));
                float handle = RoundedBox(p - new Vector2(width * 0.5f, height - 7f), new Vector2(36f, 3.5f), 3.5f);
                c = c.Lerp(Palette.Lamp.Lerp(new Color(0x8A, 0x66, 0x22), 0.4f), Coverage(handle));
                image.SetPixel(x, y, c.WithAlpha(Byte(shape * 255f)));
            }
        }
        image.Premultiply();
        return image;
    }

    /// <summary>A soft round spark, white so the particle colour tints it.</summary>
    public static PixelImage Spark(int size = 32)
    {
        var image = new PixelImage(size, size);
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r)) / r;
                float a = Math.Clamp(1f - d, 0f, 1f);
                a = a * a * (0.6f + 0.4f * a);
                byte v = Byte(a * 255f);
                image.SetPixel(x, y, new Color(v, v, v, v)); // premultiplied white
            }
        }
        return image;
    }

    /// <summary>A rounded pill: the face of buttons and the slider's track (white, tinted when drawn).</summary>
    public static PixelImage Pill(int width, int height, Color fill, Color rim)
    {
        var image = new PixelImage(width, height);
        var half = new Vector2(width, height) * 0.5f;
        float radius = Math.Min(width, height) * 0.5f - 1f;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = RoundedBox(p - half, half - new Vector2(1f), radius);
                float shape = Coverage(d);
                if (shape <= 0f)
                {
                    continue;
                }
                var c = fill.Lerp(Palette.NightDeep, 0.12f * (y / (float)height));
                c = c.Lerp(rim, Coverage(MathF.Abs(d + 2f) - 1.2f));
                image.SetPixel(x, y, c.WithAlpha(Byte(shape * 255f)));
            }
        }
        image.Premultiply();
        return image;
    }

    /// <summary>A round knob with a rim.</summary>
    public static PixelImage Knob(int size, Color fill, Color rim)
    {
        var image = new PixelImage(size, size);
        float r = size * 0.5f - 1f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size * 0.5f)) - r;
                float shape = Coverage(d);
                if (shape <= 0f)
                {
                    continue;
                }
                var c = fill.Lerp(rim, Coverage(MathF.Abs(d + 2.5f) - 1.5f));
                image.SetPixel(x, y, c.WithAlpha(Byte(shape * 255f)));
            }
        }
        image.Premultiply();
        return image;
    }

    /// <summary>Signed distance from a point (relative to the box centre) to a rounded box of half size <paramref name="half"/>.</summary>
    private static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>Inside (negative distance) is 1, outside 0, with a one-pixel ramp.</summary>
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
}
