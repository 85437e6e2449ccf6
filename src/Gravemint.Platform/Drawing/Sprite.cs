using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Drawing;

/// <summary>
/// A region of a texture drawn as one picture. <see cref="Pivot"/> is the point (0..1 from the left and from
/// the bottom) that sits on the node's position; <see cref="PixelsPerUnit"/> sets the size in the world
/// (100: a 100-pixel picture is one unit, i.e. its design size at 1080p).
/// </summary>
public sealed record Sprite(TextureHandle Texture, RectI Source, Vector2 Pivot, float PixelsPerUnit = 100f)
{
    public static Sprite FromTexture(TextureHandle texture, float pixelsPerUnit = 100f) =>
        new(texture, new RectI(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Source.Width / PixelsPerUnit, Source.Height / PixelsPerUnit);
}
