/*
 * Assembles the web application in a fixed order: settings are read, the store is created and
 * migrated, services are registered, and then the rate limiter and routes are added. Errors in
 * settings, database or catalogue therefore surface before the server listens. The store is
 * created by hand, shared by all requests and disposed once the application has stopped.
 */
using System.Threading.RateLimiting;
using Gravemint.OnlineApi;
using Gravemint.Server.Api;
using Gravemint.Server.Auth;
using Gravemint.Server.Storage;
using Microsoft.AspNetCore.RateLimiting;
using Npgsql;

namespace Gravemint.Server;

/// <summary>Builds the server: settings, storage, limits and the API. Tests and benchmarks build it the same way.</summary>
public static class ServerApp
{
    /// <summary>
    /// A server ready to start, its database migrated. <paramref name="configure"/> changes the settings read
    /// from appsettings.json, the environment (GRAVEMINT__...) and <paramref name="args"/>.
    /// </summary>
    public static async Task<WebApplication> CreateAsync(string[] args, Action<ServerSettings>? configure = null, TimeProvider? clock = null)
    {
        // The content root is the program's own folder, so the working directory does not matter.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // Later sources override earlier ones: file, then environment, then command line, then the
        // configure callback.
        builder.Configuration.AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true);
        builder.Configuration.AddEnvironmentVariables();
        builder.Configuration.AddCommandLine(args);
        var settings = new ServerSettings();
        builder.Configuration.GetSection("Gravemint").Bind(settings);
        configure?.Invoke(settings);

        IGameStore store = CreateStore(settings);
        // Migration finishes before anything can use the store.
        await store.MigrateAsync();

        clock ??= TimeProvider.System;
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(clock);
        // Loaded now rather than on first use, so a bad catalogue stops the start.
        builder.Services.AddSingleton(AchievementCatalogue.Load(settings.AchievementCatalogue));
        builder.Services.AddSingleton(sp => new SessionTokens(store, TimeSpan.FromMinutes(settings.SessionLifetimeMinutes), clock));
        builder.Services.AddSingleton<PlayerAuthFilter>();
        builder.Services.AddHostedService<SessionSweeper>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            // This ceiling covers all routes; JsonBody applies the limit of each call beneath it.
            k.Limits.MaxRequestBodySize = settings.MaxSaveRequestBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.AddServerHeader = false;
        });
        builder.Services.AddRateLimiter(o => ConfigureRateLimits(o, settings.RateLimits));

        var app = builder.Build();
        // The limiter runs ahead of the endpoints, so refused requests cost no token lookup in the
        // store.
        app.UseRateLimiter();
        GameApi.Map(app);
        // The container does not dispose instances handed to it ready-made, so the store is closed
        // here. The callback is synchronous, hence the blocking wait.
        app.Lifetime.ApplicationStopped.Register(() => store.DisposeAsync().AsTask().GetAwaiter().GetResult());
        app.Logger.LogInformation("Storage: {Storage}", Describe(store, settings));
        return app;
    }

    /// <summary>
    /// The engine name is matched without regard to case. The arm with the condition must come
    /// first; the next one then catches PostgreSQL with an empty connection string.
    /// </summary>
    public static IGameStore CreateStore(ServerSettings settings) => settings.Storage.Engine.ToLowerInvariant() switch
    {
        "sqlite" => new SqliteGameStore(settings.ResolveSqlitePath()),
        "postgresql" or "postgres" when !string.IsNullOrEmpty(settings.Storage.PostgresConnectionString) => new PostgresGameStore(settings.Storage.PostgresConnectionString),
        "postgresql" or "postgres" => throw new InvalidOperationException("Gravemint:Storage:PostgresConnectionString is empty; set it for the PostgreSQL engine."),
        _ => throw new InvalidOperationException($"Gravemint:Storage:Engine '{settings.Storage.Engine}' is not 'sqlite' or 'postgresql'."),
    };

    /// <summary>Where the data lives, without the password a connection string may hold.</summary>
    private static string Describe(IGameStore store, ServerSettings settings)
    {
        if (store is SqliteGameStore sqlite)
        {
            return "SQLite " + sqlite.Path;
        }
        // Only host, port and database are taken from the parsed string, which keeps the password
        // out of the log.
        var b = new NpgsqlConnectionStringBuilder(settings.Storage.PostgresConnectionString);
        return $"PostgreSQL {b.Host}:{b.Port}/{b.Database}";
    }

    private static void ConfigureRateLimits(RateLimiterOptions o, RateLimitSettings limits)
    {
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
        {
            string address = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
            if (http.Request.Path.StartsWithSegments(ApiRoutes.Login))
            {
                // Logins have no session, so they are counted by address. The limiter rejects a
                // limit of zero, hence the minimum of 1.
                return RateLimitPartition.GetFixedWindowLimiter("login:" + address, _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = Math.Max(1, limits.LoginsPerMinutePerAddress),
                    Window = TimeSpan.FromMinutes(1),
                });
            }
            // Unchecked here: a made-up id only earns its own bucket and then a 401.
            string key = SessionTokens.SessionIdOf(http.Request.Headers.Authorization) is { } id ? "session:" + id : "anonymous:" + address;
            // A quarter of the minute's allowance may come in one burst, refilled each second: 240
            // gives a burst of 60 and 4 tokens a second. The divisions drop fractions, so the
            // minimum of 1 keeps the refill above zero for settings under 60.
            int perMinute = Math.Max(4, limits.PlayerRequestsPerMinute);
            return RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Max(1, perMinute / 4),
                TokensPerPeriod = Math.Max(1, perMinute / 60),
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                AutoReplenishment = true,
            });
        });
        // The status code is already set when this runs; it adds the wait hint and the usual error
        // body.
        o.OnRejected = async (context, ct) =>
        {
            context.HttpContext.Response.Headers.RetryAfter = "5";
            await context.HttpContext.Response.WriteAsJsonAsync(new ErrorMessage("rate_limited", "Too many requests; wait a few seconds."), ApiJson.Options, ct);
        };
    }
}
