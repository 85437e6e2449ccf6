/*
 * Plays whole days in a BuildingGame to check how news reaches the desk phone. AddNewsText puts a
 * key in NewsQueue, StartNewsQueueTimer starts the delay, and batches then move from the queue
 * into NewsText, raising the badge and the buzz if the phone lies on the desk. PhoneTable is the
 * phone on the desk that is clicked to lift it, and Phone holds the queue, the text and the view
 * in the hand, so tests switch between the two. SavedNews on the player carries the keys through a
 * save. Most tests first wait for the morning's own news to run out, so that later counts concern
 * only what they add.
 */
using System.Numerics;
using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Gadgets;
using Gravemint.Narrative;
using Gravemint.Platform.Device;
using Gravemint.State;
using Gravemint.Tests.Core;
using Gravemint.Tests.State;
using Gravemint.Tests.Building;

namespace Gravemint.Tests.Gadgets;

/// <summary>The desk phone in the running game: the news of the day's people and of yesterday's decisions.</summary>
[Collection(GameCollection.Name)]
public sealed class PhoneTests
{
    /// <summary>
    /// Looked up anew at each use, because a test may start several games in turn and a stored
    /// phone would belong to a game that has ended.
    /// </summary>
    private static Phone Phone => Phone.instance!;

    /// <summary>
    /// An empty queue is not enough: the last batch leaves it empty while the phone may still buzz.
    /// The limit is 3600 frames, a minute at sixty frames a second, and running out of it fails the
    /// test.
    /// </summary>
    private static void WaitForQuietPhone(BuildingGame g) =>
        Assert.True(g.Host.RunUntil(() => Phone.NewsQueue.Count == 0 && !Phone.IsVibrating, 60 * 60), "the phone never showed its whole queue");

    [Fact]
    public void The_second_morning_the_phone_buzzes_and_shows_what_the_first_days_decisions_did()
    {
        using var g = new BuildingGame();
        g.ToFirstDesk();
        // Copied into a list, so that the first day's people stay at hand after the day moves on.
        var firstDay = DesktopManager.instance!.GetProfiles().ToList();
        // The first morning: only the people of the day appear in the news.
        Assert.True(g.Host.RunUntil(() => Phone.BatchesShown > 0, 60 * 6), "no news arrived within 5 seconds of sitting down");
        Assert.True(Phone.bHasNotification);
        Assert.True(Phone.IsVibrating);
        WaitForQuietPhone(g);
        // Not all people have an appearance text, so the first non-empty key is the one to look
        // for.
        string appearance = g.Db.Localize(firstDay.First(p => p.GetText(Fields.ProfileAppearanceNewsFirst).Length > 0).GetText(Fields.ProfileAppearanceNewsFirst));
        Assert.True(Phone.NewsText.Contains(appearance, StringComparison.Ordinal), appearance + " NOT IN " + Phone.NewsText + " Q=" + string.Join(",", g.Player.SavedNews));

        // The two profiles are taken before the desk is worked, because the next morning has other
        // papers. With one death the test expects the first paper to be the doomed one and the
        // second to be spared.
        var papers = PaperworkManager.instance!.PaperworkList;
        var doomed = papers[0].AssignedProfile!;
        var spared = papers[1].AssignedProfile!;
        g.WorkTheDesk(die: 1);
        g.ThroughTheNight();
        Assert.Equal(1, g.Player.DayIndex);
        // The column starts the new morning empty; the consequences wait in the queue until the
        // phone shows them.
        Assert.Empty(Phone.NewsText);
        WaitForQuietPhone(g);

        // NewsKeys can hold empty entries, so the first key with content is used, here and for the
        // spared person.
        string doomedNews = g.Db.Localize(new ProfileDeathData(doomed).NewsKeys().First(k => k.Length > 0));
        string sparedNews = g.Db.Localize(new ProfileSpareData(spared).NewsKeys().First(k => k.Length > 0));
        Assert.Contains(doomedNews, Phone.NewsText);
        Assert.Contains(sparedNews, Phone.NewsText);
        // Yesterday's consequences come before today's people.
        string todays = g.Db.Localize(DesktopManager.instance!.GetProfiles().Select(p => p.GetText(Fields.ProfileAppearanceNewsFirst)).First(k => k.Length > 0));
        Assert.True(Phone.NewsText.IndexOf(doomedNews, StringComparison.Ordinal) < Phone.NewsText.IndexOf(todays, StringComparison.Ordinal));

        // A click on the desk phone lifts it into the hand; the badge goes.
        PhoneTable.instance!.Interact();
        Assert.True(Phone.bIsFocused);
        Assert.False(Phone.bHasNotification);
        // The lift takes time. After 0.7 seconds the move must be over and the phone exactly at
        // its marker in the hand.
        g.Seconds(0.7f);
        Assert.False(Phone.IsMoving);
        Assert.Equal(Phone.PhoneHandMarker!.WorldPosition, Phone.PhoneHand!.WorldPosition);
        Assert.True(Phone.TextNews!.Node.ActiveInHierarchy);
        Phone.Interact();
        g.Seconds(0.7f);
        Assert.Equal(Phone.PhoneTableLocation, PhoneTable.instance.Node.WorldPosition);
        // Errors about localisation keys are tolerated; any other error logged during the two days
        // fails the test.
        Assert.DoesNotContain(g.Errors, l => !l.Contains("localisation key", StringComparison.Ordinal));
    }

