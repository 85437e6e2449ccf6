using System.Runtime.InteropServices;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Drawing.Retained;

/// <summary>
/// One recorded quad of a frame, already in target pixels (the view applied), with the clip it was drawn under
/// and the pixel version of its texture. Only 4-byte fields, so two frames' commands compare as bytes.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct DrawCommand
{
    public TextureHandle Texture;
    public int PixelsVersion;
    public RectI Source;
    public Quad Corners;
    public Color Tint;
    public SpriteFlip Flip;
    public QuadMaterial Material;

    /// <summary>The clip in force (target pixels); the whole target when none was pushed.</summary>
    public RectI Clip;

    /// <summary>Target pixels the quad can touch: its corners' bounds, a pixel wider, within the clip.</summary>
    public RectI Bounds;
}
