using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Drawing;

/// <summary>
/// A region of a texture drawn as one picture. <see cref="Pivot"/> is the point (0..1 from the left and from
/// the bottom) that sits on the node's position; <see cref="PixelsPerUnit"/> sets the size in the world
/// (100: a 100-pixel picture is one unit, i.e. its design size at 1080p).
/// A sprite handed out by the art library is one object for the library's lifetime: when the pictures are made
/// again at another window scale its texture and region change in place (its size in the world stays), so every
/// renderer and every field that holds it shows the new pixels without asking again. <see cref="Version"/> goes
/// up at each such change; pictures cut out of a sprite with <c>with</c> are copies and do not follow.
/// </summary>
public sealed record Sprite
{
    public Sprite(TextureHandle texture, RectI source, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Source = source;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    private TextureHandle _texture;
    private RectI _source;
    private Vector2 _pivot;
    private float _pixelsPerUnit = 100f;

    public TextureHandle Texture { get => _texture; init => _texture = value; }
    public RectI Source { get => _source; init => _source = value; }
    public Vector2 Pivot { get => _pivot; init => _pivot = value; }
    public float PixelsPerUnit { get => _pixelsPerUnit; init => _pixelsPerUnit = value; }

    /// <summary>Changes of the pixels behind this sprite so far (0 for a sprite that never changed).</summary>
    public int Version { get; private set; }

    public static Sprite FromTexture(TextureHandle texture, float pixelsPerUnit = 100f) =>
        new(texture, new RectI(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Source.Width / PixelsPerUnit, Source.Height / PixelsPerUnit);

    /// <summary>Points this sprite at new pixels (the art library's reload at another scale, or an edited file).</summary>
    internal void Replace(TextureHandle texture, RectI source, Vector2 pivot, float pixelsPerUnit)
    {
        if (texture == Texture && source == Source && pivot == Pivot && pixelsPerUnit == PixelsPerUnit)
        {
            return;
        }
        _texture = texture;
        _source = source;
        _pivot = pivot;
        _pixelsPerUnit = pixelsPerUnit;
        Version++;
    }
}
