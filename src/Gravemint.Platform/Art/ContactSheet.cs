/*
 * Draws a list of entries onto one Skia surface and returns the result as PNG bytes. RenderPng
 * goes over the groups twice: first to add up the height, because the surface needs its size
 * before anything is drawn, then to draw them with a running y. DrawCell paints one entry, and Fit
 * shortens its two text lines to the cell width. One paint is shared by the text and the checker,
 * so its colour is set before each use.
 */
using Gravemint.Platform.Text;
using SkiaSharp;

namespace Gravemint.Platform.Art;

/// <summary>
/// Lays pictures out in a labelled grid on one PNG for review: grouped by area (the first folder of the path),
/// each picture fitted into a square cell over a light checker (so transparency shows), its path and design size
/// under it, broken ones framed in red with the reason.
/// </summary>
public static class ContactSheet
{
    private static readonly SKColor Background = SKColor.Parse("#2A2140");
    private static readonly SKColor HeaderColour = SKColor.Parse("#F2C14E");
    private static readonly SKColor LabelColour = SKColor.Parse("#EFE6D2");
    private static readonly SKColor NoteColour = SKColor.Parse("#8C7BB8");
    private static readonly SKColor BrokenColour = SKColor.Parse("#FF4A50");
    private static readonly SKColor CheckerLight = SKColor.Parse("#E4E0E8");
    private static readonly SKColor CheckerDark = SKColor.Parse("#CCC6D4");