    [Fact]
    public void The_wheel_scrolls_the_news_in_the_hand_from_its_first_line_to_its_last_and_no_further()
    {
        using var g = new BuildingGame();
        g.ToFirstDesk();
        WaitForQuietPhone(g);
        // Fourteen items, running through keys 01 to 04 again and again, make the column taller
        // than the screen so that there is something to scroll.
        for (int i = 0; i < 14; i++)
        {
            Phone.AddNewsText($"General.News.PeacePositive.0{i % 4 + 1}", false, false);
        }
        // AddNewsText only queues the items, and the countdown to the first batch has to be
        // started separately.
        Phone.StartNewsQueueTimer();
        WaitForQuietPhone(g);
        PhoneTable.instance!.Interact();
        g.Seconds(0.7f);
        var news = Phone.TextNews!.Node;
        var screen = Phone.ScreenMask!.Area;
        // The height of the text at rest is the upper stop that the later checks compare with.
        float first = news.WorldPosition.Y;
        Assert.InRange(first, screen.Bottom, screen.Top);

        // Feeds the wheel through a scripted input source. The pointer moves to the middle of the
        // screen at frame f + 1, before the first notch at f + 3, so that the wheel acts on the
        // phone. One notch follows per frame: for -2 they fall on f + 3 and f + 4, and the run of
        // 2 + 5 frames leaves three more for the text to settle.
        void Wheel(int notches)
        {
            long f = g.Engine.Time.FrameCount;
            var lines = new System.Text.StringBuilder($"{f + 1} move world {screen.Center.X} {screen.Center.Y}\n");
            for (int i = 0; i < Math.Abs(notches); i++)
            {
                lines.Append($"{f + 3 + i} wheel {Math.Sign(notches)}\n");
            }
            g.Engine.InputSource = new Gravemint.Platform.Input.InputScriptPlayer(Gravemint.Platform.Input.InputScript.Parse(lines.ToString()));
            g.Host.Run(Math.Abs(notches) + 5);
        }

        // Towards the reader: later lines come up.
        Wheel(-2);
        Assert.True(news.WorldPosition.Y > first + 0.5f, $"the news did not scroll on: {first} -> {news.WorldPosition.Y}");
        // Back up: the first line stops where it was shown, never lower (no empty screen above it).
        Wheel(40);
        // Forty notches up after two down would go far past the start, so equality shows that the
        // scroll stops there.
        Assert.Equal(first, news.WorldPosition.Y, 3);
        // All the way down: the last lines stay on the screen.
        Wheel(-200);
        // The box height is turned into world units at 100 to the unit and scaled by the node. The
        // node's position is the top of the text, so subtracting the height gives its bottom edge,
        // which must still be on the screen.
        float height = Phone.TextNews.BoxSize.Y / 100f * MathF.Abs(news.WorldScale.Y);
        Assert.InRange(news.WorldPosition.Y - height, screen.Bottom, screen.Top);
    }

