/*
 * Draws known scenes in a live window, reads the pixels back and turns each comparison into a
 * named pass or fail result. Run drives everything in sequence: it builds a test card and glyph
 * atlases, compares pairs of captures at the design size, then resizes the window and samples
 * single pixels around the letterbox edges. The helpers share one capture protocol, in which a
 * capture is requested, a whole frame is drawn and the picture is then collected. Each resize has
 * to be followed by Settle before a capture counts. Textures made along the way are released by
 * Run itself.
 */
using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Color = Gravemint.Platform.Graphics.Color;
using Quad = Gravemint.Platform.Backend.Quad;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// Pixel checks of the drawing paths that need a real window (run by the frame benchmark and the smoke script):
/// the direct letterboxed path must match drawing through the render texture, the render texture's alpha must
/// stay opaque under translucent sprites, the design area must sit between bars of the bar colour at 16:10,
/// 21:9 and 4:3, and glyphs must rasterise for Latin, Cyrillic and (with a CJK font) Chinese.
/// </summary>
internal static class RaylibSelfCheck
{
    /// <summary>
    /// Passed is decided where the result is made, because the good direction of Value differs:
    /// glyph counts must be high, differences low.
    /// </summary>
    public readonly record struct Result(string Name, double Value, string Unit, bool Passed);

    private const int DesignWidth = 1920;
    private const int DesignHeight = 1080;
    /// <summary>
    /// Background and Bars differ by 26, 21 and 40 levels in red, green and blue, well beyond the
    /// tolerance of 2 in Near, so a sampled pixel cannot match both.
    /// </summary>
    private static readonly Color Background = new(0x2A, 0x21, 0x40);
    private static readonly Color Bars = new(0x10, 0x0C, 0x18);

    /// <summary>Runs the checks; the window is left at the design size. <paramref name="dumpFolder"/> receives the pictures.</summary>
    public static List<Result> Run(RaylibWindowBackend window, RaylibRenderBackend render, string? latinFont, string? cjkFont, string? dumpFolder = null)
    {
        var results = new List<Result>();
        var card = MakeCard(render);
        GlyphAtlas? latin = latinFont == null ? null
            : render.RasterizeGlyphs(latinFont, 40, Codepoints(SampleText));
        // A missing Latin font counts as a failure with 0 glyphs, while a missing CJK font merely
        // leaves its result out.
        results.Add(new Result("glyphs_latin_cyrillic", latin?.Glyphs.Count ?? 0, "glyphs", latin != null && latin.Glyphs.Count >= 20));
        if (cjkFont != null)
        {
            var cjk = render.RasterizeGlyphs(cjkFont, 40, Codepoints("死神の仕事"));
            // The sample holds five different characters, so a single missing glyph fails the
            // check.
            results.Add(new Result("glyphs_cjk", cjk?.Glyphs.Count ?? 0, "glyphs", cjk != null && cjk.Glyphs.Count == 5));
            if (cjk != null)
            {
                render.DestroyTexture(cjk.Texture);
            }
        }

        // At the design size the picture needs no scaling, so the two paths can be compared pixel
        // for pixel.
        window.SetResolution(DesignWidth, DesignHeight);
        Settle(render);
        render.PresentThroughTarget = false;
        var direct = DrawAndCapture(render, card, latin);
        render.PresentThroughTarget = true;
        var viaTarget = DrawAndCapture(render, card, latin);
        // Read after the frame that went through the target and before the switch goes back, so
        // the alpha belongs to the scene just drawn.
        var target = render.ReadTarget();
        render.PresentThroughTarget = false;
        Dump(dumpFolder, "direct", direct);
        Dump(dumpFolder, "target", viaTarget);
        // MaxDifference stops at the shorter array, so pictures of unequal size are given 255 here
        // and fail outright.
        int maxDiff = direct.Width == viaTarget.Width && direct.Height == viaTarget.Height ? MaxDifference(direct.Rgba, viaTarget.Rgba) : 255;
        results.Add(new Result("letterbox_path_max_diff", maxDiff, "levels", maxDiff <= 2));
        int minAlpha = target == null ? 0 : MinAlpha(target.Rgba);
        results.Add(new Result("target_alpha_min", minAlpha, "levels", minAlpha == 255));

        // Text drawn once into an off-screen picture and shown from there must look like text drawn glyph by glyph.
        if (latin != null)
        {
            // The baseline sits 60 rows down in the cache. Showing the cache at (120, 940) puts it
            // at y = 940 + 60 = 1000, the same place as the direct text at (120, 1000); move one
            // and the other must follow.
            var cache = render.CreateRenderTarget(1000, 80);
            render.BeginOffscreen(cache);
            DrawText(render, latin, new Vector2(0, 60), Lamp);
            render.EndOffscreen();
            var glyphByGlyph = CaptureWith(render, r => DrawText(r, latin, new Vector2(120, 1000), Lamp));
            var fromCache = CaptureWith(render, r => r.DrawQuad(cache, new RectI(0, 0, 1000, 80),
                Rect(120, 940, 1000, 80), Color.White, SpriteFlip.None, QuadMaterial.Default));
            Dump(dumpFolder, "text-direct", glyphByGlyph);
            Dump(dumpFolder, "text-cached", fromCache);
            int textDiff = MaxDifference(glyphByGlyph.Rgba, fromCache.Rgba);
            // Two empty pictures would also match, so the direct text must differ from a blank
            // frame. Solid Lamp on Background differs by 242 - 42 = 200 in red, far above 100.
            bool drewSomething = MaxDifference(glyphByGlyph.Rgba, CaptureWith(render, _ => { }).Rgba) > 100;
            results.Add(new Result("cached_text_max_diff", textDiff, "levels", textDiff <= 2 && drewSomething));
            render.DestroyTexture(cache);
        }

        foreach (var (name, ww, wh) in new[] { ("16x10", 1920, 1200), ("21x9", 2520, 1080), ("4x3", 1440, 1080) })
        {
            window.SetResolution(ww, wh);
            Settle(render);
            var shot = DrawAndCapture(render, card, latin);
            Dump(dumpFolder, name, shot);
            // Computed from the captured size, so the sample points stay on the picture even if
            // the window got another size; that case still fails through ok.
            var lb = Letterbox.Compute(shot.Width, shot.Height, DesignWidth, DesignHeight);
            bool ok = shot.Width == ww && shot.Height == wh;
            // A bar exists on one axis at most: 2520x1080 leaves 600 columns to share between the
            // sides, 1920x1200 leaves 120 rows.
            if (lb.X > 0)
            {
                ok &= Near(shot.GetPixel(lb.X / 2, shot.Height / 2), Bars);
            }
            if (lb.Y > 0)
            {
                ok &= Near(shot.GetPixel(shot.Width / 2, lb.Y / 2), Bars);
            }
            // Two pixels inside opposite corners of the design area, where DrawScene puts nothing,
            // so an offset or wrongly scaled picture shows bar colour or misses Background.
            ok &= Near(shot.GetPixel(lb.X + 2, lb.Y + 2), Background);
            ok &= Near(shot.GetPixel(lb.X + lb.Width - 3, lb.Y + lb.Height - 3), Background);
            results.Add(new Result($"letterbox_{name}_ok", ok ? 1 : 0, "bool", ok));
        }
        window.SetResolution(DesignWidth, DesignHeight);
        Settle(render);
        render.DestroyTexture(card);
        if (latin != null)
        {
            render.DestroyTexture(latin.Texture);
        }
        return results;
    }

