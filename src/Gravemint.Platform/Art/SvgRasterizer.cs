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

    /// <summary>Bumped whenever rasterising changes its output, so that old cache entries are not reused.</summary>
    public const int Version = 1;

    public static ArtRaster Rasterize(byte[] svgBytes, float scale) => Rasterize(Decode(svgBytes), scale);

    /// <summary>
    /// Rasterises the SVG at <paramref name="scale"/> pixels per design pixel. The picture's design size comes from
    /// its width and height attributes (or its viewBox when those are missing or relative).
    /// </summary>
    /// <exception cref="ArtFormatException">The text is not an SVG picture that can be drawn; the message says why.</exception>
    public static ArtRaster Rasterize(string svgText, float scale)
    {
        scale = ArtScale.Quantize(scale);
        using var svg = new SKSvg();
        using var picture = Load(svg, svgText);
        var (designWidth, designHeight, origin) = DesignSize(svg, picture);
        int width = Math.Max(1, (int)MathF.Round(designWidth * scale));
        int height = Math.Max(1, (int)MathF.Round(designHeight * scale));
        if (width > MaxPixelSide || height > MaxPixelSide)
        {
            throw new ArtFormatException($"picture of {designWidth}x{designHeight} is too large to rasterise at scale {ArtScale.Format(scale)}");
        }

        var pixels = new byte[checked(width * height * 4)];
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var surface = SKSurface.Create(info, handle.AddrOfPinnedObject(), width * 4)
                ?? throw new ArtFormatException($"cannot make a {width}x{height} drawing surface");
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(width / designWidth, height / designHeight);
            canvas.Translate(-origin.X, -origin.Y);
            canvas.DrawPicture(picture);
            canvas.Flush();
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
