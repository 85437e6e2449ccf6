/*
 * Hosts the game server inside the benchmark process on a loopback port and drives it over real
 * HTTP, once per storage engine. Run reads the options and takes the engines one after the other;
 * RunEngine owns the throwaway data folder and database around a single call to Load. Load works
 * out each player's panels and the expected totals before the first request, sends a warm-up
 * group, then a timed group, and last compares the server's totals with its own. Players run
 * concurrently and share only the latency bag and the failure counter, both updated in thread-safe
 * ways.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Gravemint.OnlineApi;
using Gravemint.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Gravemint.Bench;

/// <summary>
/// The "server" benchmark: the game server on this machine under simulated players, each logging in, marking
/// the game started, reading the title data and its statistics, reporting the panels of its ending, sending a
/// batch of events and uploading a save; then the community counts are checked against what was reported.
/// Prints throughput, p50 and p99 latency and the count check for each engine: SQLite always, PostgreSQL when
/// GRAVEMINT_BENCH_POSTGRES (or GRAVEMINT_TEST_POSTGRES) holds an administrator's connection string.
/// Options: --players N (default 2000), --concurrency N (requests in flight at once, default 16), --engine sqlite|postgresql|both.
/// </summary>
public static class ServerLoadBenchmark
{
    /// <summary>
    /// Returns 0 when each engine that ran passed, 1 when one had a wrong count or a failed
    /// request, and 2 for a bad option, which is found before any server starts.
    /// </summary>
    public static int Run(string[] args)
    {
        int players = 2000, concurrency = 16;
        string engines = "both";
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guards check that a value follows and is usable, so "--players 0" or a
                // trailing "--players" drops to the default case and ends the run. The extra i++
                // steps over the value, which would otherwise be read as an option.
                case "--players" when i + 1 < args.Length && int.TryParse(args[i + 1], out int p) && p > 0:
                    players = p;
                    i++;
                    break;
                case "--concurrency" when i + 1 < args.Length && int.TryParse(args[i + 1], out int c) && c > 0:
                    concurrency = c;
                    i++;
                    break;
                case "--engine" when i + 1 < args.Length && args[i + 1] is "sqlite" or "postgresql" or "both":
                    engines = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"server: unknown option or bad value '{args[i]}' (options: --players N, --concurrency N, --engine sqlite|postgresql|both)");
                    return 2;
            }
        }
        bool ok = true;
        if (engines is "sqlite" or "both")
        {
            // The &= operator does not short-circuit, so a failure on SQLite still lets PostgreSQL
            // run and print its figures.
            ok &= RunEngine("sqlite", players, concurrency).GetAwaiter().GetResult();
        }
        if (engines is "postgresql" or "both")
        {
            // A variable that is set but empty counts as unset, so the second name is tried before
            // giving up.
            string? admin = Environment.GetEnvironmentVariable("GRAVEMINT_BENCH_POSTGRES") is { Length: > 0 } b ? b
                : Environment.GetEnvironmentVariable("GRAVEMINT_TEST_POSTGRES") is { Length: > 0 } t ? t : null;
            if (admin is null)
            {
                // Skipping leaves ok untouched, so a machine without PostgreSQL does not fail the
                // benchmark.
                Console.WriteLine("server_postgresql: skipped (set GRAVEMINT_BENCH_POSTGRES; tools/postgres-test-cluster.sh starts one)");
            }
            else
            {
                ok &= RunEngine("postgresql", players, concurrency, admin).GetAwaiter().GetResult();
            }
        }
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Builds the storage, starts the server on it, runs Load and tears both down again. A non-null
    /// admin connection string is what selects the creation of a PostgreSQL database.
    /// </summary>
    private static async Task<bool> RunEngine(string engine, int players, int concurrency, string? admin = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "gravemint-bench-server-" + Guid.NewGuid().ToString("N"));
        string? database = null;
        string connection = "";
        if (admin is not null)
        {
            // A database name cannot be passed as an SQL parameter, so it is put into the
            // statement text; it is made only of a fixed prefix and ten hexadecimal digits. The
            // random part keeps runs on one cluster apart.
            database = "gravemint_bench_" + Guid.NewGuid().ToString("N")[..10];
            await using (var c = new NpgsqlConnection(admin))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE DATABASE {database}", c);
                await cmd.ExecuteNonQueryAsync();
            }
            // The pool is sized from the concurrency, 16 + 16 = 32 connections by default, so it
            // grows with the number of players in progress.
            connection = new NpgsqlConnectionStringBuilder(admin) { Database = database, MaxPoolSize = concurrency + 16 }.ConnectionString;
        }
        var app = await ServerApp.CreateAsync(new[] { "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default", "Warning" }, s =>
        {
            s.Storage.Engine = engine;
            s.Storage.PostgresConnectionString = connection;
            s.DataDir = folder;
            // All simulated players come from one loopback address and log in within moments, so
            // ordinary limits would turn the load into refusals. Both limits are raised far above
            // what the run sends.
            s.RateLimits.LoginsPerMinutePerAddress = 1_000_000;
            s.RateLimits.PlayerRequestsPerMinute = 1_000_000;
        });
        await app.StartAsync();
        // Port 0 lets the system pick a free port, and the real one is known only once the server
        // has started, so this read must stay after StartAsync.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        try
        {
            return await Load(engine, address, players, concurrency);
        }
        finally
        {
            // The server must stop before its storage goes, since it may still hold files and
            // connections open.
            await app.StopAsync();
            await app.DisposeAsync();
            if (database is not null)
            {
                // Pooled connections outlive the server and PostgreSQL refuses to drop a database
                // with open sessions; clearing the pools closes the idle ones and FORCE ends what
                // is left.
                NpgsqlConnection.ClearAllPools();
                await using var c = new NpgsqlConnection(admin);
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", c);
                await cmd.ExecuteNonQueryAsync();
            }
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }

    /// <summary>
    /// Returns true only when the totals match exactly and no timed or warm-up request failed; the
    /// latencies are printed but not judged.
    /// </summary>
    private static async Task<bool> Load(string engine, string address, int players, int concurrency)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency }) { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(60) };
        var latencies = new System.Collections.Concurrent.ConcurrentBag<double>();
        var expected = new int[GalleryNames.Panels.Count];
        var reports = new List<string[]>();
        // The fixed seed gives the same panel choices and save bytes on each run, so results can
        // be compared.
        var random = new Random(2000);
        for (int i = 0; i < players; i++)
        {
            // Each panel has a one in four chance and the walk ends at the fourth hit, so a player
            // reports zero to four distinct panels, with a lean towards low indexes.
            var panels = Enumerable.Range(0, GalleryNames.Panels.Count).Where(_ => random.Next(4) == 0).Take(4).ToArray();
            foreach (int p in panels)
            {
                expected[p]++;
            }
            reports.Add(panels.Select(GalleryNames.StatName).ToArray());
        }
        // 24,576 random bytes become 32,768 characters of Base64, and random data hardly
        // compresses.
        byte[] save = new byte[24 * 1024];
        random.NextBytes(save);
        string saveText = Convert.ToBase64String(save);
        int failures = 0;

        // The first players warm the server and the client up (compiled code, pooled connections); their
        // requests count for the community figures but not for the latencies.
        int warmup = Math.Min(players / 10, 200);
        // Times one request until its body is received, without the wait at the gate. Failures
        // count for warm-up players too. With 2000 players warmup is 200, so 1800 players at seven
        // requests each give 12,600 latencies; below ten players there is no warm-up.
        async Task<HttpResponseMessage> Timed(Func<Task<HttpResponseMessage>> send, int player)
        {
            long start = Stopwatch.GetTimestamp();
            var answer = await send();
            if (player >= warmup)
            {
                latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            if (!answer.IsSuccessStatusCode)
            {
                Interlocked.Increment(ref failures);
            }
            return answer;
        }

        // Sends one player's seven requests strictly in turn; the login comes first because the
        // others carry its session token.
        async Task Player(int index)
        {
            var login = await Timed(() => http.PostAsJsonAsync(ApiRoutes.Login, new LoginRequest("gravemint", $"bench-device-{index:D8}-{Guid.NewGuid():N}", true), ApiJson.Options), index);
            var session = (await login.Content.ReadFromJsonAsync<LoginResponse>(ApiJson.Options))!;
            var auth = new AuthenticationHeaderValue("Bearer", session.SessionToken);
            // HttpClient refuses to send the same request message twice, so each call builds a new
            // one.
            HttpRequestMessage Request(HttpMethod method, string path, object? body) => new(method, path)
            {
                Headers = { Authorization = auth },
                Content = body is null ? null : JsonContent.Create(body, body.GetType(), options: ApiJson.Options),
            };
            await Timed(() => http.SendAsync(Request(HttpMethod.Post, ApiRoutes.Statistics, new StatisticsMessage(new[] { new StatisticValue(GalleryNames.GameStarted, 1) }))), index);
            await Timed(() => http.SendAsync(Request(HttpMethod.Get, ApiRoutes.TitleData, null)), index);
            await Timed(() => http.SendAsync(Request(HttpMethod.Get, ApiRoutes.Statistics, null)), index);
            await Timed(() => http.SendAsync(Request(HttpMethod.Post, ApiRoutes.UnlockedGalleryItems, new GalleryItemsRequest(reports[index]))), index);
            var events = Enumerable.Range(0, 10).Select(e => new AnalyticsEventMessage("profileRolled", DateTimeOffset.UtcNow,
                new Dictionary<string, System.Text.Json.JsonElement> { ["name"] = System.Text.Json.JsonSerializer.SerializeToElement("Person " + e) })).ToList();
            await Timed(() => http.SendAsync(Request(HttpMethod.Post, ApiRoutes.Events, new AnalyticsBatch(events))), index);
            await Timed(() => http.SendAsync(Request(HttpMethod.Put, ApiRoutes.Save("GravemintGoogleSave.RIP"), new SaveWriteRequest(0, 3600 + index, "Saved game at bench", saveText, null))), index);
        }

        using var gate = new SemaphoreSlim(concurrency);
        // The gate admits whole players, and a player has one request in flight at a time, so
        // requests in flight never exceed concurrency. The release sits in finally so that a
        // failing player does not keep its slot.
        async Task Run(IEnumerable<int> range) => await Task.WhenAll(range.Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                await Player(i);
            }
            finally
            {
                gate.Release();
            }
        }));
        await Run(Enumerable.Range(0, warmup));
        // The clock starts after the warm-up has fully finished, so throughput divides the timed
        // requests by the time of those same requests.
        long begin = Stopwatch.GetTimestamp();
        await Run(Enumerable.Range(warmup, players - warmup));
        double seconds = Stopwatch.GetElapsedTime(begin).TotalSeconds;

        // The counts as any player reads them.
        var reader = await http.PostAsJsonAsync(ApiRoutes.Login, new LoginRequest("gravemint", "bench-reader-" + Guid.NewGuid().ToString("N"), true), ApiJson.Options);
        var token = (await reader.Content.ReadFromJsonAsync<LoginResponse>(ApiJson.Options))!.SessionToken;
        var titleRequest = new HttpRequestMessage(HttpMethod.Get, ApiRoutes.TitleData) { Headers = { Authorization = new AuthenticationHeaderValue("Bearer", token) } };
        var data = (await (await http.SendAsync(titleRequest)).Content.ReadFromJsonAsync<TitleDataResponse>(ApiJson.Options))!.Data;
        // The expected totals include the warm-up players, whose reports reached the server as
        // well. The reader only logs in and reports nothing, so the total must equal players, not
        // players + 1.
        bool countsExact = data[GalleryNames.PlayersGameCompleted] == players.ToString()
            && Enumerable.Range(0, expected.Length).All(p => data[GalleryNames.StatName(p)] == expected[p].ToString());

        var sorted = latencies.ToList();
        string prefix = "server_" + engine;
        BenchStats.Print(prefix + "_players", players, "players");
        BenchStats.Print(prefix + "_requests", sorted.Count, "requests");
        BenchStats.Print(prefix + "_throughput", sorted.Count / seconds, "requests/s");
        BenchStats.Print(prefix + "_p50", BenchStats.Percentile(sorted, 0.50), "ms");
        BenchStats.Print(prefix + "_p99", BenchStats.Percentile(sorted, 0.99), "ms");
        BenchStats.Print(prefix + "_failed_requests", failures, "requests");
        Console.WriteLine($"{prefix}_count_check: {(countsExact ? "exact" : "MISMATCH")}");
        return countsExact && failures == 0;
    }
}
