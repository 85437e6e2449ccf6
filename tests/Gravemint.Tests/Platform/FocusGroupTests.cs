/*
 * Drives keyboard focus with simulated key presses on a headless host and checks which control
 * each FocusGroup reports as current. Rig supplies the scene, the key source and a way to place
 * controls. A typical test builds a group and its controls, runs a frame, presses keys and reads
 * Current. Some tests use several groups to settle which one receives the keys.
 */
using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;
using Gravemint.Platform.UI;
using Gravemint.Tests.Core;
using Gravemint.Tests.Desk;

namespace Gravemint.Tests.Platform;

/// <summary>Keyboard navigation of a screen's controls: reading order, who has the keys, what the keys do.</summary>
[Collection(GameCollection.Name)]
public sealed class FocusGroupTests
{
    private sealed class Rig
    {
        public readonly HeadlessHost Host;
        public readonly Scene Scene;
        public readonly TestPointer Keys = new();

        public Rig()
        {
            (Host, Scene) = TestHost.WithScene();
            Host.Engine.InputSource = Keys;
        }

        /// <summary>
        /// Position decides the reading order, so tests choose x and y to set the expected
        /// sequence. Every control has the same size of 200 by 60.
        /// </summary>
        public T Control<T>(Node parent, string name, float x, float y) where T : UiControl, new()
        {
            var n = parent.CreateChild(name);
            n.LocalPosition = new Vector3(x, y, 0);
            var c = n.AddBehaviour<T>();
            c.Size = new Vector2(200, 60);
            return c;
        }

        /// <summary>
        /// Takes two frames: the first sees the key go down, the second sees it released. Without
        /// the second, pressing the same key again would not count as a new press.
        /// </summary>
        public void Press(Key key, bool shift = false)
        {
            if (shift)
            {
                Keys.Hold(Key.LeftShift);
            }
            Keys.Key(key);
            Host.RunFrame();
            Keys.ClearKeys();
            // Letting go of Shift is done even when it was not held, so no press leaks into the
            // next one.
            Keys.Let(Key.LeftShift);
            Host.RunFrame();
        }
    }

    [Fact]
    public void Collected_controls_are_walked_in_reading_order_skipping_hidden_and_catcher_controls_and_wrapping()
    {
        var rig = new Rig();
        var root = rig.Scene.CreateNode("Screen");
        var focus = root.AddBehaviour<FocusGroup>();
        focus.CollectChildren = true;
        var catcher = rig.Control<Button>(root, "Catcher", 960, 540);
        catcher.SkipKeyboard = true;
        // Created before its left neighbour, so creation order would give the wrong answer. The 10
        // pixels between 200 and 210 still count as one row, in which the smaller x comes first.
        var right = rig.Control<Button>(root, "TopRight", 900, 200);
        var left = rig.Control<Button>(root, "TopLeft", 300, 210); // the same row, a little lower
        var hidden = rig.Control<Button>(root, "Hidden", 600, 400);
        hidden.Node.SetActive(false);
        var bottom = rig.Control<Button>(root, "Bottom", 600, 700);
        rig.Host.RunFrame();

        var seen = new List<UiControl?>();
        for (int i = 0; i < 4; i++)
        {
            rig.Press(Key.Tab);
            seen.Add(focus.Current);
        }
        // The catcher and the hidden button never appear, and the fourth Tab wraps from the last
        // control to the first.
        Assert.Equal(new UiControl?[] { left, right, bottom, left }, seen);
        // Going backwards from the first control wraps to the last.
        rig.Press(Key.Tab, shift: true);
        Assert.Same(bottom, focus.Current);
        Assert.True(bottom.HasKeyboardFocus);
        Assert.False(left.HasKeyboardFocus);
    }