    /// <summary>
    /// Up to seven items go out together. Above that a batch has at least seven and at most
    /// fourteen, and in these cases stays short of the whole queue: 8 allows only 7, 12 allows 7 to
    /// 11, and 20 reaches the cap of 14.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(7, 7, 7)]
    [InlineData(8, 7, 7)]
    [InlineData(12, 7, 11)]
    [InlineData(20, 7, 14)]
    public void A_batch_holds_seven_to_fourteen_items_and_a_short_queue_whole(int queued, int min, int max)
    {
        // The size is drawn at random, so one draw would prove little; fifty must all stay in
        // range.
        for (int i = 0; i < 50; i++)
        {
            Assert.InRange(Phone.DrawBatchSize(queued), min, max);
        }
    }

    [Fact]
    public void Twenty_items_arrive_in_batches_a_few_seconds_apart_and_never_while_the_desk_is_away()
    {
        using var g = new BuildingGame();
        g.ToFirstDesk();
        WaitForQuietPhone(g);
        for (int i = 0; i < 20; i++)
        {
            Phone.AddNewsText($"General.News.PeacePositive.0{i % 4 + 1}", false, false);
        }
        int before = Phone.BatchesShown;
        Phone.StartNewsQueueTimer();
        var gaps = new List<float>();
        // Time since the timer was started or since the last batch, counted in frames of a
        // sixtieth of a second.
        float since = 0f;
        while (Phone.NewsQueue.Count > 0)
        {
            int shown = Phone.BatchesShown;
            g.Host.Run(1);
            since += 1f / 60f;
            if (Phone.BatchesShown != shown)
            {
                gaps.Add(since);
                since = 0f;
            }
            // Also the way out of the loop: a fourth batch, or six seconds without one, fails the
            // test instead of running on forever.
            Assert.True(gaps.Count < 4 && since < 6f, "the queue of twenty did not empty in two or three batches");
        }
        // A first batch of 13 or 14 leaves at most seven, which go out whole, making two batches.
        // A first batch of 7 leaves 13, of which 7 to 12 go next and the rest last, making three.
        Assert.InRange(Phone.BatchesShown - before, 2, 3);
        // The gaps lie between two and five seconds, with a little room for whole frames and for
        // rounding in the sum.
        Assert.All(gaps, gap => Assert.InRange(gap, 1.98f, 5.05f));

        // Leaving the desk before the delay runs out keeps the items for the next arrival.
        Phone.AddNewsText("General.News.PeacePositive.01", false, false);
        Phone.StartNewsQueueTimer();
        g.Manager.SwitchScene(EScene.Elevator, false);
        g.Arrive(EScene.Elevator);
        // Six seconds is longer than the longest delay, so a timer still running away from the
        // desk would have shown the item by now.
        g.Seconds(6f);
        Assert.Single(Phone.NewsQueue);
        g.Manager.SwitchScene(EScene.Desktop, false);
        g.Arrive(EScene.Desktop);
        // The timer is not started by hand here: arriving at the desk must set the waiting item
        // going again.
        WaitForQuietPhone(g);
    }

    [Fact]
    public void An_open_phone_stays_quiet_and_one_in_a_drawer_chimes_without_buzzing()
    {
        using var g = new BuildingGame();
        g.ToFirstDesk();
        WaitForQuietPhone(g);
        PhoneTable.instance!.Interact();
        g.Seconds(0.7f);
        Phone.AddNewsText("General.News.HealthPositive.01", false, false);
        // ShowBatch puts the item on the phone at once, without the random delay. With the phone
        // open in the hand, the text grows but no badge appears.
        Phone.ShowBatch(1);
        Assert.False(Phone.bHasNotification);
        Assert.False(Phone.ImageNotification!.Visible);
        Assert.Contains(g.Db.Localize("General.News.HealthPositive.01"), Phone.NewsText);
        Phone.Interact();
        g.Seconds(0.7f);

        var table = PhoneTable.instance;
        var drawer = GrimDeskDrawer.instanceLeft!;
        // The drop is handled directly instead of being dragged. In the drawer the badge still
        // appears, but the phone must not vibrate.
        table.HandleDropIntoDrawer(drawer);
        Phone.AddNewsText("General.News.HealthPositive.02", false, false);
        Phone.ShowBatch(1);
        Assert.True(Phone.bHasNotification);
        Assert.True(Phone.ImageNotification.Visible);
        Assert.False(Phone.IsVibrating);
    }

