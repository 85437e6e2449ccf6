using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Art;

/// <summary>
/// A picture ready to draw: a texture, the part of it that holds the picture, and the picture's size in design
/// pixels. The object stays the same for the library's lifetime; when the window scale changes or (in developer
/// mode) the SVG is edited, its fields change in place and <see cref="Version"/> goes up, so scenes may keep it.
/// Draw it at <see cref="DesignSize"/> times the window scale, anchored at <see cref="Pivot"/>.
/// </summary>
public sealed class ArtSprite
{
    internal ArtSprite(string path)
    {
        Path = path;
    }

    /// <summary>Asset path, e.g. "desk/marker".</summary>
    public string Path { get; }

    private Sprite? _sprite;
    private int _spriteVersion = -1;

    /// <summary>The render backend texture that holds the pixels (an atlas page or a texture of its own).</summary>
    public TextureHandle Texture { get; private set; }

    /// <summary>Where the picture lies in <see cref="Texture"/>, in pixels.</summary>
    public RectI Source { get; private set; }

    /// <summary>Size of the whole picture in design pixels (1920x1080 screen = 19.2 x 10.8 world units of 100 design pixels).</summary>
    public Vector2 DesignSize { get; private set; }

    /// <summary>Size in world units (100 design pixels each).</summary>
    public Vector2 WorldSize => DesignSize / 100f;

    /// <summary>
    /// The point of <see cref="Source"/> that sits on the object's position, as a fraction of its size from the left
    /// and from the bottom (the engine's convention): always the centre of the whole picture, so (0.5, 0.5) unless
    /// transparent margins were cut away, when it may lie anywhere, even outside the source rectangle.
    /// </summary>
    public Vector2 Pivot { get; private set; } = new(0.5f, 0.5f);

    /// <summary>
    /// Where the stored pixels lie in the whole picture, in design pixels from its top-left corner; the whole
    /// picture when nothing was trimmed.
    /// </summary>
    public RectF ContentBounds { get; private set; }

    /// <summary>The scale the pixels were made at.</summary>
    public float Scale { get; private set; }

    /// <summary>True while the picture is the magenta-and-black stand-in for a missing or broken file.</summary>
    public bool IsPlaceholder { get; private set; }

    /// <summary>Goes up each time the sprite's pixels or placement change.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// False while the pixels are not on the GPU: a large picture (a background) that was unloaded or not asked
    /// for yet. <see cref="ArtLibrary.Get"/> always returns a resident sprite.
    /// </summary>
    public bool IsResident => Texture.IsValid;

    /// <summary>True once <see cref="Sprite"/> was asked for (scenes hold that object).</summary>
    internal bool HasSprite => _sprite is not null;

    /// <summary>
    /// The engine's sprite for this picture (for a <c>SpriteRenderer</c> or a particle system): world size = design
    /// size / 100 at any scale. Always the same object: after each change of <see cref="Version"/> (another window
    /// scale, an edited file) it points at the new pixels in place, so whoever holds it draws the new picture.
    /// </summary>
    public Sprite Sprite
    {
        get
        {
            if (_sprite is null)
            {
                _sprite = new Sprite(Texture, Source, Pivot, PixelsPerUnit);
                _spriteVersion = Version;
            }
            else if (_spriteVersion != Version)
            {
                _sprite.Replace(Texture, Source, Pivot, PixelsPerUnit);
                _spriteVersion = Version;
            }
            return _sprite;
        }
    }

    private float PixelsPerUnit => 100f * (ContentBounds.Width > 0 ? Source.Width / ContentBounds.Width : Scale);

    /// <summary>The raster's size and trim as loaded (kept so that an unloaded sprite keeps its geometry).</summary>
    internal ArtRasterInfo Info { get; private set; }

    internal void Set(TextureHandle texture, RectI source, ArtRasterInfo info, bool placeholder)
    {
        Info = info;
        Texture = texture;
        Source = source;
        DesignSize = new Vector2(info.DesignWidth, info.DesignHeight);
        int fullWidth = info.FullWidth > 0 ? info.FullWidth : info.Width;
        int fullHeight = info.FullHeight > 0 ? info.FullHeight : info.Height;
        Pivot = new Vector2(
            (fullWidth / 2f - info.TrimLeft) / info.Width,
            (info.TrimTop + info.Height - fullHeight / 2f) / info.Height);
        float toDesignX = info.DesignWidth / fullWidth, toDesignY = info.DesignHeight / fullHeight;
        ContentBounds = new RectF(info.TrimLeft * toDesignX, info.TrimTop * toDesignY, info.Width * toDesignX, info.Height * toDesignY);
        Scale = info.Scale;
        IsPlaceholder = placeholder;
        Version++;
        if (_sprite is not null)
        {
            _sprite.Replace(Texture, Source, Pivot, PixelsPerUnit);
            _spriteVersion = Version;
        }
    }
}
