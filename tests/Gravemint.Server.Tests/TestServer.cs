/*
 * Runs the whole server inside the test process and hands out HTTP clients for it. StartAsync
 * prepares storage, builds and starts the app, and wraps it in a TestServer once the bound address
 * is known. NewPlayerAsync logs in through a client without a token, then returns a second client
 * that carries the session. DisposeAsync has to be awaited, or the database or folder stays
 * behind.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Gravemint.OnlineApi;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Gravemint.Server.Tests;

/// <summary>The real server on a free loopback port, on a fresh SQLite file or PostgreSQL database.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly WebApplication app;
    /// <summary>
    /// StartAsync sets exactly one of postgres and folder; the one that is not null tells
    /// DisposeAsync what to remove.
    /// </summary>
    private readonly string? postgres;
    private readonly string? folder;

    private TestServer(WebApplication app, Uri address, string? postgres, string? folder, ManualClock clock)
    {
        this.app = app;
        Address = address;
        this.postgres = postgres;
        this.folder = folder;
        Clock = clock;
    }

    public Uri Address { get; }

    /// <summary>
    /// The same instance the server was created with, so a test and the server share one clock.
    /// </summary>
    public ManualClock Clock { get; }

    public Storage.IGameStore Store => app.Services.GetRequiredService<Storage.IGameStore>();

    public static async Task<TestServer> StartAsync(string engine, Action<ServerSettings>? configure = null)
    {
        string? postgres = null;
        string? folder = null;
        if (engine == "postgresql")
        {
            postgres = await TestDatabases.CreatePostgresDatabaseAsync();
        }
        else
        {
            // Just a path at this point: nothing here creates the folder, which is why
            // DisposeAsync checks that it exists.
            folder = Path.Combine(Path.GetTempPath(), "gravemint-server-" + Guid.NewGuid().ToString("N"));
        }
        var clock = new ManualClock();
        var app = await ServerApp.CreateAsync(new[] { "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default", "Warning" }, s =>
        {
            s.Storage.Engine = engine;
            s.Storage.PostgresConnectionString = postgres ?? "";
            s.DataDir = folder ?? "";
            // Runs last, so a test can override the storage settings above; cleanup still goes by
            // the database or folder chosen here.
            configure?.Invoke(s);
        }, clock);
        await app.StartAsync();
        // Port 0 lets the system pick a free port, so the real address can be read only after the
        // app has started.
        string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestServer(app, new Uri(url), postgres, folder, clock);
    }

    public HttpClient Client(string? token = null)
    {
        // Generous: on a machine busy with other work even a quick answer may take long; a real fault still fails.
        var http = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromMinutes(5) };
        if (token is not null)
        {
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        return http;
    }

    /// <summary>Logs a new device in and returns a client carrying its session.</summary>
    public async Task<(HttpClient Client, LoginResponse Login)> NewPlayerAsync(string? device = null)
    {
        using var anonymous = Client();
        // A random device name gives each call its own player; a test passes a fixed name when it
        // needs to find that player again.
        var answer = await anonymous.PostAsJsonAsync(ApiRoutes.Login, new LoginRequest("gravemint", device ?? "device-" + Guid.NewGuid().ToString("N"), true), ApiJson.Options);
        answer.EnsureSuccessStatusCode();
        var login = (await answer.Content.ReadFromJsonAsync<LoginResponse>(ApiJson.Options))!;
        return (Client(login.SessionToken), login);
    }

    public async ValueTask DisposeAsync()
    {
        // The server is shut down first because it may still be using the database or folder
        // removed below.
        await app.StopAsync();
        await app.DisposeAsync();
        if (postgres is not null)
        {
            await TestDatabases.DropPostgresDatabaseAsync(postgres);
        }
        if (folder is not null && Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }
}
