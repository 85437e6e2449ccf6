using Gravemint.Platform.Backend;
using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Drawing.Retained;

/// <summary>
/// Draws each frame only where it differs from the last one. The renderers' quads are recorded (see
/// <see cref="DrawRecorder"/>); each renderer's commands are compared with what it drew in the last frame, and
/// the areas where something appeared, vanished, changed, or moved in the drawing order are drawn again, in
/// full order, under a clip, onto the picture the backend kept. A frame in which nothing differs is not drawn.
/// Nothing needs to tell it what changed, so every object stays correct without knowing of it: an animated
/// object draws different quads and is redrawn, a still one is not.
/// </summary>
internal sealed class FrameComposer
{
    /// <summary>Above this share of the target changed, the whole frame is drawn (no clipped passes).</summary>
    public const double FullRedrawShare = 0.55;

    /// <summary>More changed areas than this and the frame is drawn whole.</summary>
    private const int MaxRawDamage = 96;

    private readonly IRetainedRenderBackend _backend;
    private DrawRecorder _current;
    private DrawRecorder _previous;
    private readonly DamageList _damage = new();
    private readonly Dictionary<long, int> _previousIndex = new();
    private int[] _order = new int[256];
    private int[] _tails = new int[256];
    private int[] _links = new int[256];
    private bool[] _inOrder = new bool[256];
    private bool _hasPrevious;
    private Color _previousClear;

    public FrameComposer(IRetainedRenderBackend backend)
    {
        _backend = backend;
        _current = new DrawRecorder(backend);
        _previous = new DrawRecorder(backend);
    }

    public IRetainedRenderBackend Backend => _backend;

    /// <summary>The recorder the renderers draw into this frame.</summary>
    public DrawRecorder Recorder => _current;

    public void Begin(int targetWidth, int targetHeight) => _current.Begin(targetWidth, targetHeight);

    /// <summary>Forget the last frame: the next one is drawn whole.</summary>
    public void Invalidate() => _hasPrevious = false;

    public FrameKind LastKind { get; private set; }
    public int LastDamageRects { get; private set; }
    public long LastDamagePixels { get; private set; }
    public int LastCommandsDrawn { get; private set; }

    /// <summary>Compares this frame's recording with the last one's and draws what differs.
    /// <paramref name="presentAnyway"/> presents an unchanged frame again instead of skipping it.</summary>
    public FrameKind Finish(Viewport viewport, Color clear, Color barColor, bool presentAnyway)
    {
        var target = _current.Target;
        bool full = !_hasPrevious || clear != _previousClear || !_backend.HasKeptPicture(target.Width, target.Height, viewport)
            || _previous.Target != target;
        _damage.Clear();
        if (!full)
        {
            full = !FindDamage();
        }
        if (!full && _damage.IsEmpty)
        {
            LastDamageRects = 0;
            LastDamagePixels = 0;
            LastCommandsDrawn = 0;
            if (presentAnyway)
            {
                _backend.PresentKept(viewport, barColor);
                LastKind = FrameKind.PresentedAgain;
            }
            else
            {
                _backend.SkipFrame();
                LastKind = FrameKind.Skipped;
            }
            Swap(clear);
            return LastKind;
        }
        if (!full)
        {
            _damage.Simplify();
            full = _damage.Area >= FullRedrawShare * PixelRects.Area(target);
        }
        _backend.BeginKeptFrame(target.Width, target.Height);
        int drawn = 0;
        if (full)
        {
            _backend.FillArea(target, clear);
            drawn = Replay(target, clipToArea: false);
            LastDamageRects = 1;
            LastDamagePixels = PixelRects.Area(target);
        }
        else
        {
            for (int i = 0; i < _damage.Count; i++)
            {
                var area = _damage[i];
                _backend.PushClip(new RectF(area.X, area.Y, area.Width, area.Height));
                _backend.FillArea(area, clear);
                drawn += Replay(area, clipToArea: true);
                _backend.PopClip();
            }
            LastDamageRects = _damage.Count;
            LastDamagePixels = _damage.Area;
        }
        _backend.EndFrame(viewport, barColor);
        LastCommandsDrawn = drawn;
        LastKind = full ? FrameKind.Full : FrameKind.Partial;
        Swap(clear);
        return LastKind;
    }

    private void Swap(Color clear)
    {
        (_current, _previous) = (_previous, _current);
        _hasPrevious = true;
        _previousClear = clear;
    }

