/*
 * Steps a node's coroutines, kept in reusable slots that handles name by index and generation.
 * Start fills a slot and runs the first step at once; Tick later checks each slot's wait and hands
 * the ready ones to Resume. Resume runs the routine to its next yield and turns the yielded object
 * into the slot's next wait, or has Kill free the slot when the routine ended or threw. Resumed
 * code can call back into Start, Stop or Clear, so a slot may be freed, reused or moved by an
 * array resize during a resume.
 */
using System.Collections;
using Gravemint.Platform.Core;

namespace Gravemint.Platform.Routines;

/// <summary>
/// The routines of one node. Made on first use, resumed by the engine before the frame's updates (and once
/// more after drawing, for <see cref="WaitEndOfFrame"/>), cleared when the node is hidden or destroyed.
/// A routine that throws is stopped and logged; the others go on.
/// </summary>
internal sealed class RoutineRunner
{
    private enum WaitKind
    {
        Frame,
        GameTime,
        RealTime,
        EndOfFrame,
        Routine,
        Until,
    }

    private struct Slot
    {
        public IEnumerator? Routine;
        public int Generation;
        public WaitKind Wait;
        public double Deadline;
        public long NotBeforeFrame;
        public RoutineHandle WaitingFor;
        public Func<bool>? Condition;
        public RoutineHandle Child;
    }

    private readonly Node _owner;
    private Slot[] _slots = new Slot[4];
    /// <summary>
    /// Slots ever used, not routines running: it never shrinks, and Start refills freed slots below
    /// it. _live counts the occupied ones.
    /// </summary>
    private int _count;
    private int _live;

    public RoutineRunner(Node owner) => _owner = owner;

    internal bool Registered;

    public int LiveCount => _live;

    public RoutineHandle Start(IEnumerator routine)
    {
        int index = -1;
        for (int i = 0; i < _count; i++)
        {
            if (_slots[i].Routine == null)
            {
                index = i;
                break;
            }
        }
        if (index < 0)
        {
            if (_count == _slots.Length)
            {
                Array.Resize(ref _slots, _slots.Length * 2);
            }
            index = _count++;
        }
        ref var s = ref _slots[index];
        // Bumped here and in Kill: a slot's first routine gets 1, freeing it makes 2, the next
        // routine gets 3, so a handle holding 1 no longer matches.
        s.Generation++;
        s.Routine = routine;
        s.Child = default;
        s.Condition = null;
        _live++;
        // Built before Resume, because the first step may grow _slots and leave s pointing into
        // the old array. That step may also end the routine, so the returned handle can already be
        // finished.
        var handle = new RoutineHandle(_owner, index, s.Generation);
        var engine = _owner.Engine!;
        Resume(index, engine, endOfFrame: false);
        return handle;
    }

    public bool IsRunning(RoutineHandle h) =>
        h.Slot >= 0 && h.Slot < _count && _slots[h.Slot].Routine != null && _slots[h.Slot].Generation == h.Generation;

    public bool Stop(RoutineHandle h)
    {
        if (!IsRunning(h))
        {
            return false;
        }
        Kill(h.Slot);
        return true;
    }

    private void Kill(int index)
    {
        ref var s = ref _slots[index];
        if (s.Routine == null)
        {
            return;
        }
        // Copied out because the slot is emptied before the child is stopped.
        var child = s.Child;
        (s.Routine as IDisposable)?.Dispose();
        s.Routine = null;
        s.Condition = null;
        s.Child = default;
        s.Generation++;
        _live--;
        child.Stop();
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
        {
            if (_slots[i].Routine != null)
            {
                Kill(i);
            }
        }
    }

