namespace Gravemint.Platform.Input;

/// <summary>
/// Gives back the clicks that a window system's per-frame button state loses. A window library that reads the
/// button as a state once a frame misses a press and release that both arrive between two polls (a quick tap on
/// a touchpad, a click sent by a tool): the button is up before and up after, and neither edge is seen. A second
/// stream of raw button events, read after the same poll, still has both; a raw press and release during which
/// the window library never showed the button as pressed, held or released is such a lost click. It is handed
/// out as a press in this frame and a release in the next, so every consumer of edges sees a whole click.
/// One instance per button. The raw stream may run a frame ahead of the library or behind it: a click counts as
/// lost only when the library showed nothing from the frame before the raw press to the frame of the raw release.
/// </summary>
public sealed class SwallowedClickRecovery
{
    private bool _activeBefore;
    private bool _pending;
    private bool _seen;
    private bool _releaseNext;
    private int _owed;

    /// <summary>Lost clicks given back so far.</summary>
    public int Recovered { get; private set; }

    /// <summary>
    /// One frame: the library's state and edges for the button, and the raw events read since the last frame in
    /// their order (<c>Pressed</c> false is a release; <c>InWindow</c> whether the pointer was over the window's
    /// drawing area, since the raw stream also sees clicks on other windows). Returns the state and edges to use.
    /// </summary>
    public (bool Down, bool Pressed, bool Released) Frame(bool down, bool pressed, bool released,
        IEnumerable<(bool Pressed, bool InWindow)> raw)
    {
        bool active = down || pressed || released;
        if (_pending)
        {
            _seen |= active;
        }
        foreach (var (isPress, inWindow) in raw)
        {
            if (isPress)
            {
                _pending = inWindow;
                _seen = _activeBefore || active;
            }
            else if (_pending)
            {
                _pending = false;
                if (!(_seen || active))
                {
                    _owed++;
                }
            }
        }
        _activeBefore = active;

        if (_releaseNext)
        {
            _releaseNext = false;
            if (!down && !pressed)
            {
                return (false, false, true);
            }
        }
        if (_owed > 0 && !active)
        {
            _owed--;
            _releaseNext = true;
            Recovered++;
            return (true, true, false);
        }
        return (down, pressed, released);
    }
}
