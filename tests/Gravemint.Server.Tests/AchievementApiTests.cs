/*
 * Runs the achievement routes against a started test server with real HTTP calls. A new player
 * unlocks one achievement at once and moves another forward in steps, and the stored records are
 * then read back as a list and compared. Progress is an absolute step count that only rises and
 * stops at the achievement's total. The second test covers requests that must be turned away.
 */
using System.Net;
using System.Net.Http.Json;
using Gravemint.OnlineApi;

namespace Gravemint.Server.Tests;

public sealed class AchievementApiTests
{
    [Theory, MemberData(nameof(Engines.All), MemberType = typeof(Engines))]
    public async Task Unlocks_and_progress_are_kept_and_progress_never_goes_back(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var (client, _) = await server.NewPlayerAsync();
        var descriptions = (await client.GetFromJsonAsync<List<AchievementDescription>>(ApiRoutes.AchievementDescriptions, ApiJson.Options))!;
        Assert.Equal(60, descriptions.Count);
        Assert.Equal(10, descriptions.Single(d => d.Id == "achievement_squeaky_clean").TotalSteps);

        (await client.PostAsync(ApiRoutes.AchievementUnlock("achievement_utopia"), null)).EnsureSuccessStatusCode();
        // Returns the record as the server answers it after the call, so each assertion sees the
        // stored steps and not the ones sent.
        async Task<AchievementRecordMessage> Progress(int steps) =>
            (await (await client.PostAsJsonAsync(ApiRoutes.AchievementProgress("achievement_squeaky_clean"), new AchievementProgressRequest(steps), ApiJson.Options))
                .Content.ReadFromJsonAsync<AchievementRecordMessage>(ApiJson.Options))!;
        // Sends 7 twice, taking the steps from the first answer and the completion from the
        // second. If steps were added up, the second call would pass the total of 10 and complete
        // the achievement.
        Assert.Equal((7, false), ((await Progress(7)).Steps, (await Progress(7)).Completed));
        Assert.Equal(7, (await Progress(3)).Steps);
        var done = await Progress(25);
        // 25 steps are capped at the total of 10, which completes the achievement at 100 percent.
        Assert.Equal((10, true, 100.0), (done.Steps, done.Completed, done.PercentCompleted));

        var records = (await client.GetFromJsonAsync<List<AchievementRecordMessage>>(ApiRoutes.Achievements, ApiJson.Options))!;
        // The list holds a record for each described achievement, touched or not, so completed
        // ones have to be filtered out.
        Assert.Equal(60, records.Count);
        Assert.Equal(new[] { "achievement_utopia", "achievement_squeaky_clean" }.Order(), records.Where(r => r.Completed).Select(r => r.Id).Order());
        Assert.NotNull(records.Single(r => r.Id == "achievement_utopia").LastReported);

        // A second player on the same server must start with nothing completed.
        var (other, _) = await server.NewPlayerAsync();
        Assert.DoesNotContain((await other.GetFromJsonAsync<List<AchievementRecordMessage>>(ApiRoutes.Achievements, ApiJson.Options))!, r => r.Completed);
    }

    [Fact]
    public async Task Unknown_achievements_and_negative_progress_are_refused()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var (client, _) = await server.NewPlayerAsync();
        Assert.Equal(HttpStatusCode.NotFound, (await client.PostAsync(ApiRoutes.AchievementUnlock("achievement_free_money"), null)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await client.PostAsync(ApiRoutes.AchievementUnlock("x' OR '1'='1"), null)).StatusCode);
        var negative = await client.PostAsJsonAsync(ApiRoutes.AchievementProgress("achievement_twoface"), new AchievementProgressRequest(-5), ApiJson.Options);
        // The answer is 400 and not the 404 of an unknown id, so it is the step count that is
        // refused.
        Assert.Equal(HttpStatusCode.BadRequest, negative.StatusCode);
    }
}