    /// <summary>Draws the recorded commands that touch <paramref name="area"/>, each under its own clip.</summary>
    private int Replay(in RectI area, bool clipToArea)
    {
        var commands = _current.Commands;
        var target = _current.Target;
        RectI clip = target;
        bool pushed = false;
        int drawn = 0;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (clipToArea && !PixelRects.Overlap(c.Bounds, area))
            {
                continue;
            }
            if (c.Clip != clip)
            {
                if (pushed)
                {
                    _backend.PopClip();
                    pushed = false;
                }
                clip = c.Clip;
                if (clip != target)
                {
                    _backend.PushClip(new RectF(clip.X, clip.Y, clip.Width, clip.Height));
                    pushed = true;
                }
            }
            _backend.DrawQuad(c.Texture, c.Source, c.Corners, c.Tint, c.Flip, c.Material);
            drawn++;
        }
        if (pushed)
        {
            _backend.PopClip();
        }
        return drawn;
    }

    /// <summary>Fills the damage list; false when the frame should simply be drawn whole.</summary>
    private bool FindDamage()
    {
        var now = _current.Segments;
        var before = _previous.Segments;
        var nowCommands = _current.Commands;
        var beforeCommands = _previous.Commands;

        // The usual case: the same renderers in the same order.
        bool sameOrder = now.Length == before.Length;
        for (int i = 0; sameOrder && i < now.Length; i++)
        {
            sameOrder = now[i].Serial == before[i].Serial;
        }
        if (sameOrder)
        {
            for (int i = 0; i < now.Length; i++)
            {
                if (!SameCommands(now[i], nowCommands, before[i], beforeCommands))
                {
                    AddChange(before[i].Bounds, now[i].Bounds);
                    if (_damage.Count > MaxRawDamage)
                    {
                        return false;
                    }
                }
            }
            return true;
        }

        // Renderers came, went or changed places. Those that kept their relative order are the longest run of
        // increasing old positions; every other one is redrawn where it was and where it is.
        _previousIndex.Clear();
        for (int i = 0; i < before.Length; i++)
        {
            _previousIndex[before[i].Serial] = i;
        }
        EnsureCapacity(Math.Max(now.Length, before.Length));
        for (int i = 0; i < now.Length; i++)
        {
            _order[i] = _previousIndex.TryGetValue(now[i].Serial, out int old) ? old : -1;
        }
        MarkLongestIncreasing(now.Length);
        var seen = _inOrder;
        for (int i = 0; i < now.Length; i++)
        {
            int old = _order[i];
            if (old < 0)
            {
                _damage.Add(now[i].Bounds);
            }
            else if (!_kept[i] || !SameCommands(now[i], nowCommands, before[old], beforeCommands))
            {
                AddChange(before[old].Bounds, now[i].Bounds);
            }
            if (_damage.Count > MaxRawDamage)
            {
                return false;
            }
        }
        // Renderers that drew last frame and no longer do.
        Array.Clear(seen, 0, before.Length);
        for (int i = 0; i < now.Length; i++)
        {
            if (_order[i] >= 0)
            {
                seen[_order[i]] = true;
            }
        }
        for (int i = 0; i < before.Length; i++)
        {
            if (!seen[i])
            {
                _damage.Add(before[i].Bounds);
                if (_damage.Count > MaxRawDamage)
                {
                    return false;
                }
            }
        }
        return true;
    }

    private void AddChange(in RectI was, in RectI now)
    {
        if (PixelRects.Overlap(was, now))
        {
            _damage.Add(PixelRects.Union(was, now));
        }
        else
        {
            _damage.Add(was);
            _damage.Add(now);
        }
    }

    private static bool SameCommands(in DrawSegment a, ReadOnlySpan<DrawCommand> aCommands, in DrawSegment b, ReadOnlySpan<DrawCommand> bCommands)
    {
        if (a.Count != b.Count)
        {
            return false;
        }
        var x = System.Runtime.InteropServices.MemoryMarshal.AsBytes(aCommands.Slice(a.Start, a.Count));
        var y = System.Runtime.InteropServices.MemoryMarshal.AsBytes(bCommands.Slice(b.Start, b.Count));
        return x.SequenceEqual(y);
    }

    private bool[] _kept = new bool[256];

    private void EnsureCapacity(int n)
    {
        if (_order.Length >= n)
        {
            return;
        }
        int size = Math.Max(n, _order.Length * 2);
        _order = new int[size];
        _tails = new int[size];
        _links = new int[size];
        _inOrder = new bool[size];
        _kept = new bool[size];
    }

    /// <summary>Marks in <see cref="_kept"/> the positions of a longest strictly increasing run of
    /// <see cref="_order"/> (entries of -1, renderers new this frame, take no part).</summary>
    private void MarkLongestIncreasing(int n)
    {
        int length = 0;
        for (int i = 0; i < n; i++)
        {
            _kept[i] = false;
            int v = _order[i];
            if (v < 0)
            {
                continue;
            }
            // Binary search for the first tail whose value is >= v.
            int lo = 0, hi = length;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (_order[_tails[mid]] < v)
                {
                    lo = mid + 1;
                }
                else
                {
                    hi = mid;
                }
            }
            _links[i] = lo > 0 ? _tails[lo - 1] : -1;
            _tails[lo] = i;
            if (lo == length)
            {
                length++;
            }
        }
        for (int i = length > 0 ? _tails[length - 1] : -1; i >= 0; i = _links[i])
        {
            _kept[i] = true;
        }
    }
}
