/*
 * Runs as a hosted background loop that asks the store to delete the sessions whose expiry has
 * passed. The first sweep comes at startup and the rest follow a ten-minute timer; the injected
 * clock drives both the timer and the cut-off time.
 */
using Gravemint.Server.Storage;

namespace Gravemint.Server;

/// <summary>Deletes expired sessions every ten minutes.</summary>
public sealed class SessionSweeper : BackgroundService
{
    private readonly IGameStore store;
    private readonly TimeProvider clock;
    private readonly ILogger<SessionSweeper> log;

    public SessionSweeper(IGameStore store, TimeProvider clock, ILogger<SessionSweeper> log)
    {
        this.store = store;
        this.clock = clock;
        this.log = log;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMinutes(10), clock);
        do
        {
            try
            {
                int gone = await store.DeleteExpiredSessionsAsync(clock.GetUtcNow(), stoppingToken);
                if (gone > 0)
                {
                    log.LogInformation("Removed {Count} expired sessions", gone);
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The loop outlives a failed sweep, and the next tick tries again; cancellation is
                // not caught and ends it.
                log.LogWarning("Could not remove expired sessions: {Message}", e.Message);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
