namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// Fits the fixed design resolution into a window of any shape, keeping the aspect ratio:
/// bars at the top and bottom for taller windows, at the sides for wider ones.
/// All values are in window pixels; the design rectangle is centred and its size rounded to whole pixels.
/// </summary>
public readonly record struct Letterbox(int WindowWidth, int WindowHeight, int DesignWidth, int DesignHeight,
    int ViewportX, int ViewportY, int ViewportWidth, int ViewportHeight)
{
    /// <summary>Window pixels per design pixel.</summary>
    public float Scale => DesignWidth == 0 ? 0f : (float)ViewportWidth / DesignWidth;

    /// <summary>True when the design area fills the whole window (no bars).</summary>
    public bool CoversWindow => ViewportX == 0 && ViewportY == 0
        && ViewportWidth == WindowWidth && ViewportHeight == WindowHeight;

    /// <summary>A letterbox with a viewport chosen elsewhere (the engine's own), for the same window and design sizes.</summary>
    public static Letterbox FromViewport(int windowWidth, int windowHeight, int designWidth, int designHeight,
        int x, int y, int width, int height) =>
        new(windowWidth, windowHeight, designWidth, designHeight, x, y, width, height);

    public static Letterbox Fit(int windowWidth, int windowHeight, int designWidth, int designHeight)
    {
        if (designWidth <= 0 || designHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(designWidth), $"design size must be positive, got {designWidth}x{designHeight}");
        }
        windowWidth = Math.Max(0, windowWidth);
        windowHeight = Math.Max(0, windowHeight);
        double scale = Math.Min((double)windowWidth / designWidth, (double)windowHeight / designHeight);
        // The side that limits the scale fills the window exactly; only the other one is rounded.
        int width, height;
        if ((long)windowWidth * designHeight <= (long)windowHeight * designWidth)
        {
            width = windowWidth;
            height = Math.Min(windowHeight, (int)Math.Round(designHeight * scale));
        }
        else
        {
            height = windowHeight;
            width = Math.Min(windowWidth, (int)Math.Round(designWidth * scale));
        }
        return new Letterbox(windowWidth, windowHeight, designWidth, designHeight,
            (windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>Window pixel to design pixel; points in the bars map outside 0..DesignWidth/Height.</summary>
    public System.Numerics.Vector2 WindowToDesign(System.Numerics.Vector2 window)
    {
        if (ViewportWidth == 0 || ViewportHeight == 0)
        {
            return System.Numerics.Vector2.Zero;
        }
        return new System.Numerics.Vector2(
            (window.X - ViewportX) * DesignWidth / ViewportWidth,
            (window.Y - ViewportY) * DesignHeight / ViewportHeight);
    }

    /// <summary>Design pixel to window pixel.</summary>
    public System.Numerics.Vector2 DesignToWindow(System.Numerics.Vector2 design) => new(
        ViewportX + design.X * ViewportWidth / DesignWidth,
        ViewportY + design.Y * ViewportHeight / DesignHeight);

    /// <summary>True when a window pixel lies inside the design area (not in a bar).</summary>
    public bool Contains(System.Numerics.Vector2 window) =>
        window.X >= ViewportX && window.Y >= ViewportY
        && window.X < ViewportX + ViewportWidth && window.Y < ViewportY + ViewportHeight;
}