    [Fact]
    public void The_first_key_only_shows_the_mark_the_next_uses_it_and_Left_Right_move_between_buttons_but_change_a_slider()
    {
        var rig = new Rig();
        var root = rig.Scene.CreateNode("Dialog");
        var focus = root.AddBehaviour<FocusGroup>();
        focus.CollectChildren = true;
        var yes = rig.Control<Button>(root, "Yes", 700, 600);
        var no = rig.Control<Button>(root, "No", 1100, 600);
        // Created last but placed highest, so the reading order is slider, yes, no.
        var slider = rig.Control<Slider>(root, "Volume", 900, 300);
        slider.Min = 0;
        slider.Max = 1;
        slider.Value = 0.5f;
        int yesClicks = 0, noClicks = 0;
        yes.Clicked += () => yesClicks++;
        no.Clicked += () => noClicks++;
        focus.DefaultControl = () => yes;
        rig.Host.RunFrame();

        // Nothing is marked yet, so Enter only puts the mark on the default control and must not
        // click it.
        rig.Press(Key.Enter);
        Assert.Same(yes, focus.Current);
        Assert.Equal(0, yesClicks);
        rig.Press(Key.Right);
        Assert.Same(no, focus.Current);
        rig.Press(Key.Space);
        Assert.Equal(1, noClicks);
        // Up steps back in reading order even though both buttons are on the same row.
        rig.Press(Key.Up);
        Assert.Same(yes, focus.Current); // back along the reading order
        rig.Press(Key.Up);
        Assert.Same(slider, focus.Current);
        // On a slider, Right is used up by changing the value, so the mark stays where it is.
        rig.Press(Key.Right);
        Assert.Same(slider, focus.Current);
        Assert.True(slider.Value > 0.5f);
    }

    [Fact]
    public void The_group_shown_last_has_the_keys_unless_it_offers_nothing_and_a_blocked_one_keeps_them_doing_nothing()
    {
        var rig = new Rig();
        var under = rig.Scene.CreateNode("Screen").AddBehaviour<FocusGroup>();
        var a = rig.Control<Button>(under.Node, "A", 500, 500);
        under.Controls.Add(a);
        // Created after the screen's group, which puts it on top, so the first Tab goes to its
        // button and leaves the screen untouched.
        var over = rig.Scene.CreateNode("Dialog").AddBehaviour<FocusGroup>();
        var b = rig.Control<Button>(over.Node, "B", 500, 700);
        over.Controls.Add(b);
        rig.Host.RunFrame();

        rig.Press(Key.Tab);
        Assert.Same(b, over.Current);
        Assert.Null(under.Current);

        // A group without an active control is passed over, and the keys fall to the one below.
        b.Node.SetActive(false); // the dialog has nothing to offer now
        rig.Press(Key.Tab);
        Assert.Same(a, under.Current);

        b.Node.SetActive(true);
        bool blocked = true;
        // Blocking differs from having nothing to offer: the dialog's button is active again, so
        // the dialog stays on top and swallows the keys.
        over.IsBlocked = () => blocked;
        rig.Press(Key.Tab);
        rig.Press(Key.Tab);
        Assert.Same(a, under.Current); // the blocked dialog holds the keys; the screen under it stays put
        Assert.Same(over, rig.Host.Engine.Ui.KeyboardTop);
    }

    [Theory]
    [InlineData(true, "B")]
    [InlineData(false, null)]
    public void A_group_that_comes_up_while_the_keys_are_in_use_shows_its_mark_at_once_unless_told_not_to(bool onArrival, string? expected)
    {
        var rig = new Rig();
        var screen = rig.Scene.CreateNode("Screen").AddBehaviour<FocusGroup>();
        screen.Controls.Add(rig.Control<Button>(screen.Node, "A", 500, 500));
        var dialog = rig.Scene.CreateNode("Dialog");
        // Hidden while it is being built, so that it can arrive later, once the keyboard is
        // already in use.
        dialog.SetActive(false);
        var group = dialog.AddBehaviour<FocusGroup>();
        group.CollectChildren = true;
        group.FocusOnArrival = onArrival;
        rig.Control<Button>(dialog, "B", 500, 700);
        rig.Host.RunFrame();
        // This Tab switches the game into keyboard mode, the condition for a new group to show its
        // mark without a further key.
        rig.Press(Key.Tab);
        Assert.True(rig.Host.Engine.Input.KeyboardMode);

        dialog.SetActive(true);
        rig.Host.Run(2);
        // No key was pressed after the dialog appeared, so any mark comes from its arrival. With
        // FocusOnArrival off, Current stays null.
        Assert.Equal(expected, group.Current?.Node.Name);
    }
}
