/*
 * Plays scripted pointer and keyboard input against real UI controls in a headless engine and
 * checks the state they end in. Each test places its controls with Control, then Play installs an
 * input script and runs enough frames to finish it. The number at the start of a script line is
 * the frame at which it acts, so the gaps between lines give the controls frames in which to
 * react.
 */
using System.Numerics;
using Gravemint.Platform.Core;
using Gravemint.Platform.Input;
using Gravemint.Platform.UI;

namespace Gravemint.Tests.Platform;

public class UiTests
{
    /// <summary>
    /// The position is the centre of the control, not a corner: the slider at x 400 with width 400
    /// runs from 200 to 600.
    /// </summary>
    private static T Control<T>(Scene scene, string name, Vector2 at, Vector2 size) where T : UiControl, new()
    {
        var n = scene.CreateNode(name);
        n.LocalPosition = new Vector3(at, 0);
        var c = n.AddBehaviour<T>();
        c.Size = size;
        return c;
    }

    /// <summary>
    /// Replaces the input source, but the engine's frame count goes on. A second script in the same
    /// test must therefore use frame numbers after those already run.
    /// </summary>
    private static void Play(HeadlessHost host, string script, int frames = 60)
    {
        host.Engine.InputSource = new InputScriptPlayer(InputScript.Parse(script));
        host.Run(frames);
    }

    [Fact]
    public void A_button_clicks_only_when_pressed_and_released_on_it()
    {
        var (host, scene) = TestHost.WithScene();
        var button = Control<Button>(scene, "ok", new Vector2(500, 500), new Vector2(200, 80));
        int clicks = 0;
        button.Clicked += () => clicks++;
        bool overSeen = false;
        // The pointer ends away from the button, so a probe has to note the hover during the
        // updates; reading it after the run would miss it.
        scene.CreateNode("watch").AddBehaviour<Probe>().OnUpdateAction = _ => overSeen |= host.Engine.Ui.IsPointerOverControl;
        Play(host, """
            2 move screen 500 500
            3 press
            4 release
            6 press
            7 move screen 900 900
            8 release
            """);
        Assert.Equal(1, clicks); // the second press was dragged off the button
        Assert.True(overSeen);
        Assert.False(host.Engine.Ui.IsPointerOverControl);
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_a_toggle_flips()
    {
        var (host, scene) = TestHost.WithScene();
        var slider = Control<Slider>(scene, "volume", new Vector2(400, 300), new Vector2(400, 40));
        slider.Min = 0;
        slider.Max = 10;
        slider.WholeNumbers = true;
        var toggle = Control<Toggle>(scene, "mute", new Vector2(400, 600), new Vector2(60, 60));
        var changes = new List<bool>();
        toggle.ValueChanged += changes.Add;
        Play(host, """
            2 move screen 200 300
            3 press
            4 move screen 500 300 over 3
            8 release
            9 move screen 400 600
            10 press
            11 release
            """);
        // Three quarters of the range 0 to 10 is 7.5, which WholeNumbers rounds to 8.
        Assert.Equal(8f, slider.Value); // (500 - 200) / 400 of the way
        Assert.True(toggle.IsOn);
        // The list holds one entry, so one click raised ValueChanged once, with the new state.
        Assert.Equal([true], changes);
    }

    [Fact]
    public void A_drop_down_opens_picks_an_option_and_closes_on_a_press_elsewhere()
    {
        var (host, scene) = TestHost.WithScene();
        var list = Control<DropdownList>(scene, "language", new Vector2(400, 100), new Vector2(300, 50));
        list.Options.AddRange(["English", "Deutsch", "Русский"]);
        Play(host, """
            2 move screen 400 100
            3 press
            4 release
            6 move screen 400 225
            7 press
            8 release
            """, 20);
        // Value is a zero-based index into Options, so 2 is the third language.
        Assert.Equal(2, list.Value); // rows start below the control: 125..175 is the first, 225 the third
        Assert.False(list.IsOpen);

        // Twenty frames have already run, so this script starts at 22. It opens the list again and
        // presses far away from it.
        Play(host, """
            22 move screen 400 100
            23 press
            24 release
            26 move screen 1500 900
            27 press
            28 release
            """, 20);
        Assert.False(list.IsOpen);
        // Closing by a press elsewhere must keep the earlier choice.
        Assert.Equal(2, list.Value);
    }

    [Fact]
    public void A_text_field_takes_typed_text_when_focused_and_submits_on_enter()
    {
        var (host, scene) = TestHost.WithScene();
        var field = Control<TextField>(scene, "name", new Vector2(400, 400), new Vector2(400, 60));
        field.MaxLength = 6;
        string? submitted = null;
        field.Submitted += s => submitted = s;
        // Text typed before the click is dropped because the field has no focus yet. Of "Grimmy
        // Reaper" the limit of 6 keeps "Grimmy", Backspace leaves "Grimm", and Enter submits that
        // and gives up the focus.
        Play(host, """
            2 type ignored
            3 move screen 400 400
            4 press
            5 release
            6 type Grimmy Reaper
            7 key down Backspace
            8 key up Backspace
            9 key down Enter
            """);
        Assert.Equal("Grimm", field.Text);
        Assert.Equal("Grimm", submitted);
        Assert.False(field.IsFocused);
    }
}