    [Fact]
    public void Clicks_while_the_phone_moves_are_ignored_and_leaving_mid_move_does_not_jam_it()
    {
        using var g = new BuildingGame();
        g.ToFirstDesk();
        var table = PhoneTable.instance!;
        // Remembered before the first move, as the place the phone must return to.
        var home = table.Node.WorldPosition;
        table.Interact();
        // Three frames in, the lift is still under way, so the next Interact must neither close
        // the phone nor be counted.
        g.Host.Run(3);
        Phone.Interact();
        Assert.True(Phone.bIsFocused);
        Assert.Equal(1, Phone.TimesClicked);
        Assert.False(table.CanDrag());

        // Away from the desk in the middle of closing it.
        g.Seconds(0.7f);
        table.Interact();
        g.Host.Run(2);
        // The scene changes two frames into the move. On return the phone must be at rest at its
        // old place, and the click after that must open it again, which would fail if the move
        // still counted as unfinished.
        g.Manager.SwitchScene(EScene.Elevator, false);
        g.Arrive(EScene.Elevator);
        g.Manager.SwitchScene(EScene.Desktop, false);
        g.Arrive(EScene.Desktop);
        Assert.False(Phone.IsMoving);
        Assert.Equal(home, table.Node.WorldPosition);
        table.Interact();
        Assert.True(Phone.bIsFocused);
    }

    [Fact]
    public void Finishing_a_day_empties_the_column_and_the_saved_news_but_keeps_what_still_waits()
    {
        using var g = new BuildingGame();
        g.ToFirstDesk();
        WaitForQuietPhone(g);
        Assert.NotEmpty(Phone.NewsText);
        // Queued without starting the timer, so that the item is still waiting when the day ends.
        Phone.AddNewsText("General.News.PeacePositive.03", false, false);
        g.WorkTheDesk(die: 0);
        Assert.True(g.Host.RunUntil(() => g.Player.IsFaxSent(), 60 * 20), "the fax never went");
        Assert.Empty(Phone.NewsText);
        Assert.False(Phone.bHasNotification);
        // The waiting item keeps the front of the queue, and the day's consequences line up behind
        // it. It was added with both flags false and is not in SavedNews.
        Assert.Equal("General.News.PeacePositive.03", Phone.NewsQueue[0]);
        Assert.DoesNotContain("General.News.PeacePositive.03", g.Player.SavedNews);
        Assert.True(Phone.NewsQueue.Count > 1, "the day's consequences were not queued behind the waiting item");
    }

    [Fact]
    public void A_big_day_leads_the_news_with_a_situation_headline_of_the_parameter_it_moved()
    {
        using var g = new BuildingGame();
        g.ToFirstDesk();
        WaitForQuietPhone(g);
        // Ecology at -45 and health at 45 each earn a headline, while peace at 44 falls just
        // short, so exactly two are queued.
        g.Player.ModifyStat(EStat.ECOLOGY_DAILY, -45);
        g.Player.ModifyStat(EStat.PEACE_DAILY, 44);
        g.Player.ModifyStat(EStat.HEALTH_DAILY, 45);
        Phone.RollSituationNews();
        Assert.Equal(2, Phone.NewsQueue.Count);
        // Ecology first, then health, each put in front: health leads.
        Assert.StartsWith("General.News.HealthPositive.", Phone.NewsQueue[0]);
        Assert.StartsWith("General.News.EcologyNegative.", Phone.NewsQueue[1]);
        // The saved news must start with the same two in the same order, so that a continued run
        // leads with them too.
        Assert.Equal(Phone.NewsQueue, g.Player.SavedNews.Take(2));
    }

