using Gravemint.Platform.Art;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;

namespace Gravemint.Tests.Art;

public class ArtScaleFollowerTests
{
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1600, 900, 0.833f)]
    [InlineData(2560, 1080, 1f)]     // 21:9: the picture is as high as the window, bars at the sides
    [InlineData(1024, 768, 0.533f)]  // 4:3: the picture is 576 high, bars above and below
    [InlineData(3840, 2160, 2f)]
    [InlineData(1, 1, 0.25f)]        // a window that has not got its size yet never asks for stamp-sized art
    public void The_scale_is_the_height_the_design_picture_gets_in_the_window(int width, int height, float expected)
    {
        Assert.Equal(expected, ArtScaleFollower.ScaleFor(width, height, 1920, 1080), 3);
    }

    [Fact]
    public void A_resized_window_gets_its_pictures_made_again_once_the_size_holds_and_held_sprites_follow()
    {
        using var temp = new TempFolder();
        temp.Write("desk/coin.svg", ArtFixtures.Rect(72, 72));
        var host = HeadlessHost.Create();
        var window = (NullWindowBackend)host.Engine.Backends.Window;
        using var library = new ArtLibrary(new ArtLibraryOptions { Root = temp.Path, Scale = 1f }, host.Engine.Backends.Render);
        library.Load();
        var follower = ArtScaleFollower.Follow(library, host.Engine, settleSeconds: 0.2);
        var held = library.Get("desk/coin").Sprite;

        // Dragged by its corner: sizes that do not hold are not made.
        foreach (int h in new[] { 1000, 950, 900, 850 })
        {
            window.SetResolution(h * 16 / 9, h);
            host.Run(3);
        }
        Assert.Equal(0, follower.Rescales);
        window.SetResolution(1280, 720);
        host.Run(30);
        Assert.Equal(1, follower.Rescales);
        Assert.Equal(0.667f, library.Scale, 3);
        Assert.Equal(48, held.Source.Width);
        Assert.True(held.Texture.IsValid);
        Assert.Equal(0.72f, held.WorldSize.X, 2);

        host.Run(30);
        Assert.Equal(1, follower.Rescales);
        host.Engine.Dispose();
    }
}
