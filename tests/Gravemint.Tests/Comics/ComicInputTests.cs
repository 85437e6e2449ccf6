/*
 * Runs scripted pointer, wheel and key input through ComicInputRoute and checks where the
 * ComicManager camera ends up. Start and StartPanels build a fixture page, add the route, connect
 * the lock hook to it and install the script as the engine's input source. A script names the
 * frame of each event, so the frame counts passed to Run must be kept in step with the scripts.
 * The hooks are static and are cleared after each test.
 */
using Gravemint.Comics;
using Gravemint.Platform.Input;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Comics;

[Collection(GameCollection.Name)]
public sealed class ComicInputTests : IDisposable
{
    /// <summary>
    /// IsBlocked is static like the hooks; left set, it would go on blocking input in the tests
    /// that follow.
    /// </summary>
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
        // The scripts' last events fall on frame 20 at the latest, so 25 frames play them to the
        // end. Only the direction of the movement is compared.
        f.Host.Run(25);
        Assert.Equal(sign, Math.Sign(f.CameraX - x0));
    }

    [Fact]
    public void Nothing_scrolls_while_something_on_top_takes_the_input()
    {
        var (f, _) = Start("5 key down Right\n40 key up Right\n");
        // The key is held from frame 5 to 40, which would scroll the strip if the route were not
        // blocked.
        ComicInputRoute.IsBlocked = () => true;
        float x0 = f.CameraX;
        f.Host.Run(45);
        Assert.Equal(x0, f.CameraX);
    }

    [Fact]
    public void A_key_held_past_the_end_of_a_line_does_not_switch_it_until_it_is_pressed_again()
    {
        var (f, route) = Start("5 key down D\n900 key up D\n910 key down D\n912 key up D\n");
        // The limit of 880 keeps the arrival before frame 900, where D is released, so the lock is
        // checked while the key is still held.
        Assert.True(f.Host.RunUntil(() => f.Manager.bEndOfLineReached, 880), "the end of the line was never reached");
        Assert.True(route.bLockUntilInputEnd);
        // Runs only the frames left up to 900, since the number already used depends on how fast
        // the line was crossed. The 15 frames after that cover the new press at 910.
        f.Host.Run(900 - (int)f.Host.Engine.Time.FrameCount);
        Assert.Equal(0, f.Manager.GetCurrentPanelLine());
        f.Host.Run(15);
        Assert.Equal(1, f.Manager.GetCurrentPanelLine());
    }

    /// <summary>
    /// Like Start, but with a page of the caller's choice, since the panel tests depend on the
    /// length of each line.
    /// </summary>
    private static (ComicFixture F, ComicInputRoute Route) StartPanels(string script, params int[] panelsPerLine)
    {
        var f = new ComicFixture(panelsPerLine);
        var route = f.Scene.CreateNode("Input").AddBehaviour<ComicInputRoute>();
        ComicManager.LockInputUntilEnd = () => route.bLockUntilInputEnd = true;
        f.Host.Engine.InputSource = new InputScriptPlayer(InputScript.Parse(script, "comic-input"));
        return (f, route);
    }

    /// <summary>
    /// Builds a script of one-frame taps 45 frames apart: the first key goes down at frame 5, the
    /// second at 50, the third at 95. A shorter gap could let a press fall into the glide of the
    /// one before.
    /// </summary>
    private static string Presses(params string[] keys)
    {
        var s = new System.Text.StringBuilder();
        int frame = 5;
        foreach (string key in keys)
        {
            s.Append($"{frame} key down {key}\n{frame + 1} key up {key}\n");
            frame += 45; // a glide takes half a second
        }
        return s.ToString();
    }

    [Theory]
    // One press, one panel: along the line, then over to the next line, and back the same way.
    [InlineData(new[] { "Right" }, 0, 17f)]
    [InlineData(new[] { "Space", "Enter" }, 0, 34f)]
    [InlineData(new[] { "PageDown", "Right", "Right" }, 0, 51f)]
    [InlineData(new[] { "Right", "Right", "Right", "Right" }, 1, -0.45f)]
    [InlineData(new[] { "Right", "Right", "Right", "Right", "Left" }, 0, 51.45f)]
    // Back past the first panel of the first line stays there.
    [InlineData(new[] { "Right", "PageUp", "Left", "Left" }, 0, 0f)]
    public void Each_key_press_moves_exactly_one_panel(string[] keys, int line, float cameraX)
    {
        // Four panels stand at 0, 17, 34 and 51. Three steps reach 51, the fourth enters the next
        // line at its start, -0.45, and a Left from there returns to the end of the first line, 51
        // + 0.45.
        var (f, _) = StartPanels(Presses(keys), 4, 3);
        // Leaves 85 frames after the last press, well over the half second of a glide.
        f.Host.Run(5 + 45 * keys.Length + 40);
        Assert.Equal(line, f.Manager.GetCurrentPanelLine());
        Assert.Equal(cameraX, f.CameraX, 2);
        Assert.Equal(0, f.EndConfirmShown);
    }

    [Fact]
    public void The_arrow_button_steps_one_panel_and_the_end_question_comes_only_after_the_last_one()
    {
        var f = new ComicFixture(2, 2);
        var next = f.Scene.CreateNode("Next").AddBehaviour<ComicArrowButton>();
        next.Direction = EPanelDirection.Forward;
        // The three presses go to the second panel, to the second line and to its second panel at
        // 17. Only the fourth has nowhere left to go and asks the question.
        for (int press = 1; press <= 3; press++)
        {
            next.Interact();
            f.FinishSwitch();
            Assert.Equal(0, f.EndConfirmShown);
        }
        Assert.Equal((1, 17f), (f.Manager.GetCurrentPanelLine(), f.CameraX));
        next.Interact();
        Assert.Equal(1, f.EndConfirmShown);
    }

    [Fact]
    public void After_no_the_question_waits_for_a_new_push_forward()
    {
        // On a single line of two panels the first Right reaches the last panel and the second
        // asks the question. D is held from 200 to 400, and Right is pressed anew at 420.
        var (f, route) = StartPanels(Presses("Right", "Right") + "200 key down D\n400 key up D\n420 key down Right\n421 key up Right\n", 2);
        f.Host.Run(100);
        Assert.Equal(1, f.EndConfirmShown);
        f.Manager.NotifyEndDeclined();      // "No"
        f.Host.Run(300);                    // D held against the end all this time
        Assert.Equal(1, f.EndConfirmShown);
        f.Host.Run(30);                     // then Right pressed once more
        Assert.Equal(2, f.EndConfirmShown);
        Assert.False(route.bLockUntilInputEnd && f.Manager.bEndOfLineReached);
    }

    [Theory]
    [InlineData(300)]
    [InlineData(-200)]
    public void A_drag_moves_the_strip_by_the_distance_the_pointer_moved(int pixels)
    {
        // Start in the middle of a line so that either way has room.
        var (f, _) = StartPanels($"2 move screen 960 540\n3 press\n4 move screen {960 - pixels} 540 over 10\n30 release\n", 3);
        // Places the camera on the second of three panels, 17 units from either end.
        f.Manager.SetCameraPosition(new System.Numerics.Vector3(17f, 0, -1));
        // Stops before the release at frame 30, so the strip is measured with the button still
        // down and the pointer at rest.
        f.Host.Run(25);
        // Dragging 300 pixels left must move the camera 300 / PixelsPerUnit units forward; -200
        // drags right and moves it back.
        float perPixel = 1f / f.Host.Engine.Camera.PixelsPerUnit;
        Assert.Equal(17f + pixels * perPixel, f.CameraX, 2);
    }

    [Fact]
    public void A_wheel_notch_moves_the_strip_a_set_distance()
    {
        var (f, _) = StartPanels("5 wheel -1\n", 3);
        f.Manager.SetCameraPosition(new System.Numerics.Vector3(17f, 0, -1));
        // The notch comes at frame 5, which leaves the movement ample time to finish before it is
        // measured.
        f.Host.Run(120);
        Assert.Equal(17f + ComicInputRoute.WheelStep, f.CameraX, 1);
    }
}
