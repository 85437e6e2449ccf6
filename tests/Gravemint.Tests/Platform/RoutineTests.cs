/*
 * Checks the routines that spread work over frames: when a wait ends, who waits for whom, and what
 * stops a routine. The test host advances time by a fixed 1/60 second per frame, so waits in
 * seconds turn into exact frame numbers. A routine belongs to the node it was started on and is
 * named by a handle, which tells whether it still runs and can stop it. The fades at the end are
 * routines too and follow the same clock.
 */
using System.Collections;
using Gravemint.Platform.Core;
using Gravemint.Platform.Routines;

namespace Gravemint.Tests.Platform;

public class RoutineTests
{
    /// <summary>
    /// Yields the given waits one after another and notes the frame in which it is resumed after
    /// each, so the list has one entry for every wait that ended.
    /// </summary>
    private static IEnumerator Mark(List<long> log, Engine e, params object?[] waits)
    {
        foreach (var w in waits)
        {
            yield return w;
            log.Add(e.Time.FrameCount);
        }
    }

    /// <summary>
    /// A wait of one second takes 60 steps, so a start in frame 1 resumes in frame 61, and two
    /// halves end at 31 and 61 without drifting. A wait of zero still gives up the frame. The end
    /// of a frame comes after the updates, so the first such wait resumes within frame 1 itself.
    /// </summary>
    public static IEnumerable<object[]> WaitCases() =>
    [
        // Started in frame 1 (after one frame was run); resumes in the listed frames.
        [new object?[] { null }, new long[] { 2 }],
        [new object?[] { WaitOneFrame.Instance, null }, new long[] { 2, 3 }],
        [new object?[] { new WaitSeconds(1f) }, new long[] { 61 }],
        [new object?[] { new WaitSeconds(0.5f), new WaitSeconds(0.5f) }, new long[] { 31, 61 }],
        [new object?[] { new WaitSeconds(0f) }, new long[] { 2 }],
        [new object?[] { WaitEndOfFrame.Instance, WaitEndOfFrame.Instance }, new long[] { 1, 2 }],
    ];

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Waits_resume_on_the_expected_frame_under_the_fixed_step(object?[] waits, long[] expectedFrames)
    {
        var (host, scene) = TestHost.WithScene();
        var e = host.Engine;
        var node = scene.CreateNode("n");
        var log = new List<long>();
        // Start inside frame 1 from a behaviour, the way game code does.
        var starter = node.AddBehaviour<Probe>();
        bool started = false;
        starter.OnUpdateAction = p =>
        {
            // The action runs in each of the 120 frames; without the flag, a new routine would
            // start every time and write into the same list.
            if (!started)
            {
                started = true;
                p.StartRoutine(Mark(log, e, waits));
            }
        };
        host.Run(120);
        Assert.Equal(expectedFrames, log);
    }

    [Fact]
    public void Game_time_waits_follow_the_time_scale_and_real_time_waits_do_not()
    {
        var (host, scene) = TestHost.WithScene();
        var e = host.Engine;
        var node = scene.CreateNode("n");
        var game = new List<long>();
        var real = new List<long>();
        // At half speed a frame adds 1/120 second of game time, so one second takes 120 frames.
        // The real-time wait ignores the scale and ends after 60.
        e.Time.TimeScale = 0.5f;
        node.StartRoutine(Mark(game, e, new WaitSeconds(1f)));
        node.StartRoutine(Mark(real, e, new WaitRealSeconds(1f)));
        host.Run(130);
        Assert.Equal([120L], game);
        Assert.Equal([60L], real);
    }

    [Fact]
    public void A_routine_yielding_another_waits_for_it_and_WaitForRoutine_waits_for_any_handle()
    {
        var (host, scene) = TestHost.WithScene();
        var e = host.Engine;
        var a = scene.CreateNode("a");
        var b = scene.CreateNode("b");
        var order = new List<string>();
        IEnumerator Inner()
        {
            yield return new WaitSeconds(0.1f);
            order.Add("inner " + e.Time.FrameCount);
        }
        IEnumerator Outer()
        {
            // Yielding an enumerator runs it as a step of this routine, and the line below is
            // reached only once it has finished.
            yield return Inner();
            order.Add("outer " + e.Time.FrameCount);
        }
        var outer = a.StartRoutine(Outer());
        IEnumerator Watcher()
        {
            // The watcher sits on another node and has only the handle, which shows that waiting
            // is not tied to the node that owns the routine.
            yield return new WaitForRoutine(outer);
            order.Add("watcher " + e.Time.FrameCount);
        }
        b.StartRoutine(Watcher());
        host.Run(20);
        // Started between frames 0 and 1 (game time 1/60 s), the 0.1 s wait ends when game time reaches 7/60 s: frame 6.
        Assert.Equal("inner 6", order[0]);
        // Only the order is fixed here, not the frames: the outer routine has to finish before its
        // watcher goes on.
        Assert.StartsWith("outer ", order[1]);
        Assert.StartsWith("watcher ", order[2]);
        Assert.False(outer.IsRunning);
    }

