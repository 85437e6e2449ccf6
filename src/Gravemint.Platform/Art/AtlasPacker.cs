/*
 * Assigns each size a page and a position without touching any pixels. Pack sets oversized
 * rectangles aside, sorts the rest and offers each one to the open pages in turn, opening another
 * page when none takes it. Each page is a Skyline, which records how far down the page is filled
 * across its width; TryPlace scores the possible positions through Fits and commits the best one
 * through Insert. Skylines live for a single Pack call, so nothing carries over to the next.
 */
namespace Gravemint.Platform.Art;

/// <summary>
/// Skyline bottom-left packing of rectangles into square pages. Every rectangle keeps <see cref="Padding"/>
/// free pixels on each side (filled later by edge extrusion), so linear filtering never bleeds a neighbour in.
/// Rectangles too large to share a page (more than <see cref="MaxShareFraction"/> of a side) stay standalone.
/// </summary>
public sealed class AtlasPacker
{
    public AtlasPacker(int pageSize = 2048, int padding = 2, float maxShareFraction = 0.5f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pageSize, 16);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        PageSize = pageSize;
        Padding = padding;
        MaxShareFraction = maxShareFraction;
    }

    public int PageSize { get; }

    public int Padding { get; }

    public float MaxShareFraction { get; }

    /// <summary>Packs the sizes; returns one placement per size, in the order given, and the number of pages used.</summary>
    public (AtlasPlacement[] Placements, int PageCount) Pack(IReadOnlyList<(int Width, int Height)> sizes)
    {
        var placements = new AtlasPlacement[sizes.Count];
        // With the defaults the limit is 1024 including padding, so a side of 1020 is packed (1020
        // + 4) and one of 1021 stands alone.
        int limit = (int)(PageSize * MaxShareFraction);
        var order = new List<int>(sizes.Count);
        for (int i = 0; i < sizes.Count; i++)
        {
            var (w, h) = sizes[i];
            if (w <= 0 || h <= 0)
            {
                throw new ArgumentException($"size {i} is {w}x{h}; both sides must be positive", nameof(sizes));
            }
            if (w + 2 * Padding > limit || h + 2 * Padding > limit)
            {
                placements[i] = AtlasPlacement.Standalone;
            }
            else
            {
                // Indices are sorted rather than sizes, so each placement can be written back to
                // the caller's slot.
                order.Add(i);
            }
        }
        // Tall first, then wide: the classic order that keeps skylines flat.
        order.Sort((a, b) =>
        {
            int byHeight = sizes[b].Height.CompareTo(sizes[a].Height);
            return byHeight != 0 ? byHeight : sizes[b].Width.CompareTo(sizes[a].Width);
        });

        var pages = new List<Skyline>();
        foreach (int index in order)
        {
            int w = sizes[index].Width + 2 * Padding;
            int h = sizes[index].Height + 2 * Padding;
            bool placed = false;
            // The first page with room wins, even if a later page would leave less waste.
            for (int p = 0; p < pages.Count && !placed; p++)
            {
                if (pages[p].TryPlace(w, h, out int x, out int y))
                {
                    // The skyline works with padded boxes; adding the padding gives the content
                    // corner, so a box at 0,0 yields 2,2 by default.
                    placements[index] = new AtlasPlacement(p, x + Padding, y + Padding);
                    placed = true;
                }
            }
            if (!placed)
            {
                var page = new Skyline(PageSize);
                pages.Add(page);
                if (!page.TryPlace(w, h, out int x, out int y))
                {
                    // Not reached while MaxShareFraction is at most 1, since the padded box is
                    // then no larger than the page.
                    throw new InvalidOperationException("a rectangle within the share limit did not fit an empty page");
                }
                placements[index] = new AtlasPlacement(pages.Count - 1, x + Padding, y + Padding);
            }
        }
        return (placements, pages.Count);
    }

    private sealed class Skyline
    {
        private readonly int _size;
        /// <summary>
        /// Segments run left to right without gaps or overlaps and together span the page width; Y
        /// is the first free row below each. Fits and Insert rely on this order.
        /// </summary>
        private readonly List<(int X, int Y, int Width)> _segments = new();

        public Skyline(int size)
        {
            _size = size;
            _segments.Add((0, 0, size));
        }

        public bool TryPlace(int width, int height, out int x, out int y)
        {
            int bestIndex = -1, bestTop = int.MaxValue, bestWaste = int.MaxValue;
            x = y = 0;
            for (int i = 0; i < _segments.Count; i++)
            {
                if (!Fits(i, width, height, out int top, out int waste))
                {
                    continue;
                }
                // The smallest bottom edge wins, then the least waste; strict comparisons leave
                // remaining ties to the leftmost segment.
                if (top + height < bestTop || (top + height == bestTop && waste < bestWaste))
                {
                    bestIndex = i;
                    bestTop = top + height;
                    bestWaste = waste;
                    x = _segments[i].X;
                    y = top;
                }
            }
            if (bestIndex < 0)
            {
                return false;
            }
            Insert(bestIndex, x, y + height, width);
            return true;
        }

        /// <summary>
        /// Tests a box whose left edge is at the segment's start. It must clear the deepest segment
        /// it spans: over (0, 30, 10) and (10, 20, 90), a width of 15 gives top 30 and waste 5 * 10
        /// = 50.
        /// </summary>
        private bool Fits(int index, int width, int height, out int top, out int waste)
        {
            top = 0;
            waste = 0;
            int x = _segments[index].X;
            if (x + width > _size)
            {
                return false;
            }
            int remaining = width;
            int i = index;
            while (remaining > 0)
            {
                if (i >= _segments.Count)
                {
                    return false;
                }
                top = Math.Max(top, _segments[i].Y);
                if (top + height > _size)
                {
                    return false;
                }
                remaining -= _segments[i].Width;
                i++;
            }
            // Area left unusable under the rectangle.
            remaining = width;
            for (int j = index; remaining > 0; j++)
            {
                // The last segment may reach past the box, so just the covered part counts.
                int span = Math.Min(remaining, _segments[j].Width);
                waste += span * (top - _segments[j].Y);
                remaining -= span;
            }
            return true;
        }

        private void Insert(int index, int x, int top, int width)
        {
            // The new segment goes in ahead of those it covers, which the loop then removes or
            // shortens to restore the gap-free order.
            _segments.Insert(index, (x, top, width));
            int end = x + width;
            int i = index + 1;
            while (i < _segments.Count && _segments[i].X < end)
            {
                var s = _segments[i];
                int segEnd = s.X + s.Width;
                if (segEnd <= end)
                {
                    _segments.RemoveAt(i);
                    // The index stays put because the next segment has moved into this slot.
                    continue;
                }
                // Only the part right of the box survives: a width of 10 placed at 0 on an empty
                // page of 100 turns (0, 0, 100) into (10, 0, 90).
                _segments[i] = (end, s.Y, segEnd - end);
                break;
            }
            // Merge neighbours at the same height.
            for (int j = 0; j < _segments.Count - 1;)
            {
                if (_segments[j].Y == _segments[j + 1].Y)
                {
                    _segments[j] = (_segments[j].X, _segments[j].Y, _segments[j].Width + _segments[j + 1].Width);
                    // Staying at j lets a run of several equal heights collapse into one segment.
                    _segments.RemoveAt(j + 1);
                }
                else
                {
                    j++;
                }
            }
        }
    }
}
