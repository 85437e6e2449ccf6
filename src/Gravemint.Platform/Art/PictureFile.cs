using Gravemint.Platform.Graphics;
using SkiaSharp;

namespace Gravemint.Platform.Art;

/// <summary>Reads a picture file (PNG, JPEG ...) into straight-alpha RGBA pixels, for the picture tools.</summary>
public static class PictureFile
{
    /// <summary>The picture in <paramref name="path"/>; a <see cref="FormatException"/> naming the file when it is not one.</summary>
    public static PixelImage Load(string path)
    {
        using var data = SKData.Create(path) ?? throw new FormatException($"{path}: cannot be read");
        using var decoded = SKBitmap.Decode(data) ?? throw new FormatException($"{path}: not a picture this tool can read");
        var info = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        if (!decoded.CopyTo(bitmap, SKColorType.Rgba8888))
        {
            throw new FormatException($"{path}: its pixels cannot be read as RGBA");
        }
        var bytes = bitmap.Bytes;
        return new PixelImage(decoded.Width, decoded.Height, bytes);
    }
}
