using System.Numerics;
using Gravemint.Platform.Backends.Raylib;

namespace Gravemint.Tests.Backends;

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
        var lb = Letterbox.Fit(ww, wh, 1920, 1080);
        Assert.Equal((x, y, w, h), (lb.ViewportX, lb.ViewportY, lb.ViewportWidth, lb.ViewportHeight));
        Assert.True(lb.ViewportX + lb.ViewportWidth <= ww && lb.ViewportY + lb.ViewportHeight <= wh);
    }

    [Theory]
    [InlineData(1920, 1200)]
    [InlineData(2560, 1080)]
    [InlineData(1440, 1080)]
    public void WindowAndDesignPointsConvertBothWays(int ww, int wh)
    {
        var lb = Letterbox.Fit(ww, wh, 1920, 1080);
        foreach (var design in new[] { Vector2.Zero, new Vector2(1920, 1080), new Vector2(960, 540), new Vector2(17.5f, 1000) })
        {
            var back = lb.WindowToDesign(lb.DesignToWindow(design));
            Assert.InRange(Vector2.Distance(design, back), 0f, 0.01f);
        }
        // The corners of the design area land on the viewport's corners.
        Assert.Equal(new Vector2(lb.ViewportX, lb.ViewportY), lb.DesignToWindow(Vector2.Zero));
        Assert.Equal(new Vector2(lb.ViewportX + lb.ViewportWidth, lb.ViewportY + lb.ViewportHeight), lb.DesignToWindow(new Vector2(1920, 1080)));
    }

    [Fact]
    public void PointsInTheBarsAreOutsideTheDesignArea()
    {
        var lb = Letterbox.Fit(2560, 1080, 1920, 1080);
        Assert.False(lb.Contains(new Vector2(100, 500)));
        Assert.True(lb.Contains(new Vector2(400, 500)));
        Assert.True(lb.WindowToDesign(new Vector2(100, 500)).X < 0);
        Assert.False(lb.CoversWindow);
        Assert.True(Letterbox.Fit(1920, 1080, 1920, 1080).CoversWindow);
    }

    [Fact]
    public void AMinimisedWindowGivesAnEmptyViewportNotAnError()
    {
        var lb = Letterbox.Fit(0, 0, 1920, 1080);
        Assert.Equal(0, lb.ViewportWidth);
        Assert.Equal(Vector2.Zero, lb.WindowToDesign(new Vector2(5, 5)));
    }
}