    [Fact]
    public void Hiding_or_destroying_the_node_stops_its_routines_and_they_do_not_come_back()
    {
        var (host, scene) = TestHost.WithScene();
        var parent = scene.CreateNode("parent");
        var child = parent.CreateChild("child");
        var other = scene.CreateNode("other");
        int childTicks = 0, otherTicks = 0;
        // Has no end of its own, so the counter stands still only when something outside stops the
        // routine.
        IEnumerator Count(Action tick)
        {
            while (true)
            {
                tick();
                yield return null;
            }
        }
        var h = child.StartRoutine(Count(() => childTicks++));
        var h2 = other.StartRoutine(Count(() => otherTicks++));
        host.Run(3);
        parent.SetActive(false); // hiding an ancestor hides the child
        int frozen = childTicks;
        host.Run(3);
        // Showing the parent again must not revive the child's routine: the count stays frozen for
        // three more frames and the handle reports it as stopped.
        parent.SetActive(true);
        host.Run(3);
        Assert.Equal(frozen, childTicks);
        Assert.False(h.IsRunning);

        other.Destroy();
        // Read before the next frame runs, so not even one more tick is allowed, although a
        // destroyed node leaves the scene only between frames.
        int frozenOther = otherTicks;
        host.Run(3);
        Assert.Equal(frozenOther, otherTicks);
        Assert.False(h2.IsRunning);
    }

    [Fact]
    public void A_stale_handle_cannot_stop_a_newer_routine_in_the_same_slot()
    {
        var (host, scene) = TestHost.WithScene();
        var node = scene.CreateNode("n");
        IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }
        IEnumerator Short()
        {
            yield return null;
        }
        // This routine yields once and is over well within three frames, which frees its slot for
        // the next one.
        var old = node.StartRoutine(Short());
        host.Run(3);
        Assert.False(old.IsRunning);
        var fresh = node.StartRoutine(Forever());
        Assert.Equal(old.Slot, fresh.Slot); // the slot was reused...
        // The slot number is the same for both handles, so a handle must carry something more to
        // tell them apart. Otherwise, old code could stop a routine it did not start.
        Assert.False(old.Stop());            // ...but the old handle names nothing any more
        Assert.True(fresh.IsRunning);
        Assert.True(fresh.Stop());
        Assert.False(fresh.IsRunning);
        // Stop returns whether it ended something, so a second call gives false and does no harm.
        Assert.False(fresh.Stop());
    }

    [Fact]
    public void A_throwing_routine_is_stopped_and_logged_while_the_others_go_on()
    {
        var (host, scene) = TestHost.WithScene();
        var node = scene.CreateNode("Thrower");
        int ticks = 0;
        // The exception comes from inside the runtime: the log must still lead to the game's frame below it.
        static int IndexIntoNothing() => new List<int>()[3];
        IEnumerator Bad()
        {
            // Yielding first moves the exception into a later frame, so it is thrown while the
            // engine steps the routines.
            yield return null;
            IndexIntoNothing();
        }
        IEnumerator Good()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var bad = node.StartRoutine(Bad());
        node.StartRoutine(Good());
        host.Run(5);
        Assert.False(bad.IsRunning);
        Assert.True(ticks >= 5);
        // The entry needs the node's name, the exception type and the name of the helper that
        // threw, which appears only if the stack trace is logged as well.
        Assert.Contains(host.Engine.Log.Lines, l => l.Contains("ERROR") && l.Contains("'Thrower'") && l.Contains("ArgumentOutOfRangeException")
                                                    && l.Contains(nameof(IndexIntoNothing)));
    }

    [Fact]
    public void Starting_a_routine_on_a_hidden_node_does_nothing()
    {
        var (host, scene) = TestHost.WithScene();
        var node = scene.CreateNode("n");
        node.SetActive(false);
        bool ran = false;
        IEnumerator R()
        {
            // Set by the first step of the body, so it shows whether the routine was begun at all.
            // The caller still gets a handle, one that says it stands for nothing.
            ran = true;
            yield break;
        }
        var h = node.StartRoutine(R());
        Assert.True(h.IsNone);
        Assert.False(ran);
    }
}

/// <summary>
/// A fade is an ordinary routine that passes its current value to a callback, so the tests collect
/// the values in a list and judge the whole course.
/// </summary>
public class FadeTests
{
    [Theory]
    [InlineData(0.5f, 30)]   // 30 steps of 1/60 s after the start value
    [InlineData(0f, 0)]      // ends at once with the end value
    [InlineData(-1f, 0)]
    public void A_linear_fade_is_clamped_and_writes_the_end_value_on_its_last_frame(float duration, int frames)
    {
        var (host, scene) = TestHost.WithScene();
        var values = new List<float>();
        var h = scene.CreateNode("fader").StartRoutine(Fade.Between(host.Engine, 1f, 0f, duration, values.Add));
        host.Run(60);
        Assert.False(h.IsRunning);
        // Half a second makes 30 steps, and the start value comes on top, which gives 31. A
        // duration of zero or less gives one value, which must be the end value and not the start.
        Assert.Equal(frames + 1, values.Count);
        Assert.Equal(0f, values[^1]);
        Assert.All(values, v => Assert.InRange(v, 0f, 1f));
        // Sorting from high to low changes nothing, so the value does not rise again anywhere on
        // its way from 1 to 0.
        Assert.Equal(values.OrderByDescending(v => v), values);
    }
}
