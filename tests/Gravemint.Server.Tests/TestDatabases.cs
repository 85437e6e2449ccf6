using Npgsql;

namespace Gravemint.Server.Tests;

/// <summary>
/// Where the tests find PostgreSQL: GRAVEMINT_TEST_POSTGRES holds an administrator's connection string of a
/// running server (.ci/run starts one). Each test server gets a database of its own, dropped afterwards.
/// </summary>
public static class TestDatabases
{
    public const string Variable = "GRAVEMINT_TEST_POSTGRES";

    public static string? AdminConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    /// <summary>CI must run the PostgreSQL cases; elsewhere they are left out when no server is given.</summary>
    public static bool PostgresRequired => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static async Task<string> CreatePostgresDatabaseAsync()
    {
        string admin = AdminConnectionString ?? throw new InvalidOperationException($"{Variable} is not set: no PostgreSQL to test against.");
        string name = "gravemint_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
    }

    public static async Task DropPostgresDatabaseAsync(string connectionString)
    {
        string admin = AdminConnectionString!;
        string name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }
}
