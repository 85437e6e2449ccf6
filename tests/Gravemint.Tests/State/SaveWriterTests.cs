/*
 * Checks the thread that commits saves, first as a bare SaveWriter with a stand-by delegate for
 * the commit, then inside a whole SaveWorld. Submit hands over a snapshot and returns while the
 * commit runs; the result waits until TryTakeOutcome fetches it, and in the game a problem becomes
 * visible only in a later frame. Invoke and WaitIdle block their caller instead. The tests steer
 * the threads with events, so that a commit is held open exactly as long as a check needs it.
 */
using Gravemint.Platform.Logging;
using Gravemint.State;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.State;

/// <summary>The writer thread that commits saves off the frame: order, coalescing, failures and waiting for it.</summary>
[Collection(GameCollection.Name)]
public class SaveWriterTests
{
    /// <summary>
    /// Upper limit for a wait that is stuck; a passing run goes on as soon as its event is set.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The content is the generation cut to one byte; the commit delegates given to the bare
    /// writers do not read it.
    /// </summary>
    private static SaveWriter.Snapshot Snap(long generation) => new(generation, [(byte)generation], "run", 1);

    /// <summary>Waits (never a fixed sleep) until <paramref name="thread"/> is blocked, as a thread waiting for the writer is.</summary>
    private static void WaitUntilBlocked(Thread thread)
    {
        // Gives up quietly after Long, so the caller continues even if the thread never blocked.
        // ThreadState is a set of flags, hence the mask instead of an equality test.
        var until = DateTime.UtcNow + Long;
        while ((thread.ThreadState & ThreadState.WaitSleepJoin) == 0 && DateTime.UtcNow < until)
        {
            Thread.Yield();
        }
    }

    [Fact]
    public void CommitsRunInOrderAndABurstWhileOneRunsIsCoalescedToItsNewest()
    {
        var committed = new List<string>();
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var log = Log.Silent(keepLines: true);
        using var folder = new TempFolder();
        var writer = new SaveWriter(folder.Saves, s =>
        {
            // The list is filled away from the test thread. The final comparison reads it without
            // the lock, after Join and WaitIdle have returned.
            lock (committed)
            {
                committed.Add("save " + s.Generation);
            }
            started.Set();
            // Holds the first commit open. The event stays set once released, so the commit of
            // save 4 passes straight through.
            release.Wait(Long);
        }, log);
        try
        {
            writer.Submit(Snap(1));
            // Save 1 must already be committing before the burst; if it were still waiting, a
            // newer snapshot could replace it.
            Assert.True(started.Wait(Long));
            // A burst while the first commit runs: only the newest waits.
            writer.Submit(Snap(2));
            writer.Submit(Snap(3));
            writer.Submit(Snap(4));
            Assert.True(writer.IsBusy);
            Assert.False(writer.TryTakeOutcome(out _));

            // A job (the options, a load) runs after what was handed over before it.
            var job = new Thread(() => writer.Invoke(() =>
            {
                lock (committed)
                {
                    committed.Add("job");
                }
            }));
            // Invoke blocks until its job has run, so it gets its own thread, leaving this one
            // free to release the commit. Save 4 was submitted earlier and therefore goes first,
            // whichever side of the release Invoke falls on.
            job.Start();
            release.Set();
            Assert.True(job.Join(Long));
            Assert.True(writer.WaitIdle(Long));

            Assert.Equal(new[] { "save 1", "save 4", "job" }, committed);
            var outcomes = new List<SaveWriter.Outcome>();
            while (writer.TryTakeOutcome(out var o))
            {
                outcomes.Add(o);
            }
            // Four snapshots give two outcomes. The 2 in the second counts snapshots 2 and 3,
            // which were replaced by 4 before they could be committed.
            Assert.Equal(new SaveWriter.Outcome[] { new(1, null, 0), new(4, null, 2) }, outcomes);
            Assert.Equal(2, log.Lines.Count(l => l.Contains("Game Saved", StringComparison.Ordinal)));
        }
        finally
        {
            // Needed when an assertion fails early: the commit would otherwise stay blocked until
            // Long runs out while the writer is being disposed.
            release.Set();
            writer.Dispose();
        }
    }

