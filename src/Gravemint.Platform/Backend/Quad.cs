using System.Numerics;

namespace Gravemint.Platform.Backend;

/// <summary>
/// Four corners of a drawn quad in the coordinates of the current view (world units for the world,
/// design pixels for screen-space drawing). The texture's source rectangle maps top-left to
/// <see cref="TopLeft"/>, top-right to <see cref="TopRight"/>, and so on ("top" is the texture's first row).
/// Any parallelogram or general quad is allowed (rotation, shear for italic text).
/// </summary>
public struct Quad
{
    public Vector2 TopLeft;
    public Vector2 TopRight;
    public Vector2 BottomRight;
    public Vector2 BottomLeft;

    public Quad(Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft)
    {
        TopLeft = topLeft;
        TopRight = topRight;
        BottomRight = bottomRight;
        BottomLeft = bottomLeft;
    }

    /// <summary>An axis-aligned quad in a y-up space (world): <paramref name="min"/> is the bottom-left corner.</summary>
    public static Quad AxisAlignedYUp(Vector2 min, Vector2 max) =>
        new(new Vector2(min.X, max.Y), max, new Vector2(max.X, min.Y), min);

    /// <summary>An axis-aligned quad in a y-down space (design pixels): <paramref name="min"/> is the top-left corner.</summary>
    public static Quad AxisAlignedYDown(Vector2 min, Vector2 max) =>
        new(min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y));
}
