/*
 * Checks two rules of schema migration: repeating it keeps existing data, and a database with a
 * higher recorded version is refused. The first test runs once per engine through a full
 * TestServer. The second works on a bare SQLite file, opened three times in order: to create the
 * schema, to add the higher version row, and to try migrating again.
 */
using System.Net.Http.Json;
using Gravemint.OnlineApi;
using Gravemint.Server.Storage;

namespace Gravemint.Server.Tests;

public sealed class StorageTests
{
    [Theory, MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Migrating_again_changes_nothing_and_keeps_the_data(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var (client, login) = await server.NewPlayerAsync("device-migrate-00000001");
        await server.Store.MigrateAsync();
        await server.Store.MigrateAsync();
        Assert.Equal(1, await server.Store.GetSchemaVersionAsync());
        // Getting the same PlayerId for the same hashed device string shows that the player stored
        // before the two extra migrations survived them.
        Assert.Equal(login.PlayerId, (await server.Store.LoginAsync(Auth.SessionTokens.HashCustomId("device-migrate-00000001"), false, DateTimeOffset.UtcNow))!.PlayerId);
        var health = await client.GetFromJsonAsync<Dictionary<string, string>>(ApiRoutes.Health);
        Assert.Equal(("ok", engine), (health!["status"], health["engine"]));
    }

    [Fact]
    public async Task A_database_from_a_newer_server_is_not_touched()
    {
        string path = Path.Combine(Path.GetTempPath(), "gravemint-newer-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            await using (var store = new SqliteGameStore(path))
            {
                await store.MigrateAsync();
            }
            // With pooling off, disposing the connection really closes the file, so it can be
            // deleted below.
            await using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "INSERT INTO schema_migrations (version, applied_at) VALUES (99, 0)";
                cmd.ExecuteNonQuery();
            }
            await using var again = new SqliteGameStore(path);
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => again.MigrateAsync());
            Assert.Contains("newer", e.Message);
        }
        finally
        {
            // The wildcard also picks up side files SQLite may leave next to the database, such as
            // those ending in -wal or -shm.
            foreach (string f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(path) + "*"))
            {
                File.Delete(f);
            }
        }
    }
}
