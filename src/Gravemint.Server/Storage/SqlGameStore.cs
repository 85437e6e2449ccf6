/*
 * Carries out the storage calls over ADO.NET and keeps no game data in memory between them. A
 * write first takes its turn from EnterWriteAsync, then opens a connection and, where several
 * statements must stand or fall together, a transaction from BeginWriteAsync; reads skip the turn.
 * MigrateAsync has to run before the other calls, since they query the tables it creates. Races to
 * insert the same key are settled by the tables' keys, through ON CONFLICT, and the row count or
 * RETURNING tells the caller who won.
 */
using System.Data;
using System.Data.Common;
using Gravemint.OnlineApi;

namespace Gravemint.Server.Storage;

/// <summary>
/// The storage written once in SQL that SQLite and PostgreSQL both speak; the engines supply connections,
/// column types and how a writing transaction begins. Times are kept as Unix milliseconds.
/// </summary>
public abstract class SqlGameStore : IGameStore
{
    public abstract string EngineName { get; }

    /// <summary>A new open connection (from the engine's pool).</summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>A transaction that holds the write lock from its first statement on where the engine needs it.</summary>
    protected virtual async ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);

    /// <summary>Column type of an auto-numbered primary key.</summary>
    protected abstract string AutoId { get; }

    /// <summary>
    /// Column type for raw bytes: the session's secret hash, the save and its cover. Reads cast the
    /// value to byte[], so the engine's type has to come back as that.
    /// </summary>
    protected abstract string BlobType { get; }

    /// <summary>Runs inside the migration's transaction before anything is read, to keep other servers out.</summary>
    /// <summary>
    /// Held around every write. An engine with one writer at a time hands the turn on here, in order and at once,
    /// instead of letting writers find the database locked and retry.
    /// </summary>
    protected virtual ValueTask<IAsyncDisposable?> EnterWriteAsync(CancellationToken ct) => ValueTask.FromResult<IAsyncDisposable?>(null);

    /// <summary>What a SELECT inside a writing transaction ends with to lock the rows it reads.</summary>
    protected virtual string RowLock => "";

    /// <summary>
    /// MigrateAsync calls this once its transaction has begun and before it creates or reads
    /// schema_migrations. The default takes no lock; an override must hold its lock until that
    /// transaction ends, or a second server could read the old version and run the same steps.
    /// </summary>
    protected virtual Task LockForMigrationAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    /// <summary>The schema, version by version; a released version is never edited, only followed by a new one.</summary>
    protected IReadOnlyList<string[]> Migrations => new[]
    {
        new[]
        {
            $"CREATE TABLE players (id {AutoId}, custom_id_hash TEXT NOT NULL UNIQUE, created_at BIGINT NOT NULL, last_login BIGINT NOT NULL)",
            $"CREATE TABLE sessions (id TEXT PRIMARY KEY, player_id BIGINT NOT NULL REFERENCES players(id), secret_hash {BlobType} NOT NULL, expires_at BIGINT NOT NULL)",
            "CREATE INDEX sessions_expiry ON sessions (expires_at)",
            "CREATE TABLE player_statistics (player_id BIGINT NOT NULL REFERENCES players(id), name TEXT NOT NULL, value BIGINT NOT NULL, PRIMARY KEY (player_id, name))",
            "CREATE TABLE title_counters (name TEXT PRIMARY KEY, value BIGINT NOT NULL)",
            "CREATE TABLE player_completions (player_id BIGINT PRIMARY KEY REFERENCES players(id), completed_at BIGINT NOT NULL)",
            "CREATE TABLE player_gallery (player_id BIGINT NOT NULL REFERENCES players(id), stat TEXT NOT NULL, unlocked_at BIGINT NOT NULL, PRIMARY KEY (player_id, stat))",
            "CREATE TABLE player_achievements (player_id BIGINT NOT NULL REFERENCES players(id), achievement_id TEXT NOT NULL, steps BIGINT NOT NULL, completed BIGINT NOT NULL, last_reported BIGINT NOT NULL, PRIMARY KEY (player_id, achievement_id))",
            $"CREATE TABLE analytics_events (id {AutoId}, player_id BIGINT NOT NULL REFERENCES players(id), name TEXT NOT NULL, occurred_at BIGINT NOT NULL, received_at BIGINT NOT NULL, parameters TEXT NOT NULL)",
            "CREATE INDEX analytics_events_name ON analytics_events (name, occurred_at)",
            $"CREATE TABLE saved_games (player_id BIGINT NOT NULL REFERENCES players(id), name TEXT NOT NULL, version BIGINT NOT NULL, played_time_ms BIGINT NOT NULL, description TEXT NOT NULL, data {BlobType} NOT NULL, cover {BlobType}, updated_at BIGINT NOT NULL, PRIMARY KEY (player_id, name))",
        },
    };

    /// <summary>
    /// A version is its place in the list plus one, so the count is also the newest version.
    /// Inserting or removing an entry in the middle would renumber the ones after it.
    /// </summary>
    public int LatestSchemaVersion => Migrations.Count;

    /// <summary>
    /// Applies the missing versions in one transaction: if a statement fails, nothing is committed
    /// and the database stays at the version it had.
    /// </summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        // The same opening recurs in the other writing methods. The variables are disposed in
        // reverse order, so the transaction and the connection are finished before the write turn
        // passes on; a null turn is simply skipped by await using.
        await using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, ct);
        await LockForMigrationAsync(c, tx, ct);
        // Has to come before the version read, which would fail on a new database without this
        // table.
        await ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS schema_migrations (version BIGINT PRIMARY KEY, applied_at BIGINT NOT NULL)", ct);
        // MAX over an empty table is NULL; COALESCE turns it into 0, meaning that no version is
        // applied yet.
        long current = await ScalarLongAsync(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations", ct);
        // Refuses to work on a schema this build does not know, before any version step has run.
        if (current > Migrations.Count)
        {
            throw new InvalidOperationException($"The database has schema version {current}, newer than this server's {Migrations.Count}; update the server.");
        }
        // With version 0 stored and one entry in the list, v runs from 1 to 1 and applies
        // Migrations[0]; with version 1 stored the loop does not run at all.
        for (int v = (int)current + 1; v <= Migrations.Count; v++)
        {
            foreach (string sql in Migrations[v - 1])
            {
                await ExecAsync(c, tx, sql, ct);
            }
            // Recorded in the same transaction as the version's statements, so a version is never
            // marked as applied without its tables.
            await ExecAsync(c, tx, "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @t)", ct, ("@v", (long)v), ("@t", Now()));
        }
        await tx.CommitAsync(ct);
    }

    public async Task<int> GetSchemaVersionAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // Reads the table that MigrateAsync creates; when it is missing the query throws, whereas
        // PingAsync turns the same failure into false.
        return (int)await ScalarLongAsync(c, null, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations", ct);
    }

    /// <summary>
    /// True only when the database answers and at least one schema version is recorded. Database
    /// errors give false; cancellation and other exceptions still reach the caller.
    /// </summary>
    public async Task<bool> PingAsync(CancellationToken ct = default)
    {
        try
        {
            await using var c = await OpenAsync(ct);
            return await ScalarLongAsync(c, null, "SELECT COUNT(*) FROM schema_migrations", ct) > 0;
        }
        catch (DbException)
        {
            return false;
        }
    }

    /// <summary>
    /// Needs no transaction, because each statement is complete in itself: try to update the
    /// player, then to insert it, then to read the row that a rival login inserted.
    /// </summary>
    public async Task<PlayerLogin?> LoginAsync(string customIdHash, bool create, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        long t = now.ToUnixTimeMilliseconds();
        // Finds the player and stamps the login time in one statement; no returned id means that
        // the hash is unknown.
        object? id = await ScalarAsync(c, null, "UPDATE players SET last_login = @t WHERE custom_id_hash = @h RETURNING id", ct, ("@t", t), ("@h", customIdHash));
        if (id is not null)
        {
            return new PlayerLogin(Convert.ToInt64(id), false);
        }
        if (!create)
        {
            return null;
        }
        // The UNIQUE hash lets just one of several racing inserts succeed. The others get no row
        // back, hence a null id, and fall through to the read below.
        id = await ScalarAsync(c, null,
            "INSERT INTO players (custom_id_hash, created_at, last_login) VALUES (@h, @t, @t) ON CONFLICT (custom_id_hash) DO NOTHING RETURNING id",
            ct, ("@h", customIdHash), ("@t", t));
        if (id is not null)
        {
            return new PlayerLogin(Convert.ToInt64(id), true);
        }
        // Another login of the same device made the account a moment ago.
        id = await ScalarAsync(c, null, "SELECT id FROM players WHERE custom_id_hash = @h", ct, ("@h", customIdHash));
        // Created is false here, as the rival call inserted the row; null remains only if the row
        // has gone again.
        return id is null ? null : new PlayerLogin(Convert.ToInt64(id), false);
    }

    /// <summary>
    /// A plain insert: a session id that already exists breaks the primary key and throws instead
    /// of replacing the session.
    /// </summary>
    public async Task CreateSessionAsync(SessionRecord session, CancellationToken ct = default)
    {
        await using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await ExecAsync(c, null, "INSERT INTO sessions (id, player_id, secret_hash, expires_at) VALUES (@i, @p, @s, @e)", ct,
            ("@i", session.Id), ("@p", session.PlayerId), ("@s", session.SecretHash), ("@e", session.ExpiresAt.ToUnixTimeMilliseconds()));
    }

    /// <summary>
    /// Returns the row whatever its expiry, as long as it has not been deleted, so the caller has
    /// to compare ExpiresAt with its own clock.
    /// </summary>
    public async Task<SessionRecord?> FindSessionAsync(string sessionId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT player_id, secret_hash, expires_at FROM sessions WHERE id = @i", ("@i", sessionId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct))
        {
            return null;
        }
        return new SessionRecord(sessionId, r.GetInt64(0), (byte[])r.GetValue(1), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2)));
    }

    /// <summary>
    /// Returns the number of rows deleted. The comparison is strict: a session that expires exactly
    /// at the given time stays until a later call.
    /// </summary>
    public async Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now, CancellationToken ct = default)
    {
        await using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        return await ExecAsync(c, null, "DELETE FROM sessions WHERE expires_at < @t", ct, ("@t", now.ToUnixTimeMilliseconds()));
    }

    public async Task<IReadOnlyDictionary<string, long>> GetStatisticsAsync(long playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await ReadPairsAsync(c, "SELECT name, value FROM player_statistics WHERE player_id = @p", ct, ("@p", playerId));
    }

    /// <summary>
    /// Overwrites values instead of adding to them: a stored 5 followed by a 3 ends as 3. If a name
    /// occurs twice in the list the later value wins, and the whole list is committed or none of
    /// it.
    /// </summary>
    public async Task UpdateStatisticsAsync(long playerId, IReadOnlyList<KeyValuePair<string, long>> values, CancellationToken ct = default)
    {
        await using var writing = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, ct);
        foreach (var (name, value) in values)
        {
            await ExecAsync(c, tx,
                "INSERT INTO player_statistics (player_id, name, value) VALUES (@p, @n, @v) ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value",
                ct, ("@p", playerId), ("@n", name), ("@v", value));
        }
        await tx.CommitAsync(ct);
    }

    public async Task<IReadOnlyDictionary<string, long>> GetCountersAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await ReadPairsAsync(c, "SELECT name, value FROM title_counters", ct);
    }

    /// <summary>
    /// Inserts the completion and the panels, finds out which rows were new, and raises only the
    /// counters of those. For example, with stats b, a, b where a is already stored, only b is
    /// counted. The completion is recorded even when the list is empty, so call this only for a
    /// player who has finished the game.
    /// </summary>
    public async Task<GalleryReport> RecordGalleryUnlocksAsync(long playerId, IReadOnlyList<string> statNames, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var writing = await EnterWriteAsync(ct);
        long t = now.ToUnixTimeMilliseconds();
        // Without this a repeated name would stand twice in the counted list and so twice in the
        // counter statement, where PostgreSQL refuses to update one row two times.
        var stats = statNames.Distinct(StringComparer.Ordinal).ToList();
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, ct);
        // A row that was not there before is what makes a count go up: the key keeps a second report out.
        bool completion = await ExecAsync(c, tx,
            "INSERT INTO player_completions (player_id, completed_at) VALUES (@p, @t) ON CONFLICT (player_id) DO NOTHING", ct, ("@p", playerId), ("@t", t)) == 1;
        var added = new HashSet<string>(StringComparer.Ordinal);
        if (stats.Count > 0)
        {
            var args = new List<(string, object?)> { ("@p", playerId), ("@t", t) };
            var rows = new List<string>();
            for (int i = 0; i < stats.Count; i++)
            {
                rows.Add($"(@p, @s{i}, @t)");
                args.Add(($"@s{i}", stats[i]));
            }
            // RETURNING yields just the rows inserted, not those skipped by the conflict clause.
            // The command and its reader end with this block, which frees the connection for the
            // counter statement.
            await using var cmd = Command(c, tx, "INSERT INTO player_gallery (player_id, stat, unlocked_at) VALUES " + string.Join(", ", rows) +
                " ON CONFLICT (player_id, stat) DO NOTHING RETURNING stat", args.ToArray());
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                added.Add(r.GetString(0));
            }
        }
        // Filters the caller's list instead of using the set, so the report keeps the order in
        // which the panels were first named.
        var counted = stats.Where(added.Contains).ToList();
        // The shared counters last, in one statement and in one order for every caller: their rows are locked
        // only until the commit right after, and two reports never wait on each other in a circle.
        var increments = counted.Concat(completion ? new[] { GalleryNames.PlayersGameCompleted } : Array.Empty<string>()).Order(StringComparer.Ordinal).ToList();
        // A report that added nothing new skips the counters and so takes no lock on their shared
        // rows.
        if (increments.Count > 0)
        {
            var args = new List<(string, object?)>();
            var rows = new List<string>();
            for (int i = 0; i < increments.Count; i++)
            {
                rows.Add($"(@n{i}, 1)");
                args.Add(($"@n{i}", increments[i]));
            }
            // A counter that does not exist yet starts at 1; an existing one is raised from its
            // value in the database, so simultaneous reports do not overwrite each other's
            // increase.
            await ExecAsync(c, tx, "INSERT INTO title_counters (name, value) VALUES " + string.Join(", ", rows) +
                " ON CONFLICT (name) DO UPDATE SET value = title_counters.value + 1", ct, args.ToArray());
        }
        // The new rows and the raised counters are committed together. After a failure neither
        // remains, and the same report can be sent again without being lost or counted twice.
        await tx.CommitAsync(ct);
        return new GalleryReport(counted, completion);
    }

    /// <summary>
    /// Returns just the achievements the player has a row for, in no set order; a player without
    /// any gets an empty list.
    /// </summary>
    public async Task<IReadOnlyList<AchievementProgress>> GetAchievementsAsync(long playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT achievement_id, steps, completed, last_reported FROM player_achievements WHERE player_id = @p", ("@p", playerId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<AchievementProgress>();
        while (await r.ReadAsync(ct))
        {
            list.Add(new AchievementProgress(r.GetString(0), (int)r.GetInt64(1), r.GetInt64(2) != 0, DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3))));
        }
        return list;
    }

    /// <summary>
    /// Merges a report into the stored row with one atomic statement, so racing reports cannot
    /// lower the progress. With 5 of 10 steps stored, a report of 3 leaves 5 and moves only
    /// last_reported; a report of 12 is cut to 10 and completes the achievement.
    /// </summary>
    public async Task<AchievementProgress> ReportAchievementAsync(long playerId, string achievementId, int steps, int totalSteps, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var writing = await EnterWriteAsync(ct);
        // Math.Clamp throws when totalSteps is negative. With a total of 0 the steps become 0 and
        // the achievement counts as completed at once.
        steps = Math.Clamp(steps, 0, totalSteps);
        long t = now.ToUnixTimeMilliseconds();
        await using var c = await OpenAsync(ct);
        // In the update, "excluded" is the row this call offers and "player_achievements" the
        // stored one. The larger of each pair is kept, so a completed flag stays set even if a
        // later call passes a higher total.
        await using var cmd = Command(c, null,
            "INSERT INTO player_achievements (player_id, achievement_id, steps, completed, last_reported) VALUES (@p, @a, @s, @c, @t) " +
            "ON CONFLICT (player_id, achievement_id) DO UPDATE SET " +
            "steps = CASE WHEN excluded.steps > player_achievements.steps THEN excluded.steps ELSE player_achievements.steps END, " +
            "completed = CASE WHEN excluded.completed > player_achievements.completed THEN excluded.completed ELSE player_achievements.completed END, " +
            "last_reported = excluded.last_reported " +
            "RETURNING steps, completed, last_reported",
            ("@p", playerId), ("@a", achievementId), ("@s", (long)steps), ("@c", steps >= totalSteps ? 1L : 0L), ("@t", t));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        // The result needs no check, since both the insert and the update branch return exactly
        // one row.
        await r.ReadAsync(ct);
        return new AchievementProgress(achievementId, (int)r.GetInt64(0), r.GetInt64(1) != 0, DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2)));
    }

    /// <summary>
    /// Stores the batch in one transaction, so a failure keeps none of it. Each event has its own
    /// time of occurrence, while the received time is the same for the whole batch.
    /// </summary>
    public async Task AddEventsAsync(long playerId, IReadOnlyList<StoredEvent> events, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var writing = await EnterWriteAsync(ct);
        if (events.Count == 0)
        {
            return;
        }
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, ct);
        foreach (var e in events)
        {
            await ExecAsync(c, tx, "INSERT INTO analytics_events (player_id, name, occurred_at, received_at, parameters) VALUES (@p, @n, @o, @r, @j)", ct,
                ("@p", playerId), ("@n", e.Name), ("@o", e.OccurredAt.ToUnixTimeMilliseconds()), ("@r", now.ToUnixTimeMilliseconds()), ("@j", e.ParametersJson));
        }
        await tx.CommitAsync(ct);
    }

    public async Task<long> CountEventsAsync(string name, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await ScalarLongAsync(c, null, "SELECT COUNT(*) FROM analytics_events WHERE name = @n", ct, ("@n", name));
    }

    /// <summary>
    /// ReadInfo reads these columns by position, so the two must change together, and GetSaveAsync
    /// expects its extra column at index 7. Testing the cover for NULL and measuring the data in
    /// SQL spares a listing from loading the blobs.
    /// </summary>
    private const string InfoColumns = "name, version, played_time_ms, description, updated_at, cover IS NOT NULL, LENGTH(data)";

    /// <summary>
    /// Played time is stored in whole milliseconds and handed out in seconds: 90500 becomes 90.5.
    /// The Convert calls take the last two columns as a boolean or any integer type, since engines
    /// differ in what they return for such expressions.
    /// </summary>
    private static SavedGameInfo ReadInfo(DbDataReader r) => new(
        r.GetString(0), r.GetInt64(1), r.GetInt64(2) / 1000.0, r.GetString(3),
        DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(4)), Convert.ToBoolean(r.GetValue(5)), Convert.ToInt32(r.GetValue(6)));

    public async Task<IReadOnlyList<SavedGameInfo>> ListSavesAsync(long playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await ReadInfosAsync(c, null, $"SELECT {InfoColumns} FROM saved_games WHERE player_id = @p ORDER BY name", ct, ("@p", playerId));
    }

    public async Task<SavedGameData?> GetSaveAsync(long playerId, string name, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, $"SELECT {InfoColumns}, data FROM saved_games WHERE player_id = @p AND name = @n", ("@p", playerId), ("@n", name));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new SavedGameData(ReadInfo(r), (byte[])r.GetValue(7)) : null;
    }

    /// <summary>
    /// Null stands both for a save that does not exist and for one without a cover.
    /// </summary>
    public async Task<byte[]?> GetSaveCoverAsync(long playerId, string name, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await ScalarAsync(c, null, "SELECT cover FROM saved_games WHERE player_id = @p AND name = @n", ct, ("@p", playerId), ("@n", name)) as byte[];
    }

    /// <summary>
    /// Runs the write at most twice. TryWriteSaveAsync gives null only when a rival inserted the
    /// same name between its read and its insert; the second pass then normally finds that row and
    /// applies the version rule to it.
    /// </summary>
    public async Task<SaveWriteOutcome> WriteSaveAsync(long playerId, SaveWrite write, int maxSaves, DateTimeOffset now, CancellationToken ct = default)
    {
        // A first write that races another first write of the same name finds the row on its second pass.
        for (int attempt = 0; ; attempt++)
        {
            var outcome = await TryWriteSaveAsync(playerId, write, maxSaves, now, ct);
            if (outcome is not null || attempt == 1)
            {
                // If the second pass loses as well, the outcome is not written, with no current
                // copy and no claim that the limit was reached.
                return outcome ?? new SaveWriteOutcome(false, null, false);
            }
        }
    }

    /// <summary>
    /// Makes one attempt in its own transaction: read the stored version, then keep, replace or
    /// insert. Null asks the caller to try again; every other ending is a final outcome.
    /// </summary>
    private async Task<SaveWriteOutcome?> TryWriteSaveAsync(long playerId, SaveWrite write, int maxSaves, DateTimeOffset now, CancellationToken ct)
    {
        await using var writing = await EnterWriteAsync(ct);
        long t = now.ToUnixTimeMilliseconds();
        // Rounded to the stored unit before comparing, so both sides are whole milliseconds:
        // 12.3456 seconds becomes 12346.
        long played = (long)Math.Round(write.PlayedTimeSeconds * 1000.0);
        string select = $"SELECT {InfoColumns} FROM saved_games WHERE player_id = @p AND name = @n";
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, ct);
        // Stays null when the player has no save of this name, which selects the insert branch
        // below.
        long? version = null;
        long storedPlayed = 0;
        // The row lock, where the engine has one, keeps the version from changing between this
        // read and the update. It cannot lock a row that does not exist, which is why the insert
        // handles a conflict itself. The block closes the reader before the connection is used
        // again.
        await using (var cmd = Command(c, tx, "SELECT version, played_time_ms FROM saved_games WHERE player_id = @p AND name = @n" + RowLock, ("@p", playerId), ("@n", write.Name)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (await r.ReadAsync(ct))
            {
                version = r.GetInt64(0);
                storedPlayed = r.GetInt64(1);
            }
        }
        // Suppose version 5 is stored with 60000 ms. An upload based on 5 replaces it whatever its
        // time; one based on 4 is turned down at 60000 ms, since a tie favours the stored copy,
        // but replaces it at 60001 ms. A replacement becomes version 6.
        if (version is long v)
        {
            // A writer that saw the stored copy replaces it; one that did not wins only with more played time.
            if (write.BaseVersion != v && played <= storedPlayed)
            {
                // Hands back the copy that won, so the caller learns its version and played time.
                var kept = (await ReadInfosAsync(c, tx, select, ct, ("@p", playerId), ("@n", write.Name)))[0];
                await tx.CommitAsync(ct);
                return new SaveWriteOutcome(false, kept, false);
            }
            // The new version follows the stored one, not the caller's BaseVersion, so it rises by
            // one with each replacement. An upload without a cover clears the stored cover.
            await ExecAsync(c, tx,
                "UPDATE saved_games SET version = @v, played_time_ms = @pt, description = @d, data = @data, cover = @cover, updated_at = @t WHERE player_id = @p AND name = @n",
                ct, ("@v", v + 1), ("@pt", played), ("@d", write.Description), ("@data", write.Data), ("@cover", write.Cover), ("@t", t), ("@p", playerId), ("@n", write.Name));
        }
        else
        {
            // Only a new name is held against the limit: a player with 8 of 8 saves can still
            // overwrite one of them, but a ninth name is refused with TooManySaves set.
            // BaseVersion plays no part when nothing is stored.
            long count = await ScalarLongAsync(c, tx, "SELECT COUNT(*) FROM saved_games WHERE player_id = @p", ct, ("@p", playerId));
            if (count >= maxSaves)
            {
                await tx.CommitAsync(ct);
                return new SaveWriteOutcome(false, null, true);
            }
            int added = await ExecAsync(c, tx,
                "INSERT INTO saved_games (player_id, name, version, played_time_ms, description, data, cover, updated_at) VALUES (@p, @n, 1, @pt, @d, @data, @cover, @t) ON CONFLICT (player_id, name) DO NOTHING",
                ct, ("@p", playerId), ("@n", write.Name), ("@pt", played), ("@d", write.Description), ("@data", write.Data), ("@cover", write.Cover), ("@t", t));
            // No row added means that another writer stored this name after the read above; the
            // null result starts the second pass with a new transaction that can see it.
            if (added == 0)
            {
                await tx.RollbackAsync(ct);
                return null;
            }
        }
        // Read back inside the transaction, so the size, cover flag and version reported are those
        // of this write and not of a later one.
        var current = (await ReadInfosAsync(c, tx, select, ct, ("@p", playerId), ("@n", write.Name)))[0];
        await tx.CommitAsync(ct);
        return new SaveWriteOutcome(true, current, false);
    }

    // --- Plumbing ----------------------------------------------------------------------------------

    protected static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// Builds a command that the caller must dispose. A transaction, when given, has to belong to
    /// the same connection. A null argument, such as a missing cover, is sent as DBNull, which is
    /// how ADO.NET expresses SQL NULL.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Returns the affected row count, which callers rely on: an insert skipped by ON CONFLICT DO
    /// NOTHING gives 0, a stored row gives 1.
    /// </summary>
    protected static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Returns the first column of the first row. No row and a NULL value both come back as null,
    /// so callers cannot tell the two apart.
    /// </summary>
    private static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        object? value = await cmd.ExecuteScalarAsync(ct);
        return value is DBNull ? null : value;
    }

    /// <summary>
    /// Accepts any numeric type the engine returns and reads a missing or NULL result as 0.
    /// </summary>
    private static async Task<long> ScalarLongAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args) =>
        Convert.ToInt64(await ScalarAsync(c, tx, sql, ct, args) ?? 0L);

    /// <summary>
    /// Expects a text column followed by a 64-bit number; names differing only in case remain
    /// separate keys.
    /// </summary>
    private static async Task<IReadOnlyDictionary<string, long>> ReadPairsAsync(DbConnection c, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, null, sql, args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var map = new Dictionary<string, long>(StringComparer.Ordinal);
        while (await r.ReadAsync(ct))
        {
            map[r.GetString(0)] = r.GetInt64(1);
        }
        return map;
    }

    /// <summary>
    /// Reads all rows before returning, so the command and reader are closed and the same
    /// transaction can go on with its next statement.
    /// </summary>
    private static async Task<List<SavedGameInfo>> ReadInfosAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<SavedGameInfo>();
        while (await r.ReadAsync(ct))
        {
            list.Add(ReadInfo(r));
        }
        return list;
    }

    /// <summary>
    /// The base class owns nothing to release; an engine that holds a connection pool overrides
    /// this.
    /// </summary>
    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
