/*
 * Wraps the headless render backend and keeps a copy of each texture's bytes, so a test can read
 * back what was uploaded. Creating and updating store the bytes under the texture's id and
 * destroying removes them, so an id found in Pixels belongs to a texture that is still alive.
 * Everything else goes straight to the inner backend, which also hands out the handles and counts
 * them.
 */
using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Graphics;

namespace Gravemint.Tests.Art;

/// <summary>A headless render backend that keeps every texture's pixels, so tests can see what was uploaded.</summary>
internal sealed class PixelKeepingBackend : IRenderBackend
{
    private readonly NullRenderBackend _inner = new();

    public Dictionary<int, byte[]> Pixels { get; } = new();

    public int LiveTextureCount => _inner.LiveTextureCount;

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> premultipliedRgba, TextureFilter filter = TextureFilter.Linear)
    {
        // The inner backend goes first, because its handle supplies the id for the copy.
        var texture = _inner.CreateTexture(width, height, premultipliedRgba, filter);
        Pixels[texture.Id] = premultipliedRgba.ToArray();
        return texture;
    }

    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> premultipliedRgba)
    {
        _inner.UpdateTexture(texture, premultipliedRgba);
        // Replaces the whole copy; a span cannot be stored in a dictionary, hence the array.
        Pixels[texture.Id] = premultipliedRgba.ToArray();
    }

    public void DestroyTexture(TextureHandle texture)
    {
        _inner.DestroyTexture(texture);
        Pixels.Remove(texture.Id);
    }

    /// <summary>The pixel at (x, y) of a live texture, as (r, g, b, a).</summary>
    public (byte, byte, byte, byte) At(TextureHandle texture, int x, int y)
    {
        // Throws KeyNotFoundException for a destroyed texture.
        var p = Pixels[texture.Id];
        // Rows from the top, four bytes a pixel: (960, 540) in a texture 1920 wide starts at (540
        // * 1920 + 960) * 4 = 4151040.
        int i = (y * texture.Width + x) * 4;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public GlyphAtlas? RasterizeGlyphs(string fontPath, int pixelSize, ReadOnlySpan<int> codepoints) => _inner.RasterizeGlyphs(fontPath, pixelSize, codepoints);

    public void BeginFrame(int targetWidth, int targetHeight, Color clear) => _inner.BeginFrame(targetWidth, targetHeight, clear);

    public void SetView(in Matrix3x2 toTarget) => _inner.SetView(toTarget);

    public void DrawQuad(TextureHandle texture, in RectI source, in Quad corners, Color tint, SpriteFlip flip, in QuadMaterial material) =>
        _inner.DrawQuad(texture, source, corners, tint, flip, material);

    public void DrawLine(Vector2 from, Vector2 to, float width, Color color) => _inner.DrawLine(from, to, width, color);

    public void PushClip(RectF area) => _inner.PushClip(area);

    public void PopClip() => _inner.PopClip();

    public void EndFrame(Viewport viewport, Color barColor) => _inner.EndFrame(viewport, barColor);

    public PixelImage? CaptureFrame() => _inner.CaptureFrame();
}
