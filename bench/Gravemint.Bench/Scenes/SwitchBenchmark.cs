/*
 * Measures how badly frames stall when the game changes scene. Run boots the game, times the way
 * to the menu, then walks a fixed route of Change entries for each round: it starts a change, lets
 * Until record frames up to arrival, lets Settle record those just after, and has Keep hold on to
 * the slowest. The route is a circle from menu to menu, which is what lets rounds follow one
 * another. Memory is printed after each round, the worst frames at the end, so a change that never
 * arrives ends the run without them.
 */
using Gravemint.Bench.Scenes;
using Gravemint.Building;
using Gravemint.Comics;
using Gravemint.Frontend;
using Gravemint.Platform.Backends.Raylib;
using Gravemint.Platform.Logging;

namespace Gravemint.Bench;

/// <summary>
/// Every change of scene a player makes, through the game's own switches, in a 1920x1080 window (run under
/// xvfb-run -a): start to the menu, a new game into the intro comic, the comic's end into the office, every floor
/// of the building by the elevator's switch, the ending comic, the post-game screen, the credits and back to the
/// menu; several rounds. Prints the worst frame of each change (its time, the main thread's processor time in it
/// and what it allocated), resident memory after each round and the peak.
/// Usage: switch [--rounds N]
/// </summary>
public static class SwitchBenchmark
{
    /// <summary>Frames after arriving that still count to the change (pictures arriving, first frames of the place).</summary>
    private const int SettleFrames = 90;

    /// <summary>
    /// Start only sets the change going; Arrived is asked after each frame that follows and must
    /// stay false until the new place is really there, or the slow frames fall outside the
    /// measurement.
    /// </summary>
    private sealed record Change(string Name, Action Start, Func<bool> Arrived);

    /// <summary>
    /// Returns 0 when the rounds are done, 1 when the data, the window or a scene cannot be had,
    /// and 2 for a bad command line.
    /// </summary>
    public static int Run(string[] args)
    {
        int rounds = 3;
        if (args.Length == 2 && args[0] == "--rounds" && int.TryParse(args[1], out int r) && r > 0)
        {
            rounds = r;
        }
        else if (args.Length != 0)
        {
            Console.Error.WriteLine("switch: usage: switch [--rounds N]");
            return 2;
        }
        using var log = Log.Silent();
        if (BenchHosts.DataRoot("switch") is not { } root)
        {
            return 1;
        }
        // A data folder of its own each time: the first new game asks nothing.
        string data = Path.Combine(Path.GetTempPath(), "gravemint-bench-switch");
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
        if (BenchHosts.Window("switch", log) is not { } host)
        {
            return 1;
        }
        using (host)
        {
            using var boot = BenchHosts.Boot(host.Engine, root);
            var worst = new Dictionary<string, FrameSample>();
            // Frames are recorded from the first one after boot, so the cost of loading the menu
            // counts towards start_to_menu.
            var startFrames = Until(host, () => IntroController.instance?.IsShown == true, out bool ok);
            if (!ok)
            {
                Console.Error.WriteLine("switch: the main menu never came up");
                return 1;
            }
            startFrames.AddRange(Settle(host));
            Keep(worst, "start_to_menu", startFrames);
            // Called only after start_to_menu has been kept, so that change is measured before
            // Unpace and the rest after it.
            BenchHosts.Unpace(host.Engine);

            var engine = host.Engine;
            // All three conditions are needed: the game's scene is active, the elevator manager
            // has finished its switch, and the floor is the one asked for. A floor that is current
            // while the switch still runs does not count as reached.
            bool At(EScene scene) => engine.Scenes.ActiveSceneName == IntroController.GameSceneName
                && ElevatorManager.instance is { bIsChangingScene: false } m && m.GetCurrentScene() == scene;
            Change Floor(string name, EScene scene) => new(name, () => ElevatorManager.instance?.SwitchScene(scene, false), () => At(scene));
            // A scene still pending means another load is to come, so the name alone is not
            // enough.
            Change Load(string name, string scene) => new(name, () => engine.Scenes.LoadScene(scene),
                () => engine.Scenes.ActiveSceneName == scene && engine.Scenes.PendingSceneName == null);
            // Order matters: each entry begins where the one before it ended, and the last returns
            // to the menu the first needs. Calls through a null instance do nothing, so a missing
            // manager shows up as a change that never arrives. The first entry's test also accepts
            // there being no elevator manager, which At does not.
            var route = new List<Change>
            {
                new("menu_to_intro_comic", () => IntroController.instance?.StartNewGameSequence(),
                    () => engine.Scenes.ActiveSceneName == ComicScene.IntroComicName && ElevatorManager.instance?.bIsChangingScene != true),
                new("comic_to_office", () =>
                {
                    // Shows the confirmation and answers yes, as a reader at the comic's end
                    // would.
                    ComicEndConfirm.instance?.Show();
                    ComicEndConfirm.instance?.OnYesClicked();
                }, () => At(EScene.Office)),
                Floor("office_to_elevator", EScene.Elevator),
                Floor("elevator_to_desk", EScene.Desktop),
                Floor("desk_to_shop", EScene.Shop),
                Floor("shop_to_dressing_room", EScene.DressingRoom),
                Floor("dressing_room_to_bar", EScene.Bar),
                Floor("bar_to_office", EScene.Office),
                Floor("office_to_desk", EScene.Desktop),
                Load("desk_to_end_comic", EndComicScene.Name),
                Load("end_comic_to_post_game", PostGameScene.Name),
                Load("post_game_to_credits", CreditsScene.Name),
                new("credits_to_menu", () => engine.Scenes.LoadScene(IntroController.MenuSceneName),
                    () => engine.Scenes.ActiveSceneName == IntroController.MenuSceneName && IntroController.instance?.IsShown == true),
            };
            for (int round = 1; round <= rounds; round++)
            {
                foreach (var change in route)
                {
                    // Sampling begins with the first frame after Start returns.
                    change.Start();
                    var frames = Until(host, change.Arrived, out bool arrived);
                    if (!arrived)
                    {
                        Console.Error.WriteLine($"switch: round {round}: {change.Name} never arrived (scene {engine.Scenes.ActiveSceneName})");
                        return 1;
                    }
                    // The settling frames join the same list, so a stall just after arrival can
                    // still become the change's worst frame.
                    frames.AddRange(Settle(host));
                    Keep(worst, change.Name, frames);
                }
                // At the menu again: pictures of the scenes left behind are let go within a few seconds.
                host.FixedStep = FrameMeasure.Step;
                // 300 frames at 1/60 s are 5 seconds of game time, run without being sampled.
                host.RunFrames(300);
                host.FixedStep = null;
                BenchStats.PrintCompact($"switch_rss_after_round_{round}", SceneReport.Rss() / 1048576.0, "MB");
                var gc = GC.GetGCMemoryInfo();
                BenchStats.PrintCompact($"switch_managed_heap_after_round_{round}", gc.HeapSizeBytes / 1048576.0, "MB");
                BenchStats.PrintCompact($"switch_managed_committed_after_round_{round}", gc.TotalCommittedBytes / 1048576.0, "MB");
                // Without an art library the default value makes the three figures below print as
                // 0.
                var art = boot.Art?.ResidentBytesBy ?? default;
                BenchStats.PrintCompact($"switch_art_atlas_pages_after_round_{round}", art.Pages / 1048576.0, "MB");
                BenchStats.PrintCompact($"switch_art_large_pictures_after_round_{round}", art.Large / 1048576.0, "MB");
                BenchStats.PrintCompact($"switch_art_generated_pictures_after_round_{round}", art.Generated / 1048576.0, "MB");
            }
            foreach (var (name, frame) in worst)
            {
                BenchStats.PrintCompact($"switch_{name}_worst", frame.Ms, "ms");
                BenchStats.PrintCompact($"switch_{name}_worst_cpu", frame.MainThreadCpuMs, "ms");
                BenchStats.PrintCompact($"switch_{name}_worst_allocated", frame.AllocatedBytes / 1048576.0, "MB");
            }
            // Holds one frame per change, the slowest by time, and never is empty because
            // start_to_menu is kept before the rounds. The two maxima are taken separately and may
            // come from different changes.
            var all = worst.Values.ToList();
            BenchStats.PrintCompact("switch_worst_frame", all.Max(f => f.Ms), "ms");
            BenchStats.PrintCompact("switch_worst_frame_cpu", all.Max(f => f.MainThreadCpuMs), "ms");
            BenchStats.PrintCompact("switch_peak_rss", ThreadCpu.PeakRss() / 1048576.0, "MB");
        }
        return 0;
    }

