/*
 * Checks the conversions between world units, the 1920x1080 design picture and window pixels.
 * Camera maps world to design coordinates, Letterbox maps design to window through a centred
 * viewport, and the last test goes through the engine's input to show that the pointer uses the
 * same letterbox.
 */
using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Drawing;

namespace Gravemint.Tests.Platform;

public class CameraTests
{
    [Fact]
    public void Size_is_half_the_visible_height_and_one_unit_is_a_hundred_design_pixels()
    {
        var cam = new Camera();
        // The default height of 10.8 units fills 1080 design pixels, which gives 100 pixels per
        // unit.
        Assert.Equal(new Vector2(19.2f, 10.8f), cam.VisibleSize);
        Assert.Equal(100f, cam.PixelsPerUnit, 4);
        Assert.Equal(new Vector2(960, 540), cam.WorldToDesign(Vector2.Zero));
        Assert.Equal(new Vector2(1060, 440), cam.WorldToDesign(new Vector2(1, 1))); // y up in the world, down on screen
        // Moving and zooming together would expose a conversion that applies offset and scale in
        // the wrong order on the way back.
        cam.Position = new Vector2(3, -2);
        cam.Size = 2.7f;
        var w = new Vector2(4.5f, -1.25f);
        var back = cam.DesignToWorld(cam.WorldToDesign(w));
        Assert.True(Vector2.Distance(w, back) < 1e-4f);
        Assert.Equal(cam.WorldToDesign(w), Vector2.Transform(w, cam.WorldToDesignMatrix));
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.Size = 0);
    }

    [Theory]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)] // 16:9
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1200, 0, 60, 1920, 1080)] // 16:10: bars above and below
    [InlineData(2560, 1080, 320, 0, 1920, 1080)] // 21:9: bars left and right
    [InlineData(1024, 768, 0, 96, 1024, 576)]   // 4:3
    [InlineData(1366, 768, 0, 0, 1365, 768)]    // not quite 16:9: rounded inside the window
    public void Letterbox_fits_the_design_picture_centred(int w, int h, int x, int y, int vw, int vh)
    {
        // The smaller of the two scales wins and the rest is split into bars. For 2560x1080 the
        // picture is 1920 wide, leaving 640, so x is 320. For 1366x768 the exact width is 1365.33,
        // cut to 1365.
        var vp = Letterbox.Compute(w, h, 1920, 1080);
        Assert.Equal(new Viewport(x, y, vw, vh), vp);
        // The viewport's corners are the design picture's corners.
        Assert.Equal(Vector2.Zero, Letterbox.WindowToDesign(new Vector2(x, y), vp, 1920, 1080));
        var far = Letterbox.WindowToDesign(new Vector2(x + vw, y + vh), vp, 1920, 1080);
        Assert.True(Vector2.Distance(new Vector2(1920, 1080), far) < 0.01f, far.ToString());
    }

    [Fact]
    public void The_pointer_is_converted_through_the_letterbox_before_picking()
    {
        var host = TestHost.Create();
        ((NullWindowBackend)host.Engine.Backends.Window).SetResolution(1024, 768);
        var window = host.Engine.Input.DesignToWindow(new Vector2(960, 540));
        // The scale is 1024 / 1920 and the bars are 96 high: 960 becomes 512, and 540 becomes 288
        // + 96 = 384.
        Assert.Equal(new Vector2(512, 384), window);
        Assert.Equal(new Vector2(960, 540), host.Engine.Input.WindowToDesign(window));
    }
}
