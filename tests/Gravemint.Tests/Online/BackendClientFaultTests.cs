/*
 * Runs a BackendClient against an address nobody listens on, against a small web server that
 * misbehaves on demand, and against the real game server with a clock the test can move. Answers
 * are delivered through callbacks, so Await starts a call and pumps the client until its callback
 * has run. FaultServer numbers each request from 1, login included, and the tests use that number
 * both to choose an answer and to count the tries. Log lines are kept where a test has to prove
 * how often something happened.
 */
using System.Net;
using Gravemint.Online.Backend;
using Gravemint.OnlineApi;
using Gravemint.Platform.Logging;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Gravemint.Tests.Online;

/// <summary>The client against servers that are down, slow, failing or talking nonsense, and a session that expires.</summary>
public sealed class BackendClientFaultTests
{
    /// <summary>
    /// Each client gets a fresh device id, so it never shares an identity with another test's
    /// client. The 20 ms first retry delay keeps the tests with repeated tries short.
    /// </summary>
    private static BackendClient Client(string address, Log log, double timeout = 30) => new(new BackendClientSettings
    {
        ServerAddress = address,
        DeviceId = "device" + Guid.NewGuid().ToString("N"),
        RequestTimeout = TimeSpan.FromSeconds(timeout),
        FirstRetryDelay = TimeSpan.FromMilliseconds(20),
    }, log);

    /// <summary>Waits for the answer the way the game does: by pumping the client between frames.</summary>
    private static BackendResult<T> Await<T>(BackendClient client, Action<Action<BackendResult<T>>> call, double seconds = 120)
    {
        // Stays null until the callback runs, which makes it both the result and the signal to
        // stop pumping.
        BackendResult<T>? result = null;
        call(r => result = r);
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (result is null && DateTime.UtcNow < end)
        {
            client.Pump();
            Thread.Sleep(2);
        }
        // Reaching the deadline throws, so a lost callback fails the test instead of hanging it.
        // The limit has to exceed all tries together: the slow server alone takes three timeouts
        // of 3 seconds.
        return result ?? throw new TimeoutException("no answer");
    }

    /// <summary>A server whose every answer comes from <paramref name="handler"/>; it counts the requests.</summary>
    private sealed class FaultServer : IAsyncDisposable
    {
        private readonly WebApplication app;
        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it;
        /// requests may be handled on several threads.
        /// </summary>
        public int Requests;

        public FaultServer(Func<HttpContext, int, Task> handler)
        {
            // Port 0 lets the system choose a free port. The real address therefore exists only
            // after the start, and is read from the server's features then.
            var builder = WebApplication.CreateSlimBuilder(new[] { "--urls", "http://127.0.0.1:0" });
            builder.Logging.ClearProviders();
            app = builder.Build();
            app.Run(ctx => handler(ctx, Interlocked.Increment(ref Requests)));
            app.StartAsync().GetAwaiter().GetResult();
            Address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        }

        public string Address { get; }

        public async ValueTask DisposeAsync() => await app.DisposeAsync();
    }

    [Fact]
    public void Without_an_address_nothing_is_sent_and_no_answer_comes()
    {
        // Settings left at their defaults carry no server address, which leaves the client
        // disabled: the call is dropped without being queued, so Pending stays 0 and pumping has
        // nothing to deliver.
        using var client = new BackendClient(new BackendClientSettings(), Log.Silent());
        bool called = false;
        client.GetTitleData(_ => called = true);
        Assert.Equal((false, BackendStatus.Offline, 0), (client.Enabled, client.Status, client.Pending));
        Assert.Equal(0, client.Pump());
        Assert.False(called);
    }

    [Fact]
    public void A_server_that_is_down_makes_calls_fail_and_the_next_ones_fail_at_once()
    {
        // Listening on port 0 and stopping again yields a port number that was free a moment ago,
        // so a connection to it should find nobody.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var log = Log.Silent(keepLines: true);
        using var client = Client($"http://127.0.0.1:{port}", log);
        var first = Await<TitleDataResponse>(client, client.GetTitleData);
        Assert.Equal((false, "unreachable"), (first.Ok, first.Error));
        Assert.Equal(BackendStatus.Unreachable, client.Status);
        var second = Await<TitleDataResponse>(client, client.GetTitleData);
        Assert.Equal("unreachable", second.Error);
        // Two failed calls, one log line: the notice is written when the server is first found
        // unreachable and not repeated for the next call.
        Assert.Single(log.Lines, l => l.Contains("does not answer", StringComparison.Ordinal));
    }