    /// <summary>
    /// Keeps the slowest frame of a change across the rounds, whole, so its processor time and
    /// allocations belong to the same frame. Rounds of 12, 30 and 18 ms leave the 30 ms frame; a
    /// tie leaves the earlier one.
    /// </summary>
    private static void Keep(Dictionary<string, FrameSample> worst, string name, List<FrameSample> frames)
    {
        if (frames.Count == 0)
        {
            return;
        }
        var w = frames.MaxBy(f => f.Ms);
        if (!worst.TryGetValue(name, out var before) || w.Ms > before.Ms)
        {
            worst[name] = w;
        }
    }

    /// <summary>
    /// Runs and samples frames until the condition holds. It is tested after each frame, not before
    /// as in FrameMeasure.RunUntil, so the frame that completes the change is in the list and at
    /// least one is measured even if the condition held already. The limit of 3000 frames is 50
    /// seconds of game time; reaching it, or the host stopping, leaves ok false.
    /// </summary>
    private static List<FrameSample> Until(WindowHost host, Func<bool> condition, out bool ok, int limit = 3000)
    {
        var frames = new List<FrameSample>();
        host.FixedStep = FrameMeasure.Step;
        ok = false;
        for (int i = 0; i < limit && !host.Stopping; i++)
        {
            frames.Add(FrameMeasure.One(host));
            if (condition())
            {
                ok = true;
                break;
            }
        }
        host.FixedStep = null;
        return frames;
    }

    /// <summary>
    /// Samples the 90 frames after an arrival, 1.5 seconds of game time, or fewer if the host
    /// stops. FrameMeasure.One does not set the step itself, so it is set here and cleared
    /// afterwards.
    /// </summary>
    private static List<FrameSample> Settle(WindowHost host)
    {
        var frames = new List<FrameSample>(SettleFrames);
        host.FixedStep = FrameMeasure.Step;
        for (int i = 0; i < SettleFrames && !host.Stopping; i++)
        {
            frames.Add(FrameMeasure.One(host));
        }
        host.FixedStep = null;
        return frames;
    }
}
