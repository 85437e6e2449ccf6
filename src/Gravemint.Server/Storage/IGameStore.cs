namespace Gravemint.Server.Storage;

/// <summary>
/// Everything the server keeps: players and their sessions, statistics, the community counts, achievement
/// records, analytics events and saved games. Every value reaches the database as a parameter.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgresql".</summary>
    string EngineName { get; }

    /// <summary>Brings the schema up to the newest version; safe to run from several servers at once.</summary>
    Task MigrateAsync(CancellationToken ct = default);

    /// <summary>The newest schema version applied.</summary>
    Task<int> GetSchemaVersionAsync(CancellationToken ct = default);

    Task<bool> PingAsync(CancellationToken ct = default);

    /// <summary>The player with this device id (hashed), created when asked; null when missing and not created.</summary>
    Task<PlayerLogin?> LoginAsync(string customIdHash, bool create, DateTimeOffset now, CancellationToken ct = default);

    Task CreateSessionAsync(SessionRecord session, CancellationToken ct = default);

    Task<SessionRecord?> FindSessionAsync(string sessionId, CancellationToken ct = default);

    Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now, CancellationToken ct = default);

    Task<IReadOnlyDictionary<string, long>> GetStatisticsAsync(long playerId, CancellationToken ct = default);

    Task UpdateStatisticsAsync(long playerId, IReadOnlyList<KeyValuePair<string, long>> values, CancellationToken ct = default);

    /// <summary>The community counts by title data key.</summary>
    Task<IReadOnlyDictionary<string, long>> GetCountersAsync(CancellationToken ct = default);

    /// <summary>
    /// Records that the player completed the game and unlocked the listed panels: each count goes up by one the
    /// first time this player reports it, and never again, however many calls race.
    /// </summary>
    Task<GalleryReport> RecordGalleryUnlocksAsync(long playerId, IReadOnlyList<string> statNames, DateTimeOffset now, CancellationToken ct = default);

    Task<IReadOnlyList<AchievementProgress>> GetAchievementsAsync(long playerId, CancellationToken ct = default);

    /// <summary>Raises the player's progress of one achievement to <paramref name="steps"/> (never lowers it).</summary>
    Task<AchievementProgress> ReportAchievementAsync(long playerId, string achievementId, int steps, int totalSteps, DateTimeOffset now, CancellationToken ct = default);

    Task AddEventsAsync(long playerId, IReadOnlyList<StoredEvent> events, DateTimeOffset now, CancellationToken ct = default);

    Task<long> CountEventsAsync(string name, CancellationToken ct = default);

    Task<IReadOnlyList<SavedGameInfo>> ListSavesAsync(long playerId, CancellationToken ct = default);

    Task<SavedGameData?> GetSaveAsync(long playerId, string name, CancellationToken ct = default);

    Task<byte[]?> GetSaveCoverAsync(long playerId, string name, CancellationToken ct = default);

    /// <summary>
    /// Writes a saved game unless the stored copy moved on since <see cref="SaveWrite.BaseVersion"/> and records
    /// at least as much played time, in which case the stored copy stays.
    /// </summary>
    Task<SaveWriteOutcome> WriteSaveAsync(long playerId, SaveWrite write, int maxSaves, DateTimeOffset now, CancellationToken ct = default);
}