    /// <summary>Resumes every routine whose wait is over. <paramref name="endOfFrame"/> selects the pass.</summary>
    public void Tick(Engine engine, bool endOfFrame)
    {
        // Slots appended during this pass lie beyond n and are left for a later one.
        int n = _count;
        long frame = engine.Time.FrameCount;
        double time = engine.Time.Time, real = engine.Time.UnscaledTime;
        for (int i = 0; i < n && _live > 0; i++)
        {
            ref var s = ref _slots[i];
            if (s.Routine == null)
            {
                continue;
            }
            bool ready;
            if (endOfFrame)
            {
                ready = s.Wait == WaitKind.EndOfFrame && frame >= s.NotBeforeFrame;
            }
            else if (frame < s.NotBeforeFrame)
            {
                ready = false;
            }
            else
            {
                // The 1e-7 slack keeps rounding from costing a frame: a deadline of 1.0 is met at
                // 0.99999995. EndOfFrame falls to the last arm, as only the other pass resumes it.
                ready = s.Wait switch
                {
                    WaitKind.Frame => true,
                    WaitKind.GameTime => time >= s.Deadline - 1e-7,
                    WaitKind.RealTime => real >= s.Deadline - 1e-7,
                    WaitKind.Routine => !s.WaitingFor.IsRunning,
                    WaitKind.Until => SafeCondition(ref s, engine),
                    _ => false,
                };
            }
            if (ready)
            {
                Resume(i, engine, endOfFrame);
            }
        }
    }

    private bool SafeCondition(ref Slot s, Engine engine)
    {
        try
        {
            return s.Condition!();
        }
        catch (Exception e)
        {
            engine.Log.Error($"Routine on '{_owner.Name}': its wait condition threw {e.GetType().Name}: {e.Message}; the routine goes on.");
            // True ends the wait; false would run and log the failing condition again every frame.
            return true;
        }
    }

    private void Resume(int index, Engine engine, bool endOfFrame)
    {
        var routine = _slots[index].Routine!;
        // Taken before MoveNext so the check after it also notices a slot that was freed and
        // refilled meanwhile, whose new wait must not be overwritten.
        int generation = _slots[index].Generation;
        bool more;
        try
        {
            more = routine.MoveNext();
        }
        catch (Exception e)
        {
            engine.Log.Error($"Routine on '{_owner.Name}' was stopped: it threw {Logging.Log.Describe(e)}");
            more = false;
        }
        // The routine may have stopped itself or cleared the runner (by hiding its node).
        if (_slots[index].Routine != routine || _slots[index].Generation != generation)
        {
            return;
        }
        if (!more)
        {
            Kill(index);
            return;
        }
        ref var s = ref _slots[index];
        long frame = engine.Time.FrameCount;
        // Even a zero-second wait begun in frame 10 resumes in frame 11 at the earliest.
        s.NotBeforeFrame = frame + 1;
        s.Condition = null;
        switch (routine.Current)
        {
            case null:
            case WaitOneFrame:
                s.Wait = WaitKind.Frame;
                break;
            case WaitSeconds w:
                s.Wait = WaitKind.GameTime;
                s.Deadline = engine.Time.Time + w.Seconds;
                break;
            case WaitRealSeconds w:
                s.Wait = WaitKind.RealTime;
                s.Deadline = engine.Time.UnscaledTime + w.Seconds;
                break;
            case WaitEndOfFrame:
                s.Wait = WaitKind.EndOfFrame;
                // Yielded in frame 10's normal pass, this resumes at the end of frame 10; yielded
                // in its end pass, at the end of frame 11.
                s.NotBeforeFrame = endOfFrame ? frame + 1 : frame;
                break;
            case WaitForRoutine w:
                s.Wait = WaitKind.Routine;
                s.WaitingFor = w.Routine;
                break;
            case RoutineHandle h:
                s.Wait = WaitKind.Routine;
                s.WaitingFor = h;
                break;
            case WaitUntil u:
                s.Wait = WaitKind.Until;
                s.Condition = u.Condition;
                break;
            case IEnumerator nested:
                var child = Start(nested);
                ref var again = ref _slots[index]; // Start may have grown the array
                again.Wait = WaitKind.Routine;
                again.WaitingFor = child;
                // Ties the child's life to this routine, so Kill stops both; a routine awaited
                // through a handle is left running. A child that throws just counts as ended, and
                // the parent goes on.
                again.Child = child;
                // Lets the parent resume in the very tick its child ends, if its slot comes after
                // the child's.
                again.NotBeforeFrame = frame;
                return;
            default:
                engine.Log.Warning($"Routine on '{_owner.Name}' yielded a {routine.Current.GetType().Name}, which is not a wait; waiting one frame.");
                s.Wait = WaitKind.Frame;
                break;
        }
    }
}
