using System.Numerics;
using Gravemint.Platform.Backend;

namespace Gravemint.Platform.Drawing;

/// <summary>Building quads from a rectangle in a node's local space.</summary>
public static class QuadMath
{
    /// <summary>Rectangle x0..x1, y0..y1 transformed by <paramref name="m"/>. In y-up spaces the texture's top row
    /// goes to y1, in y-down spaces to y0.</summary>
    public static Quad Transform(in Matrix3x2 m, float x0, float y0, float x1, float y1, bool yUp)
    {
        float top = yUp ? y1 : y0, bottom = yUp ? y0 : y1;
        return new Quad(
            Vector2.Transform(new Vector2(x0, top), m),
            Vector2.Transform(new Vector2(x1, top), m),
            Vector2.Transform(new Vector2(x1, bottom), m),
            Vector2.Transform(new Vector2(x0, bottom), m));
    }
}
