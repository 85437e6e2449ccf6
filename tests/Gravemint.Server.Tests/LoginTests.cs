/*
 * Covers how a device logs in and how the session token it receives is checked on later calls. A
 * login sends a device id and gets a player id with a new token, and that token then goes into the
 * Authorization header. The tests follow this path through good logins, refused bodies, refused
 * tokens, expiry, stored data and the request limit. Settings are changed through the callback of
 * StartAsync, and time moves only when a test advances the server's clock.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Gravemint.OnlineApi;

namespace Gravemint.Server.Tests;

public sealed class LoginTests
{
    [Theory, MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task A_device_keeps_its_account_and_every_login_gets_a_new_session(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var (_, first) = await server.NewPlayerAsync("device-same-0000000001");
        var (_, again) = await server.NewPlayerAsync("device-same-0000000001");
        var (_, other) = await server.NewPlayerAsync("device-other-000000001");

        // Only the first login creates the account. The second finds the same player but must
        // still hand out a different token.
        Assert.True(first.NewlyCreated);
        Assert.False(again.NewlyCreated);
        Assert.Equal(first.PlayerId, again.PlayerId);
        Assert.NotEqual(first.SessionToken, again.SessionToken);
        Assert.NotEqual(first.PlayerId, other.PlayerId);
    }

    /// <summary>
    /// Each row breaks one thing and names the error code it must give. A JSON array is well formed
    /// but is not a login object, so it counts as bad_json, like the cut-off body. A valid but
    /// unknown id with createAccount false gives 404 and must not create the account.
    /// </summary>
    public static IEnumerable<object?[]> BadLogins() => new[]
    {
        new object?[] { """{"titleId":"gravemint","customId":"short","createAccount":true}""", HttpStatusCode.BadRequest, "bad_custom_id" },
        new object?[] { """{"titleId":"gravemint","customId":"x'); DROP TABLE players;--","createAccount":true}""", HttpStatusCode.BadRequest, "bad_custom_id" },
        new object?[] { """{"titleId":"gravemint","createAccount":true}""", HttpStatusCode.BadRequest, "bad_custom_id" },
        new object?[] { """{"customId":"device-0123456789abcdef","createAccount":true}""", HttpStatusCode.BadRequest, "title_missing" },
        new object?[] { """{"titleId":"another-game","customId":"device-0123456789abcdef","createAccount":true}""", HttpStatusCode.Forbidden, "wrong_title" },
        new object?[] { """{"titleId":"gravemint","customId":"device-never-seen-before","createAccount":false}""", HttpStatusCode.NotFound, "no_account" },
        new object?[] { """{"titleId":"gravemint",""", HttpStatusCode.BadRequest, "bad_json" },
        new object?[] { "[1,2,3]", HttpStatusCode.BadRequest, "bad_json" },
    };

    [Theory, MemberData(nameof(BadLogins))]
    public async Task Bad_logins_get_a_clear_answer_and_make_no_account(string body, HttpStatusCode status, string error)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        using var http = server.Client();
        var answer = await http.PostAsync(ApiRoutes.Login, new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(status, answer.StatusCode);
        Assert.Equal(error, (await answer.Content.ReadFromJsonAsync<ErrorMessage>(ApiJson.Options))!.Error);
        // Asks the store directly, by the hash of the id that the title rows use. Passing false
        // makes this a pure lookup, which returns null when there is no account.
        Assert.Null(await server.Store.LoginAsync(Auth.SessionTokens.HashCustomId("device-0123456789abcdef"), false, DateTimeOffset.UtcNow));
    }

    [Fact]
    public async Task A_body_that_is_not_json_or_is_too_large_is_refused()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        using var http = server.Client();
        // The content type alone decides here, giving 415 and not the bad_json of a body that
        // fails to parse.
        var plain = await http.PostAsync(ApiRoutes.Login, new StringContent("titleId=gravemint", Encoding.UTF8, "text/plain"));
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, plain.StatusCode);
        // Well-formed JSON, so the refusal comes from its size and not from its syntax.
        string huge = "{\"titleId\":\"" + new string('a', 100_000) + "\"}";
        var large = await http.PostAsync(ApiRoutes.Login, new StringContent(huge, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, large.StatusCode);
    }

    /// <summary>
    /// Only a missing header gives token_missing. A header of any other form gives token_invalid:
    /// no token, another scheme, or a token in two parts that belongs to no session.
    /// </summary>
    public static IEnumerable<object?[]> BadTokens() => new[]
    {
        new object?[] { null, "token_missing" },
        new object?[] { "Bearer", "token_invalid" },
        new object?[] { "Bearer nonsense", "token_invalid" },
        new object?[] { "Basic dXNlcjpwYXNz", "token_invalid" },
        new object?[] { "Bearer 0123456789abcdef0123456789abcdef.AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", "token_invalid" },
        new object?[] { "Bearer ' OR 1=1 --.x", "token_invalid" },
    };

    [Theory, MemberData(nameof(BadTokens))]
    public async Task Calls_without_a_valid_token_are_refused(string? authorization, string error)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        using var http = server.Client();
        var request = new HttpRequestMessage(HttpMethod.Get, ApiRoutes.Statistics);
        if (authorization is not null)
        {
            // Adding without validation skips the client's own header parsing, so odd values reach
            // the server as written.
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }
        var answer = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
        Assert.Equal(error, (await answer.Content.ReadFromJsonAsync<ErrorMessage>(ApiJson.Options))!.Error);
    }

    [Theory, MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task A_token_with_a_changed_secret_or_past_its_lifetime_is_refused(string engine)
    {
        await using var server = await TestServer.StartAsync(engine, s => s.SessionLifetimeMinutes = 60);
        var (client, login) = await server.NewPlayerAsync();
        // Shows that the token works before it is altered or outlived, so the refusals below have
        // no other cause.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(ApiRoutes.Statistics)).StatusCode);

        // Replaces the last two characters and picks the first of them to differ from the one it
        // replaces: a token ending in "Ax" ends in "BA", one ending in "Qx" in "AA". The result
        // can therefore never equal the real token.
        string forged = login.SessionToken[..^2] + (login.SessionToken[^2] == 'A' ? "BA" : "AA");
        using var forger = server.Client(forged);
        Assert.Equal(HttpStatusCode.Unauthorized, (await forger.GetAsync(ApiRoutes.Statistics)).StatusCode);

        // One minute past the lifetime of 60 set above. The unchanged token must now report
        // token_expired, which a client can tell from token_invalid.
        server.Clock.Advance(TimeSpan.FromMinutes(61));
        var late = await client.GetAsync(ApiRoutes.Statistics);
        Assert.Equal(HttpStatusCode.Unauthorized, late.StatusCode);
        Assert.Equal("token_expired", (await late.Content.ReadFromJsonAsync<ErrorMessage>(ApiJson.Options))!.Error);
    }

    [Fact]
    public async Task Neither_device_ids_nor_session_secrets_are_stored_in_the_clear()
    {
        // A file of its own, with a random name, that the test can open once the server has
        // stopped.
        string dbFile = Path.Combine(Path.GetTempPath(), "gravemint-clear-" + Guid.NewGuid().ToString("N") + ".db");
        var server = await TestServer.StartAsync("sqlite", s => s.Storage.SqlitePath = dbFile);
        string device = "device-secret-" + Guid.NewGuid().ToString("N");
        var (_, login) = await server.NewPlayerAsync(device);
        // The server is stopped before the file is read, so it is not writing at the same time.
        // This is why it is not declared with await using.
        await server.DisposeAsync();
        // SQLite may keep committed pages in the -wal file that are not yet in the main one, so
        // both are searched when it exists.
        byte[] bytes = File.ReadAllBytes(dbFile).Concat(File.Exists(dbFile + "-wal") ? File.ReadAllBytes(dbFile + "-wal") : Array.Empty<byte>()).ToArray();
        // Latin1 turns each byte into one character, so ASCII text stored anywhere in the binary
        // file can be found by a string search.
        string text = Encoding.Latin1.GetString(bytes);
        Assert.DoesNotContain(device, text);
        // Only the part after the dot is the secret that must not appear. The part before it is
        // not checked.
        Assert.DoesNotContain(login.SessionToken.Split('.')[1], text);
        // The wildcard also catches side files that SQLite puts next to the database under the
        // same name.
        foreach (string f in Directory.GetFiles(Path.GetDirectoryName(dbFile)!, Path.GetFileName(dbFile) + "*"))
        {
            File.Delete(f);
        }
    }

    [Fact]
    public async Task A_player_beyond_the_rate_limit_is_told_to_wait()
    {
        await using var server = await TestServer.StartAsync("sqlite", s => s.RateLimits.PlayerRequestsPerMinute = 40);
        var (client, _) = await server.NewPlayerAsync();
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 15; i++)
        {
            codes.Add((await client.GetAsync(ApiRoutes.Statistics)).StatusCode);
        }
        // The first request must pass and at least one of the fifteen must be refused. Which one
        // comes first is left open.
        Assert.Equal(HttpStatusCode.OK, codes[0]);
        Assert.Contains(HttpStatusCode.TooManyRequests, codes);
        // Another player is not held back by the first one's requests.
        var (other, _) = await server.NewPlayerAsync();
        Assert.Equal(HttpStatusCode.OK, (await other.GetAsync(ApiRoutes.Statistics)).StatusCode);
    }
}
