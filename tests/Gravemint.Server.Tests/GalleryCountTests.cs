/*
 * Tests two related things on a running server: shared counters, read as title data, and
 * statistics kept for each player. Players report unlocked panels through Report, and TitleData
 * then reads the totals that all players see. A panel or a completion counts once per player
 * however often it is reported, also when reports arrive at the same time. Refused reports must
 * leave the counters as they were, and refused statistics must leave the player's stored ones
 * alone.
 */
using System.Net;
using System.Net.Http.Json;
using Gravemint.OnlineApi;

namespace Gravemint.Server.Tests;

/// <summary>The community counts of the ending panels and the statistics they come with.</summary>
public sealed class GalleryCountTests
{
    /// <summary>
    /// Fetches the counters anew on each call. The values are strings, which is why the tests
    /// compare with "2" and not 2.
    /// </summary>
    private static async Task<Dictionary<string, string>> TitleData(HttpClient client) =>
        new((await client.GetFromJsonAsync<TitleDataResponse>(ApiRoutes.TitleData, ApiJson.Options))!.Data);

    /// <summary>
    /// Items may be null so that a test can send the gaps a client's list may contain.
    /// </summary>
    private static Task<HttpResponseMessage> Report(HttpClient client, params string?[] items) =>
        client.PostAsJsonAsync(ApiRoutes.UnlockedGalleryItems, new GalleryItemsRequest(items), ApiJson.Options);

