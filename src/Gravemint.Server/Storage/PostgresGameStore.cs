/*
 * Fills in the PostgreSQL side of the shared SQL store: connections, column types and locks, which
 * the inherited methods call on. The data source is created once and disposed with the store.
 */
using System.Data.Common;
using Npgsql;

namespace Gravemint.Server.Storage;

/// <summary>A studio's deployment: PostgreSQL through a pooled data source.</summary>
public sealed class PostgresGameStore : SqlGameStore
{
    /// <summary>Key of the advisory lock that keeps two servers from migrating at once.</summary>
    private const long MigrationLockKey = 0x47524156454D4E54;

    private readonly NpgsqlDataSource dataSource;

    public PostgresGameStore(string connectionString)
    {
        dataSource = NpgsqlDataSource.Create(connectionString);
    }

    public override string EngineName => "postgresql";

    protected override string AutoId => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    protected override string BlobType => "BYTEA";

    /// <summary>
    /// Makes a second writer of the same saved game wait until the first one's transaction ends.
    /// </summary>
    protected override string RowLock => " FOR UPDATE";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await dataSource.OpenConnectionAsync(ct);

    /// <summary>
    /// The lock belongs to the transaction, so commit or rollback releases it without an unlock
    /// call.
    /// </summary>
    protected override Task LockForMigrationAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) =>
        ExecAsync(connection, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("@k", MigrationLockKey));

    public override async ValueTask DisposeAsync() => await dataSource.DisposeAsync();
}
