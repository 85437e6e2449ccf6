using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Text;

/// <summary>
/// One placed character: pen position on its baseline (pixels from the box's top-left, y down), which
/// face of which style sets it, its colour, and its index among the visible characters (for letter-by-letter reveal).
/// </summary>
public readonly record struct LaidOutGlyph(int Codepoint, float X, float Baseline, FontStyle Style, int Face, Color Color, int CharIndex, int Line);
