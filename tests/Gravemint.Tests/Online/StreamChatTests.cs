/*
 * Runs StreamChatClient over loopback sockets, against a real IRC server wrapped by NgircdServer
 * or against an in-process FakeServer that plays a scripted conversation. The client does its work
 * in the background, so the tests start it and then poll its status, votes and counters through
 * Eventually until a deadline. Votes and log lines come from queues that are emptied by reading,
 * so Take and Log consume what they return. FakeServer shares Received and Accepted between its
 * connection threads and the test thread. The two theories need no connection at all.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Gravemint.Online.Chat;

namespace Gravemint.Tests.Online;

/// <summary>The stream chat reader against the real IRC server and against small hostile stand-ins.</summary>
public sealed class StreamChatTests
{
    /// <summary>
    /// The waits are cut to 100 ms and 400 ms so that several reconnects fit into one test, while
    /// the idle limit of 30 s stays out of the way. Tests that need TLS, a token or a shorter idle
    /// limit change a copy with a "with" expression.
    /// </summary>
    private static StreamChatSettings Plain(int port, string channel = "gravetest") => new()
    {
        Server = "127.0.0.1",
        Port = port,
        UseTls = false,
        Channel = channel,
        BackoffBase = TimeSpan.FromMilliseconds(100),
        BackoffMax = TimeSpan.FromMilliseconds(400),
        IdleTimeout = TimeSpan.FromSeconds(30),
    };

    /// <summary>
    /// Polls every 20 ms, so the condition may run many times and must tolerate that; Take relies
    /// on it to gather votes across calls.
    /// </summary>
    private static bool Eventually(Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition())
            {
                return true;
            }
            Thread.Sleep(20);
        }
        // One last check after the deadline counts a condition that came true during the final
        // sleep.
        return condition();
    }

    /// <summary>
    /// Empties the client's log queue, so a second call returns only lines written since the first.
    /// </summary>
    private static string Log(StreamChatClient client)
    {
        var lines = new List<string>();
        while (client.TryTakeLogLine(out string line))
        {
            lines.Add(line);
        }
        return string.Join(" | ", lines);
    }

    /// <summary>
    /// Collects votes across polls until at least the wanted number is there. The inner loop drains
    /// the whole queue, so the list can be longer than count; callers that need an exact number
    /// assert it themselves.
    /// </summary>
    private static List<StreamVote> Take(StreamChatClient client, int count, double seconds = 10)
    {
        var votes = new List<StreamVote>();
        // The message argument is built even when the assertion holds, after the wait has ended.
        // Its numbers are therefore current, and each call to Take also empties the client's log.
        Assert.True(Eventually(() =>
        {
            while (client.TryTakeVote(out var v))
            {
                votes.Add(v);
            }
            return votes.Count >= count;
        }, seconds), $"only {votes.Count} of {count} votes arrived; {client.Status}; log: " + Log(client));
        return votes;
    }

    [NgircdFact]
    public void Many_viewers_vote_and_change_their_votes_through_a_real_server_plain_and_tls()
    {
        using var server = new NgircdServer();
        // Both passes use the same server. Only the client switches to TLS, with the server's
        // certificate pinned by its hash; the viewers connect to the plain port both times.
        foreach (var settings in new[]
        {
            Plain(server.Port),
            Plain(server.TlsPort) with { UseTls = true, PinnedCertificateSha256 = server.CertificateSha256 },
        })
        {
            using var client = new StreamChatClient(settings);
            client.Start();
            // The client has to be in the channel before anyone speaks, because IRC does not
            // replay earlier messages to someone who joins later.
            Assert.True(Eventually(() => client.Status == StreamChatStatus.Connected), $"never joined over {settings}");
            var viewers = Enumerable.Range(0, 12).Select(i => new IrcViewer(server.Port, "fan" + i, "#gravetest")).ToList();
            try
            {
                for (int i = 0; i < viewers.Count; i++)
                {
                    // Viewers 0, 3, 6 and 9 vote to spare and the other eight to die. The odd
                    // capitals, double space and extra word check that none of these spoils a
                    // command.
                    viewers[i].Say(i % 3 == 0 ? "!spare" : "!DIE  please");
                }
                viewers[0].Say("!die");
                viewers[1].Say("hello everyone, !die is the command");
                viewers[2].Say("!dies");
                // Twelve first votes plus the changed vote of fan0 make 13. The next two messages
                // only mention or resemble a command, so they must show up in LinesIgnored
                // instead.
                var votes = Take(client, 13);
                Assert.Equal(13, votes.Count);
                // Both votes of fan0 are delivered, in the order sent; the client reports a
                // changed vote as a new one and does not merge them.
                Assert.Equal(new StreamVote("fan0", false), votes.First(v => v.User == "fan0"));
                Assert.Equal(new StreamVote("fan0", true), votes.Last(v => v.User == "fan0"));
                Assert.Equal(8, votes.Take(12).Count(v => v.Die));
                // Gives a wrongly recognised message time to arrive before the queue is declared
                // empty.
                Thread.Sleep(200);
                Assert.False(client.TryTakeVote(out _));
                Assert.True(client.LinesIgnored >= 2);
            }
            finally
            {
                // The second pass reuses the names fan0 to fan11 on the same server, and IRC
                // allows a nickname only once at a time, so these connections must be closed
                // first.
                viewers.ForEach(v => v.Dispose());
            }
        }
    }

    [NgircdFact]
    public void A_dropped_connection_is_tried_again_with_a_growing_wait_until_the_server_is_back()
    {
        using var server = new NgircdServer();
        using var client = new StreamChatClient(Plain(server.Port));
        client.Start();
        Assert.True(Eventually(() => client.Status == StreamChatStatus.Connected), "never joined");
        server.Kill();
        Assert.True(Eventually(() => client.Status == StreamChatStatus.Retrying), "the drop went unnoticed");
        // Each refused attempt doubles the wait up to its 0.4 s ceiling; on a loaded machine the attempts come slower.
        Assert.True(Eventually(() => client.RetryInSeconds >= 0.35, 60), $"the wait did not grow while the server was away ({client.RetryInSeconds} s)");
        // The client still holds the port it was given before the kill, so it can only return if
        // the server listens on that same port again.
        server.Start();
        Assert.True(Eventually(() => client.Status == StreamChatStatus.Connected, 15), "never came back");
        using var viewer = new IrcViewer(server.Port, "late", "#gravetest");
        viewer.Say("!spare");
        // A vote getting through shows that the new connection has really joined the channel,
        // beyond what the status says.
        Assert.Equal(new StreamVote("late", false), Take(client, 1).Single());
    }

    /// <summary>
    /// With the default settings the wait is 2 s times 2 to the power of failures minus one: the
    /// third failure gives 8 s. The tenth would give 1024 s and is held at 60 s.
    /// </summary>
    [Theory]
    [InlineData(1, 2.0)]
    [InlineData(2, 4.0)]
    [InlineData(3, 8.0)]
    [InlineData(10, 60.0)]
    public void The_wait_doubles_with_each_failure_up_to_its_ceiling(int failures, double seconds)
    {
        using var client = new StreamChatClient(new StreamChatSettings { Server = "x", Channel = "c" });
        // The 10 % margin on either side leaves room for a wait that is not exact.
        Assert.InRange(client.Backoff(failures).TotalSeconds, seconds * 0.9, seconds * 1.1);
    }

    /// <summary>A stand-in server: accepts connections, answers registration as told, records what it is sent.</summary>
    private sealed class FakeServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which Port reads back once the listener has
        /// started.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly Thread _thread;
        private volatile bool _stop;
        public readonly ConcurrentQueue<string> Received = new();
        public int Accepted;

        public FakeServer(Action<NetworkStream, FakeServer> serve)
        {
            _listener.Start();
            _thread = new Thread(() =>
            {
                while (!_stop)
                {
                    TcpClient tcp;
                    try
                    {
                        // Blocks until a client connects. Stopping the listener makes it throw a
                        // SocketException, which is how this thread ends.
                        tcp = _listener.AcceptTcpClient();
                    }
                    catch (SocketException)
                    {
                        return;
                    }
                    Interlocked.Increment(ref Accepted);
                    var stream = tcp.GetStream();
                    // Each connection gets its own thread because serve usually blocks in Record;
                    // otherwise a client's second attempt would never be accepted.
                    new Thread(() =>
                    {
                        try
                        {
                            // The client hanging up surfaces here as one of the two caught
                            // exceptions. Left uncaught on a plain thread, it would bring down the
                            // whole test process.
                            serve(stream, this);
                        }
                        catch (IOException)
                        {
                        }
                        catch (ObjectDisposedException)
                        {
                        }
                    }) { IsBackground = true }.Start();
                }
            }) { IsBackground = true };
            _thread.Start();
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        /// <summary>
        /// Blocks until the other side closes the connection, so a script calls it last, after
        /// everything it wants to send.
        /// </summary>
        public void Record(NetworkStream stream)
        {
            var reader = new StreamReader(stream);
            while (reader.ReadLine() is { } line)
            {
                Received.Enqueue(line);
            }
        }

        public void Dispose()
        {
            // The flag is set before the listener stops, so the accept loop cannot go round again
            // once it is woken.
            _stop = true;
            _listener.Stop();
        }
    }

    private static void Write(NetworkStream s, string text)
    {
        var b = Encoding.UTF8.GetBytes(text);
        s.Write(b);
        s.Flush();
    }

    [Fact]
    public void Garbage_overlong_and_hostile_lines_are_dropped_and_the_votes_around_them_still_count()
    {
        using var server = new FakeServer((s, f) =>
        {
            // Welcome (001) and end of names (366) are sent without waiting for the client's
            // registration. Of the lines that follow, only those from a, b and c are valid votes.
            Write(s, ":srv 001 you :hi\r\n:srv 366 you #gravetest :end\r\n");
            Write(s, ":a!a@h PRIVMSG #gravetest :!die\r\n");
            Write(s, "\u0001\u0002\u00ff garbage with no command\r\n");
            Write(s, ":x!x@h PRIVMSG #gravetest :" + new string('A', 20000) + " !die\r\n");
            Write(s, ":\r\n@only-tags\r\n::::\r\nPRIVMSG\r\n");
            // The next two look like votes but must not count: one is for another channel, the
            // other has a NUL character directly after the command.
            Write(s, ":evil!e@h PRIVMSG #othername :!die\r\n");
            Write(s, ":evil!e@h PRIVMSG #gravetest :!die\u0000; QUIT :bye\r\n");
            // Message tags and a bare line feed as the line ending are both accepted.
            Write(s, "@badge=1;display-name=X :b!b@h PRIVMSG #gravetest :!spare now\n");
            // The sender here is a server name without the nick!user form, so there is no viewer
            // to credit. The line after it shows that command and channel names are matched
            // without regard to case.
            Write(s, ":srv.with.dots PRIVMSG #gravetest :!die\r\n");
            Write(s, ":c!c@h privmsg #GraveTest :!Spare\r\n");
            f.Record(s);
        });
        using var client = new StreamChatClient(Plain(server.Port));
        client.Start();
        var votes = Take(client, 3);
        Assert.Equal(new[] { new StreamVote("a", true), new StreamVote("b", false), new StreamVote("c", false) }, votes);
        Assert.True(client.LinesIgnored >= 5, $"only {client.LinesIgnored} bad lines were noticed");
        Assert.Equal(StreamChatStatus.Connected, client.Status);
        // The reader never speaks in the chat, and without a token it sends no password.
        Assert.True(Eventually(() => server.Received.Any(l => l.StartsWith("JOIN #gravetest", StringComparison.Ordinal))));
        Assert.DoesNotContain(server.Received, l => l.StartsWith("PRIVMSG", StringComparison.Ordinal) || l.StartsWith("PASS", StringComparison.Ordinal));
        Assert.StartsWith("NICK anon", server.Received.First(l => l.StartsWith("NICK", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_server_that_never_answers_is_given_up_after_a_ping_and_tried_again()
    {
        using var server = new FakeServer((s, f) => f.Record(s));
        // With 300 ms instead of 30 s the client soon pings the silent server, gets no answer and
        // reconnects, which raises Accepted to 2.
        using var client = new StreamChatClient(Plain(server.Port) with { IdleTimeout = TimeSpan.FromMilliseconds(300) });
        client.Start();
        Assert.True(Eventually(() => server.Accepted >= 2, 10), "the silent server was never left for a new try");
        Assert.Contains(server.Received, l => l.StartsWith("PING", StringComparison.Ordinal));
        Assert.NotEqual(StreamChatStatus.Connected, client.Status);
    }

    [Fact]
    public void With_a_token_it_logs_in_under_the_channels_name_and_the_token_never_reaches_the_log()
    {
        const string secret = "tok3n-s3cret-value";
        using var server = new FakeServer((s, f) =>
        {
            Write(s, ":srv 001 me :hi\r\n:srv 366 me #gravetest :end\r\nPING :abc\r\n");
            f.Record(s);
        });
        using var client = new StreamChatClient(Plain(server.Port) with { Token = secret, Nick = "gravetest" });
        client.Start();
        // PONG answers the last scripted line, so waiting for it leaves time for the login lines
        // sent before it to be recorded.
        Assert.True(Eventually(() => server.Received.Any(l => l.StartsWith("PONG", StringComparison.Ordinal))));
        // IRC expects the password ahead of NICK and USER, hence the check on the very first line.
        Assert.Equal("PASS " + secret, server.Received.First());
        Assert.Contains("NICK gravetest", server.Received);
        var log = new List<string>();
        while (client.TryTakeLogLine(out string line))
        {
            log.Add(line);
        }
        // Without this, the check for the secret would also pass on an empty log.
        Assert.NotEmpty(log);
        Assert.DoesNotContain(log, l => l.Contains(secret, StringComparison.Ordinal));
        Assert.DoesNotContain(secret, client.Settings.ToString());
        // The mask is 12 bullets although this token has 18 characters, so it does not give away
        // the length.
        Assert.Equal("\u2022\u2022\u2022\u2022\u2022\u2022\u2022\u2022\u2022\u2022\u2022\u2022", StreamChatSettings.Mask(secret));
    }

    [Theory]
    [InlineData("!die", true)]
    [InlineData("  !DIE   now ", true)]
    [InlineData("!spare", false)]
    [InlineData("!spare!", null)]
    [InlineData("I say !die", null)]
    [InlineData("", null)]
    public void Only_a_message_that_starts_with_a_command_is_a_vote(string text, bool? die) =>
        Assert.Equal(die, StreamChatClient.RecogniseVote(text, "!die", "!spare"));
}