    [Fact]
    public void A_run_continued_mid_day_or_after_the_fax_shows_the_days_news_again_from_the_start()
    {
        using var folder = new TempFolder();
        // Declared outside the three games, because what one shows or saves is compared in the
        // next. The games share one folder, and each is disposed before the next one loads from
        // it.
        string morning, evening;
        using (var g = new BuildingGame(folder))
        {
            g.ToFirstDesk();
            WaitForQuietPhone(g);
            morning = Phone.NewsText;
            Assert.True(SaveManager.instance!.ForceSave(true));
        }
        using (var g = new BuildingGame(folder))
        {
            // The continued game arrives at the desk by itself, without ToFirstDesk, and must
            // rebuild the same column.
            g.Arrive(EScene.Desktop);
            WaitForQuietPhone(g);
            Assert.Equal(morning, Phone.NewsText);
            g.WorkTheDesk(die: 2);
            g.Arrive(EScene.Elevator);
            evening = string.Join("|", g.Player.SavedNews);
            Assert.NotEmpty(g.Player.SavedNews);
            Assert.True(SaveManager.instance!.ForceSave(true));
        }
        using (var g = new BuildingGame(folder))
        {
            // Quit in the evening, continue: the consequences still reach the next morning's phone.
            g.Arrive(EScene.Elevator);
            // The keys saved in the evening must be back in the queue, complete and in order,
            // before the night is played.
            Assert.Equal(evening, string.Join("|", Phone.NewsQueue));
            g.ThroughTheNight();
            WaitForQuietPhone(g);
            var first = g.Db.Localize(evening.Split('|')[0]);
            Assert.Contains(first, Phone.NewsText);
        }
    }

    [Fact]
    public void A_saved_desk_phone_far_right_is_from_an_older_desk_and_stays_where_the_scene_puts_it()
    {
        using var g = new BuildingGame();
        g.ToFirstDesk();
        var table = PhoneTable.instance!;
        var scene = table.Node.LocalPosition;
        // Both restores carry the same drawer status, so the position decides: X at 9.3 is ignored
        // and the phone stays put, while X at 2 is taken over unchanged.
        table.RestoreStatus(new DeskItemStatus { DrawerStatus = ELeftOrRight.MAX, Position = new Vector3(9.3f, 0f, -1.2f) });
        Assert.Equal(scene, table.Node.LocalPosition);
        table.RestoreStatus(new DeskItemStatus { DrawerStatus = ELeftOrRight.MAX, Position = new Vector3(2f, 1f, -1.2f) });
        Assert.Equal(new Vector3(2f, 1f, -1.2f), table.Node.LocalPosition);
    }

    /// <summary>
    /// Only the minutes are padded: 9 and 5 give 9:05. The hour runs on the 24-hour clock, so 14
    /// stays 14 and midnight is 0:00.
    /// </summary>
    [Theory]
    [InlineData(9, 5, "9:05")]
    [InlineData(14, 30, "14:30")]
    [InlineData(0, 0, "0:00")]
    public void The_screen_clock_has_no_leading_zero_on_the_hour_and_two_digits_of_minutes(int h, int m, string shown) =>
        Assert.Equal(shown, Phone.ClockText(new DateTime(2026, 3, 1, h, m, 0)));

    /// <summary>
    /// The percentage is cut, not rounded: 0.999 gives 99%, and 100% needs a full 1. An unknown
    /// status overrides even a plausible level, so 0.5 still shows 66%.
    /// </summary>
    [Theory]
    [InlineData(0.999f, BatteryStatus.Discharging, "99%")]
    [InlineData(1f, BatteryStatus.Full, "100%")]
    [InlineData(0.5f, BatteryStatus.Unknown, "66%")]
    [InlineData(-1f, BatteryStatus.Unknown, "66%")]
    public void The_battery_shows_whole_percent_and_sixty_six_when_the_machine_cannot_tell(float level, BatteryStatus status, string shown) =>
        Assert.Equal(shown, Phone.BatteryText(new BatteryInfo(level, status)));
}
