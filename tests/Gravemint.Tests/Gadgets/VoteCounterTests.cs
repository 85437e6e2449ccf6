/*
 * Checks two gadgets on the desk of the running game: the vote book, which counts the viewers'
 * votes, and the spiritometer, which lights up for the day's drink. Votes reach the book through
 * RegisterVote, called directly in the simple tests and by way of a real chat server in the
 * longest one. From the votes the book derives its counts, its two percentages and the angle its
 * beam leans to. Streamer mode governs whether the book is on the desk, so StreamerDesk switches
 * it on before sitting down. The spiritometer needs its ownership variable set before the desk is
 * reached.
 */
using Gravemint.Building;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.Online.Chat;
using Gravemint.State;
using Gravemint.Tests.Core;
using Gravemint.Tests.Online;
using Gravemint.Tests.Building;

namespace Gravemint.Tests.Gadgets;

/// <summary>The vote book and the spiritometer on the desk of the running game.</summary>
[Collection(GameCollection.Name)]
public sealed class VoteCounterTests
{
    private static VoteCounter Book => VoteCounter.instance!;

    /// <summary>
    /// Starts a game with streamer mode on. The options are changed and saved before the desk is
    /// reached, and the caller's own changes are applied last, so they are in force when the book
    /// appears.
    /// </summary>
    private static BuildingGame StreamerDesk(Action<Options>? options = null)
    {
        var g = new BuildingGame();
        var o = SaveManager.instance!.CurrentOptions;
        o.StreamerMode = true;
        options?.Invoke(o);
        SaveManager.instance.SaveOptions(o);
        g.ToFirstDesk();
        Assert.True(Book.Node.ActiveInHierarchy, $"the vote book is not on the desk in streamer mode: {SaveManager.instance!.CurrentOptions.StreamerMode} {Book.Node.ActiveSelf} {Book.IsDestroyed}");
        return g;
    }

    /// <summary>
    /// The beam's angle is 35 degrees times the die share less the live share: two of three gives
    /// 35 x 1/3 = 11.6667, and one of eight gives 35 x -6/8 = -26.25. That last case also fixes the
    /// rounding, as 12.5 becomes 12 and 87.5 becomes 88.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, true, false }, "67%", "33%", 11.6667f)]
    [InlineData(new[] { true, false }, "50%", "50%", 0f)]
    [InlineData(new[] { true, false, false, false, false, false, false, false }, "12%", "88%", -26.25f)]
    [InlineData(new[] { false }, "0%", "100%", -35f)]
    public void The_shares_round_halves_to_even_and_the_beam_leans_to_the_die_side(bool[] votes, string die, string live, float angle)
    {
        using var g = StreamerDesk();
        for (int i = 0; i < votes.Length; i++)
        {
            // The names differ so that the votes add up; a repeated name would replace its earlier
            // vote.
            Book.RegisterVote("viewer" + i, votes[i]);
        }
        Assert.Equal(die, Book.TextDiePercentage!.Text);
        Assert.Equal(live, Book.TextLivePercentage!.Text);
        Assert.Equal(angle, Book.ScaleTargetAngle, 3);
        Assert.Equal(votes.Length, Book.TotalVotes);
    }

    [Fact]
    public void A_vote_counts_down_ends_with_the_result_and_a_click_closes_and_clears_it()
    {
        using var g = StreamerDesk(o => o.StreamVoteTimer = 30);
        Assert.Equal(Gravemint.Core.GameContext.Database!.Localize("General.HoverText.VoteCounterCommune"), Book.GetHoverText());
        Book.Interact();
        Assert.True(Book.IsVoteInProgress());
        Assert.True(Book.BookOpen!.ActiveSelf);
        Assert.Equal("30.00", Book.TextTimer!.Text);
        Assert.Equal("!die", Book.TextDieCommand!.Text);
        Book.RegisterVote("ann", true);
        Book.RegisterVote("bob", false);
        Book.RegisterVote("ann", false);
        // Ann voted twice and only her last vote counts, which leaves two votes, both for live.
        Assert.Equal((3 - 1, 0, 2), (Book.TotalVotes, Book.DieVotes, Book.LiveVotes));
        g.Seconds(2f);
        Assert.InRange(float.Parse(Book.TextTimer.Text, System.Globalization.CultureInfo.InvariantCulture), 27.9f, 28.1f);

        // Lowering the option cuts the time left at once.
        SaveManager.instance!.CurrentOptions.StreamVoteTimer = 5;
        // About 28 seconds were left, and one frame after the option drops to 5 the timer may not
        // exceed it.
        g.Host.Run(1);
        Assert.True(Book.CurrentVoteTimer <= 5f);
        g.Seconds(5.2f);
        Assert.False(Book.IsVoteInProgress());
        Assert.Equal("0.00", Book.TextTimer.Text);
        Assert.Equal(Gravemint.Core.GameContext.Database!.Localize("General.Desk.VoteCounter.ResultLive"), Book.TextVoteResult!.Text);
        Assert.Equal(Gravemint.Core.GameContext.Database!.Localize("General.HoverText.VoteCounterLive"), Book.GetHoverText());

        // The first click opened the book and started the vote. With the vote over, this one
        // closes the book and clears the counts.
        Book.Interact();
        Assert.False(Book.BookOpen.ActiveSelf);
        Assert.Equal(0, Book.TotalVotes);
        // With no votes there is no share to work out, so the text falls back to 50% and the beam
        // stands level.
        Assert.Equal("50%", Book.TextDiePercentage!.Text);
        Assert.Equal(0f, Book.ScaleTargetAngle);
    }

