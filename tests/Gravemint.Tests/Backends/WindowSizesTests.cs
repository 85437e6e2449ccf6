/*
 * Checks the sizes RaylibWindowBackend derives from a monitor's width and height: the list of
 * resolutions to offer and the default window size. Both are static calls, so the tests need no
 * backend instance.
 */
using Gravemint.Platform.Backends.Raylib;

namespace Gravemint.Tests.Backends;

public class WindowSizesTests
{
    [Fact]
    public void ResolutionsFitTheMonitorLargestFirstWithTheMonitorsOwnOnTop()
    {
        var list = RaylibWindowBackend.ResolutionsFor(1920, 1200, 60);
        Assert.Equal((1920, 1200), (list[0].Width, list[0].Height));
        Assert.All(list, r => Assert.True(r.Width <= 1920 && r.Height <= 1200));
        Assert.Contains(list, r => r.Width == 1920 && r.Height == 1080);
        // A size listed twice would make the distinct count smaller.
        Assert.Equal(list.Count, list.Select(r => (r.Width, r.Height)).Distinct().Count());
        for (int i = 1; i < list.Count; i++)
        {
            // Largest first means by pixel area; equal areas may stand in either order.
            Assert.True(list[i - 1].Width * list[i - 1].Height >= list[i].Width * list[i].Height);
        }
    }

    [Theory]
    [InlineData(3840, 2160, 1920, 1080)]
    [InlineData(1920, 1080, 1600, 900)] // a window the monitor's full size would hide the taskbar
    [InlineData(1366, 768, 960, 540)]
    [InlineData(0, 0, 1280, 720)]       // no monitor reported
    public void TheDefaultWindowLeavesRoomOnTheMonitor(int mw, int mh, int w, int h)
    {
        Assert.Equal((w, h), RaylibWindowBackend.DefaultWindowSize(mw, mh));
    }
}