    [Theory, MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Each_player_counts_once_per_panel_and_once_as_a_completion(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var (a, _) = await server.NewPlayerAsync();
        var (b, _) = await server.NewPlayerAsync();

        var first = await (await Report(a, "PeaceHighUnlocked", "", null, "ChaosMidUnlocked")).Content.ReadFromJsonAsync<GalleryItemsResponse>(ApiJson.Options);
        // The empty and null items are skipped without refusing the report, and the other two come
        // back in the order sent.
        Assert.Equal(new[] { "PeaceHighUnlocked", "ChaosMidUnlocked" }, first!.Counted);
        Assert.True(first.CompletionCounted);
        // A second run of the same player, on this or another device, reports a panel already counted.
        var second = await (await Report(a, "PeaceHighUnlocked", "PersonalPetUnlocked")).Content.ReadFromJsonAsync<GalleryItemsResponse>(ApiJson.Options);
        // This player's PeaceHighUnlocked was counted by the first report, so only the new panel
        // is listed, and the completion is not counted again.
        Assert.Equal(new[] { "PersonalPetUnlocked" }, second!.Counted);
        Assert.False(second.CompletionCounted);
        (await Report(b, "PeaceHighUnlocked")).EnsureSuccessStatusCode();

        var data = await TitleData(b);
        // One completion each from a and b makes 2, although a reported twice. A panel nobody
        // reported is present as "0", not missing.
        Assert.Equal("2", data[GalleryNames.PlayersGameCompleted]);
        Assert.Equal("2", data["PeaceHighUnlocked"]);
        Assert.Equal("1", data["ChaosMidUnlocked"]);
        Assert.Equal("1", data["PersonalPetUnlocked"]);
        Assert.Equal("0", data["HealthLowUnlocked"]);
        // Each of the three reports leaves one event, whether or not it added to a counter.
        Assert.Equal(3, await server.Store.CountEventsAsync(GalleryNames.UnlockedGalleryItemsFunction));
    }

    [Theory, MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Racing_reports_leave_the_counts_exactly_as_reported(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var players = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => server.NewPlayerAsync()));
        // The fixed seed picks the same panels on each run, so a failure can be repeated with the
        // same input.
        var random = new Random(7);
        // Holds, for each panel index, the number of players who report it, which is what the
        // server's counter must show at the end.
        var expected = new int[GalleryNames.Panels.Count];
        var calls = new List<Task<HttpResponseMessage>>();
        foreach (var (client, _) in players)
        {
            // ToList is needed here. A lazy query would draw new random numbers when enumerated
            // again for items, and the panels sent would differ from those added to expected.
            var panels = Enumerable.Range(0, GalleryNames.Panels.Count).Where(_ => random.Next(3) == 0).ToList();
            foreach (int p in panels)
            {
                // Raised once per player and panel, although the report goes out three times
                // below.
                expected[p]++;
            }
            string[] items = panels.Select(GalleryNames.StatName).ToArray();
            // The same report three times at once, as from three devices at the end of the same run.
            for (int copy = 0; copy < 3; copy++)
            {
                // Not awaited here, so the 72 requests of 24 players can overlap. Awaiting each
                // one would remove the race under test.
                calls.Add(Report(client, items));
            }
        }
        foreach (var answer in await Task.WhenAll(calls))
        {
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
        var data = await TitleData(players[0].Client);
        // Three reports from each of 24 players must give 24 completions, not 72. A player who
        // drew no panels would have to count as well.
        Assert.Equal("24", data[GalleryNames.PlayersGameCompleted]);
        for (int p = 0; p < expected.Length; p++)
        {
            Assert.Equal(expected[p].ToString(), data[GalleryNames.StatName(p)]);
        }
    }

    /// <summary>
    /// Sixteen copies of a valid name are refused for their number, not for the name. An object in
    /// place of a string already fails while the JSON is read, hence bad_json and not bad_items.
    /// </summary>
    public static IEnumerable<object[]> BadReports() => new[]
    {
        new object[] { """{"items":["NotAPanelUnlocked"]}""", "unknown_item" },
        new object[] { """{"items":["PeaceHighUnlocked'; UPDATE title_counters SET value = 9999;--"]}""", "unknown_item" },
        new object[] { """{"items":null}""", "bad_items" },
        new object[] { """{"items":[""" + string.Join(",", Enumerable.Repeat("\"PeaceHighUnlocked\"", 16)) + "]}", "bad_items" },
        new object[] { """{"items":[{"nested":true}]}""", "bad_json" },
    };

    [Theory, MemberData(nameof(BadReports))]
    public async Task A_bad_report_is_refused_and_counts_nothing(string body, string error)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var (client, _) = await server.NewPlayerAsync();
        var answer = await client.PostAsync(ApiRoutes.UnlockedGalleryItems, new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Equal(error, (await answer.Content.ReadFromJsonAsync<ErrorMessage>(ApiJson.Options))!.Error);
        Assert.Equal("0", (await TitleData(client))[GalleryNames.PlayersGameCompleted]);
        // A function name the server does not know gives 404, even for a logged-in player.
        Assert.Equal(HttpStatusCode.NotFound, (await client.PostAsJsonAsync(ApiRoutes.Functions + "/DeleteEverything", new { }, ApiJson.Options)).StatusCode);
    }

    [Theory, MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Statistics_are_kept_per_player_and_only_for_known_names(string engine)
    {
        // DaysPlayed is accepted because it is added to the settings here. The other two names
        // used below need no such entry.
        await using var server = await TestServer.StartAsync(engine, s => s.ExtraStatistics.Add("DaysPlayed"));
        var (a, _) = await server.NewPlayerAsync();
        var (b, _) = await server.NewPlayerAsync();
        (await a.PostAsJsonAsync(ApiRoutes.Statistics, new StatisticsMessage(new[] { new StatisticValue("GameStarted", 1), new StatisticValue("EcologyLowUnlocked", 1), new StatisticValue("DaysPlayed", 12) }), ApiJson.Options)).EnsureSuccessStatusCode();
        (await a.PostAsJsonAsync(ApiRoutes.Statistics, new StatisticsMessage(new[] { new StatisticValue("DaysPlayed", 13) }), ApiJson.Options)).EnsureSuccessStatusCode();

        var mine = (await a.GetFromJsonAsync<StatisticsMessage>(ApiRoutes.Statistics, ApiJson.Options))!.Statistics!.ToDictionary(s => s.Name, s => s.Value);
        // A later value replaces the earlier one, so DaysPlayed is 13 and not the sum 25.
        // Statistics missing from the second message keep their values.
        Assert.Equal(new Dictionary<string, long> { ["DaysPlayed"] = 13, ["EcologyLowUnlocked"] = 1, ["GameStarted"] = 1 }, mine);
        Assert.Empty((await b.GetFromJsonAsync<StatisticsMessage>(ApiRoutes.Statistics, ApiJson.Options))!.Statistics!);

        foreach (var bad in new[] { "Robert'); DROP TABLE player_statistics;--", "Gold", "" })
        {
            var answer = await a.PostAsJsonAsync(ApiRoutes.Statistics, new StatisticsMessage(new[] { new StatisticValue(bad, 1) }), ApiJson.Options);
            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        }
        // The number is valid JSON and fits a long, but lies above the int maximum of 2147483647.
        var tooBig = await a.PostAsync(ApiRoutes.Statistics, new StringContent("""{"statistics":[{"name":"GameStarted","value":99999999999}]}""", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, tooBig.StatusCode);
        // Still the three statistics from before, so none of the refused messages added a name.
        Assert.Equal(3, (await a.GetFromJsonAsync<StatisticsMessage>(ApiRoutes.Statistics, ApiJson.Options))!.Statistics!.Count);
    }
}
