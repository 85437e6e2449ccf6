using System.Runtime.ExceptionServices;
using Gravemint.Platform.Logging;

namespace Gravemint.State;

/// <summary>
/// The one thread that commits saves, so that a slow disk (an fsync can take tens of milliseconds on a laptop)
/// never holds up a frame. The game thread encodes a consistent snapshot and hands it over with
/// <see cref="Submit"/>; the writer commits snapshots one at a time in the order they were handed over. A burst
/// is coalesced: while one commit runs, only the newest snapshot handed over waits, and older waiting ones are
/// dropped (each snapshot is the whole save, so the newest one holds everything the dropped ones did). Each
/// commit ends with an <see cref="Outcome"/> that the game thread takes with <see cref="TryTakeOutcome"/> and
/// applies itself: nothing the player's display reads is changed from the writer. "Game Saved" is logged here,
/// once the commit (folder sync included) has returned.
/// <para>
/// The writer's thread is the only one that touches the save folder: reading the save at start, recovering from
/// backups and writing the options run on it too, through <see cref="Invoke"/>, while the game thread waits. So
/// the files are never read and committed at once, and every system call on them comes from one thread (the
/// crash test kills the game at each of them in turn).
/// </para>
/// <para>
/// Every writer alive is known by its folder: whoever reads or rewrites the save files of a folder first waits
/// for that folder's writers (<see cref="WaitForFolder"/>), so a restart's new start never reads a save that is
/// still being committed.
/// </para>
/// </summary>
public sealed class SaveWriter : IDisposable
{
    /// <summary>One whole save to commit: the encoded bytes, its run's history and the day its backup is filed under.</summary>
    public sealed record Snapshot(long Generation, byte[] Bytes, string History, int DayNumber);

    /// <summary>How a commit ended: <see cref="Error"/> is null when the save is on disk for good.</summary>
    public readonly record struct Outcome(long Generation, Exception? Error, int Dropped);

    private static readonly List<SaveWriter> Live = new();

    private readonly Action<Snapshot> _commit;
    private readonly Log _log;
    private readonly object _gate = new();
    private readonly Queue<Outcome> _outcomes = new();
    private Thread? _thread;
    private Snapshot? _pending;
    private Action? _job;
    private ExceptionDispatchInfo? _jobError;
    private bool _jobDone;
    private bool _committing;
    private bool _stopping;
    private int _dropped;

    /// <param name="folder">The save folder, for <see cref="WaitForFolder"/>.</param>
    /// <param name="commit">Commits one snapshot (throws when it did not); runs on the writer thread.</param>
    /// <param name="log">Where "Game Saved" goes; kept, because the game's log may be swapped while quitting.</param>
    public SaveWriter(string folder, Action<Snapshot> commit, Log log)
    {
        Folder = Path.GetFullPath(folder);
        _commit = commit;
        _log = log;
        lock (Live)
        {
            Live.Add(this);
        }
    }

    public string Folder { get; }

    /// <summary>Generation of the newest snapshot committed or failed.</summary>
    public long LastFinished { get; private set; }

    /// <summary>True while a snapshot waits or is being committed.</summary>
    public bool IsBusy
    {
        get
        {
            lock (_gate)
            {
                return _pending is not null || _committing;
            }
        }
    }

    /// <summary>Hands a snapshot to the writer; one still waiting is dropped in its favour.</summary>
    public void Submit(Snapshot snapshot)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_stopping, this);
            if (_pending is not null)
            {
                _dropped++;
            }
            _pending = snapshot;
            StartThread();
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Runs <paramref name="job"/> on the writer's thread after what was handed over before, and waits for it;
    /// what it throws is thrown here.
    /// </summary>
    public void Invoke(Action job)
    {
        if (Thread.CurrentThread == _thread)
        {
            job();
            return;
        }
        ExceptionDispatchInfo? error;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_stopping, this);
            while (_job is not null)
            {
                Monitor.Wait(_gate);
            }
            _job = job;
            _jobDone = false;
            StartThread();
            Monitor.PulseAll(_gate);
            while (!_jobDone)
            {
                Monitor.Wait(_gate);
            }
            error = _jobError;
            _jobError = null;
            _job = null;
            Monitor.PulseAll(_gate);
        }
        error?.Throw();
    }

    private void StartThread()
    {
        if (_thread is null)
        {
            // A background thread: a process that ends without quitting (a crash, a kill) is not kept alive;
            // quitting waits for the writer through the save manager.
            _thread = new Thread(Run) { IsBackground = true, Name = "Save writer" };
            _thread.Start();
        }
    }

    /// <summary>The next finished commit's outcome, in order; for the game thread.</summary>
    public bool TryTakeOutcome(out Outcome outcome)
    {
        lock (_gate)
        {
            return _outcomes.TryDequeue(out outcome);
        }
    }

    /// <summary>Waits until nothing waits or is being committed; false when <paramref name="timeout"/> passed first.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        bool forever = timeout == Timeout.InfiniteTimeSpan;
        long deadline = forever ? long.MaxValue : Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            while (_pending is not null || _committing)
            {
                long left = forever ? int.MaxValue : deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    return false;
                }
                Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue));
            }
            return true;
        }
    }

    /// <summary>Waits for every writer of <paramref name="folder"/> to finish what it was given.</summary>
    public static void WaitForFolder(string folder)
    {
        string full = Path.GetFullPath(folder);
        SaveWriter[] writers;
        lock (Live)
        {
            writers = Live.Where(w => w.Folder == full).ToArray();
        }
        foreach (var writer in writers)
        {
            writer.WaitIdle(Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>Commits what was handed over, then ends the thread.</summary>
    public void Dispose()
    {
        Thread? thread;
        lock (_gate)
        {
            while (_pending is not null || _committing)
            {
                Monitor.Wait(_gate);
            }
            _stopping = true;
            Monitor.PulseAll(_gate);
            thread = _thread;
        }
        thread?.Join();
        lock (Live)
        {
            Live.Remove(this);
        }
    }

    private void Run()
    {
        while (true)
        {
            Snapshot? snapshot = null;
            Action? job = null;
            int dropped = 0;
            lock (_gate)
            {
                while (_pending is null && (_job is null || _jobDone) && !_stopping)
                {
                    Monitor.Wait(_gate);
                }
                if (_pending is not null)
                {
                    // What was handed over before a job goes first.
                    snapshot = _pending;
                    _pending = null;
                    dropped = _dropped;
                    _dropped = 0;
                    _committing = true;
                }
                else if (_job is not null && !_jobDone)
                {
                    job = _job;
                }
                else
                {
                    return;
                }
            }
            if (job is not null)
            {
                ExceptionDispatchInfo? failure = null;
                try
                {
                    job();
                }
                catch (Exception e)
                {
                    failure = ExceptionDispatchInfo.Capture(e);
                }
                lock (_gate)
                {
                    _jobError = failure;
                    _jobDone = true;
                    Monitor.PulseAll(_gate);
                }
                continue;
            }
            Exception? error = null;
            try
            {
                _commit(snapshot!);
                _log.Info("Game Saved");
            }
            catch (Exception e)
            {
                // Reported on the game thread, which decides what the player is told and when to try again.
                error = e;
            }
            lock (_gate)
            {
                _committing = false;
                LastFinished = snapshot!.Generation;
                _outcomes.Enqueue(new Outcome(snapshot.Generation, error, dropped));
                Monitor.PulseAll(_gate);
            }
        }
    }
}
