/*
 * Hosts the real server application inside the test process, reachable over HTTP at Address and,
 * for checks behind the API, through Store. StartAsync is the way to get one, since the address is
 * known only once the app is listening. Each instance owns a temporary folder, which DisposeAsync
 * removes after stopping the app.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Gravemint.OnlineApi;
using Gravemint.Server;
using Gravemint.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Gravemint.Tests.Online;

/// <summary>The game server on a free loopback port with an SQLite file of its own, for the game to talk to.</summary>
internal sealed class LocalServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly string folder;
    private bool stopped;

    private LocalServer(WebApplication app, string address, string folder)
    {
        this.app = app;
        Address = address;
        this.folder = folder;
    }

    public string Address { get; }

    public IGameStore Store => app.Services.GetRequiredService<IGameStore>();

    public static async Task<LocalServer> StartAsync(TimeProvider? clock = null, Action<ServerSettings>? configure = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "gravemint-online-" + Guid.NewGuid().ToString("N"));
        var app = await ServerApp.CreateAsync(new[] { "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default", "Warning" }, s =>
        {
            s.DataDir = folder;
            // Runs after DataDir is set, so a test can adjust any setting, such as the session
            // lifetime.
            configure?.Invoke(s);
        }, clock);
        await app.StartAsync();
        string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LocalServer(app, url, folder);
    }

    /// <summary>A client logged in as <paramref name="device"/> (the game's own id when it is the game's).</summary>
    public async Task<(HttpClient Client, long Player)> LoginAsync(string device)
    {
        var http = new HttpClient { BaseAddress = new Uri(Address) };
        var answer = await http.PostAsJsonAsync(ApiRoutes.Login, new LoginRequest("gravemint", device, true), ApiJson.Options);
        answer.EnsureSuccessStatusCode();
        var login = (await answer.Content.ReadFromJsonAsync<LoginResponse>(ApiJson.Options))!;
        // Becomes a default header, so later requests through this client act as the logged-in
        // player. The caller owns the client.
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", login.SessionToken);
        return (http, login.PlayerId);
    }

    public async Task StopAsync()
    {
        // Lets a test stop the server itself and still dispose it later without a second stop.
        if (!stopped)
        {
            stopped = true;
            await app.StopAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The app has to be down before the folder goes, as it keeps its database there. A file
        // that is still held raises an IOException, which is ignored so that cleanup does not fail
        // a test.
        await StopAsync();
        await app.DisposeAsync();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}
