using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Frontend;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Logging;
using Gravemint.Platform.Storage;
using Gravemint.State;

namespace Gravemint.Cli;

/// <summary>
/// The crash tests' writer through the whole game: <c>save torture DIR --game</c> boots the game headless on the
/// data folder DIR through the game's own boot (the real content, every manager, the frame loop and the save
/// manager as the player has them, its log in DIR), starts a run at the desk or continues the one saved, then
/// changes the run and lets the game write it, printing "saved N" only once the write is done. At its start it
/// prints "start N" for the step the game loaded, or "inconsistent" when the save it loaded is not one whole
/// step: the crash tests use that to check the folder a kill or a power cut left.
/// </summary>
public static class GameTorture
{
    /// <summary>How many of the latest steps the run keeps in its list of drinks (the list grows no further).</summary>
    private const int Remembered = 50;

    private const string StepPrefix = "torture-";

    /// <summary>Writes step <paramref name="n"/> into fields of the carry-over state that nothing changes at the desk.</summary>
    public static void ApplyStep(SaveData data, int n)
    {
        var carryover = data.LatestFinishedPlayerState;
        carryover.AmountOfCoinFlips = n;
        carryover.DrinksDrankList = Enumerable.Range(Math.Max(1, n - Remembered + 1), Math.Min(n, Remembered)).Select(i => StepPrefix + i).ToList();
    }

    /// <summary>The step of a save written by <see cref="ApplyStep"/> (0 for a new run), or null when it is not one whole step.</summary>
    public static int? Consistent(SaveData data)
    {
        var carryover = data.LatestFinishedPlayerState;
        int n = carryover.AmountOfCoinFlips;
        var drinks = carryover.DrinksDrankList ?? new List<string>();
        var expected = Enumerable.Range(Math.Max(1, n - Remembered + 1), Math.Min(n, Remembered)).Select(i => StepPrefix + i);
        return n >= 0 && drinks.SequenceEqual(expected) ? n : null;
    }

    public static int Run(string dataDir, int? limit, bool hardLinks, TextWriter stdout, TextWriter stderr)
    {
        var folders = DataFolders.Resolve(dataDir);
        using var log = new Log(console: false);
        log.OpenFile(folders.LogFile);
        var options = GameOptions.Parse([], out _)!;
        using var engine = new Engine(BackendSet.CreateNull(), new EngineOptions { Seed = 1, Folders = folders }, log);
        GameLauncher.ConfigureGame(engine, options);
        var host = new HeadlessHost(engine);
        if (!host.RunUntil(() => IntroController.instance?.IsShown == true, 1200) || SaveManager.instance is not { } save)
        {
            stdout.WriteLine("the game did not reach its main menu");
            return 3;
        }
        save.Files.UseHardLinks = hardLinks;
        if (save.ReadProblem is { } problem)
        {
            stdout.WriteLine("cannot read: " + problem);
            return 4;
        }
        if (Consistent(save.LocalCopyOfData) is not { } n)
        {
            stdout.WriteLine("inconsistent save at start" + (save.RecoveredFrom is { } from ? " (from " + from + ")" : ""));
            return 3;
        }
        stdout.WriteLine($"start {n}{(save.RecoveredFrom is { } source ? " from " + source : "")}");
        stdout.Flush();
        if (limit == 0)
        {
            return 0;
        }

        // Into the run as a player gets there: a new run at the desk the first time, else the menu's continue.
        var menu = IntroController.instance!;
        if (n == 0 && save.GetCurrentCarryover().HasGameStarted() == false)
        {
            menu.StartRunAtDesk();
        }
        else
        {
            menu.OnContinueClicked();
        }
        if (!host.RunUntil(() => engine.Scenes.ActiveSceneName != MenuScene.Name && !menu.IsShown
                                 && ElevatorManager.instance is { bIsChangingScene: false }, 1200))
        {
            stdout.WriteLine("the run did not start");
            return 3;
        }
        for (int written = 0; limit is null || written < limit; written++)
        {
            ApplyStep(save.LocalCopyOfData, ++n);
            save.MarkSavegameDirty();
            // The save manager hands the save to its writer on its next frame, like every change the game makes,
            // and the game goes on until the writer says it is on disk.
            if (!SavedByWriter(host, save))
            {
                stdout.WriteLine($"failed {n}");
                stdout.Flush();
                stderr.WriteLine("log: the game's log is " + folders.LogFile);
                return 1;
            }
            stdout.WriteLine($"saved {n}");
            stdout.Flush();
        }
        return 0;
    }

    /// <summary>
    /// Runs frames until the save marked dirty was handed to the writer and acknowledged as on disk; false when it
    /// was not handed over or its write failed.
    /// </summary>
    internal static bool SavedByWriter(HeadlessHost host, SaveManager save)
    {
        long before = save.SubmittedGeneration;
        host.RunFrame();
        long wanted = save.SubmittedGeneration;
        if (wanted == before)
        {
            return false;
        }
        while (save.SavedGeneration < wanted && save.ConsecutiveWriteFailures == 0)
        {
            if (!save.bWritePending)
            {
                // Finished: its outcome is taken on the next frame, as in the game.
                host.RunFrame();
                continue;
            }
            Thread.Yield();
            host.RunFrame();
        }
        return save.SavedGeneration >= wanted;
    }

    private static CarryoverPlayerState GetCurrentCarryover(this SaveManager save) => save.LocalCopyOfData.LatestFinishedPlayerState;
}