    public static IEnumerable<object[]> Faults() => new[]
    {
        // Answers 500 twice, then works: the third try succeeds.
        new object[] { "flaky", true, "" },
        new object[] { "always500", false, "server_error" },
        new object[] { "garbage", false, "bad_answer" },
        new object[] { "slow", false, "timeout" },
    };

    [Theory, MemberData(nameof(Faults))]
    public async Task Failing_servers_are_retried_a_few_times_and_then_given_up(string kind, bool ok, string error)
    {
        await using var server = new FaultServer(async (ctx, n) =>
        {
            // Login works for every kind of fault, so the failure hits only the title data call
            // that follows it.
            if (ctx.Request.Path == ApiRoutes.Login)
            {
                await ctx.Response.WriteAsJsonAsync(new LoginResponse("0123456789abcdef0123456789abcdef.x", 1, false, DateTimeOffset.UtcNow.AddHours(1)), ApiJson.Options);
                return;
            }
            switch (kind)
            {
                // Login was request 1, so the title data tries are 2, 3 and 4. Requests 2 and 3
                // get a 500 here; request 4 matches no case and falls through to the good answer
                // below.
                case "flaky" when n <= 3:
                case "always500":
                    ctx.Response.StatusCode = 500;
                    return;
                case "garbage":
                    ctx.Response.ContentType = "application/json";
                    // The JSON breaks off in the middle under a success status, so the client can
                    // only fail while parsing it.
                    await ctx.Response.WriteAsync("{\"data\": [1, 2, ");
                    return;
                case "slow":
                    // Never answers: the client gives up on each try when its own timeout runs out.
                    await Task.Delay(Timeout.InfiniteTimeSpan, ctx.RequestAborted).ContinueWith(_ => { });
                    // Reached once the client has dropped the request. That cancels the delay, and
                    // the empty continuation completes normally, so the await does not throw.
                    return;
            }
            await ctx.Response.WriteAsJsonAsync(new TitleDataResponse(new Dictionary<string, string> { ["PlayersGameCompleted"] = "3" }), ApiJson.Options);
        });
        // Generous timeouts: on a busy machine even a quick answer can take a while. Only the server that never
        // answers runs into them.
        using var client = Client(server.Address, Log.Silent(), timeout: kind == "slow" ? 3 : 30);
        var result = Await<TitleDataResponse>(client, client.GetTitleData);
        Assert.Equal((ok, error), (result.Ok, result.Error));
        if (ok)
        {
            Assert.Equal("3", result.Value!.Data["PlayersGameCompleted"]);
        }
        int expectedRequests = kind == "garbage" ? 2 : 4; // the login, then one try or three
        // The count is exact, so a missing retry fails as well as one too many. An unreadable
        // answer is not tried again (1 + 1 = 2), while a 500 or a timeout gets three tries (1 + 3
        // = 4).
        Assert.Equal(expectedRequests, server.Requests);
    }

    [Fact]
    public async Task A_session_that_expires_mid_run_is_renewed_by_a_new_login()
    {
        var clock = new ShiftedClock();
        // Only the server is given the movable clock. With sessions of 30 minutes, the one-hour
        // shift below ends the session there, while nothing tells the client about the jump.
        await using var server = await LocalServer.StartAsync(clock, s => s.SessionLifetimeMinutes = 30);
        var log = Log.Silent(keepLines: true);
        using var client = Client(server.Address, log);
        Assert.True(Await<StatisticsMessage>(client, client.GetStatistics).Ok);
        clock.Shift += TimeSpan.FromHours(1);
        var later = Await<StatisticsMessage>(client, client.GetStatistics);
        Assert.True(later.Ok, later.Error);
        // One login for the first call and one for the renewal. The caller sees just a successful
        // second answer, so the log is what shows the new login.
        Assert.Equal(2, log.Lines.Count(l => l.Contains("logged in", StringComparison.Ordinal)));
    }

    private sealed class ShiftedClock : TimeProvider
    {
        /// <summary>
        /// Added to the real time, so the clock keeps running between shifts.
        /// </summary>
        public TimeSpan Shift;

        public override DateTimeOffset GetUtcNow() => DateTimeOffset.UtcNow + Shift;
    }
}
