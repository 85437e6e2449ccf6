using Gravemint.Comics;
using Gravemint.Platform.Input;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Comics;

[Collection(GameCollection.Name)]
public sealed class ComicInputTests : IDisposable
{
    public void Dispose()
    {
        ComicFixture.ResetHooks();
        ComicInputRoute.IsBlocked = null;
    }

    private static (ComicFixture F, ComicInputRoute Route) Start(string script)
    {
        var f = new ComicFixture(2, 2);
        var route = f.Scene.CreateNode("Input").AddBehaviour<ComicInputRoute>();
        // The route's own lock, as in the comic scenes.
        ComicManager.LockInputUntilEnd = () => route.bLockUntilInputEnd = true;
        f.Host.Engine.InputSource = new InputScriptPlayer(InputScript.Parse(script, "comic-input"));
        return (f, route);
    }

    [Theory]
    // a drag to the left scrolls forward, to the right back; the wheel turned towards the user forward
    [InlineData("2 move screen 1200 540\n3 press\n4 move screen 900 540 over 10\n20 release\n", 1)]
    [InlineData("2 move screen 900 540\n3 press\n4 move screen 1200 540 over 10\n20 release\n", -1)]
    [InlineData("5 wheel -1\n6 wheel -1\n", 1)]
    [InlineData("5 wheel 1\n", -1)]
    [InlineData("5 key down Right\n15 key up Right\n", 1)]
    [InlineData("5 key down A\n15 key up A\n", -1)]
    public void Drags_the_wheel_and_the_keys_push_the_camera(string script, int sign)
    {
        var (f, _) = Start(script);
        float x0 = f.CameraX;
        f.Host.Run(25);
        Assert.Equal(sign, Math.Sign(f.CameraX - x0));
    }

    [Fact]
    public void Nothing_scrolls_while_something_on_top_takes_the_input()
    {
        var (f, _) = Start("5 key down Right\n40 key up Right\n");
        ComicInputRoute.IsBlocked = () => true;
        float x0 = f.CameraX;
        f.Host.Run(45);
        Assert.Equal(x0, f.CameraX);
    }

    [Fact]
    public void A_key_held_past_the_end_of_a_line_does_not_switch_it_until_it_is_pressed_again()
    {
        var (f, route) = Start("5 key down Right\n900 key up Right\n910 key down Right\n912 key up Right\n");
        Assert.True(f.Host.RunUntil(() => f.Manager.bEndOfLineReached, 880), "the end of the line was never reached");
        Assert.True(route.bLockUntilInputEnd);
        f.Host.Run(900 - (int)f.Host.Engine.Time.FrameCount);
        Assert.Equal(0, f.Manager.GetCurrentPanelLine());
        f.Host.Run(15);
        Assert.Equal(1, f.Manager.GetCurrentPanelLine());
    }
}
