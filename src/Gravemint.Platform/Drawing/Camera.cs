using System.Numerics;
using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Drawing;

/// <summary>
/// The orthographic camera. <see cref="Size"/> is half the visible height in world units: with the
/// default 5.4 on a 1920x1080 design the view is 19.2 x 10.8 units and one unit is 100 design pixels.
/// Design space is the 1920x1080 picture, origin top-left, y down; world space is y up.
/// </summary>
public sealed class Camera
{
    private float _size = 5.4f;

    public Camera(int designWidth = 1920, int designHeight = 1080)
    {
        DesignWidth = designWidth;
        DesignHeight = designHeight;
    }

    public int DesignWidth { get; }
    public int DesignHeight { get; }

    /// <summary>World point shown at the centre of the picture.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Half the visible height in world units (must be positive).</summary>
    public float Size
    {
        get => _size;
        set => _size = value > 0 && float.IsFinite(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(value), $"Camera.Size must be a positive number, got {value}.");
    }

    public float Aspect => DesignWidth / (float)DesignHeight;

    /// <summary>Design pixels per world unit.</summary>
    public float PixelsPerUnit => DesignHeight / (2f * _size);

    public Vector2 VisibleSize => new(2f * _size * Aspect, 2f * _size);

    public RectF VisibleWorld => RectF.FromCenter(Position, VisibleSize);

    public Vector2 WorldToDesign(Vector2 world)
    {
        float ppu = PixelsPerUnit;
        return new Vector2((world.X - Position.X) * ppu + DesignWidth * 0.5f, DesignHeight * 0.5f - (world.Y - Position.Y) * ppu);
    }

    public Vector2 DesignToWorld(Vector2 design)
    {
        float ppu = PixelsPerUnit;
        return new Vector2((design.X - DesignWidth * 0.5f) / ppu + Position.X, (DesignHeight * 0.5f - design.Y) / ppu + Position.Y);
    }

    /// <summary>The matrix from world coordinates to design pixels.</summary>
    public Matrix3x2 WorldToDesignMatrix
    {
        get
        {
            float ppu = PixelsPerUnit;
            return new Matrix3x2(ppu, 0, 0, -ppu,
                DesignWidth * 0.5f - Position.X * ppu, DesignHeight * 0.5f + Position.Y * ppu);
        }
    }
}
