/*
 * Drives the engine with input that comes from text scripts or a fake device instead of a real
 * mouse and keyboard. InputScript.Parse turns text into a script, InputScriptPlayer plays it as
 * the engine's InputSource, and the tests read the result from Engine.Input inside behaviours or
 * at the end of a frame. InputRecorder goes the other way and writes a session as script text,
 * which one test parses and plays again. The input source has to be set before the host runs the
 * frames that the script names.
 */
using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Input;
using Gravemint.Platform.Picking;

namespace Gravemint.Tests.Platform;

public class InputScriptTests
{
    /// <summary>A minimal drag: pick on press, follow the pointer while held, drop on release.</summary>
    private sealed class DragProbe : Behaviour
    {
        /// <summary>
        /// Offset from the pointer to the item's origin at the moment of the press. Adding it back
        /// while dragging keeps the item from jumping so that its centre sits under the pointer.
        /// </summary>
        private Vector2 _grab;
        public bool Dragging;
        public int Drops;

        protected override void OnUpdate()
        {
            var input = Engine.Input;
            // The press counts only if the pick returns the collider on this same node, so a press
            // elsewhere starts no drag.
            if (input.GetButtonDown(PointerButton.Left) && Engine.Picking.PickPointer() == Node.GetBehaviour<Collider>())
            {
                Dragging = true;
                _grab = new Vector2(Node.WorldPosition.X, Node.WorldPosition.Y) - input.PointerWorld;
            }
            // Movement needs the button held, so the item rests where the last held frame put it
            // and the release frame only counts the drop.
            if (Dragging && input.GetButton(PointerButton.Left))
            {
                var p = input.PointerWorld + _grab;
                // Only X and Y follow the pointer; keeping Z leaves the item at its depth, which
                // the drag test checks as -1.
                Node.WorldPosition = new Vector3(p, Node.WorldPosition.Z);
            }
            if (Dragging && input.GetButtonUp(PointerButton.Left))
            {
                Dragging = false;
                Drops++;
            }
        }
    }

