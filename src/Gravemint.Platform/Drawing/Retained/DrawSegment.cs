using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Drawing.Retained;

/// <summary>The commands one renderer recorded in a frame: which renderer, where its commands are, what they touch.</summary>
internal struct DrawSegment
{
    public long Serial;
    public int Start;
    public int Count;
    public RectI Bounds;
}
