using System.Numerics;
using Gravemint.Platform.Backend;

namespace Gravemint.Platform.Drawing;

/// <summary>
/// Fitting the design picture into a window of another shape: the largest centred rectangle of the design's
/// aspect ratio (bars above and below on 4:3 or 16:10, left and right on 21:9), and the conversion of window
/// pixels into design pixels and back. Pixel edges are rounded so the picture never spills outside the window.
/// </summary>
public static class Letterbox
{
    public static Viewport Compute(int windowWidth, int windowHeight, int designWidth, int designHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return new Viewport(0, 0, Math.Max(0, windowWidth), Math.Max(0, windowHeight));
        }
        // Compare aspect ratios in integers: w/h > dw/dh  <=>  w*dh > dw*h.
        long lhs = (long)windowWidth * designHeight, rhs = (long)designWidth * windowHeight;
        int w, h;
        if (lhs > rhs)
        {
            h = windowHeight;
            w = (int)Math.Min(windowWidth, Math.Round((double)windowHeight * designWidth / designHeight));
        }
        else
        {
            w = windowWidth;
            h = (int)Math.Min(windowHeight, Math.Round((double)windowWidth * designHeight / designWidth));
        }
        return new Viewport((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>Window pixels to design pixels (points in the bars map outside 0..design size).</summary>
    public static Vector2 WindowToDesign(Vector2 window, Viewport viewport, int designWidth, int designHeight)
    {
        if (viewport.Width <= 0 || viewport.Height <= 0)
        {
            return window;
        }
        return new Vector2((window.X - viewport.X) * designWidth / viewport.Width,
            (window.Y - viewport.Y) * designHeight / viewport.Height);
    }

    public static Vector2 DesignToWindow(Vector2 design, Viewport viewport, int designWidth, int designHeight) =>
        new(viewport.X + design.X * viewport.Width / designWidth, viewport.Y + design.Y * viewport.Height / designHeight);
}
