/*
 * Boots the whole game, mostly through OnlineRig, against a LocalServer and follows data both
 * ways: achievements, gallery figures, play events and cloud saves. A test usually logs in with
 * the game's own device id first, to plant data on the account or learn its player id, then runs
 * the game and looks into the server's store. Network work moves on only while the game runs, so
 * the waits go through OnlineRig.Until and UntilAsync, which keep it running until a condition
 * holds. Managers are reached through their static instances, which belong to the game booted
 * last.
 */
using System.Net.Http.Json;
using Gravemint.Frontend;
using Gravemint.Online;
using Gravemint.Online.Backend;
using Gravemint.OnlineApi;
using Gravemint.State;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Online;

/// <summary>The whole game, booted as a player starts it, against its real server on a free port.</summary>
[Collection(GameCollection.Name)]
public sealed class OnlineGameTests
{
    /// <summary>
    /// Analytics and cloud saves stay off unless a test asks for them, so each test switches on
    /// only what it checks.
    /// </summary>
    private static Options With(string address, bool analytics = false, bool cloud = false) =>
        new() { OnlineServerAddress = address, bAnalyticsAllowed = analytics, bCloudSaves = cloud };

    [Fact]
    public void By_default_the_game_is_offline_makes_no_id_and_still_keeps_achievements()
    {
        string data = OnlineRig.NewDataDir();
        using var game = Frontend.MenuGame.Start(data);
        Assert.Null(OnlineManager.instance!.Client);
        // The identity file must not appear just because the game was started; offline there is no
        // use for an id.
        Assert.False(File.Exists(Path.Combine(data, "Online", DeviceIdentity.FileName)));
        var achievements = AchievementManager.instance!;
        Assert.Equal(60, achievements.m_Achievements.Count);

        // The repeat and the unknown id must both leave no trace: the two lists below hold a
        // single entry.
        achievements.UnlockAchievement(AchievementManager.Yot);
        achievements.UnlockAchievement(AchievementManager.Yot);
        achievements.UnlockAchievement("achievement_not_in_this_game");
        Assert.Equal(new[] { AchievementManager.Yot }, game.Carryover.UnlockedAchievements);
        Assert.Equal(new[] { AchievementManager.Yot }, achievements.Unlocked);
        Assert.Null(StatsServiceController.instance!.GetPanelPercentage(EGalleryPanelType.PeaceHigh));
    }

    [Fact]
    public void An_unlock_at_the_main_menu_survives_quitting_from_there()
    {
        string data = OnlineRig.NewDataDir();
        // The block disposes the first game before the second boots on the same data folder, so
        // the unlock can only have come from disk.
        using (var game = Frontend.MenuGame.Start(data))
        {
            AchievementManager.instance!.UnlockAchievement(AchievementManager.Yot);
        }
        using var again = Frontend.MenuGame.Start(data);
        Assert.True(AchievementManager.instance!.Find(AchievementManager.Yot)!.Completed);
        // Saving the unlock must not look like a game in progress, so there is nothing to
        // continue.
        Assert.False(again.Menu.ButtonContinue!.Node.ActiveSelf);
    }

