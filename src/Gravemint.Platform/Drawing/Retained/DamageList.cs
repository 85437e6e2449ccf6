using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Drawing.Retained;

/// <summary>
/// The areas of a frame that must be drawn again, kept as a few rectangles: rectangles are merged while that
/// costs no more pixels than drawing them apart, and the cheapest merges are made until at most
/// <see cref="MaxRects"/> remain.
/// </summary>
internal sealed class DamageList
{
    public const int MaxRects = 8;

    private readonly List<RectI> _rects = new(64);

    public int Count => _rects.Count;
    public RectI this[int index] => _rects[index];
    public bool IsEmpty => _rects.Count == 0;

    public void Clear() => _rects.Clear();

    public void Add(in RectI rect)
    {
        if (!rect.IsEmpty)
        {
            _rects.Add(rect);
        }
    }

    /// <summary>Pixels covered by the rectangles (overlaps counted twice).</summary>
    public long Area
    {
        get
        {
            long sum = 0;
            foreach (var r in _rects)
            {
                sum += PixelRects.Area(r);
            }
            return sum;
        }
    }

    /// <summary>Merges rectangles: any pair whose union costs no more than the two apart, then the cheapest pairs
    /// until at most <see cref="MaxRects"/> are left.</summary>
    public void Simplify()
    {
        bool merged = true;
        while (merged && _rects.Count > 1)
        {
            merged = false;
            for (int i = 0; i < _rects.Count && !merged; i++)
            {
                for (int j = i + 1; j < _rects.Count; j++)
                {
                    var u = PixelRects.Union(_rects[i], _rects[j]);
                    if (PixelRects.Area(u) <= PixelRects.Area(_rects[i]) + PixelRects.Area(_rects[j]))
                    {
                        _rects[i] = u;
                        _rects.RemoveAt(j);
                        merged = true;
                        break;
                    }
                }
            }
        }
        while (_rects.Count > MaxRects)
        {
            int bi = 0, bj = 1;
            long best = long.MaxValue;
            for (int i = 0; i < _rects.Count; i++)
            {
                for (int j = i + 1; j < _rects.Count; j++)
                {
                    long waste = PixelRects.Area(PixelRects.Union(_rects[i], _rects[j])) - PixelRects.Area(_rects[i]) - PixelRects.Area(_rects[j]);
                    if (waste < best)
                    {
                        best = waste;
                        bi = i;
                        bj = j;
                    }
                }
            }
            _rects[bi] = PixelRects.Union(_rects[bi], _rects[bj]);
            _rects.RemoveAt(bj);
        }
    }
}
