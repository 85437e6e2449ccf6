using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Gravemint.Building;
using Gravemint.Desk;
using Gravemint.Online.Chat;
using Gravemint.Platform.Logging;
using Gravemint.State;

namespace Gravemint.Bench;

/// <summary>
/// The "chat" benchmark: the desk in streamer mode with the vote book open, once with no chat and once with a
/// chat server on the loopback sending a vote from each of 1,000 viewers every second (a stand-in server in this
/// process, so the load is exactly known). Frames are paced at 60 a second so the votes arrive as they would;
/// it prints the desk's median and 95th-percentile frame (update only, headless) with and without the load,
/// and how many votes reached the book. Options: --seconds N (each side, default 10), --viewers N (default 1000).
/// </summary>
public static class ChatBenchmark
{
    public static int Run(string[] args)
    {
        int seconds = 10, viewers = 1000;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length && int.TryParse(args[i + 1], out int s) && s > 0:
                    seconds = s;
                    i++;
                    break;
                case "--viewers" when i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0:
                    viewers = v;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"chat: unknown option or bad value '{args[i]}' (options: --seconds N, --viewers N)");
                    return 2;
            }
        }
        if (BenchHosts.DataRoot("chat") is not { } root)
        {
            return 1;
        }
        using var server = new VoteFlood(viewers);
        using var log = Log.Silent();
        var host = BenchHosts.Headless("chat", log);
        using var engine = host.Engine;
        using var boot = BenchHosts.Boot(engine, root, deskRun: true);
        for (int i = 0; i < 1200 && !(ElevatorManager.instance is { bIsChangingScene: false } m && m.GetCurrentScene() == EScene.Desktop); i++)
        {
            host.RunFrame();
        }
        var options = SaveManager.instance!.CurrentOptions;
        options.StreamerMode = true;
        options.StreamServer = "";
        SaveManager.instance.SaveOptions(options);
        VoteCounter.ApplyStreamerMode(true);
        host.Run(30);
        VoteCounter.instance?.StartVote();
        options.StreamVoteTimer = 100000;
        VoteCounter.instance!.CurrentVoteTimer = 100000;

        var quiet = Paced(host, seconds * 60);

        options.StreamServer = "127.0.0.1";
        options.StreamPort = server.Port;
        options.StreamUseTls = false;
        options.StreamChannel = "bench";
        var chat = StreamChatManager.instance!;
        var until = DateTime.UtcNow.AddSeconds(15);
        while (chat.Client?.Status != StreamChatStatus.Connected && DateTime.UtcNow < until)
        {
            Paced(host, 1);
        }
        if (chat.Client?.Status != StreamChatStatus.Connected)
        {
            Console.Error.WriteLine("chat: the desk never joined the stand-in chat server");
            return 1;
        }
        server.Flood = true;
        Paced(host, 60);
        long before = chat.VotesHandedOver;
        var loaded = Paced(host, seconds * 60);
        long votes = chat.VotesHandedOver - before;

        BenchStats.Print("chat_desk_frame_median_no_chat", BenchStats.Percentile(quiet, 0.5), "ms");
        BenchStats.Print("chat_desk_frame_p95_no_chat", BenchStats.Percentile(quiet, 0.95), "ms");
        BenchStats.Print("chat_desk_frame_median_with_chat", BenchStats.Percentile(loaded, 0.5), "ms");
        BenchStats.Print("chat_desk_frame_p95_with_chat", BenchStats.Percentile(loaded, 0.95), "ms");
        BenchStats.Print("chat_votes_per_second", votes / (double)seconds, "votes/s");
        BenchStats.Print("chat_viewers_in_book", VoteCounter.instance!.TotalVotes, "viewers");
        BenchStats.Print("chat_votes_dropped", chat.Client!.VotesDropped, "votes");
        return 0;
    }

    /// <summary>Runs <paramref name="frames"/> frames at 60 a second; returns each frame's work in milliseconds.</summary>
    private static List<double> Paced(Gravemint.Platform.Core.HeadlessHost host, int frames)
    {
        var times = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.RunFrame();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            double due = (i + 1) * 1000.0 / 60.0;
            double wait = due - clock.Elapsed.TotalMilliseconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            }
        }
        return times;
    }

    /// <summary>A chat server on the loopback that welcomes the reader and, once flooding, sends each viewer's vote once a second.</summary>
    private sealed class VoteFlood : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly int _viewers;
        private volatile bool _stop;
        public volatile bool Flood;

        public VoteFlood(int viewers)
        {
            _viewers = viewers;
            _listener.Start();
            new Thread(Serve) { IsBackground = true }.Start();
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        private void Serve()
        {
            try
            {
                using var tcp = _listener.AcceptTcpClient();
                using var stream = tcp.GetStream();
                stream.Write(Encoding.ASCII.GetBytes(":bench 001 reader :hi\r\n:bench 366 reader #bench :end\r\n"));
                var clock = new Stopwatch();
                long sent = 0;
                var line = new StringBuilder();
                while (!_stop)
                {
                    if (!Flood)
                    {
                        Thread.Sleep(10);
                        continue;
                    }
                    if (!clock.IsRunning)
                    {
                        clock.Start();
                    }
                    // Keep to 1,000 votes a second in 10 ms slices: every viewer once a second.
                    long due = (long)(clock.Elapsed.TotalSeconds * _viewers);
                    line.Clear();
                    for (; sent < due; sent++)
                    {
                        int viewer = (int)(sent % _viewers);
                        line.Append(":fan").Append(viewer).Append("!u@h PRIVMSG #bench :").Append((sent / _viewers + viewer) % 3 == 0 ? "!spare" : "!die").Append("\r\n");
                    }
                    if (line.Length > 0)
                    {
                        stream.Write(Encoding.ASCII.GetBytes(line.ToString()));
                    }
                    Thread.Sleep(10);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
            }
        }

        public void Dispose()
        {
            _stop = true;
            _listener.Stop();
        }
    }
}