    [Fact]
    public void WhatAJobThrowsIsThrownToItsCallerAndTheWriterGoesOn()
    {
        using var folder = new TempFolder();
        var writer = new SaveWriter(folder.Saves, _ => { }, Log.Silent());
        try
        {
            // The exact type is required, so an exception wrapped in another on its way to the
            // caller would fail.
            var e = Assert.Throws<IOException>(() => writer.Invoke(() => throw new IOException("disk gone")));
            Assert.Equal("disk gone", e.Message);
            writer.Submit(Snap(1));
            Assert.True(writer.WaitIdle(Long));
            Assert.True(writer.TryTakeOutcome(out var outcome));
            Assert.Null(outcome.Error);
        }
        finally
        {
            writer.Dispose();
        }
    }

    [Fact]
    public void AFailedCommitIsReportedByTheGameThreadInItsNextFrame()
    {
        using var w = new SaveWorld().Start();
        w.ChangeAndSave(1);
        // A folder where the temp file must go makes every write fail, even for root.
        Directory.CreateDirectory(w.Folder.File("Save.RIPtemp"));

        w.Data.LatestFinishedPlayerState.AmountOfCoinFlips = 2;
        w.Save.MarkSavegameDirty();
        // Runs the bare frame because SaveWorld.Frame also waits for the writer and applies the
        // outcome, which would hide the state in between.
        w.World.Host.RunFrame();
        Assert.False(w.Save.bSaveNextFrame);   // handed to the writer
        var until = DateTime.UtcNow + Long;
        while (w.Save.bWritePending && DateTime.UtcNow < until)
        {
            Thread.Yield();
        }
        Assert.False(w.Save.bWritePending);
        // The writer has failed, but nothing the player's display reads was changed from its thread.
        Assert.Null(w.Save.WriteProblem);
        Assert.Equal(0, w.Save.ConsecutiveWriteFailures);

        int gameThread = Environment.CurrentManagedThreadId;
        int? reportedOn = null;
        // The ??= keeps the thread of the first frame end that sees a problem; until then the
        // value stays null.
        w.World.Host.Engine.FrameEnded += () => reportedOn ??= w.Save.WriteProblem is null ? null : Environment.CurrentManagedThreadId;
        w.World.Host.RunFrame();
        Assert.Equal(gameThread, reportedOn);
        Assert.NotNull(w.Save.WriteProblem);
        Assert.Equal(1, w.Save.ConsecutiveWriteFailures);
        Assert.True(w.Save.bSaveNextFrame);   // tried again after the pause
        // The failure hit the temp file, so the save itself still holds the 1 written before.
        Assert.Equal(1, SaveWorld.CoinFlipsIn(w.Folder.File("Save.RIP")));
    }

    public static TheoryData<string> WaitingEnds => new() { "quit", "forced save" };

    [Theory]
    [MemberData(nameof(WaitingEnds))]
    public void QuittingAndAForcedSaveWaitForTheWriter(string how)
    {
        using var w = new SaveWorld().Start();
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var commit = w.Save.Commit;
        // Wraps the real commit, so the file is still written once the gate opens.
        w.Save.Commit = (files, s) =>
        {
            started.Set();
            release.Wait(Long);
            commit(files, s);
        };
        var game = Thread.CurrentThread;
        // Lets the slow disk finish only once the game thread is waiting for it.
        var disk = new Thread(() =>
        {
            started.Wait(Long);
            WaitUntilBlocked(game);
            release.Set();
        });
        disk.Start();

        w.Data.LatestFinishedPlayerState.AmountOfCoinFlips = 7;
        if (how == "quit")
        {
            w.Save.MarkSavegameDirty();
            w.World.Host.RunFrame();
            Assert.True(started.Wait(Long));
            w.World.Host.Engine.Dispose();
        }
        else
        {
            Assert.True(w.Save.ForceSave(true));
        }
        // Read at once with no further waiting: 7 is found only if the write ended before the call
        // above returned.
        Assert.Equal(7, SaveWorld.CoinFlipsIn(w.Folder.File("Save.RIP")));
        Assert.True(disk.Join(Long));
    }
}
