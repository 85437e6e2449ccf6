/*
 * Plays with the two coins of the desk, the salary coin and the decision coin, and checks their
 * flips, landings, drawer rules, sounds and hover lines. Each test starts its own desk, acts by
 * simulated clicks and drags or by calling the coin directly, and lets game time pass before it
 * looks at the outcome. A flip has to land before the next one can start, so the waits between
 * clicks matter. Sounds are checked by the clips requested or by the clip an audio source holds.
 */
using System.Numerics;
using Gravemint.Audio;
using Gravemint.Desk;
using Gravemint.Gadgets;
using Gravemint.State;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Gadgets;

/// <summary>
/// xunit runs the tests of one collection one after another, which they need because the coins,
/// drawers and audio are reached through static instances.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class CoinTests
{
    /// <summary>
    /// Ownership is cleared and applied before the salary is paid, since it decides whether coins
    /// appear. Two frames then pass before the first coin is taken, so the list must hold at least
    /// one.
    /// </summary>
    private static SalaryCoin OneCoin(GadgetDesk d)
    {
        // Without the piggy bank the salary lies on the desk as coins.
        d.Db.SetBool(PiggyBank.OwnedVariable, false);
        d.Desk.UpdateDeskItemOwnedStatus();
        d.Desk.SpawnSalary(100);
        d.Frames(2);
        return d.Desk.SalaryCoinList[0];
    }

    /// <summary>
    /// Reads what the effects source holds at this moment, so it has to be asked right after the
    /// sound, before another clip takes its place.
    /// </summary>
    private static string LastEffect() => AudioManager.instance!.SourceEffects!.Clip?.Path ?? "";

    [Fact]
    public void A_click_flips_a_coin_up_over_everything_and_lands_it_flat_with_one_clink()
    {
        using var d = GadgetDesk.Start();
        var coin = OneCoin(d);
        var start = coin.Node.WorldPosition;
        var face = coin.CoinRenderer!;
        // Remembered because the flip raises the drawing order to SpinOrder and the landing must
        // put this value back.
        int order = face.OrderInLayer;
        d.Click(coin);
        Assert.True(coin.bIsSpinning);
        Assert.Equal(FlippingCoin.SpinOrder, face.OrderInLayer);
        Assert.Contains(d.Clips.Requests, r => r.StartsWith("FlipClips_", StringComparison.Ordinal));

        // Near the top of the flip it is higher and larger; a drag meanwhile does not move it.
        d.Seconds(0.55f);
        Assert.True(coin.Node.WorldPosition.Y > start.Y + 0.5f);
        Assert.True(coin.Node.LocalScale.X > 1.2f);
        coin.ToggleDragging(true);
        Assert.False(coin.IsDragging());

        // A little over a second after the click the flip is over, and position, scale, angle and
        // order must all be back at rest.
        d.Seconds(0.5f);
        Assert.False(coin.bIsSpinning);
        Assert.Equal(start.Y, coin.Node.WorldPosition.Y, 3);
        Assert.Equal(Vector2.One, coin.Node.LocalScale);
        Assert.Equal(0f, coin.FlipAngle);
        Assert.Equal(order, face.OrderInLayer);
        Assert.Equal(1, d.Clips.Requests.Count(r => r.StartsWith("DropClips_", StringComparison.Ordinal)));
        // The number of turns is drawn at random, so the expected picture follows the face the
        // coin reports.
        Assert.Equal(coin.bShowsFirstFace ? d.Picture("desk/coin-front") : d.Picture("desk/coin-back"), face.Sprite);
    }

    [Fact]
    public void A_coin_flipping_as_the_desk_is_left_lands_at_once_and_flips_again_on_return()
    {
        using var d = GadgetDesk.Start();
        var coin = DecisionCoin.instance!;
        var start = coin.Node.WorldPosition;
        coin.Interact();
        d.Seconds(0.3f);
        Assert.True(coin.bIsSpinning);
        // Leaves 0.3 seconds into the flip. The coin must come to rest at its old height and
        // scale, or it would still count as spinning and ignore the click after the return.
        d.GoTo(Gravemint.Building.EScene.Elevator);
        Assert.False(coin.bIsSpinning);
        Assert.Equal(start.Y, coin.Node.WorldPosition.Y, 3);
        Assert.Equal(Vector2.One, coin.Node.LocalScale);
        d.GoTo(Gravemint.Building.EScene.Desktop);
        coin.Interact();
        Assert.True(coin.bIsSpinning);
    }

    [Fact]
    public void A_salary_coin_turns_an_odd_number_of_times_and_the_decision_coin_three_to_eight()
    {
        using var d = GadgetDesk.Start();
        var coin = OneCoin(d);
        var decision = DecisionCoin.instance!;
        var salaryTurns = new HashSet<int>();
        var decisionTurns = new HashSet<int>();
        for (int i = 0; i < 24; i++)
        {
            coin.Interact();
            decision.Interact();
            // The turns are drawn when the flip starts, so they can be read before the coin lands.
            salaryTurns.Add(coin.PendingSpins);
            decisionTurns.Add(decision.PendingSpins);
            // Waits slightly longer than a flip, because a click on a coin still in the air would
            // be ignored and draw nothing new.
            d.Seconds(FlippingCoin.SpinDuration + 0.05f);
        }
        Assert.Subset(new HashSet<int> { 3, 5, 7, 9 }, salaryTurns);
        // Not every value has to come up. If the four are equally likely, 24 draws show only two
        // or fewer about once in three million runs.
        Assert.True(salaryTurns.Count >= 3, "turns drawn: " + string.Join(",", salaryTurns));
        Assert.Subset(new HashSet<int> { 3, 4, 5, 6, 7, 8 }, decisionTurns);
        Assert.True(decisionTurns.Count >= 4, "turns drawn: " + string.Join(",", decisionTurns));
        // Both faces come up.
        Assert.All(decision.Landings, n => Assert.True(n > 0));
    }

    [Fact]
    public void Clicks_on_a_flipping_coin_a_coin_in_a_drawer_or_during_the_fax_are_ignored()
    {
        using var d = GadgetDesk.Start();
        var coin = OneCoin(d);
        coin.Interact();
        int turns = coin.PendingSpins;
        // The second click comes in the middle of the flip and must leave the number of turns
        // alone.
        coin.Interact();
        Assert.Equal(turns, coin.PendingSpins);
        d.Seconds(1f);

        var drawer = GrimDeskDrawer.instanceRight!;
        // The drawer has to be open before the coin can be dragged onto its felt.
        d.SetDrawer(drawer, true);
        d.Drag(GadgetDesk.Flat(coin.Node.WorldPosition), GadgetDesk.Felt(ELeftOrRight.Right));
        Assert.True(coin.IsInDrawer());
        d.Click(coin);
        Assert.False(coin.bIsSpinning);
        Assert.True(coin.IsInDrawer());

        // A flipping coin refuses the drawer.
        d.Drag(GadgetDesk.Flat(coin.Node.WorldPosition), new Vector2(2f, 1f));
        Assert.False(coin.IsInDrawer());
        coin.Interact();
        coin.HandleDropIntoDrawer(drawer);
        Assert.False(coin.IsInDrawer());
        // The coin must have landed before the fax part, or the check that it is not spinning
        // would fail because of this earlier flip.
        d.Seconds(1f);

        FaxMachine.instance!.bIsFaxTransmitting = true;
        coin.Interact();
        DecisionCoin.instance!.Interact();
        Assert.False(coin.bIsSpinning);
        Assert.False(DecisionCoin.instance.bIsSpinning);
        FaxMachine.instance.bIsFaxTransmitting = false;
    }

    [Fact]
    public void Decision_coin_flips_are_counted_for_life_and_the_hundredth_completes_the_achievement()
    {
        using var d = GadgetDesk.Start();
        // Starting from 98, the three flips give 99, 100 and 101, so the achievement is open after
        // the first, complete after the second and stays complete after the third.
        d.Carry.AmountOfCoinFlips = 98;
        var coin = DecisionCoin.instance!;
        var achievements = Gravemint.Online.AchievementManager.instance!;
        Assert.True(coin.Node.ActiveInHierarchy);
        for (int i = 0; i < 3; i++)
        {
            d.Click(coin);
            d.Seconds(1f);
            Assert.Equal(i >= 1, achievements.Find(Gravemint.Online.AchievementManager.Twoface)!.Completed);
        }
        Assert.Equal(101, d.Carry.AmountOfCoinFlips);
        Assert.True(SaveManager.instance!.ForceSave(true));
        // Reads the file back from disk, so the count is shown to be saved and not only held in
        // memory.
        Assert.Equal(101, SaveFiles.ReadSave(Path.Combine(d.DataDir, "Saves", SaveFiles.SaveFileName)).LatestFinishedPlayerState.AmountOfCoinFlips);
    }

    [Fact]
    public void A_wailing_coin_lets_its_ghosts_rise_for_a_second_and_a_shut_drawer_muffles_it()
    {
        using var d = GadgetDesk.Start();
        var coin = OneCoin(d);
        d.Desk.CoinWailingTimer = 100f;
        var audio = AudioManager.instance!;
        coin.Wail();
        Assert.True(coin.ParticleWail!.IsPlaying);
        Assert.StartsWith("WailClips_", LastEffect());
        d.Seconds(1.1f);
        Assert.False(coin.ParticleWail.IsPlaying);

        var drawer = GrimDeskDrawer.instanceLeft!;
        d.SetDrawer(drawer, true);
        // Kept for the failure message, as the coin's position changes with the drag.
        var from = GadgetDesk.Flat(coin.Node.WorldPosition);
        d.Drag(from, GadgetDesk.Felt(ELeftOrRight.Left));
        Assert.True(coin.IsInDrawer(), $"from {from} now {coin.Node.WorldPosition} open {drawer.IsOpen()} dragged {Gravemint.Desk.InputManager.instance!.CurrentDraggable}");
        coin.Wail();
        // A coin in the left drawer wails through that drawer's own source, which is why shutting
        // the drawer can mute it without touching the general effects.
        Assert.StartsWith("WailClips_", audio.SourceEffectsLeftDrawer!.Clip?.Path ?? "");
        d.SetDrawer(drawer, false);
        Assert.True(audio.SourceEffectsLeftDrawer.Mute);

        // A coin that has nothing to wail with stays quiet.
        coin.WailClips.Clear();
        int wails = coin.WailCount;
        coin.Wail();
        Assert.Equal(wails, coin.WailCount);
    }

    [Fact]
    public void The_salary_coins_hover_line_is_any_of_its_five_texts()
    {
        using var d = GadgetDesk.Start();
        var coin = OneCoin(d);
        var seen = new HashSet<string>();
        // The line is drawn anew on each call, and the comparison below wants the complete set, so
        // there are many more draws than texts.
        for (int i = 0; i < 40; i++)
        {
            seen.Add(coin.GetHoverText());
        }
        var all = Enumerable.Range(0, 5).Select(i => DeskText.L("General.HoverText.SalaryCoin" + i)).ToHashSet();
        Assert.Equal(all, seen);
        // A line that starts like this would be the lookup key itself and not the text behind it.
        Assert.DoesNotContain(seen, t => t.StartsWith("General.", StringComparison.Ordinal));
        Assert.Contains(d.HoverAt(GadgetDesk.Flat(coin.Node.WorldPosition)), all);
    }
}
