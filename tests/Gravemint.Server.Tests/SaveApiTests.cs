/*
 * Tests saved games kept on the server and how it settles writes from several devices. A write
 * names the version its device last saw and the time played: one based on the newest version
 * replaces the copy, and an older one does so only with more time played. Otherwise the server
 * answers 409 with the copy it kept. Put and Read wrap these calls for the conflict test, while
 * the later tests send requests directly to check covers, refused fields, names and the number of
 * saves.
 */
using System.Net;
using System.Net.Http.Json;
using Gravemint.OnlineApi;

namespace Gravemint.Server.Tests;

public sealed class SaveApiTests
{
    private const string Name = "GravemintGoogleSave.RIP";
    /// <summary>
    /// A cover the server accepts. It also starts the oversized cover in BadWrites, so that row
    /// fails on its size and not on its kind.
    /// </summary>
    private static readonly byte[] Png = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3 };

    /// <summary>
    /// Takes hours and sends seconds, so 10 becomes 36000. The body is read for 200 and 409, which
    /// both carry the current copy. For other statuses it is null, so callers must look at the
    /// status first.
    /// </summary>
    private static async Task<(HttpStatusCode Status, SaveWriteResponse? Body)> Put(HttpClient client, long baseVersion, double hours, string data, byte[]? cover = null)
    {
        var answer = await client.PutAsJsonAsync(ApiRoutes.Save(Name),
            new SaveWriteRequest(baseVersion, hours * 3600, "Saved game at today", Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(data)), cover is null ? null : Convert.ToBase64String(cover)), ApiJson.Options);
        return (answer.StatusCode, answer.StatusCode is HttpStatusCode.OK or HttpStatusCode.Conflict ? await answer.Content.ReadFromJsonAsync<SaveWriteResponse>(ApiJson.Options) : null);
    }

    /// <summary>
    /// Fails with an exception if the save does not exist, since GetFromJsonAsync throws on an
    /// error status.
    /// </summary>
    private static async Task<string> Read(HttpClient client) =>
        System.Text.Encoding.UTF8.GetString(Convert.FromBase64String((await client.GetFromJsonAsync<SavedGameMessage>(ApiRoutes.Save(Name), ApiJson.Options))!.Data));

    [Theory, MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task The_longer_played_copy_wins_when_two_devices_write_from_the_same_version(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var (client, _) = await server.NewPlayerAsync();
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync(ApiRoutes.Save(Name))).StatusCode);

        // Base version 0 stands for a device that has seen no copy yet, and the first write
        // becomes version 1.
        var (status, first) = await Put(client, 0, 2, "two hours", Png);
        Assert.Equal((HttpStatusCode.OK, 1L, true), (status, first!.Current.Version, first.Current.HasCover));
        // Two devices both read version 1; the one that played ten hours writes first.
        Assert.Equal(HttpStatusCode.OK, (await Put(client, 1, 10, "ten hours")).Status);
        var (stale, kept) = await Put(client, 1, 3, "three hours");
        // The base is 1 but the stored copy is at version 2, and 3 hours are fewer than 10, so the
        // write loses. The answer carries the winner, with version 2 and 36000 seconds, so the
        // device can take it over.
        Assert.Equal(HttpStatusCode.Conflict, stale);
        Assert.Equal((2L, 36000.0), (kept!.Current.Version, kept.Current.PlayedTimeSeconds));
        Assert.Equal("ten hours", await Read(client));
        // A writer that saw the newest copy replaces it, even after a new game with less time played.
        Assert.Equal(HttpStatusCode.OK, (await Put(client, 2, 0.1, "new game")).Status);
        Assert.Equal("new game", await Read(client));
        // A stale writer with more played time still wins.
        Assert.Equal(HttpStatusCode.OK, (await Put(client, 1, 11, "eleven hours")).Status);
        // The time is compared with the copy stored now, the new game of 0.1 hours, so 11 hours
        // win although base 1 is behind.
        Assert.Equal("eleven hours", await Read(client));

        // Saves belong to one player: another finds nothing under the same name and gets an empty
        // list, not an error.
        var (other, _) = await server.NewPlayerAsync();
        Assert.Equal(HttpStatusCode.NotFound, (await other.GetAsync(ApiRoutes.Save(Name))).StatusCode);
        Assert.Empty((await other.GetFromJsonAsync<List<SavedGameInfoMessage>>(ApiRoutes.Saves, ApiJson.Options))!);
    }

    [Theory, MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task The_cover_is_served_as_a_picture(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var (client, _) = await server.NewPlayerAsync();
        await Put(client, 0, 1, "x", Png);
        // The cover went in as base64 inside JSON but comes back as raw bytes with its own content
        // type.
        var cover = await client.GetAsync(ApiRoutes.SaveCover(Name));
        Assert.Equal("image/png", cover.Content.Headers.ContentType!.MediaType);
        Assert.Equal(Png, await cover.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Each row spoils one field of a write that is otherwise valid, "AAAA" being valid base64. The
    /// last two break the limits set in the test: 70,000 bytes of data against 64,000, and a cover
    /// of 40,011 bytes against 32,000. They give 413, the others 400.
    /// </summary>
    public static IEnumerable<object[]> BadWrites() => new[]
    {
        new object[] { new SaveWriteRequest(0, 10, "ok", "", null), HttpStatusCode.BadRequest },
        new object[] { new SaveWriteRequest(0, 10, "ok", "not base64!", null), HttpStatusCode.BadRequest },
        new object[] { new SaveWriteRequest(-1, 10, "ok", "AAAA", null), HttpStatusCode.BadRequest },
        new object[] { new SaveWriteRequest(0, -10, "ok", "AAAA", null), HttpStatusCode.BadRequest },
        new object[] { new SaveWriteRequest(0, 10, new string('d', 201), "AAAA", null), HttpStatusCode.BadRequest },
        new object[] { new SaveWriteRequest(0, 10, "line\nbreak", "AAAA", null), HttpStatusCode.BadRequest },
        new object[] { new SaveWriteRequest(0, 10, "ok", "AAAA", Convert.ToBase64String(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })), HttpStatusCode.BadRequest },
        new object[] { new SaveWriteRequest(0, 10, "ok", Convert.ToBase64String(new byte[70_000]), null), HttpStatusCode.RequestEntityTooLarge },
        new object[] { new SaveWriteRequest(0, 10, "ok", "AAAA", Convert.ToBase64String(Png.Concat(new byte[40_000]).ToArray())), HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory, MemberData(nameof(BadWrites))]
    public async Task A_bad_write_is_refused_and_stores_nothing(SaveWriteRequest write, HttpStatusCode status)
    {
        await using var server = await TestServer.StartAsync("sqlite", s =>
        {
            // Fixed here so that the sizes in BadWrites do not depend on the server's defaults.
            // Raising these limits means enlarging those rows.
            s.Limits.MaxSaveBytes = 64_000;
            s.Limits.MaxCoverBytes = 32_000;
        });
        var (client, _) = await server.NewPlayerAsync();
        Assert.Equal(status, (await client.PutAsJsonAsync(ApiRoutes.Save(Name), write, ApiJson.Options)).StatusCode);
        // The list is read to make sure that a refused write leaves no entry behind.
        Assert.Empty((await client.GetFromJsonAsync<List<SavedGameInfoMessage>>(ApiRoutes.Saves, ApiJson.Options))!);
    }

    [Fact]
    public async Task Names_are_checked_and_a_player_keeps_a_bounded_number_of_saves()
    {
        await using var server = await TestServer.StartAsync("sqlite", s => s.Limits.MaxSavesPerPlayer = 2);
        var (client, _) = await server.NewPlayerAsync();
        // An empty description is allowed, as the accepted writes below show, so the refusals in
        // the loop come from the names.
        var write = new SaveWriteRequest(0, 1, "", "AAAA", null);
        // A leading dot, a space, 65 characters and a quote are each refused. A dot further in is
        // fine, as in Name.
        foreach (string bad in new[] { ".hidden", "a b", new string('n', 65), "x'--" })
        {
            Assert.Equal(HttpStatusCode.BadRequest, (await client.PutAsJsonAsync(ApiRoutes.Save(bad), write, ApiJson.Options)).StatusCode);
        }
        Assert.Equal(HttpStatusCode.OK, (await client.PutAsJsonAsync(ApiRoutes.Save("one"), write, ApiJson.Options)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await client.PutAsJsonAsync(ApiRoutes.Save("two"), write, ApiJson.Options)).StatusCode);
        // A third name goes over the limit of 2 and gives 409, the same status as a lost write, so
        // the status alone does not tell the two apart.
        Assert.Equal(HttpStatusCode.Conflict, (await client.PutAsJsonAsync(ApiRoutes.Save("three"), write, ApiJson.Options)).StatusCode);
        // Writing to a name that exists adds no save, so it works with the limit reached. The base
        // must be 1 here, because the time played is no longer than that of the stored copy.
        Assert.Equal(HttpStatusCode.OK, (await client.PutAsJsonAsync(ApiRoutes.Save("one"), write with { BaseVersion = 1 }, ApiJson.Options)).StatusCode);
    }
}
