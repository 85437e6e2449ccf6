using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Drawing;

/// <summary>
/// Draws a <see cref="Drawing.Sprite"/> at its node, tinted and optionally mirrored, with its own material.
/// In screen space the sprite's size is its pixel size (times the node's scale).
/// </summary>
public sealed class SpriteRenderer : Renderable
{
    private Material? _material;

    /// <summary>Design pixels per world unit at the design resolution.</summary>
    public const float DesignPixelsPerUnit = 100f;

    public Sprite? Sprite { get; set; }
    public Color Tint { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Draws a solid rectangle of this size (world units or pixels) when there is no sprite.</summary>
    public Vector2 SolidSize { get; set; } = Vector2.One;

    /// <summary>This object's own material (made on first use).</summary>
    public Material Material
    {
        get => _material ??= new Material();
        set => _material = value;
    }

    public bool HasMaterial => _material != null;

    /// <summary>Size of the drawn picture in the renderer's space, before the node's scale.</summary>
    public Vector2 LocalSize
    {
        get
        {
            if (Sprite == null)
            {
                return SolidSize;
            }
            // On the interface layer a picture covers its design size: pictures rasterised at another
            // window scale keep their size on screen (a sprite's world unit is always 100 design pixels).
            return Space == RenderSpace.World ? Sprite.WorldSize : Sprite.WorldSize * DesignPixelsPerUnit;
        }
    }

    /// <summary>Local rectangle (min corner and size) the picture covers, pivot included.</summary>
    public (Vector2 Min, Vector2 Size) LocalRect
    {
        get
        {
            var size = LocalSize;
            var pivot = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
            // In y-down space the pivot's y still counts from the bottom of the picture.
            var min = Space == RenderSpace.World
                ? new Vector2(-pivot.X * size.X, -pivot.Y * size.Y)
                : new Vector2(-pivot.X * size.X, -(1f - pivot.Y) * size.Y);
            return (min, size);
        }
    }

    protected override void Draw(DrawSystem drawing, IRenderBackend render)
    {
        if (Sprite is { Texture.IsValid: false } && !(_material?.MainTex.IsValid ?? false))
        {
            // A picture whose pixels are not on the GPU (let go, or not made yet) shows nothing; its owner is told.
            drawing.WantPixels(Sprite);
            return;
        }
        var (min, size) = LocalRect;
        var m = Node.WorldMatrix;
        var quad = QuadMath.Transform(m, min.X, min.Y, min.X + size.X, min.Y + size.Y, Space == RenderSpace.World);
        var flip = (FlipX ? SpriteFlip.Horizontal : SpriteFlip.None) | (FlipY ? SpriteFlip.Vertical : SpriteFlip.None);
        TextureHandle tex = Sprite?.Texture ?? TextureHandle.None;
        RectI src = Sprite?.Source ?? default;
        QuadMaterial mat = QuadMaterial.Default;
        if (_material != null)
        {
            mat = _material.ToQuadMaterial();
            if (_material.MainTex.IsValid)
            {
                tex = _material.MainTex;
                if (Sprite == null)
                {
                    src = new RectI(0, 0, tex.Width, tex.Height);
                }
            }
        }
        render.DrawQuad(tex, src, quad, Tint, flip, mat);
    }
}
