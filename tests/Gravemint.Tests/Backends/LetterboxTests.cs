using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Drawing;

namespace Gravemint.Tests.Backends;

/// <summary>The letterbox both hosts share; the window backend draws straight into the viewport it gives.</summary>
public class LetterboxTests
{
    [Theory]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]   // 16:9, exact
    [InlineData(1280, 720, 0, 0, 1280, 720)]     // 16:9, smaller
    [InlineData(1920, 1200, 0, 60, 1920, 1080)]  // 16:10: bars top and bottom
    [InlineData(2560, 1080, 320, 0, 1920, 1080)] // 21:9: bars left and right
    [InlineData(1440, 1080, 0, 135, 1440, 810)]  // 4:3: scaled down, bars top and bottom
    [InlineData(1366, 768, 0, 0, 1365, 768)]     // a hair wider than 16:9: 1365.3 rounds down, a 1-pixel bar
    [InlineData(1081, 1080, 0, 236, 1081, 608)]
    public void FitsTheDesignAreaCentredWithTheAspectKept(int ww, int wh, int x, int y, int w, int h)
    {
        var vp = Letterbox.Compute(ww, wh, 1920, 1080);
        Assert.Equal(new Viewport(x, y, w, h), vp);
        Assert.True(vp.X + vp.Width <= ww && vp.Y + vp.Height <= wh);
    }

    [Theory]
    [InlineData(1920, 1200)]
    [InlineData(2560, 1080)]
    [InlineData(1440, 1080)]
    public void WindowAndDesignPointsConvertBothWays(int ww, int wh)
    {
        var vp = Letterbox.Compute(ww, wh, 1920, 1080);
        foreach (var design in new[] { Vector2.Zero, new Vector2(1920, 1080), new Vector2(960, 540), new Vector2(17.5f, 1000) })
        {
            var back = Letterbox.WindowToDesign(Letterbox.DesignToWindow(design, vp, 1920, 1080), vp, 1920, 1080);
            Assert.InRange(Vector2.Distance(design, back), 0f, 0.01f);
        }
        // The corners of the design area land on the viewport's corners; bar points fall outside it.
        Assert.Equal(new Vector2(vp.X, vp.Y), Letterbox.DesignToWindow(Vector2.Zero, vp, 1920, 1080));
        Assert.Equal(new Vector2(vp.X + vp.Width, vp.Y + vp.Height), Letterbox.DesignToWindow(new Vector2(1920, 1080), vp, 1920, 1080));
    }

    [Fact]
    public void PointsInTheBarsMapOutsideTheDesignArea()
    {
        var vp = Letterbox.Compute(2560, 1080, 1920, 1080);
        Assert.True(Letterbox.WindowToDesign(new Vector2(100, 500), vp, 1920, 1080).X < 0);
        Assert.True(Letterbox.WindowToDesign(new Vector2(2500, 500), vp, 1920, 1080).X > 1920);
    }
}