    /// <summary>
    /// A fresh host with one item at world (-2, 0). Scripts that mean to drag it must press over
    /// its 1 by 1 box.
    /// </summary>
    private static (HeadlessHost Host, DragProbe Item) DeskWithItem()
    {
        var (host, scene) = TestHost.WithScene();
        var item = scene.CreateNode("item");
        item.LocalPosition = new Vector3(-2, 0, -1);
        item.AddBehaviour<BoxCollider>().Size = new Vector2(1, 1);
        return (host, item.AddBehaviour<DragProbe>());
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)] // letterboxed window: the script still speaks design pixels
    public void A_replayed_script_drags_an_item_across_the_desk(int windowW, int windowH)
    {
        var (host, drag) = DeskWithItem();
        ((NullWindowBackend)host.Engine.Backends.Window).SetResolution(windowW, windowH);
        // The move starts at frame 7 and takes 10 frames, so the pointer has arrived before the
        // release at 20. The press is made at the item's own position, so the grab offset is about
        // zero and the item should end where the pointer does.
        var script = InputScript.Parse("""
            # pick the item up at world (-2, 0) and carry it to (3, 1)
            5 move world -2 0
            6 press
            7 move world 3 1 over 10
            20 release
            21 quit
            """);
        var player = new InputScriptPlayer(script);
        host.Engine.InputSource = player;
        // The limit of 100 leaves plenty of frames after the quit at 21, so a script that stalls
        // shows up as a failed assertion rather than an endless run.
        host.Run(100);
        Assert.True(host.Engine.QuitRequested);
        Assert.True(player.Finished);
        Assert.Equal(1, drag.Drops);
        var p = drag.Node.WorldPosition;
        Assert.True(Vector2.Distance(new Vector2(3, 1), new Vector2(p.X, p.Y)) < 0.01f, $"item at {p}");
        Assert.Equal(-1f, p.Z);
    }

    [Fact]
    public void Events_wait_in_file_order_and_times_in_seconds_use_unscaled_time()
    {
        var (host, _) = DeskWithItem();
        host.Engine.Time.TimeScale = 0f; // paused game: the script still runs on real time
        // The seconds line stands first on purpose: frame 10 comes long before 0.5 s, so the key
        // up shows whether a later line can overtake an earlier one.
        var script = InputScript.Parse("""
            0.5s key down Space
            10 key up Space
            40 type héllo
            40 wheel -2
            """);
        host.Engine.InputSource = new InputScriptPlayer(script);
        var downAt = new List<long>();
        string typed = "";
        float wheel = 0;
        var probe = host.Engine.Scenes.Active.CreateNode("keys").AddBehaviour<Probe>();
        // Key presses, typed text and wheel steps are collected frame by frame, because looking
        // only after the run would miss those that happened earlier. Adding them up also reveals
        // an event delivered twice.
        probe.OnUpdateAction = p =>
        {
            var i = host.Engine.Input;
            if (i.GetKeyDown(Key.Space))
            {
                downAt.Add(host.Engine.Time.FrameCount);
            }
            typed += i.TypedText;
            wheel += i.Wheel;
        };
        host.Run(60);
        // Real time reaches 0.5 s at frame 29; "10 key up" waits behind it and runs in the same frame.
        Assert.Equal([29L], downAt);
        // Down and up fall in the same frame: GetKeyDown still reported the press above, yet the
        // key does not stay held.
        Assert.False(host.Engine.Input.GetKey(Key.Space));
        Assert.Equal("héllo", typed);
        Assert.Equal(-2f, wheel);
    }

    [Theory]
    [InlineData("x move screen 1 2", ":1:", "frame number")]
    [InlineData("# ok\n\n3 jump", ":3:", "unknown command 'jump'")]
    [InlineData("1 move screen 1", ":1:", "move takes")]
    [InlineData("1 move screen 1 abc", ":1:", "'abc' is not a number")]
    [InlineData("1 move sideways 1 2", ":1:", "'sideways'")]
    [InlineData("1 move screen 1 2 over 0", ":1:", "over N")]
    [InlineData("1 press thumb", ":1:", "'thumb'")]
    [InlineData("1 key down Banana", ":1:", "'Banana' is not a key name")]
    [InlineData("1 key down 65", ":1:", "'65' is not a key name")]
    [InlineData("-1s press", ":1:", "seconds")]
    [InlineData("2 type", ":1:", "")]
    public void Bad_lines_are_reported_with_file_line_and_value(string text, string where, string what)
    {
        // The second argument is the name that messages carry; no file of that name is read.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text, "drag.txt"));
        Assert.Contains("drag.txt" + where, e.Message);
        Assert.Contains(what, e.Message);
    }

    [Fact]
    public void A_recording_replays_to_the_same_input()
    {
        // Record what a scripted session looks like to the game, then replay the recording.
        var (host, drag) = DeskWithItem();
        var script = InputScript.Parse("""
            2 move screen 760 540
            3 press
            4 move screen 1100 300 over 6
            12 release
            13 key down Escape
            14 key up Escape
            15 type ok
            """);
        host.Engine.InputSource = new InputScriptPlayer(script);
        var writer = new StringWriter();
        var seen = new List<string>();
        // One line per frame: pointer, then down, held and up for the left button, then down and
        // up for Escape, then typed text. A frame with a press reads TrueTrueFalse for the button.
        void Snapshot(List<string> into)
        {
            var i = host.Engine.Input;
            into.Add($"{i.PointerDesign.X:0.0},{i.PointerDesign.Y:0.0} {i.GetButtonDown(PointerButton.Left)}{i.GetButton(PointerButton.Left)}{i.GetButtonUp(PointerButton.Left)} {i.GetKeyDown(Key.Escape)}{i.GetKeyUp(Key.Escape)} {i.TypedText}");
        }
        host.Engine.FrameEnded += () => Snapshot(seen);
        // The recorder is disposed before the text is read, so anything it writes on closing is
        // included.
        using (new InputRecorder(host.Engine, writer))
        {
            host.Run(20);
        }
        var recorded = writer.ToString();
        // The recording keeps the frame numbers of the script and spells out the button that the
        // script left to its default.
        Assert.Contains("3 press left", recorded);
        Assert.Contains("15 type ok", recorded);

        var (host2, drag2) = DeskWithItem();
        var replayed = new List<string>();
        host2.Engine.FrameEnded += () =>
        {
            var i = host2.Engine.Input;
            // Must stay in the same format as Snapshot, which reads the first host only; a
            // difference in format alone would make the lists unequal.
            replayed.Add($"{i.PointerDesign.X:0.0},{i.PointerDesign.Y:0.0} {i.GetButtonDown(PointerButton.Left)}{i.GetButton(PointerButton.Left)}{i.GetButtonUp(PointerButton.Left)} {i.GetKeyDown(Key.Escape)}{i.GetKeyUp(Key.Escape)} {i.TypedText}");
        };
        // Frame numbers are absolute: both hosts are at frame 1 when their input source is set.
        host2.Engine.InputSource = new InputScriptPlayer(InputScript.Parse(recorded));
        host2.Run(20);
        Assert.Equal(seen, replayed);
        // Exact equality is meant: the same input on the same frames must lead to the same
        // arithmetic in both hosts.
        Assert.Equal(drag.Node.WorldPosition, drag2.Node.WorldPosition);
    }

    /// <summary>
    /// An input device on which only the touches change. The mouse rests at (5, 5) with no button
    /// down, so a pointer or button state that differs from this can only come from a touch.
    /// </summary>
    private sealed class FakeTouch : IInputBackend
    {
        public List<TouchPoint> Touches = new();
        public Vector2 PointerPosition => new(5, 5);
        public bool IsButtonDown(PointerButton button) => false;
        public bool IsButtonPressed(PointerButton button) => false;
        public bool IsButtonReleased(PointerButton button) => false;
        public float WheelDelta => 0;
        public int TouchCount => Touches.Count;
        public TouchPoint GetTouch(int index) => Touches[index];
        public bool IsKeyDown(Key key) => false;
        public bool IsKeyPressed(Key key) => false;
        public bool IsKeyReleased(Key key) => false;
        public int ReadTypedCharacter() => 0;
        public void SetCursorVisible(bool visible)
        {
        }

        public void SetCursorLocked(bool locked)
        {
        }
    }

    [Fact]
    public void The_first_touch_acts_as_the_pointer_with_the_left_button()
    {
        var (host, _) = DeskWithItem();
        var touch = new FakeTouch();
        host.Engine.InputSource = touch;
        var input = host.Engine.Input;
        // The touch that comes first in the list takes the role of the pointer. The second lies
        // far away, so mixing them up would show in the position.
        touch.Touches.Add(new TouchPoint(7, new Vector2(100, 200)));
        touch.Touches.Add(new TouchPoint(8, new Vector2(900, 900)));
        host.RunFrame();
        Assert.True(input.GetButtonDown(PointerButton.Left) && input.GetButton(PointerButton.Left));
        Assert.Equal(new Vector2(100, 200), input.PointerDesign);
        Assert.Equal(2, input.Touches.Count);
        // Nothing changes between these two frames: the press is reported once, while the button
        // stays held.
        host.RunFrame();
        Assert.False(input.GetButtonDown(PointerButton.Left));
        Assert.True(input.GetButton(PointerButton.Left));
        // Lifting the fingers must read as a release at the last touch position, not as a jump to
        // the mouse at (5, 5).
        touch.Touches.Clear();
        host.RunFrame();
        Assert.True(input.GetButtonUp(PointerButton.Left));
        Assert.False(input.GetButton(PointerButton.Left));
        Assert.Equal(new Vector2(100, 200), input.PointerDesign); // stays where the finger left
    }
}
