/*
 * Checks the piggy bank and the piglets that follow it, first as plain rules on numbers and then
 * on a running desk. Two sums drive them: AmountOfMoneyBanked is what the bank holds now and sets
 * its figure, while AmountOfMoneyBankedTotal is what was ever paid in and decides which piglets
 * show. Spending lowers only the first, so piglets stay when the bank is emptied. Ownership
 * matters as well, since with the bank owned a salary is banked directly and without it coins are
 * laid on the desk.
 */
using System.Numerics;
using Gravemint.Desk;
using Gravemint.Gadgets;
using Gravemint.Narrative;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Gadgets;

/// <summary>
/// Bank and drawers are static instances, so these tests share the collection that keeps games from
/// running side by side.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class PiggyBankTests
{
    /// <summary>
    /// The bank fattens within a stretch and slims at 1000, 3000 and 10000, the same sums at which
    /// piglets turn up: 900 is Chunk and 1000 Thin, 2500 is Chunk and 3000 Thin, 9900 is Chunk and
    /// 10000 Normal. Amounts between two bands, such as 650 and 950, count as Normal.
    /// </summary>
    [Theory]
    [InlineData(0, EPiggyFigure.Thin)]
    [InlineData(399, EPiggyFigure.Thin)]
    [InlineData(400, EPiggyFigure.Normal)]
    [InlineData(600, EPiggyFigure.Normal)]
    [InlineData(650, EPiggyFigure.Normal)]      // between the bands
    [InlineData(700, EPiggyFigure.Chunk)]
    [InlineData(900, EPiggyFigure.Chunk)]
    [InlineData(950, EPiggyFigure.Normal)]      // only from amounts that are not whole hundreds
    [InlineData(1000, EPiggyFigure.Thin)]       // the first piglet arrives and the bank slims
    [InlineData(1600, EPiggyFigure.Normal)]
    [InlineData(2500, EPiggyFigure.Chunk)]
    [InlineData(3000, EPiggyFigure.Thin)]
    [InlineData(4000, EPiggyFigure.Thin)]
    [InlineData(4100, EPiggyFigure.Normal)]
    [InlineData(8100, EPiggyFigure.Chunk)]
    [InlineData(9900, EPiggyFigure.Chunk)]
    [InlineData(10000, EPiggyFigure.Normal)]
    [InlineData(14900, EPiggyFigure.Normal)]
    [InlineData(14999, EPiggyFigure.Normal)]
    [InlineData(15000, EPiggyFigure.Chunk)]
    [InlineData(-300, EPiggyFigure.Thin)]       // overspent: a negative balance stays thin
    public void The_banks_figure_follows_the_money_it_holds(int banked, EPiggyFigure figure) =>
        Assert.Equal(figure, PiggyBank.FigureFor(banked));

    /// <summary>
    /// The piglets with index 0, 1 and 2 appear at 1000, 3000 and 10000. The cases 999 and 9999
    /// show that the limit itself is needed.
    /// </summary>
    [Theory]
    [InlineData(999, false, false, false)]
    [InlineData(1000, true, false, false)]
    [InlineData(3000, true, true, false)]
    [InlineData(9999, true, true, false)]
    [InlineData(10000, true, true, true)]
    public void Piglets_turn_up_by_the_lifetime_deposits(int total, bool first, bool second, bool third)
    {
        Assert.Equal(first, Piglet.IsShownFor(0, total));
        Assert.Equal(second, Piglet.IsShownFor(1, total));
        Assert.Equal(third, Piglet.IsShownFor(2, total));
    }

    [Fact]
    public void Coins_dropped_on_the_bank_are_banked_and_the_tenth_brings_the_first_piglet()
    {
        using var d = GadgetDesk.Start();
        var bank = PiggyBank.instance!;
        Assert.True(bank.Node.ActiveInHierarchy);
        // Coins already on the desk from before the bank was bought.
        d.Db.SetBool(PiggyBank.OwnedVariable, false);
        // Has to happen while the bank is not owned, or the salary would go straight into it. It
        // lays out ten coins of 100 each, and the money is set to match by hand.
        d.Desk.SpawnSalary(1000);
        d.Db.SetInt(GlobalVars.Money, 1000);
        d.Db.SetBool(PiggyBank.OwnedVariable, true);
        // Applies the restored ownership to the desk, so that the bank is there to drop coins on.
        d.Desk.UpdateDeskItemOwnedStatus();
        Assert.Equal(10, d.Desk.SalaryCoinList.Count);
        Assert.All(bank.Piglets, p => Assert.False(p.Node.ActiveSelf));

        var figures = new List<EPiggyFigure>();
        for (int i = 0; i < 10; i++)
        {
            // A banked coin leaves the list, so taking the last one works for all ten rounds.
            var coin = d.Desk.SalaryCoinList[^1];
            d.Drag(GadgetDesk.Flat(coin.Node.WorldPosition), GadgetDesk.Flat(bank.Node.WorldPosition));
            Assert.True(coin.IsDestroyed, $"coin {i + 1} was not banked");
            figures.Add(bank.Figure);
        }
        Assert.Empty(d.Desk.SalaryCoinList);
        Assert.Equal(1000, d.Carry.AmountOfMoneyBanked);
        Assert.Equal(1000, d.Carry.AmountOfMoneyBankedTotal);
        // Banking only moves money: the player's total is still 1000.
        Assert.Equal(1000, d.Db.GetInt(GlobalVars.Money));
        // Index 6 is the seventh coin, when the bank holds 700 and enters the Chunk band. The
        // tenth makes 1000 and slims it again, so the achievement for the fattest figure is not
        // met at that point.
        Assert.Equal(EPiggyFigure.Chunk, figures[6]);
        Assert.False(Gravemint.Online.AchievementConditions.PiggyBankAtFattest());
        Assert.Equal(EPiggyFigure.Thin, figures[9]);
        Assert.Equal(d.Picture("desk/piggy-bank-thin"), bank.Renderer!.Sprite);
        Assert.True(bank.Piglets[0].Node.ActiveSelf);
        Assert.False(bank.Piglets[1].Node.ActiveSelf);
        Assert.Equal(10, d.Clips.Count("ClipOink"));

        // Spending takes coins first, then the bank.
        d.Player.ModifyMoney(-300);
        // No coins are left, so all 300 come out of the bank: 1000 - 300 = 700. The lifetime sum
        // keeps its 1000, and the figure is back at Chunk.
        Assert.Equal(700, d.Carry.AmountOfMoneyBanked);
        Assert.Equal(1000, d.Carry.AmountOfMoneyBankedTotal);
        Assert.Equal(EPiggyFigure.Chunk, bank.Figure);
        Assert.True(Gravemint.Online.AchievementConditions.PiggyBankAtFattest());

        // A click oinks softly and is counted.
        d.Click(bank);
        Assert.Equal(1, bank.Clicks);
    }

    [Fact]
    public void A_piglet_trots_after_its_leader_and_stands_still_within_a_unit()
    {
        // Set before the desk opens, so that all three piglets are there from the start: 12000 is
        // past the last limit of 10000.
        using var d = GadgetDesk.Start(beforeDesk: g => g.Carry.AmountOfMoneyBankedTotal = 12000);
        var bank = PiggyBank.instance!;
        var piglets = bank.Piglets;
        Assert.All(piglets, p => Assert.True(p.Node.ActiveInHierarchy));

        // The bank is moved directly to the left, giving the first piglet a leader to run after.
        bank.Node.WorldPosition = new Vector3(-4f, 1f, bank.Node.WorldPosition.Z);
        var before = piglets[0].Node.WorldPosition;
        d.Frames(30);
        var after = piglets[0].Node.WorldPosition;
        // A piglet trots two units a second, so thirty frames at sixty a second carry it one unit.
        Assert.Equal(2f * 30f / 60f, Vector2.Distance(GadgetDesk.Flat(before), GadgetDesk.Flat(after)), 1);
        Assert.True(after.X < before.X);
        // The second follows the first, not the bank: it starts once the first has passed it.
        Assert.True(d.RunUntil(() => piglets[1].bIsTrotting, 120));

        d.Seconds(8f);
        for (int i = 0; i < 3; i++)
        {
            // The leaders form a chain: the bank for the first piglet, and the piglet before it
            // for the others.
            var leader = i == 0 ? (DeskItem)bank : piglets[i - 1];
            // A piglet stops once it is within one unit of its leader; the extra thousandth allows
            // for rounding.
            Assert.True(Vector2.Distance(GadgetDesk.Flat(piglets[i].Node.WorldPosition), GadgetDesk.Flat(leader.Node.WorldPosition)) <= 1.001f);
            var still = piglets[i].Node.WorldPosition;
            d.Frames(5);
            // Exact equality on purpose: a piglet in reach must stand still, not tremble around
            // its place.
            Assert.Equal(still, piglets[i].Node.WorldPosition);
        }
    }

    [Fact]
    public void The_piglets_go_into_the_drawer_and_come_out_with_the_bank()
    {
        // A total of 3000 shows two of the three piglets. The drawer status must change for all
        // three, but only the two shown ones are looked for on the felt.
        using var d = GadgetDesk.Start(beforeDesk: g => g.Carry.AmountOfMoneyBankedTotal = 3000);
        var bank = PiggyBank.instance!;
        var drawer = GrimDeskDrawer.instanceRight!;
        // The drawer is opened first, so that the drop lands on its felt.
        d.SetDrawer(drawer, true);
        d.Drag(GadgetDesk.Flat(bank.Node.WorldPosition), GadgetDesk.Felt(ELeftOrRight.Right));
        Assert.True(bank.IsInDrawer());
        Assert.All(bank.Piglets, p => Assert.Equal(ELeftOrRight.Right, p.ItemStatus.DrawerStatus));
        // The shown piglets are put on the drawer's felt, where they stay.
        d.Frames(3);
        Assert.All(bank.Piglets.Take(2), p => Assert.True(drawer.InnerAreaContains(GadgetDesk.Flat(p.Node.WorldPosition))));
        Assert.True(d.Desk.AreAllItemsInDrawers() is false); // other items still lie on the desk

        // Grabbed by its side, clear of the piglets huddled in the middle of the felt.
        d.Drag(GadgetDesk.Flat(bank.Node.WorldPosition) + new Vector2(0.7f, 0f), new Vector2(2f, 0.5f));
        Assert.False(bank.IsInDrawer());
        Assert.All(bank.Piglets, p => Assert.False(p.IsInDrawer()));
    }

    [Fact]
    public void With_the_bank_owned_the_salary_goes_straight_into_it()
    {
        using var d = GadgetDesk.Start();
        // The whole 750 is banked, including the part that is not a full hundred, and falls in the
        // Chunk band between 700 and 900.
        d.Desk.SpawnSalary(750);
        Assert.Empty(d.Desk.SalaryCoinList);
        Assert.Equal(750, d.Carry.AmountOfMoneyBanked);
        Assert.Equal(EPiggyFigure.Chunk, PiggyBank.instance!.Figure);
    }
}
