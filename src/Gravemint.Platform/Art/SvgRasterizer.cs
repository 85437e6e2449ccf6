using System.Runtime.InteropServices;
using System.Text;
using System.Xml;
using SkiaSharp;
using Svg.Skia;

namespace Gravemint.Platform.Art;

/// <summary>
/// Turns SVG text into an <see cref="ArtRaster"/> with Svg.Skia. Safe to call from several threads at once:
/// every call has its own document, picture and surface.
/// </summary>
public static class SvgRasterizer
{
    /// <summary>The largest side in pixels we agree to allocate for one picture.</summary>
    public const int MaxPixelSide = 16384;

    /// <summary>The largest side in design pixels an SVG file may declare.</summary>
    public const float MaxDesignSide = 8192f;

    /// <summary>Pictures with at least this many pixels are drawn in parallel bands.</summary>
    private const long BandThreshold = 640 * 480;

    /// <summary>Bumped whenever rasterising changes its output, so that old cache entries are not reused.</summary>
    public const int Version = 1;

    public static ArtRaster Rasterize(byte[] svgBytes, float scale, int maxPixelSide = MaxPixelSide) =>
        Rasterize(Decode(svgBytes), scale, maxPixelSide);

    /// <summary>
    /// Rasterises the SVG at <paramref name="scale"/> pixels per design pixel. The picture's design size comes from
    /// its width and height attributes (or its viewBox when those are missing or relative).
    /// A picture whose longer side would exceed <paramref name="maxPixelSide"/> pixels is made at the largest scale
    /// that fits (textures have a size limit); <see cref="ArtRaster.Scale"/> tells the scale it was made at.
    /// </summary>
    /// <exception cref="ArtFormatException">The text is not an SVG picture that can be drawn; the message says why.</exception>
    public static ArtRaster Rasterize(string svgText, float scale, int maxPixelSide = MaxPixelSide) =>
        Rasterize(svgText, scale, maxPixelSide, bands: 0);

