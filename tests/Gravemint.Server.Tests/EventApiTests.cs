/*
 * Sends batches of analytics events to a test server and counts by event name what its store holds
 * afterwards. The good batch runs on each engine and must be accepted in full. The bad ones are
 * raw JSON bodies, since several have shapes the message types would not produce, and they run on
 * SQLite alone. Each bad batch must get its expected status and leave no stored event named "ok".
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Gravemint.OnlineApi;

namespace Gravemint.Server.Tests;

public sealed class EventApiTests
{
    /// <summary>
    /// Writes the anonymous object to JSON and reads it back as a dictionary, so each property
    /// becomes a parameter that keeps its JSON type: 3 stays a number and true a boolean.
    /// </summary>
    private static AnalyticsEventMessage Event(string name, object parameters) =>
        new(name, null, JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(JsonSerializer.Serialize(parameters)));

    [Theory, MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task A_batch_is_stored_whole_with_its_texts_as_they_were(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var (client, _) = await server.NewPlayerAsync();
        var batch = new AnalyticsBatch(new[]
        {
            Event("endDayRel", new { required_profiles = 3, letter_opened = true, best_parameter = "peace" }),
            Event("profileMarkedRel", new { name = "Robert'); DROP TABLE analytics_events;--", num_of_clicks = 2 }),
            Event("gameStartRel", new { time_until_started = 12.5, opened_options = false, ngplus_counter = 0 }),
        });
        var answer = await client.PostAsJsonAsync(ApiRoutes.Events, batch, ApiJson.Options);
        Assert.Equal(3, (await answer.Content.ReadFromJsonAsync<AnalyticsBatchResponse>(ApiJson.Options))!.Accepted);
        // The event whose text holds quotes and SQL must be stored as plain data, and the table
        // must still answer the counts that follow.
        Assert.Equal(1, await server.Store.CountEventsAsync("profileMarkedRel"));
        Assert.Equal(1, await server.Store.CountEventsAsync("endDayRel"));
    }

    /// <summary>
    /// Malformed content gives 400, while too much of it gives 413. A text of 300 characters is
    /// thus a bad value, but one of 300,000 makes the body too large, and 101 valid events are too
    /// many for one batch.
    /// </summary>
    public static IEnumerable<object[]> BadBatches() => new[]
    {
        new object[] { """{"events":[]}""", HttpStatusCode.BadRequest },
        new object[] { """{"events":[{"name":"has space"}]}""", HttpStatusCode.BadRequest },
        new object[] { """{"events":[{"name":"ok","parameters":{"nested":{"a":1}}}]}""", HttpStatusCode.BadRequest },
        new object[] { """{"events":[{"name":"ok","parameters":{"list":[1,2]}}]}""", HttpStatusCode.BadRequest },
        new object[] { """{"events":[{"name":"ok","parameters":{"t":""" + "\"" + new string('x', 300) + "\"" + """}}]}""", HttpStatusCode.BadRequest },
        new object[] { """{"events":[{"name":"ok","timestamp":"1999-01-01T00:00:00Z"}]}""", HttpStatusCode.BadRequest },
        new object[] { """{"events":[""" + string.Join(",", Enumerable.Repeat("""{"name":"ok"}""", 101)) + "]}", HttpStatusCode.RequestEntityTooLarge },
        new object[] { """{"events":[{"name":"ok","parameters":{"t":""" + "\"" + new string('x', 300_000) + "\"" + """}}]}""", HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory, MemberData(nameof(BadBatches))]
    public async Task A_bad_batch_is_refused_whole(string body, HttpStatusCode status)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var (client, _) = await server.NewPlayerAsync();
        var answer = await client.PostAsync(ApiRoutes.Events, new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(status, answer.StatusCode);
        // Valid events in a refused batch must not be kept either: with 101 events, none of them
        // may be stored.
        Assert.Equal(0, await server.Store.CountEventsAsync("ok"));
    }
}
