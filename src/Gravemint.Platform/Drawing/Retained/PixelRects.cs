/*
 * Clips, merges, compares and measures pixel rectangles without shared state, treating empty ones
 * as covering nothing.
 */
using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Drawing.Retained;

/// <summary>Integer rectangle arithmetic for damage areas (target pixels).</summary>
internal static class PixelRects
{
    public static RectI Intersect(in RectI a, in RectI b)
    {
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        int x1 = Math.Min(a.Right, b.Right), y1 = Math.Min(a.Bottom, b.Bottom);
        // Rectangles that merely touch give x1 == x0 or y1 == y0, so they count as disjoint.
        return x1 > x0 && y1 > y0 ? new RectI(x0, y0, x1 - x0, y1 - y0) : default;
    }

    public static RectI Union(in RectI a, in RectI b)
    {
        // Without these early returns, an empty rectangle at 0,0 would stretch the result to the
        // origin.
        if (a.IsEmpty)
        {
            return b;
        }
        if (b.IsEmpty)
        {
            return a;
        }
        // The bounding box may include pixels in neither input: x spans 0-2 and 8-10 give 0-10.
        int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        int x1 = Math.Max(a.Right, b.Right), y1 = Math.Max(a.Bottom, b.Bottom);
        return new RectI(x0, y0, x1 - x0, y1 - y0);
    }

    public static bool Overlap(in RectI a, in RectI b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom && !a.IsEmpty && !b.IsEmpty;

    /// <summary>
    /// Widening before multiplying keeps 65536 x 65536 from overflowing int.
    /// </summary>
    public static long Area(in RectI r) => r.IsEmpty ? 0 : (long)r.Width * r.Height;
}