    [Fact]
    public async Task Online_the_game_logs_in_reads_the_community_figures_and_merges_achievements_both_ways()
    {
        // Declared before the game, so it is disposed after it and the game never outlives its
        // server by accident.
        await using var server = await LocalServer.StartAsync();
        string device = OnlineRig.DeviceId();
        // Earlier, on another computer with the same account: a panel and an achievement.
        var (mine, player) = await server.LoginAsync(device);
        (await mine.PostAsJsonAsync(ApiRoutes.Statistics, new StatisticsMessage(new[] { new StatisticValue("PeaceHighUnlocked", 1) }), ApiJson.Options)).EnsureSuccessStatusCode();
        (await mine.PostAsync(ApiRoutes.AchievementUnlock(AchievementManager.Utopia), null)).EnsureSuccessStatusCode();
        (await mine.PostAsJsonAsync(ApiRoutes.UnlockedGalleryItems, new GalleryItemsRequest(new[] { "PeaceHighUnlocked" }), ApiJson.Options)).EnsureSuccessStatusCode();
        // A second account with a different panel, so that own panels and community figures can be
        // told apart.
        var (other, _) = await server.LoginAsync(OnlineRig.DeviceId());
        (await other.PostAsJsonAsync(ApiRoutes.UnlockedGalleryItems, new GalleryItemsRequest(new[] { "ChaosMidUnlocked" }), ApiJson.Options)).EnsureSuccessStatusCode();

        string data = OnlineRig.NewDataDir();
        using var game = OnlineRig.Start(data, With(server.Address), device);
        var stats = StatsServiceController.instance!;
        var achievements = AchievementManager.instance!;
        // Both accounts have reported a gallery item, hence 2 players. The figures and the
        // achievement merge arrive separately, so both are waited for.
        Assert.True(OnlineRig.Until(game, () => stats.TotalCompletedPlayers == 2 && achievements.bSyncedWithServer), game.LastLines());

        Assert.True(stats.GetPanelStatusByType(EGalleryPanelType.PeaceHigh));
        Assert.False(stats.GetPanelStatusByType(EGalleryPanelType.ChaosMid));
        // One of the two players has this panel: 1 / 2 = 50 percent. The player's own status above
        // stays false, since it was the other account that unlocked it.
        Assert.Equal(50.0, stats.GetPanelPercentage(EGalleryPanelType.ChaosMid));
        Assert.True(achievements.Find(AchievementManager.Utopia)!.Completed);
        // The merge must also reach the carried-over state that gets saved, not just the manager's
        // list.
        Assert.Contains(AchievementManager.Utopia, game.Carryover.UnlockedAchievements);
        // Nothing in this test sends that statistic, so the 1 comes from the game reporting its
        // own start.
        Assert.Equal(1, (await server.Store.GetStatisticsAsync(player))[GalleryNames.GameStarted]);

        // An unlock here reaches the server.
        achievements.UnlockAchievement(AchievementManager.Yot);
        Assert.True(OnlineRig.UntilAsync(game, async () => (await server.Store.GetAchievementsAsync(player)).Any(a => a.Id == AchievementManager.Yot && a.Completed)), game.LastLines());
        // The device id is what the account logs in with, so it must not show up in any log line.
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains(device, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Unlocks_made_offline_are_reported_once_a_server_is_set()
    {
        await using var server = await LocalServer.StartAsync();
        string data = OnlineRig.NewDataDir();
        string device = OnlineRig.DeviceId();
        using var game = OnlineRig.Start(data, With(""), device);
        AchievementManager.instance!.UnlockAchievement(AchievementManager.Lemons);

        // The address changes in the running game and takes effect through ApplyOptions, without a
        // restart.
        SaveManager.instance!.CurrentOptions.OnlineServerAddress = server.Address;
        OnlineManager.instance!.ApplyOptions();
        // The same device id leads to the same account, which gives the player id needed to query
        // the store.
        var (_, player) = await server.LoginAsync(device);
        Assert.True(OnlineRig.UntilAsync(game, async () => (await server.Store.GetAchievementsAsync(player)).Any(a => a.Id == AchievementManager.Lemons && a.Completed)), game.LastLines());
    }

    [Fact]
    public async Task Play_events_reach_the_server_only_after_the_player_said_yes()
    {
        await using var server = await LocalServer.StartAsync();
        using var game = OnlineRig.Start(OnlineRig.NewDataDir(), With(server.Address), OnlineRig.DeviceId());
        Assert.True(OnlineRig.Until(game, () => OnlineManager.instance?.Client?.IsLoggedIn == true), game.LastLines());
        var analytics = AnalyticsManager.instance!;
        analytics.OnDiscordClicked();
        analytics.Flush();
        // Without consent the event is not even queued. Otherwise it could be sent later, once the
        // player agrees.
        Assert.Empty(analytics.Pending);

        SaveManager.instance!.CurrentOptions.bAnalyticsAllowed = true;
        analytics.OnDiscordClicked();
        // The quote and the SQL have to be stored as plain text. Had they been executed, the
        // counts below would have no table to read.
        analytics.OnProfileMarkErased("Robert'); DROP TABLE analytics_events;--");
        analytics.Flush();
        // Waits for the event sent last, so the count that follows is not taken too early.
        Assert.True(OnlineRig.UntilAsync(game, async () => await server.Store.CountEventsAsync("profileMarkErasedRel") == 1), game.LastLines());
        // Clicked twice but counted once: the click from before the consent must never arrive.
        Assert.Equal(1, await server.Store.CountEventsAsync("discordClickedRel"));
    }

    /// <summary>
    /// Ten hours in the cloud beat the freshly made local save; zero hours do not.
    /// </summary>
    public static IEnumerable<object[]> CloudCopies() => new[]
    {
        new object[] { 10.0, true },
        new object[] { 0.0, false },
    };

    [Theory, MemberData(nameof(CloudCopies))]
    public async Task At_the_first_sync_the_copy_played_longer_wins(double cloudHours, bool cloudWins)
    {
        await using var server = await LocalServer.StartAsync();
        string device = OnlineRig.DeviceId();
        var (mine, player) = await server.LoginAsync(device);
        var cloud = new SaveData();
        // A marker a new save does not have, so finding 7 proves that the data came from the cloud
        // copy.
        cloud.LatestFinishedPlayerState.NewGamePlusCount = 7;
        // The same play time goes into the save itself and, as seconds, into the request: 10 hours
        // become 36000.
        cloud.LatestFinishedPlayerState.PlayedTime = TimeSpan.FromHours(cloudHours);
        (await mine.PutAsJsonAsync(ApiRoutes.Save(CloudSaveManager.SaveGameName),
            new SaveWriteRequest(0, cloudHours * 3600, "from another computer", Convert.ToBase64String(CloudSaveManager.ObjectToByteArray(cloud)), null), ApiJson.Options)).EnsureSuccessStatusCode();

        string data = OnlineRig.NewDataDir();
        using var game = OnlineRig.Start(data, With(server.Address, cloud: true), device);
        var cloudSaves = CloudSaveManager.instance!;
        // The sync is over only when both hold: a save is known and no transfer is still running.
        Assert.True(OnlineRig.Until(game, () => cloudSaves.CurrentSaveGame is not null && !cloudSaves.bSyncing), game.LastLines());
        if (cloudWins)
        {
            Assert.Equal(7, game.Carryover.NewGamePlusCount);
            // The winning copy has to replace the file on disk as well as the state in memory, or
            // the next start would bring the old one back.
            var onDisk = SaveSerializer.Deserialize<SaveData>(SaveFileFormat.Decode(File.ReadAllBytes(Path.Combine(data, "Saves", "Save.RIP"))));
            Assert.Equal(7, onDisk.LatestFinishedPlayerState.NewGamePlusCount);
        }
        else
        {
            // The local save goes up in place of the cloud copy.
            Assert.NotEqual(7, game.Carryover.NewGamePlusCount);
            // The upload at the top made version 1, so version 2 means the game has written its
            // own save over it.
            Assert.True(OnlineRig.UntilAsync(game, async () => (await server.Store.GetSaveAsync(player, CloudSaveManager.SaveGameName))!.Info.Version == 2), game.LastLines());
        }
    }

    [Fact]
    public async Task Cloud_data_that_is_not_a_save_is_ignored_and_replaced_by_the_local_save()
    {
        await using var server = await LocalServer.StartAsync();
        string device = OnlineRig.DeviceId();
        var (mine, player) = await server.LoginAsync(device);
        (await mine.PutAsJsonAsync(ApiRoutes.Save(CloudSaveManager.SaveGameName),
            new SaveWriteRequest(0, 99999, "garbage", Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("not a save at all")), null), ApiJson.Options)).EnsureSuccessStatusCode();
        // The planted entry claims 99999 seconds, far more than a new local save has. Going by
        // play time it would win, so only a check of its contents can turn it down.
        using var game = OnlineRig.Start(OnlineRig.NewDataDir(), With(server.Address, cloud: true), device);
        Assert.True(OnlineRig.UntilAsync(game, async () => (await server.Store.GetSaveAsync(player, CloudSaveManager.SaveGameName))!.Info.Version == 2, 20), game.LastLines());
        var stored = await server.Store.GetSaveAsync(player, CloudSaveManager.SaveGameName);
        // What the server holds now has to decode as a save, so the version did not rise for
        // another unreadable upload.
        Assert.NotNull(CloudSaveManager.Decode(Convert.ToBase64String(stored!.Data)));
        Assert.Contains(game.Log.Lines, l => l.Contains("not a save of this game", StringComparison.Ordinal));
    }

    [Fact]
    public async Task With_the_server_stopped_mid_run_the_game_plays_on_and_keeps_what_happened()
    {
        // Not declared with "await using", because the test takes the server down itself, after
        // the game has logged in.
        var server = await LocalServer.StartAsync();
        using var game = OnlineRig.Start(OnlineRig.NewDataDir(), With(server.Address, analytics: true, cloud: true), OnlineRig.DeviceId());
        Assert.True(OnlineRig.Until(game, () => OnlineManager.instance?.Client?.IsLoggedIn == true), game.LastLines());
        // Kept in a local, so the status and the pending count below belong to the client that
        // lost its server.
        var client = OnlineManager.instance!.Client!;
        await server.DisposeAsync();

        // An achievement, a play event and a cloud save: one piece of work from each manager that
        // now has nowhere to go.
        AchievementManager.instance!.UnlockAchievement(AchievementManager.Lemons);
        AnalyticsManager.instance!.OnDiscordClicked();
        AnalyticsManager.instance.Flush();
        CloudSaveManager.instance!.RequestSaveGame();
        // Pending has to drop to 0 as well: calls that cannot be delivered must end as failures
        // and not pile up.
        Assert.True(OnlineRig.Until(game, () => client.Status == BackendStatus.Unreachable && client.Pending == 0, 30), game.LastLines());
        Assert.Contains(AchievementManager.Lemons, game.Carryover.UnlockedAchievements);
        // The condition never holds, so this runs the full budget and returns false; it shows that
        // the game loop goes on after the loss.
        Assert.True(game.Host.RunUntil(() => false, 30) == false);
        Assert.Contains(game.Log.Lines, l => l.Contains("playing offline", StringComparison.Ordinal));
    }
}
