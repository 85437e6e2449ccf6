using System.Numerics;
using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Backend;

/// <summary>
/// The drawing half of the backend seam.
/// </summary>
/// <remarks>
/// <para><b>The backend seam.</b> The engine layer (scenes, nodes, sorting, text layout, picking, input
/// scripts, letterbox maths) is managed code that never calls native code. It talks to the machine through
/// four small interfaces: <see cref="IRenderBackend"/>, <see cref="IInputBackend"/>, <see cref="IAudioBackend"/>
/// and <see cref="IWindowBackend"/>, grouped in <see cref="BackendSet"/>. The window host implements them over
/// the native library (only <c>Backends/Raylib/</c> calls it); the headless host uses the <c>Null*</c>
/// implementations in this folder, which do nothing but keep handles and sizes consistent.</para>
///
/// <para><b>Coordinates.</b> World space is y-up in world units (1 unit = 100 design pixels at 1080p).
/// The render target is y-down in target pixels. <see cref="SetView"/> gives the matrix from the coordinates
/// of subsequent draw calls into target pixels; the engine sets a world view for the scene and a design-pixel
/// view for the interface. The backend only applies it (on the CPU or as the GPU's model-view matrix).</para>
///
/// <para><b>Alpha.</b> Colours passed in (tints, clear colour, line colours) are straight alpha. Texture pixels
/// given to <see cref="CreateTexture"/> are <b>premultiplied</b> RGBA8, and all blending is premultiplied
/// (src × 1 + dst × (1 − src.a) for colour and alpha alike): the backend premultiplies the tint before use.
/// This keeps the render target's alpha correct, so the letterboxed picture equals direct drawing.</para>
///
/// <para><b>Frame.</b> <c>BeginFrame(target size, clear)</c> → any number of <c>SetView</c> / <c>DrawQuad</c> /
/// <c>DrawLine</c> / <c>PushClip</c> / <c>PopClip</c> → <c>EndFrame(viewport, bar colour)</c>, which shows the target
/// in the window at the viewport (bars elsewhere) and presents. The target is recreated when its size changes.
/// Draw calls arrive already sorted back to front; the backend keeps their order and may batch consecutive
/// quads that share texture and material kind.</para>
///
/// <para><b>Text.</b> Layout and measuring are managed (glyph metrics parsed from the font file), so they are
/// identical in both hosts. The backend only rasterises glyph bitmaps, sizing the font so that
/// pixelSize = (hhea.ascender − hhea.descender) × scale, i.e. scale = pixelSize / (ascender − descender),
/// the same scale the managed metrics use.</para>
///
/// <para><b>Threading and ownership.</b> Everything is called on the main thread, after the window exists and
/// before it closes. Whoever creates a texture destroys it; the engine's caches destroy theirs in reverse
/// order of creation at shutdown.</para>
/// </remarks>
public interface IRenderBackend
{
    /// <summary>Creates a texture from premultiplied RGBA8 pixels, rows top to bottom (Width × Height × 4 bytes).</summary>
    TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> premultipliedRgba, TextureFilter filter = TextureFilter.Linear);

    /// <summary>Replaces all pixels of a texture of the same size (premultiplied RGBA8).</summary>
    void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> premultipliedRgba);

    /// <summary>Frees a texture. Destroying <see cref="TextureHandle.None"/> or an already destroyed handle does nothing.</summary>
    void DestroyTexture(TextureHandle texture);

    /// <summary>
    /// Rasterises the given codepoints of a TrueType/OpenType file (face 0 of a collection) at a pixel size
    /// (scale = pixelSize / (hhea.ascender − hhea.descender)) into one atlas texture. Returns null when the
    /// file cannot be read as a font.
    /// </summary>
    GlyphAtlas? RasterizeGlyphs(string fontPath, int pixelSize, ReadOnlySpan<int> codepoints);

    /// <summary>Like <see cref="RasterizeGlyphs(string, int, ReadOnlySpan{int})"/> for face <paramref name="faceIndex"/> of a collection.
    /// A backend that reads only first faces draws nothing for the others.</summary>
    GlyphAtlas? RasterizeGlyphs(string fontPath, int faceIndex, int pixelSize, ReadOnlySpan<int> codepoints) =>
        faceIndex == 0 ? RasterizeGlyphs(fontPath, pixelSize, codepoints) : null;

    /// <summary>Starts a frame drawing into a render target of the given size (target pixels), cleared to <paramref name="clear"/>.</summary>
    void BeginFrame(int targetWidth, int targetHeight, Color clear);

    /// <summary>Sets the matrix from draw coordinates to target pixels for the calls that follow.</summary>
    void SetView(in Matrix3x2 toTarget);

    /// <summary>Draws a textured quad: texel rectangle <paramref name="source"/> of <paramref name="texture"/> onto
    /// <paramref name="corners"/>, multiplied by <paramref name="tint"/>, mirrored by <paramref name="flip"/>.
    /// <see cref="TextureHandle.None"/> draws a solid quad in the tint colour.</summary>
    void DrawQuad(TextureHandle texture, in RectI source, in Quad corners, Color tint, SpriteFlip flip, in QuadMaterial material);

    /// <summary>Draws a straight line of the given width (in draw coordinates) with flat ends.</summary>
    void DrawLine(Vector2 from, Vector2 to, float width, Color color);

    /// <summary>
    /// Restricts drawing to an axis-aligned rectangle in draw coordinates (transformed by the current view;
    /// the backend scissors to the target-pixel bounds), intersected with the enclosing clip.
    /// </summary>
    void PushClip(RectF area);

    /// <summary>Restores the clip that was in force before the matching <see cref="PushClip"/>.</summary>
    void PopClip();

    /// <summary>Shows the render target in the window at <paramref name="viewport"/>, fills the rest with
    /// <paramref name="barColor"/>, and presents the frame.</summary>
    void EndFrame(Viewport viewport, Color barColor);

    /// <summary>The last presented frame as straight-alpha RGBA8 (window pixels, rows top to bottom), or
    /// null when nothing was drawn yet.</summary>
    PixelImage? CaptureFrame();
}