    [Fact]
    public void The_book_is_there_only_in_streamer_mode_and_follows_the_option_at_once()
    {
        using var g = new BuildingGame();
        g.ToFirstDesk();
        Assert.False(Book.Node.ActiveSelf);
        // The change goes through the options screen's own handler, and the book must follow
        // without a frame being run.
        OptionsManager.instance!.OnStreamerModeChanged(true);
        Assert.True(Book.Node.ActiveSelf);
        // With nothing to read the heads-up line says what is missing.
        g.Seconds(0.6f);
        Assert.Equal(StreamChatManager.NotSetText, StreamChatManager.instance!.TextStatus!.Text);
        OptionsManager.instance.OnStreamerModeChanged(false);
        Assert.False(Book.Node.ActiveSelf);
    }

    [NgircdFact]
    public void Ten_viewers_vote_in_the_streams_chat_and_the_scales_and_shares_follow()
    {
        using var server = new NgircdServer();
        using var g = StreamerDesk(o =>
        {
            // The chat is read from a server started on this machine for the test, at the port it
            // reports.
            o.StreamServer = "127.0.0.1";
            o.StreamPort = server.Port;
            o.StreamUseTls = false;
            o.StreamChannel = "gravetest";
        });
        var chat = StreamChatManager.instance!;
        // The connection depends on real network traffic, so a fixed number of game frames would
        // not be a dependable wait.
        Assert.True(g.RunUntilReal(() => chat.Client?.Status == StreamChatStatus.Connected), "the game never joined the chat");
        Assert.Equal("Chat: reading #gravetest (read-only)", chat.TextStatus!.Text);
        Book.Interact();
        // ToList makes the viewers connect now and only once, and keeps them together for
        // disposal.
        var viewers = Enumerable.Range(0, 10).Select(i => new IrcViewer(server.Port, "viewer" + i, "#gravetest")).ToList();
        try
        {
            for (int i = 0; i < 10; i++)
            {
                // Seven for die and three against give 70% and 30%, and a beam angle of 35 x 0.4 =
                // 14.
                viewers[i].Say(i < 7 ? "!die" : "!spare");
            }
            Assert.True(g.RunUntilReal(() => Book.TotalVotes == 10), $"only {Book.TotalVotes} of ten votes reached the book");
            Assert.Equal("70%", Book.TextDiePercentage!.Text);
            Assert.Equal("30%", Book.TextLivePercentage!.Text);
            Assert.Equal(14f, Book.ScaleTargetAngle, 3);
            g.Seconds(4f);
            // The beam swings towards its target over time, so after four seconds it need only be
            // well on its way.
            Assert.True(Book.CurrentAngle > 10f, $"the beam has not followed the votes ({Book.CurrentAngle})");
            // The die pan turns by the opposite angle, which cancels the beam's lean and keeps it
            // hanging level.
            Assert.Equal(-Book.CurrentAngle, Book.ScaleDie!.LocalRotation, 3);

            // Four viewers change their minds.
            for (int i = 0; i < 4; i++)
            {
                // These four were among the seven for die, so the counts become 3 and 7 while the
                // total stays at ten.
                viewers[i].Say("!spare");
            }
            Assert.True(g.RunUntilReal(() => Book.LiveVotes == 7), "the changed votes never arrived");
            Assert.Equal(10, Book.TotalVotes);
            Assert.Equal("30%", Book.TextDiePercentage.Text);
        }
        finally
        {
            // In a finally block, so that the connections are closed even when an assert fails.
            viewers.ForEach(v => v.Dispose());
        }
        // Neither what viewers write nor their names may end up in the game's log.
        Assert.DoesNotContain(g.Log.Lines, l => l.Contains("!die", StringComparison.Ordinal) || l.Contains("viewer3", StringComparison.Ordinal));
    }

    /// <summary>
    /// The flags stand for ecology, health, peace and prosperity in that order, so beepsandboops
    /// lights health and prosperity. Having no drink and having milk both light nothing.
    /// </summary>
    [Theory]
    [InlineData("", new bool[] { false, false, false, false })]
    [InlineData("milk", new bool[] { false, false, false, false })]
    [InlineData("beepsandboops", new[] { false, true, false, true })]
    [InlineData("bloodandguts", new[] { true, true, true, true })]
    public void The_spiritometer_lights_the_parameters_todays_drink_touches(string drink, bool[] lit)
    {
        using var g = new BuildingGame();
        g.Db.SetBool(Spiritometer.OwnedVariable, true);
        g.ToFirstDesk();
        var meter = Spiritometer.instance!;
        Assert.True(meter.Node.ActiveInHierarchy);
        g.Player.CurrentDrink = drink;
        meter.Interact();
        // Any named drink must start the fade, even milk, which lights nothing. Only an empty name
        // is excused.
        Assert.True(meter.bIsFadingIn || drink.Length == 0);
        g.Seconds(1.6f);
        Assert.False(meter.bIsFadingIn);
        var lights = new[] { meter.IndicatorEcologyPos!, meter.IndicatorHealthPos!, meter.IndicatorPeacePos!, meter.IndicatorProsperityPos! };
        // A light counts as lit only when it is visible and fully opaque, so a fade stuck halfway
        // would fail.
        Assert.Equal(lit, lights.Select(l => l.Visible && l.Tint.A == 255).ToArray());
        meter.ResetMeter();
        Assert.All(lights, l => Assert.False(l.Visible));
    }
}