    /// <param name="bands">How many bands to draw in parallel: 0 picks by size, 1 draws in one go.</param>
    internal static ArtRaster Rasterize(string svgText, float scale, int maxPixelSide, int bands)
    {
        scale = ArtScale.Quantize(scale);
        using var svg = new SKSvg();
        using var picture = Load(svg, svgText);
        var (designWidth, designHeight, origin) = DesignSize(svg, picture);
        maxPixelSide = Math.Clamp(maxPixelSide, 16, MaxPixelSide);
        float longest = Math.Max(designWidth, designHeight);
        if (longest * scale > maxPixelSide)
        {
            scale = MathF.Floor(maxPixelSide / longest * 1000f) / 1000f;
        }
        int width = Math.Max(1, (int)MathF.Round(designWidth * scale));
        int height = Math.Max(1, (int)MathF.Round(designHeight * scale));
        if (width > MaxPixelSide || height > MaxPixelSide)
        {
            throw new ArtFormatException($"picture of {designWidth}x{designHeight} is too large to rasterise at scale {ArtScale.Format(scale)}");
        }

        var pixels = new byte[checked(width * height * 4)];
        // A large picture is drawn in horizontal bands on several threads (a picture may be played back on many
        // threads at once), so one big background does not hold up a whole load.
        int bandCount = bands > 0 ? bands : (long)width * height < BandThreshold ? 1 : Math.Clamp(height / 96, 1, Environment.ProcessorCount);
        int bandHeight = (height + bandCount - 1) / bandCount;
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            nint basePointer = handle.AddrOfPinnedObject();
            float sx = width / designWidth, sy = height / designHeight;
            void DrawBand(int band)
            {
                int top = band * bandHeight;
                int rows = Math.Min(bandHeight, height - top);
                if (rows <= 0)
                {
                    return;
                }
                var info = new SKImageInfo(width, rows, SKColorType.Rgba8888, SKAlphaType.Premul);
                using var surface = SKSurface.Create(info, basePointer + (nint)top * width * 4, width * 4)
                    ?? throw new ArtFormatException($"cannot make a {width}x{rows} drawing surface");
                var canvas = surface.Canvas;
                canvas.Clear(SKColors.Transparent);
                canvas.Translate(0, -top);
                canvas.Scale(sx, sy);
                canvas.Translate(-origin.X, -origin.Y);
                canvas.DrawPicture(picture);
                canvas.Flush();
            }
            if (bandCount == 1)
            {
                DrawBand(0);
            }
            else
            {
                Parallel.For(0, bandCount, DrawBand);
            }
        }
        catch (AggregateException e) when (e.InnerException is ArtFormatException inner)
        {
            throw inner;
        }
        catch (ArtFormatException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new ArtFormatException($"drawing failed: {e.GetType().Name}: {e.Message}", e);
        }
        finally
        {
            handle.Free();
        }
        return new ArtRaster(width, height, pixels, designWidth, designHeight, scale);
    }

    /// <summary>Reads only the design size of an SVG, without rasterising it.</summary>
    public static (float Width, float Height) MeasureDesignSize(string svgText)
    {
        using var svg = new SKSvg();
        using var picture = Load(svg, svgText);
        var (w, h, _) = DesignSize(svg, picture);
        return (w, h);
    }

    /// <summary>
    /// The design size read from the root element alone, when its width and height are plain numbers (optionally
    /// "px"); null otherwise (the whole document must be read then, <see cref="MeasureDesignSize"/>). Reading one
    /// element instead of building the picture makes it cheap enough for every file at start-up.
    /// </summary>
    public static (float Width, float Height)? QuickDesignSize(byte[] bytes)
    {
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            using var reader = XmlReader.Create(stream, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null, IgnoreComments = true });
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element)
                {
                    continue;
                }
                if (reader.LocalName != "svg")
                {
                    return null;
                }
                if (Number(reader.GetAttribute("width")) is { } w && Number(reader.GetAttribute("height")) is { } h && w > 0 && h > 0
                    && w <= MaxDesignSide && h <= MaxDesignSide)
                {
                    return (w, h);
                }
                return null;
            }
        }
        catch (XmlException)
        {
        }
        return null;

        static float? Number(string? text)
        {
            if (text is null)
            {
                return null;
            }
            text = text.Trim();
            if (text.EndsWith("px", StringComparison.Ordinal))
            {
                text = text[..^2];
            }
            return float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : null;
        }
    }

    /// <summary>The file's bytes as text; an <see cref="ArtFormatException"/> when they are not UTF-8.</summary>
    public static string Decode(byte[] bytes)
    {
        try
        {
            return new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ArtFormatException("the file is not UTF-8 text");
        }
    }

    private static SKPicture Load(SKSvg svg, string svgText)
    {
        if (string.IsNullOrWhiteSpace(svgText))
        {
            throw new ArtFormatException("the file is empty");
        }
        SKPicture? picture;
        try
        {
            picture = svg.FromSvg(svgText);
        }
        catch (XmlException e)
        {
            throw new ArtFormatException($"not well-formed XML: {e.Message}", e);
        }
        catch (Exception e)
        {
            throw new ArtFormatException($"not a readable SVG document ({e.GetType().Name}: {e.Message})", e);
        }
        if (picture is null || svg.SourceDocument is null)
        {
            throw new ArtFormatException("not an SVG document (the root element must be <svg>)");
        }
        return picture;
    }

    private static (float Width, float Height, SKPoint Origin) DesignSize(SKSvg svg, SKPicture picture)
    {
        var doc = svg.SourceDocument!;
        var rect = picture.CullRect;
        bool relative = doc.Width.Type == Svg.SvgUnitType.Percentage || doc.Height.Type == Svg.SvgUnitType.Percentage
            || doc.Width.IsNone || doc.Height.IsNone;
        float width = rect.Width;
        float height = rect.Height;
        var origin = new SKPoint(rect.Left, rect.Top);
        if (relative)
        {
            var box = doc.ViewBox;
            if (box.Width <= 0 || box.Height <= 0)
            {
                throw new ArtFormatException("the <svg> element needs width and height attributes or a viewBox");
            }
            width = box.Width;
            height = box.Height;
            origin = new SKPoint(0, 0);
        }
        if (!(width > 0) || !(height > 0) || float.IsInfinity(width) || float.IsInfinity(height))
        {
            throw new ArtFormatException($"the picture has no area ({width}x{height})");
        }
        if (width > MaxDesignSide || height > MaxDesignSide)
        {
            throw new ArtFormatException($"the picture declares {width}x{height} design pixels, more than {MaxDesignSide} a side");
        }
        return (width, height, origin);
    }
}
