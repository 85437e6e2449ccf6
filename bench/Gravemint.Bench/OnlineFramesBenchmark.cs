using Gravemint.Frontend;
using Gravemint.Online;
using Gravemint.Platform.Logging;
using Gravemint.Server;
using Gravemint.State;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Gravemint.Bench;

/// <summary>
/// The "online-frames" benchmark: a working day at the desk (headless, the desk benchmark's day) that keeps
/// talking to the game server (events, the save, the community figures every half second), timed frame by
/// frame offline, with the server up, and after the server was stopped in the middle of the run. Each phase
/// prints p50, p99 and the slowest frame, so a request that held up a frame shows in the last two.
/// Frames are paced at 60 a second. Options: --frames N (per phase, default 900: fifteen seconds).
/// </summary>
public static class OnlineFramesBenchmark
{
    public static int Run(string[] args)
    {
        int frames = 900;
        if (args.Length == 2 && args[0] == "--frames" && int.TryParse(args[1], out int f) && f > 0)
        {
            frames = f;
        }
        else if (args.Length != 0)
        {
            Console.Error.WriteLine("online-frames: options: --frames N");
            return 2;
        }
        if (BenchHosts.DataRoot("online-frames") is not { } root)
        {
            return 1;
        }
        string serverFolder = Path.Combine(Path.GetTempPath(), "gravemint-bench-online-" + Guid.NewGuid().ToString("N"));
        var app = ServerApp.CreateAsync(new[] { "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default", "Warning" }, s => s.DataDir = serverFolder).GetAwaiter().GetResult();
        app.StartAsync().GetAwaiter().GetResult();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        try
        {
            using var log = Log.Silent();
            var host = BenchHosts.Headless("online-frames", log);
            using var engine = host.Engine;
            using var boot = BenchHosts.Boot(engine, root, deskRun: true);
            if (!Desk.DeskDay.ReachDesk(host.RunFrame))
            {
                return 1;
            }
            Desk.DeskDay.FillDay();
            host.Run(120);

            var options = SaveManager.instance!.CurrentOptions;
            options.bAnalyticsAllowed = true;
            options.bCloudSaves = true;

            void Chatter(int frame)
            {
                if (frame % 30 != 0)
                {
                    return;
                }
                AnalyticsManager.instance?.OnDiscordClicked();
                AnalyticsManager.instance?.Flush();
                CloudSaveManager.instance?.RequestSaveGame();
                StatsServiceController.instance?.ClientGetTitleData();
            }

            List<double> Phase()
            {
                // Paced at 60 frames a second, so each phase lasts as long as the player would see it.
                var times = new List<double>(frames);
                var clock = System.Diagnostics.Stopwatch.StartNew();
                for (int i = 0; i < frames; i++)
                {
                    Chatter(i);
                    times.AddRange(BenchStats.TimeHeadlessFrames(host, 1));
                    double due = (i + 1) * 1000.0 / 60.0;
                    while (clock.Elapsed.TotalMilliseconds < due)
                    {
                        Thread.Sleep(1);
                    }
                }
                return times;
            }

            options.OnlineServerAddress = "";
            OnlineManager.instance!.ApplyOptions();
            var offline = Phase();

            options.OnlineServerAddress = address;
            OnlineManager.instance.ApplyOptions();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (OnlineManager.instance.Client?.IsLoggedIn != true && DateTime.UtcNow < until)
            {
                host.RunFrame();
                Thread.Sleep(1);
            }
            var online = Phase();

            app.StopAsync().GetAwaiter().GetResult();
            var stopped = Phase();

            Print("online_frames_offline", offline);
            Print("online_frames_server_up", online);
            Print("online_frames_server_stopped", stopped);
            BenchStats.Print("online_frames_requests_left", OnlineManager.instance.Client?.Pending ?? 0, "requests");
            return 0;
        }
        finally
        {
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            if (Directory.Exists(serverFolder))
            {
                Directory.Delete(serverFolder, true);
            }
        }
    }

    private static void Print(string name, List<double> times)
    {
        BenchStats.Print(name + "_p50", BenchStats.Percentile(times, 0.50), "ms");
        BenchStats.Print(name + "_p99", BenchStats.Percentile(times, 0.99), "ms");
        BenchStats.Print(name + "_max", times.Count == 0 ? double.NaN : times.Max(), "ms");
    }
}
