using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Gravemint.Server.Storage;

/// <summary>The embedded default: one database file, written ahead through its log so readers never wait.</summary>
public sealed class SqliteGameStore : SqlGameStore
{
    private readonly string connectionString;
    private readonly SemaphoreSlim writer = new(1, 1);

    public SqliteGameStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        if (System.IO.Path.GetDirectoryName(Path) is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
        }
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
            ForeignKeys = true,
        }.ToString();
        using var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode = WAL";
        cmd.ExecuteNonQuery();
    }

    public string Path { get; }

    public override string EngineName => "sqlite";

    protected override string AutoId => "INTEGER PRIMARY KEY";

    protected override string BlobType => "BLOB";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        // The log makes a commit durable against a crash of the program; a power cut may lose the last commits.
        // A writer that finds the database locked waits in SQLite's own short steps instead of failing.
        cmd.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 10000";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    /// <summary>SQLite has one writer at a time: this server's writers take turns before they ask it.</summary>
    protected override async ValueTask<IAsyncDisposable?> EnterWriteAsync(CancellationToken ct)
    {
        await writer.WaitAsync(ct);
        return new Turn(writer);
    }

    private sealed class Turn(SemaphoreSlim gate) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            gate.Release();
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>BEGIN IMMEDIATE: the write lock is taken at once, so two writers never deadlock on an upgrade.</summary>
    protected override ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
