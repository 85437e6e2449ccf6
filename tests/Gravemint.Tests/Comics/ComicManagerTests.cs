/*
 * Tests the comic's scrolling, line switching, ending and parallax without an input route, by
 * calling ComicManager, the arrow buttons and ComicPanelElement directly on a ComicFixture page.
 * Most scrolling tests follow one path: push until the end of a line, push once more to switch,
 * then let the switch finish. Velocity and parallax are computed by direct calls, so their numbers
 * do not depend on frames. The fixture's static hooks are cleared after each test.
 */
using System.Numerics;
using Gravemint.Comics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Drawing;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Comics;

[Collection(GameCollection.Name)]
public sealed class ComicManagerTests : IDisposable
{
    public void Dispose() => ComicFixture.ResetHooks();

    [Fact]
    public void The_page_starts_just_left_of_the_first_panel_with_its_lines_assigned()
    {
        var f = new ComicFixture(2, 3);
        Assert.Equal(2, f.Manager.NumOfPanels);
        Assert.Equal(0, f.Manager.GetCurrentPanelLine());
        // The start lies 0.05 inside the left limit of -0.5, so a fresh page does not already
        // stand at the end of its line.
        Assert.Equal(-0.45f, f.CameraX, 3);
        Assert.Equal(new[] { 0, 0, 1, 1, 1 }, f.Elements.Select(e => e.PanelLine));
        Assert.All(f.Elements, e => Assert.Same(e.Node.Parent!.GetBehaviour<ComicPanel>(), e.ParentPanel));
        Assert.False(f.Camera.LeftMarker!.ActiveSelf);
        Assert.False(f.Camera.RightMarker!.ActiveSelf);
    }

    [Fact]
    public void A_push_to_the_end_of_a_line_stops_there_and_only_a_further_push_switches_lines()
    {
        var f = new ComicFixture(2, 2);
        f.PushToEnd(0.8f);
        // The last panel is at 17 and the camera may go half a unit past it.
        Assert.InRange(f.CameraX, 17.49f, 17.5f);
        Assert.Equal(0f, f.Manager.ScrollVelocity);
        Assert.True(f.Camera.RightMarker!.ActiveSelf);
        Assert.Equal(1, f.Locks);

        // Frames without input change nothing.
        f.Host.Run(30);
        Assert.Equal(0, f.Manager.GetCurrentPanelLine());

        // The camera already stands at the end, so this single push switches at once: the line
        // number changes before the camera has moved.
        f.Manager.AddCameraVelocity(0.8f);
        Assert.Equal(1, f.Manager.GetCurrentPanelLine());
        Assert.True(f.Manager.IsSwitchingLine());
        Assert.False(f.Camera.RightMarker.ActiveSelf);
        // Input during the switch is ignored, and the switch takes half a second.
        f.Manager.AddCameraVelocity(5f);
        Assert.Equal(0f, f.Manager.ScrollVelocity);
        int frames = 0;
        while (f.Manager.IsSwitchingLine())
        {
            f.Host.RunFrame();
            frames++;
        }
        // Half a second is 30 frames at 60 per second, with one frame of slack on either side.
        Assert.InRange(frames, 29, 31);
        // The new line is entered at its start, x -0.45, and lies 12 units below the first.
        Assert.Equal(new Vector2(-0.45f, -12f), new Vector2(f.CameraX, f.Manager.CameraPosition.Y), new Vector2Comparer(0.001f));
    }

    [Fact]
    public void Pushing_back_at_the_start_of_the_first_line_shows_no_marker_and_stays()
    {
        var f = new ComicFixture(2, 2);
        f.PushToEnd(-0.8f);
        Assert.InRange(f.CameraX, -0.5f, -0.49f);
        Assert.False(f.Camera.LeftMarker!.ActiveSelf);
        // No line comes before the first, so the further push that would switch elsewhere has no
        // effect here.
        f.Manager.AddCameraVelocity(-0.8f);
        Assert.Equal(0, f.Manager.GetCurrentPanelLine());
        Assert.False(f.Manager.IsSwitchingLine());
    }

    [Fact]
    public void Back_from_the_second_line_returns_to_the_end_of_the_first_with_the_left_marker()
    {
        var f = new ComicFixture(2, 2);
        f.PushToEnd(0.8f);
        f.Manager.AddCameraVelocity(0.8f);
        f.FinishSwitch();
        f.PushToEnd(-0.8f);
        Assert.True(f.Camera.LeftMarker!.ActiveSelf);
        f.Manager.AddCameraVelocity(-0.8f);
        f.FinishSwitch();
        Assert.Equal(0, f.Manager.GetCurrentPanelLine());
        // Going back enters a line at its far end, 0.05 inside the limit of 17.5, so the reader
        // continues from the last panel.
        Assert.Equal(17.45f, f.CameraX, 3);
    }

