namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// Packs rectangles into a fixed-size page in rows ("shelves"), each as tall as the tallest item placed in it.
/// Glyphs of one size are nearly the same height, which is where shelves waste little room.
/// A one-pixel gap is kept around every item so linear filtering never bleeds a neighbour in.
/// </summary>
public sealed class ShelfPacker
{
    private readonly List<(int Y, int Height, int X)> _shelves = [];
    private int _nextShelfY;

    public ShelfPacker(int width, int height, int padding = 1)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"page size must be positive, got {width}x{height}");
        }
        Width = width;
        Height = height;
        Padding = Math.Max(0, padding);
        _nextShelfY = Padding;
    }

    public int Width { get; }
    public int Height { get; }
    public int Padding { get; }

    /// <summary>Rows used so far, including the padding below the last shelf.</summary>
    public int UsedHeight => _nextShelfY;

    /// <summary>Finds room for a <paramref name="width"/> x <paramref name="height"/> item; false when the page is full.</summary>
    public bool TryPack(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width < 0 || height < 0)
        {
            return false;
        }
        int needW = width + Padding;
        int needH = height + Padding;
        // Best fit: the shelf with the least height to spare that still has room on the right.
        int best = -1;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var shelf = _shelves[i];
            if (shelf.Height >= needH && shelf.X + needW <= Width
                && (best < 0 || shelf.Height < _shelves[best].Height))
            {
                best = i;
            }
        }
        if (best < 0)
        {
            if (_nextShelfY + needH > Height || Padding + needW > Width)
            {
                return false;
            }
            _shelves.Add((_nextShelfY, needH, Padding));
            _nextShelfY += needH;
            best = _shelves.Count - 1;
        }
        var chosen = _shelves[best];
        x = chosen.X;
        y = chosen.Y;
        _shelves[best] = (chosen.Y, chosen.Height, chosen.X + needW);
        return true;
    }

    public void Clear()
    {
        _shelves.Clear();
        _nextShelfY = Padding;
    }
}
