using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// Pixel checks of the drawing paths that need a real window (run by the frame benchmark and the smoke script):
/// the letterboxed direct path must match drawing through the design-size render texture, the render texture's
/// alpha must stay opaque under translucent sprites, and bars must appear where the window's shape needs them.
/// </summary>
internal static class RaylibSelfCheck
{
    public readonly record struct Result(string Name, double Value, string Unit, bool Passed);

    /// <summary>Runs the checks in an open window of the design size; leaves the window at that size.</summary>
    public static List<Result> Run(RaylibWindow window, RaylibCanvas canvas, TextureStore textures, string? dumpFolder = null)
    {
        var results = new List<Result>();
        int card = MakeCardTexture(textures);
        window.SetSize(canvas.DesignWidth, canvas.DesignHeight);
        Settle();

        // Direct and through the render texture must give the same picture at the design size.
        canvas.PresentThroughTarget = false;
        byte[] direct = DrawAndCapture(canvas, textures, card, out int w, out int h);
        canvas.PresentThroughTarget = true;
        byte[] viaTarget = DrawAndCapture(canvas, textures, card, out int w2, out int h2);
        Dump(dumpFolder, "direct", direct, w, h);
        Dump(dumpFolder, "target", viaTarget, w2, h2);
        int maxDiff = w == w2 && h == h2 ? MaxDifference(direct, viaTarget) : 255;
        results.Add(new Result("letterbox_path_max_diff", maxDiff, "levels", maxDiff <= 2));

        // The render texture's own alpha: opaque background + translucent sprites must stay opaque.
        int minAlpha = TargetMinAlpha(canvas);
        results.Add(new Result("target_alpha_min", minAlpha, "levels", minAlpha == 255));
        canvas.PresentThroughTarget = false;

        // Window shapes: the design area is centred and the bars keep the bar colour.
        foreach (var (name, ww, wh) in new[] { ("16x10", 1920, 1200), ("21x9", 2520, 1080), ("4x3", 1440, 1080) })
        {
            window.SetSize(ww, wh);
            Settle();
            byte[] shot = DrawAndCapture(canvas, textures, card, out int sw, out int sh);
            Dump(dumpFolder, name, shot, sw, sh);
            var lb = Letterbox.Fit(sw, sh, canvas.DesignWidth, canvas.DesignHeight);
            bool ok = sw == ww && sh == wh;
            // A bar pixel (if the shape has bars) and the design area's corner pixel.
            if (lb.ViewportX > 0)
            {
                ok &= IsColor(shot, sw, lb.ViewportX / 2, sh / 2, canvas.BarColor);
            }
            if (lb.ViewportY > 0)
            {
                ok &= IsColor(shot, sw, sw / 2, lb.ViewportY / 2, canvas.BarColor);
            }
            ok &= IsColor(shot, sw, lb.ViewportX + 2, lb.ViewportY + 2, Background);
            results.Add(new Result($"letterbox_{name}_ok", ok ? 1 : 0, "bool", ok));
        }
        window.SetSize(canvas.DesignWidth, canvas.DesignHeight);
        Settle();
        textures.Release(card);
        return results;
    }

    private static void Dump(string? folder, string name, byte[] rgba, int width, int height)
    {
        if (folder != null)
        {
            PngEncoder.WriteFile(Path.Combine(folder, $"check-{name}.png"), rgba, width, height);
        }
    }

    private static readonly Color Background = new(0x2A, 0x21, 0x40, 255);

    private static void Settle()
    {
        // A resize reaches the framebuffer after the next event poll.
        for (int i = 0; i < 3; i++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(Color.Black);
            RL.EndDrawing();
        }
    }

    private static byte[] DrawAndCapture(RaylibCanvas canvas, TextureStore textures, int card, out int width, out int height)
    {
        canvas.BeginFrame(Background);
        DrawScene(canvas, textures[card]);
        return canvas.EndFrame(capture: true, out width, out height)!;
    }

    private static void DrawScene(RaylibCanvas canvas, Texture2D card)
    {
        canvas.Solid(Quad.Rect(100, 100, 600, 300), new Color(0xEF, 0xE6, 0xD2, 255));
        for (int i = 0; i < 12; i++)
        {
            byte alpha = (byte)(40 + i * 18);
            canvas.Quad(card, Quad.Rect(150 + i * 110, 180 + (i % 3) * 90, 256, 256), UvRect.Full, new Color((byte)255, (byte)255, (byte)255, alpha));
        }
        canvas.Quad(card, Quad.Rect(1400, 600, 300, 300), UvRect.Full, Color.White, dissolveLevel: 0.45f,
            edgeColor: new Vector4(0.95f, 0.76f, 0.31f, 1f));
        canvas.Line(new Vector2(200, 900), new Vector2(1700, 760), 6f, new Color(0x3E, 0x8A, 0x8C, 200));
        canvas.PushClip(900, 700, 200, 200);
        canvas.Quad(card, Quad.Rect(850, 650, 400, 400), UvRect.Full, new Color(0xB0, 0x25, 0x2A, 180));
        canvas.PopClip();
    }

    private static unsafe int TargetMinAlpha(RaylibCanvas canvas)
    {
        Image image = RL.LoadImageFromTexture(canvas.TargetTexture);
        int min = 255;
        var pixels = (byte*)image.Data;
        int count = image.Width * image.Height;
        for (int i = 0; i < count; i++)
        {
            min = Math.Min(min, pixels[i * 4 + 3]);
        }
        RL.UnloadImage(image);
        return min;
    }

    private static int MaxDifference(byte[] a, byte[] b)
    {
        int max = 0;
        for (int i = 0; i < a.Length && i < b.Length; i++)
        {
            max = Math.Max(max, Math.Abs(a[i] - b[i]));
        }
        return max;
    }

    private static bool IsColor(byte[] rgba, int width, int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        return i + 3 < rgba.Length && Math.Abs(rgba[i] - c.R) <= 2 && Math.Abs(rgba[i + 1] - c.G) <= 2 && Math.Abs(rgba[i + 2] - c.B) <= 2;
    }

    private static int MakeCardTexture(TextureStore textures)
    {
        const int size = 64;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                float dx = Math.Max(0, Math.Abs(x - 31.5f) - 20), dy = Math.Max(0, Math.Abs(y - 31.5f) - 20);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float coverage = Math.Clamp(12f - d, 0f, 1f);
                rgba[i] = (byte)(120 + x * 2);
                rgba[i + 1] = (byte)(80 + y * 2);
                rgba[i + 2] = 200;
                rgba[i + 3] = (byte)(coverage * 255);
            }
        }
        return textures.Create(rgba, size, size);
    }
}