    [Theory]
    [InlineData(false, 1, 0)]
    [InlineData(true, 0, 1)]
    public void Forward_on_the_last_line_ends_the_comic(bool runFinished, int confirms, int postGames)
    {
        var f = new ComicFixture(1);
        var save = f.Scene.CreateNode("Save").AddBehaviour<Gravemint.State.SaveManager>();
        // The flag decides who takes over at the end: an unfinished run gets the confirm question,
        // a finished one goes straight to the post-game hook.
        save.LocalCopyOfData.LatestFinishedPlayerState.SetGameFinished(runFinished);
        f.PushToEnd(0.8f);
        f.Manager.AddCameraVelocity(0.8f);
        Assert.Equal(confirms, f.EndConfirmShown);
        Assert.Equal(postGames, f.PostGameShown);
        // Neither ending moves the page; the last line stays the current one.
        Assert.Equal(0, f.Manager.GetCurrentPanelLine());
    }

    [Fact]
    public void The_arrows_switch_lines_from_anywhere_and_a_click_during_a_switch_is_ignored()
    {
        // With one panel per line, each step has to leave the line.
        var f = new ComicFixture(1, 1, 1);
        var arrow = f.Scene.CreateNode("Next").AddBehaviour<ComicArrowButton>();
        arrow.Direction = EPanelDirection.Forward;
        arrow.Interact();
        arrow.Interact();
        Assert.Equal(1, f.Manager.GetCurrentPanelLine());
        f.FinishSwitch();
        var back = f.Scene.CreateNode("Back").AddBehaviour<ComicArrowButton>();
        back.Direction = EPanelDirection.Backward;
        back.Interact();
        f.FinishSwitch();
        Assert.Equal(0, f.Manager.GetCurrentPanelLine());
    }

    [Fact]
    public void Velocity_decays_and_is_capped()
    {
        var f = new ComicFixture(3);
        for (int i = 0; i < 40; i++)
        {
            // 40 pushes of 1.2 add up to 48, far over the cap of 10.
            f.Manager.AddCameraVelocity(1.2f);
        }
        Assert.Equal(10f, f.Manager.ScrollVelocity);
        // Step is called with its own time span instead of running frames: half a second takes 10
        // down to 7.5, and two more seconds bring it to exactly 0, not below.
        f.Manager.Step(0.5f);
        Assert.Equal(7.5f, f.Manager.ScrollVelocity, 3);
        f.Manager.Step(2f);
        Assert.Equal(0f, f.Manager.ScrollVelocity);
    }

    [Theory]
    // factor, invert, camera x, expected local x (panel at 0, picture 18 wide, mask 16 wide: f = factor)
    [InlineData(1f, false, 0f, 0f)]
    [InlineData(1f, false, -4f, 0.5f)]
    [InlineData(1f, false, -40f, 1f)]
    [InlineData(1f, true, -4f, -0.5f)]
    [InlineData(2f, false, 4f, -1f)]
    [InlineData(0f, false, -4f, 0f)]
    public void Parallax_slides_a_layer_against_the_camera_within_its_spare_width(float factor, bool invert, float cameraX, float expected)
    {
        // The picture has (18 - 16) / 2 = 1 unit to spare on each side, and half the mask is 8
        // units. A camera at -4 is half of that away, so the layer shifts by 0.5; at -40 the shift
        // stops at 1. A factor of 2 reaches the full unit at 4 already, and inverting flips the
        // sign.
        var f = new ComicFixture(1);
        var element = f.Elements[0];
        element.ParallaxFactor = factor;
        element.bInvertParallax = invert;
        element.UpdateParallax(cameraX);
        Assert.Equal(expected, element.Node.LocalPosition.X, 4);
    }

    [Fact]
    public void A_layer_as_wide_as_its_mask_does_not_move()
    {
        var f = new ComicFixture(1);
        var element = f.Elements[0];
        // 1600 pixels are 16 units, the width of the mask, so there is nothing to spare and the
        // shift is 0.
        element.Renderer!.Sprite = Sprite.FromTexture(new TextureHandle(2, 1600, 1000));
        element.UpdateParallax(-6f);
        Assert.Equal(0f, element.Node.LocalPosition.X);
    }

    [Theory]
    [InlineData(5f, 0f, 10f, 0f, 1f, 0.5f)]
    [InlineData(20f, 0f, 10f, 0f, 1f, 1f)]
    [InlineData(-3f, 0f, 10f, 1f, 0f, 1f)]
    [InlineData(2.5f, 0f, 10f, 1f, 0f, 0.75f)]
    public void MapValue_maps_linearly_and_clamps_to_the_target_range(float v, float a, float b, float c, float d, float expected) =>
        Assert.Equal(expected, ComicPanelElement.MapValue(v, a, b, c, d), 4);

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        private readonly float _tolerance;
        public Vector2Comparer(float tolerance) => _tolerance = tolerance;
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= _tolerance;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