    /// <summary>
    /// Steps over both halves of a surrogate pair so each character gives one code point. Repeats
    /// are kept, as DrawText needs them in order; an unpaired surrogate throws.
    /// </summary>
    private static int[] Codepoints(string text)
    {
        var list = new List<int>();
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            list.Add(char.ConvertToUtf32(text, i));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Whole frames are presented because EndFrame is what polls events; the window's own
    /// PollEvents does nothing.
    /// </summary>
    private static void Settle(RaylibRenderBackend render)
    {
        // A resize reaches the drawable surface after the next event poll.
        for (int i = 0; i < 3; i++)
        {
            render.BeginFrame(DesignWidth, DesignHeight, Background);
            render.EndFrame(Viewport(), Bars);
        }
    }

    /// <summary>
    /// Reads the live surface size on each call, so it must be evaluated per frame and not kept
    /// across a resize.
    /// </summary>
    private static Viewport Viewport() =>
        Letterbox.Compute(Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight(), DesignWidth, DesignHeight);

    private static PixelImage DrawAndCapture(RaylibRenderBackend render, TextureHandle card, GlyphAtlas? font)
    {
        render.RequestCapture();
        render.BeginFrame(DesignWidth, DesignHeight, Background);
        DrawScene(render, card, font);
        render.EndFrame(Viewport(), Bars);
        return render.CaptureFrame()!;
    }

    private static readonly Color Lamp = new(0xF2, 0xC1, 0x4E);

    /// <summary>
    /// Sets the identity view itself, since the callbacks draw straight away, whereas DrawScene
    /// sets its own.
    /// </summary>
    private static PixelImage CaptureWith(RaylibRenderBackend render, Action<IRenderBackend> draw)
    {
        render.RequestCapture();
        render.BeginFrame(DesignWidth, DesignHeight, Background);
        render.SetView(Matrix3x2.Identity);
        draw(render);
        render.EndFrame(Viewport(), Bars);
        return render.CaptureFrame()!;
    }

    private static void DrawText(IRenderBackend render, GlyphAtlas font, Vector2 baseline, Color color)
    {
        float pen = baseline.X;
        foreach (int cp in Codepoints(SampleText))
        {
            if (font.Glyphs.TryGetValue(cp, out var g) && !g.Source.IsEmpty)
            {
                var min = new Vector2(pen + g.OffsetX, baseline.Y + g.OffsetY);
                render.DrawQuad(font.Texture, g.Source, Quad.AxisAlignedYDown(min, min + new Vector2(g.Source.Width, g.Source.Height)),
                    color, SpriteFlip.None, QuadMaterial.Default);
            }
            // Spacing is simply the bitmap width plus 3, so a glyph 20 wide moves the pen 23. Real
            // font metrics are not needed, as both compared pictures use the same rule.
            pen += cp == ' ' ? 12 : (g.Source.Width + 3);
        }
    }

    /// <summary>
    /// Supplies both the glyphs to rasterise and the text to draw. It has 23 different characters
    /// including the space, against the 20 that Run asks for.
    /// </summary>
    private const string SampleText = "Gravemint — Жнец смерти, №7";

    internal static void DrawScene(IRenderBackend render, TextureHandle card, GlyphAtlas? font)
    {
        var all = new RectI(0, 0, card.Width, card.Height);
        render.SetView(Matrix3x2.Identity);
        render.DrawQuad(TextureHandle.None, default, Rect(100, 100, 600, 300), new Color(0xEF, 0xE6, 0xD2), SpriteFlip.None, QuadMaterial.Default);
        for (int i = 0; i < 12; i++)
        {
            // Runs from 40 to 40 + 11 * 18 = 238, so it fits a byte and every card stays
            // translucent, which is what puts the target's alpha to the test.
            byte alpha = (byte)(40 + i * 18);
            render.DrawQuad(card, all, Rect(150 + i * 110, 180 + (i % 3) * 90, 256, 256), new Color(255, 255, 255, alpha),
                i % 2 == 0 ? SpriteFlip.None : SpriteFlip.Horizontal, QuadMaterial.Default);
        }
        render.DrawQuad(card, all, Rect(1400, 600, 300, 300), Color.White, SpriteFlip.None,
            QuadMaterial.Dissolve(0.45f, new Color(0xF2, 0xC1, 0x4E)));
        render.DrawLine(new Vector2(200, 900), new Vector2(1700, 760), 6f, new Color(0x3E, 0x8A, 0x8C, 200));
        // The clip lies wholly inside the card drawn next, so all four of its edges cut visible
        // pixels. It is popped before the text, which lies outside it.
        render.PushClip(new RectF(900, 700, 200, 200));
        render.DrawQuad(card, all, Rect(850, 650, 400, 400), new Color(0xB0, 0x25, 0x2A, 180), SpriteFlip.None, QuadMaterial.Default);
        render.PopClip();
        if (font != null)
        {
            DrawText(render, font, new Vector2(120, 1000), Lamp);
        }
    }

    private static Quad Rect(float x, float y, float w, float h) => Quad.AxisAlignedYDown(new Vector2(x, y), new Vector2(x + w, y + h));

    private static void Dump(string? folder, string name, PixelImage picture)
    {
        if (folder != null)
        {
            PngEncoder.Save(picture, Path.Combine(folder, $"check-{name}.png"));
        }
    }

    /// <summary>
    /// Alpha is the fourth byte of each pixel, hence the start at 3. An empty array yields 255.
    /// </summary>
    private static int MinAlpha(byte[] rgba)
    {
        int min = 255;
        for (int i = 3; i < rgba.Length; i += 4)
        {
            min = Math.Min(min, rgba[i]);
        }
        return min;
    }

    /// <summary>
    /// Compares all four channels, alpha included, over the common length only.
    /// </summary>
    private static int MaxDifference(byte[] a, byte[] b)
    {
        int max = 0;
        for (int i = 0; i < a.Length && i < b.Length; i++)
        {
            max = Math.Max(max, Math.Abs(a[i] - b[i]));
        }
        return max;
    }

    private static bool Near(Color a, Color b) =>
        Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2;

    /// <summary>A rounded card with a soft edge and a two-way gradient, premultiplied.</summary>
    private static TextureHandle MakeCard(IRenderBackend render)
    {
        const int size = 64;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                float dx = Math.Max(0, Math.Abs(x - 31.5f) - 20), dy = Math.Max(0, Math.Abs(y - 31.5f) - 20);
                // Distance is measured from a flat core reaching 20 pixels either side of the
                // centre. At the middle of an edge it is 11.5, giving coverage 0.5; at a corner it
                // is about 16.3, giving 0, which rounds the card.
                float coverage = Math.Clamp(12f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                // Colour is scaled by coverage to keep it premultiplied. The largest values, 120 +
                // 126 = 246 and 80 + 126 = 206, stay within a byte.
                rgba[i] = (byte)((120 + x * 2) * coverage);
                rgba[i + 1] = (byte)((80 + y * 2) * coverage);
                rgba[i + 2] = (byte)(200 * coverage);
                rgba[i + 3] = (byte)(coverage * 255);
            }
        }
        return render.CreateTexture(size, size, rgba);
    }
}
