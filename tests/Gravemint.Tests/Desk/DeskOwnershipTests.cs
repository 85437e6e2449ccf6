/*
 * Checks which desk items are shown for a given state of the save. Each test boots a fresh
 * DeskWorld, and most then change a flag or a player value and call UpdateDeskItemOwnedStatus,
 * which carries the change over to the nodes' active state. Flags live in the narrative database,
 * while banked money and won spirits live in the carryover player state. The last test checks the
 * save keys and the list of buyable items instead.
 */
using System.Numerics;
using Gravemint.Desk;
using Gravemint.Gadgets;
using Gravemint.State;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Desk;

/// <summary>Every item that has to be owned lies on the desk exactly while the player owns it.</summary>
[Collection(GameCollection.Name)]
public sealed class DeskOwnershipTests
{
    [Theory]
    [InlineData("Spiritometer", "inventory.spiritometer")]
    [InlineData("Cactus", "inventory.cactus")]
    [InlineData("CatToy", "inventory.toy_cat")]
    [InlineData("DecisionCoin", "inventory.coin")]
    [InlineData("DeskLamp", "inventory.desklamp")]
    [InlineData("Calendar", "inventory.calendar")]
    [InlineData("Egg", "game.easter_egg_unlocked")]
    [InlineData("PiggyBank", "inventory.oinkbank")]
    [InlineData("Plaque", "inventory.award_plaque")]
    [InlineData("Radio", "inventory.radio")]
    [InlineData("Spinner", "inventory.fidget_thing")]
    [InlineData("Eraser", "inventory.eraser")]
    public void AnItemLiesOnTheDeskExactlyWhileItsFlagIsSet(string name, string flag)
    {
        using var w = DeskWorld.Create();
        // Single also fails the test if the name is missing or used twice among the desk objects.
        var item = w.Desk.DeskObjects.Single(o => o.Node.Name == name);
        Assert.False(item.Node.ActiveSelf);
        w.Db.SetBool(flag, true);
        w.Desk.UpdateDeskItemOwnedStatus();
        Assert.True(item.Node.ActiveSelf);
        // Shown, it is hovered with its item's flavour text and dragged like any desk item.
        if (item.ItemTemplateReference.Length > 0 && item is not Eraser)
        {
            // The pointer rests on the item for two frames before the HUD's hover text is read.
            w.MoveTo(DeskWorld.Flat(item.Node.WorldPosition), 2);
            Assert.Equal(w.Db.Localize(item.GetItemTemplate()!, "item_flavour_text_first"), w.Hud.HoverText);
            var from = DeskWorld.Flat(item.Node.WorldPosition);
            w.Drag(from, from + new Vector2(0.5f, -0.4f));
            // Compared to one decimal place, so a small offset from the drag is tolerated.
            Assert.Equal(from.X + 0.5f, item.Node.WorldPosition.X, 1);
        }
        // Ownership has to work in both directions: clearing the flag hides an item that was
        // already shown and moved.
        w.Db.SetBool(flag, false);
        w.Desk.UpdateDeskItemOwnedStatus();
        Assert.False(item.Node.ActiveSelf);
    }

    [Fact]
    public void TheFlyerIsAlwaysThereAndTheMouseGoesOnceTheCatHasIt()
    {
        using var w = DeskWorld.Create();
        Assert.True(w.Desk.DeskObjects.Single(o => o is Flyer).Node.ActiveSelf);
        var mouse = w.Desk.DeskObjects.Single(o => o is CatToy);
        // The toy is marked as owned too. Without that it would be hidden anyway, and the test
        // would not show that giving it to the cat takes it away.
        w.Db.SetBool("inventory.toy_cat", true);
        w.Db.SetBool("game.toy_given_to_cat", true);
        w.Desk.UpdateDeskItemOwnedStatus();
        Assert.False(mouse.Node.ActiveSelf);
    }

    /// <summary>
    /// The steps are at 1000, 3000 and 10000, each tested at the exact amount and one below it:
    /// 2999 still shows one piglet and 3000 shows two.
    /// </summary>
    [Theory]
    [InlineData(999, 0)]
    [InlineData(1000, 1)]
    [InlineData(2999, 1)]
    [InlineData(3000, 2)]
    [InlineData(9999, 2)]
    [InlineData(10000, 3)]
    public void PigletsComeWithTheMoneyEverBanked(int banked, int shown)
    {
        using var w = DeskWorld.Create();
        // This is the running total, a separate field from the current balance
        // AmountOfMoneyBanked.
        SaveManager.GetCurrentCarryoverPlayerState()!.AmountOfMoneyBankedTotal = banked;
        w.Desk.UpdateDeskItemOwnedStatus();
        Assert.Equal(shown, w.Desk.DeskObjects.OfType<Piglet>().Count(p => p.Node.ActiveSelf));
    }

    [Fact]
    public void ASpiritStandsOnTheDeskOnceItsKindIsWon()
    {
        using var w = DeskWorld.Create();
        SaveManager.GetCurrentCarryoverPlayerState()!.OwnedSpirits.Add(ECustomName.BloodAndGuts);
        w.Desk.UpdateDeskItemOwnedStatus();
        var shown = w.Desk.DeskObjects.OfType<Spirit>().Where(s => s.Node.ActiveSelf).ToList();
        // Assert.Single returns the one element, so this checks both that a single spirit is shown
        // and that it is the right kind.
        Assert.Equal(ECustomName.BloodAndGuts, Assert.Single(shown).SpiritType);
    }

    [Fact]
    public void SalaryCoinsShowOnlyOnceTheCoinIsOwned()
    {
        using var w = DeskWorld.Create();
        w.Desk.SpawnSalary(300);
        Assert.Equal(3, w.Desk.SalaryCoinList.Count);
        // Unowned coins are still created and listed, so the salary counts even while it cannot be
        // seen.
        Assert.All(w.Desk.SalaryCoinList, c => Assert.False(c.Node.ActiveSelf));
        w.Db.SetBool("inventory.coin", true);
        w.Desk.UpdateDeskItemOwnedStatus();
        Assert.All(w.Desk.SalaryCoinList, c => Assert.True(c.Node.ActiveSelf));
        // A coin spawned after the purchase must be shown at once, with no further ownership
        // update.
        w.Desk.SpawnSalary(100);
        Assert.True(w.Desk.SalaryCoinList[^1].Node.ActiveSelf);
    }

    [Fact]
    public void EveryOwnableItemHasItsOwnSaveKey()
    {
        using var w = DeskWorld.Create();
        var keys = w.Desk.DeskObjects.Select(GrimDesk.SaveKey).ToList();
        // The saved layout is a dictionary over these keys, so two items with the same key could
        // not both keep their place.
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Equal(w.Desk.DeskObjects.OfType<Ownable>().Count(), w.Desk.BuyableDeskObjects.Count);
    }
}
