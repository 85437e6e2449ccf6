using System.Diagnostics;
using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Backends.Raylib;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;

namespace Gravemint.Bench.Frame;

/// <summary>
/// What caching static text in a texture saves: the benchmark's 30 labels drawn glyph by glyph every frame,
/// against the same labels drawn once into one off-screen page and shown as one quad each.
/// </summary>
internal static class TextCacheMeasurement
{
    public static (double Empty, double Direct, double Cached) Run(RaylibRenderBackend render, string fontPath, IReadOnlyList<FrameScene.TextSpec> texts, int frames)
    {
        var codepoints = texts.SelectMany(t => t.Text.EnumerateRunes().Select(r => r.Value)).Distinct().ToArray();
        var font = render.RasterizeGlyphs(fontPath, (int)FrameScene.FontSize, codepoints);
        if (font == null)
        {
            return (double.NaN, double.NaN, double.NaN);
        }
        var viewport = new Viewport(0, 0, 1920, 1080);
        var color = new Color(0xEF, 0xE6, 0xD2);

        // All labels share one off-screen page (one texture, no switches), each in a cell as wide as its text.
        const int cellHeight = 36, baselineInCell = 28;
        var page = render.CreateRenderTarget(1024, 16 * cellHeight);
        var caches = new List<(RectI Source, Vector2 At)>();
        render.BeginOffscreen(page);
        for (int i = 0; i < texts.Count; i++)
        {
            var cell = new Vector2((i % 2) * 512, (i / 2) * cellHeight);
            float width = DrawLine(render, font, texts[i].Text, cell + new Vector2(0, baselineInCell), color);
            caches.Add((new RectI((int)cell.X, (int)cell.Y, (int)MathF.Ceiling(width) + 2, cellHeight), texts[i].Design + new Vector2(0, 30 - baselineInCell)));
        }
        render.EndOffscreen();

        double empty = Median(frames, () => { }, render, viewport);
        double direct = Median(frames, () =>
        {
            foreach (var t in texts)
            {
                DrawLine(render, font, t.Text, t.Design + new Vector2(0, 30), color);
            }
        }, render, viewport);
        double cached = Median(frames, () =>
        {
            foreach (var (source, at) in caches)
            {
                render.DrawQuad(page, source, Quad.AxisAlignedYDown(at, at + new Vector2(source.Width, source.Height)),
                    Color.White, SpriteFlip.None, QuadMaterial.Default);
            }
        }, render, viewport);

        render.DestroyTexture(page);
        render.DestroyTexture(font.Texture);
        return (empty, direct, cached);
    }

    private static double Median(int frames, Action draw, RaylibRenderBackend render, Viewport viewport)
    {
        var times = new List<double>(frames);
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            render.BeginFrame(1920, 1080, new Color(0x1B, 0x15, 0x26));
            draw();
            render.EndFrame(viewport, Color.Black);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        times.Sort();
        return times[times.Count / 2];
    }

    /// <summary>Draws one line of text; returns its width.</summary>
    private static float DrawLine(IRenderBackend render, GlyphAtlas font, string text, Vector2 baseline, Color color)
    {
        // A simple pen: the glyph's own width plus a little, enough to draw the same quads both ways.
        float pen = baseline.X;
        foreach (var rune in text.EnumerateRunes())
        {
            if (font.Glyphs.TryGetValue(rune.Value, out var g))
            {
                if (!g.Source.IsEmpty)
                {
                    var min = new Vector2(pen + g.OffsetX, baseline.Y + g.OffsetY);
                    render.DrawQuad(font.Texture, g.Source, Quad.AxisAlignedYDown(min, min + new Vector2(g.Source.Width, g.Source.Height)),
                        color, SpriteFlip.None, QuadMaterial.Default);
                }
                pen += g.Source.IsEmpty ? FrameScene.FontSize * 0.3f : g.Source.Width + 2;
            }
        }
        return pen - baseline.X;
    }
}