    public static byte[] RenderPng(IReadOnlyList<ContactSheetEntry> entries, string title, int cellSize = 256, int columns = 8)
    {
        // Out-of-range sizes are pulled in, not rejected. At least one column also keeps the row
        // division below from dividing by zero.
        cellSize = Math.Clamp(cellSize, 64, 1024);
        columns = Math.Clamp(columns, 1, 64);
        const int margin = 24;
        const int gap = 16;
        const int labelHeight = 40;
        const int headerHeight = 44;
        const int titleHeight = 60;

        // Groups keep the order in which their first entry appears: "desk/marker" falls under
        // "desk", a label without a slash under "(top)".
        var groups = entries
            .GroupBy(e => e.Label.Contains('/') ? e.Label[..e.Label.IndexOf('/')] : "(top)")
            .ToList();
        // With the defaults this is 48 + 8 * 256 + 7 * 16 = 2208 pixels.
        int width = margin * 2 + columns * cellSize + (columns - 1) * gap;
        int height = margin + titleHeight;
        foreach (var g in groups)
        {
            // Rounds up, so 9 pictures in 8 columns take (9 + 7) / 8 = 2 rows. The row step must
            // equal the one used while drawing, or cells would run off the sheet.
            int rows = (g.Count() + columns - 1) / columns;
            height += headerHeight + rows * (cellSize + labelHeight + gap);
        }
        // With no entries just the title band remains: 24 + 60 + 24 = 108 pixels.
        height += margin;

        string? fontFile = FontLocator.Chain(FontStyle.Regular).FirstOrDefault()?.Path;
        // A missing or unreadable font file falls back to Skia's default typeface.
        using var typeface = fontFile is null ? SKTypeface.Default : SKTypeface.FromFile(fontFile) ?? SKTypeface.Default;
        using var titleFont = new SKFont(typeface, 28);
        using var headerFont = new SKFont(typeface, 22);
        using var labelFont = new SKFont(typeface, 14);
        using var ink = new SKPaint { IsAntialias = true };

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException($"cannot make a {width}x{height} sheet");
        var canvas = surface.Canvas;
        canvas.Clear(Background);

        ink.Color = HeaderColour;
        canvas.DrawText(title, margin, margin + 34, SKTextAlign.Left, titleFont, ink);
        int y = margin + titleHeight;
        foreach (var group in groups)
        {
            int broken = group.Count(e => e.Error is not null);
            ink.Color = HeaderColour;
            string header = $"{group.Key}  ({group.Count()} pictures" + (broken > 0 ? $", {broken} broken)" : ")");
            canvas.DrawText(header, margin, y + 30, SKTextAlign.Left, headerFont, ink);
            y += headerHeight;
            int column = 0;
            foreach (var entry in group)
            {
                int x = margin + column * (cellSize + gap);
                DrawCell(canvas, entry, x, y, cellSize, labelFont, ink);
                column++;
                if (column == columns)
                {
                    column = 0;
                    y += cellSize + labelHeight + gap;
                }
            }
            // A full last row has already moved y down inside the loop; only a part-filled one
            // still needs the step, otherwise 8 pictures in 8 columns would leave an empty row.
            if (column != 0)
            {
                y += cellSize + labelHeight + gap;
            }
        }

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// x and y are the top left of the picture square; the two text lines go below it, in the label
    /// height the caller has set aside.
    /// </summary>
    private static void DrawCell(SKCanvas canvas, ContactSheetEntry entry, int x, int y, int cell, SKFont font, SKPaint ink)
    {
        // Checker behind the picture.
        int square = Math.Max(8, cell / 16);
        for (int cy = 0; cy < cell; cy += square)
        {
            for (int cx = 0; cx < cell; cx += square)
            {
                ink.Color = ((cx / square) + (cy / square)) % 2 == 0 ? CheckerLight : CheckerDark;
                // Squares at the right and bottom edges are cut to the cell: a cell of 100 has
                // squares of 8, and the last is 4 wide.
                canvas.DrawRect(x + cx, y + cy, Math.Min(square, cell - cx), Math.Min(square, cell - cy), ink);
            }
        }

        var raster = entry.Raster;
        // Capped at 1, so small pictures are centred at their own size, not enlarged. A 512x256
        // raster in a 256 cell gets 0.5 and is drawn 256x128, 64 pixels from the top.
        float fit = Math.Min(1f, Math.Min((float)cell / raster.Width, (float)cell / raster.Height));
        float w = raster.Width * fit, h = raster.Height * fit;
        var dest = SKRect.Create(x + (cell - w) / 2, y + (cell - h) / 2, w, h);
        var info = new SKImageInfo(raster.Width, raster.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var pixels = SKData.CreateCopy(raster.Pixels))
        using (var image = SKImage.FromPixels(info, pixels, raster.Width * 4))
        {
            // Callers rasterise near the cell size, so this is a small resize at most.
            canvas.DrawImage(image, dest, new SKSamplingOptions(SKCubicResampler.Mitchell));
        }

        if (entry.Error is not null)
        {
            // A stroke is centred on its outline, so the inset of 2 keeps the 4 pixel frame inside
            // the cell. Its own paint leaves the shared one in fill style.
            using var frame = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = BrokenColour };
            canvas.DrawRect(x + 2, y + 2, cell - 4, cell - 4, frame);
        }

        ink.Color = entry.Error is null ? LabelColour : BrokenColour;
        canvas.DrawText(Fit(entry.Label, cell, font), x, y + cell + 16, SKTextAlign.Left, font, ink);
        ink.Color = entry.Error is null ? NoteColour : BrokenColour;
        string note = entry.Error ?? $"{raster.DesignWidth:0.#} x {raster.DesignHeight:0.#}";
        canvas.DrawText(Fit(note, cell, font), x, y + cell + 33, SKTextAlign.Left, font, ink);
    }

    /// <summary>
    /// Drops characters from the front one at a time until the rest fits behind an ellipsis, so the
    /// longest fitting end is kept; if none fits, the ellipsis stands alone.
    /// </summary>
    private static string Fit(string text, int width, SKFont font)
    {
        if (font.MeasureText(text) <= width)
        {
            return text;
        }
        // Keep the end of the text: the file name matters more than its folder.
        for (int cut = 1; cut < text.Length; cut++)
        {
            string candidate = "…" + text[cut..];
            if (font.MeasureText(candidate) <= width)
            {
                return candidate;
            }
        }
        return "…";
    }
}
