/*
 * Tests ShopManager and the shop floor on small generated catalogues. Item, Look and Shop write
 * YAML for a fixture, and ShopRig boots it, applies the settings, reads the catalogue and enters
 * the shop. From there the tests either call one rule directly, such as RollOffer or GetPrice, or
 * go through the whole path: day start, shelf, hover, interact, confirmation, then money, flags
 * and the saved player state. The rig has already been in the shop when a test begins, so tests
 * that depend on a first visit or on a certain offer set that up again.
 */
using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Building;

/// <summary>The shop's catalogue, the day's offer and its restore, prices, purchases and the keeper's greetings.</summary>
[Collection(GameCollection.Name)]
public class ShopTests
{
    /// <summary>An item of the fixture shop; <paramref name="extra"/> adds or overrides fields (YAML lines).</summary>
    private static string Item(string name, int slot, int price, string category = "ItemToy", string variable = "", string folder = "cat_desk", string extra = "") => $"""
        - template: template_item
          name: {name}
          folder: {folder}
          item_name: {name.ToUpperInvariant()}
          item_description: About {name}.
          item_price_value: {price}
          item_type_category: {category}
          item_slot_number: {slot}
          item_variable: "{(variable.Length > 0 ? variable : "inventory." + name)}"
          item_instruction_onbuy: "inventory.{name} = true"
          item_icon: art/shop/item-{name}.svg
        {string.Join("\n", extra.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => "  " + l.Trim()))}

        """;

    /// <summary>
    /// cat_heads lies two levels below shop_items, by way of cat_clothes, so items placed there are
    /// only found if the catalogue reader descends through nested folders.
    /// </summary>
    private const string Folders = """
        - template: folder
          name: shop_items
        - template: folder
          name: cat_desk
          folder: shop_items
        - template: folder
          name: cat_clothes
          folder: shop_items
        - template: folder
          name: cat_heads
          folder: cat_clothes
        """;

    /// <summary>
    /// A look names its parent item, and the parent lists the look in item_variations. Both sides
    /// must be written for a fixture item, as StandardShop does for the hat and the cloak.
    /// </summary>
    private static string Look(string name, string parent, string type = "item_head") => $"""
        - template: template_item_variation
          name: {name}
          display: {name}
          preview: art/characters/chibi-head-{name}.svg
          item_accessory_type: {type}
          item_variation_name: {name}
          item_parent_reference: {parent}

        """;

    /// <summary>Variables for the fixture items (booleans in the set inventory), the items themselves.</summary>
    private static NarrativeFixture Shop(params string[] objects)
    {
        // Each name becomes a false boolean in the inventory set. Item points its variable and its
        // purchase script at "inventory." plus the item's name, so a new fixture item needs its
        // name added here.
        var names = new[] { "hat", "cloak", "lamp", "globe", "plant", "bell", "gong", "horn", "drum", "skull", "odd" };
        return NarrativeFixture.WithGameSchema()
            .File("variables/shop_fixture/inventory.yaml", "variables:\n" + string.Join("\n", names.Select(n => $"  {n}: false")) + "\n")
            .Objects(Folders)
            .Objects(string.Join("\n", objects));
    }

    /// <summary>
    /// Two items in slot 0, two in slot 1 and three in slot 2. The third one matters to the offer
    /// tests: slot 2 can fill two positions and still leave a choice.
    /// </summary>
    private static NarrativeFixture StandardShop() => Shop(
        Item("hat", 0, 300, "ItemVisualAccessory", folder: "cat_heads", extra: "item_variations: [hat_red, hat_blue]"), Look("hat_red", "hat"), Look("hat_blue", "hat"),
        Item("cloak", 0, 400, "ItemVisualAccessory", folder: "cat_clothes", extra: "item_variations: [cloak_grey]"), Look("cloak_grey", "cloak", "item_body"),
        Item("lamp", 1, 200, "ItemInfoTool"), Item("globe", 1, 250, "ItemInfoTool"),
        Item("plant", 2, 100), Item("bell", 2, 120), Item("gong", 2, 140));

    [Fact]
    public void TheCatalogueIsReadBySlotWithEveryLookAndTheCountsLogged()
    {
        using var rig = ShopRig.Create(StandardShop());
        var m = rig.Manager;
        Assert.Equal(new[] { "hat", "cloak" }, m.ItemDictionary[0].Select(i => i.Name));
        Assert.Equal(new[] { "lamp", "globe" }, m.ItemDictionary[1].Select(i => i.Name));
        Assert.Equal(new[] { "plant", "bell", "gong" }, m.ItemDictionary[2].Select(i => i.Name));
        Assert.Equal(new[] { "hat_red", "hat_blue" }, m.HeadList.Select(i => i.Name));
        Assert.Equal(new[] { "cloak_grey" }, m.BodyList.Select(i => i.Name));
        // The base list holds the item itself, while HeadList holds its looks: one hat here
        // against hat_red and hat_blue there.
        Assert.Equal(new[] { "hat" }, m.BaseHeadList.Select(i => i.Name));
        Assert.Equal(new[] { "hat_red", "hat_blue" }, m.GetItemVariations(rig.Item("hat")).Select(i => i.Name));
        foreach (string line in new[] { "Found 2 Slot 0 items", "Found 2 Slot 1 items", "Found 3 Slot 2 items", "Found 2 heads", "Found 1 bodies" })
        {
            Assert.True(rig.Logged(line), "missing log line: " + line);
        }
    }

    /// <summary>
    /// The fault strings are not parsed as YAML. The test looks for key words in them and sets one
    /// property of the bell accordingly; the second column is the log line expected for it.
    /// </summary>
    [Theory]
    [InlineData("bell: {slot: -1}", "Item set to be not listed in shop: BELL")]
    [InlineData("bell: {variable: \" \"}", "No item variable for item: BELL")]
    [InlineData("bell: {slot: 4}", "shelf slot out of range (4): BELL")]
    [InlineData("bell: {price: -5}", "negative price: BELL")]
    [InlineData("bell: {clothing: true}", "Skipping visual accessory without variations: bell")]
    public void ABadItemIsSkippedWithALogLineAndTheRestAreRead(string fault, string logged)
    {
        // Slot 2 is the valid default, so a fault that is not about the slot leaves the bell
        // correctly shelved and is the only reason for it to be skipped.
        int slot = fault.Contains("slot: -1") ? -1 : fault.Contains("slot: 4") ? 4 : 2;
        int price = fault.Contains("price") ? -5 : 120;
        // A single space, not an empty string: Item replaces an empty variable with
        // "inventory.bell", which would hide the fault, whereas a space has length 1 and is
        // written as it is.
        string variable = fault.Contains("variable") ? " " : "";
        // Clothing without any item_variations line has no look to wear, and that alone makes the
        // bell unusable.
        string category = fault.Contains("clothing") ? "ItemVisualAccessory" : "ItemToy";
        using var rig = ShopRig.Create(Shop(Item("plant", 2, 100), Item("bell", slot, price, category, variable)));
        Assert.True(rig.Logged(logged), "missing log line: " + logged + "\n" + string.Join("\n", rig.Log.Lines.TakeLast(8)));
        Assert.Equal(new[] { "plant" }, rig.Manager.ItemDictionary.Values.SelectMany(l => l).Select(i => i.Name));
    }

    [Fact]
    public void TheDailyRollOffersOneUnownedItemPerSlot()
    {
        using var rig = ShopRig.Create(StandardShop());
        // Forty fixed seeds vary the choice while keeping the test repeatable. Whatever is drawn,
        // positions 0, 1 and 2 must each hold an item of the slot with the same number.
        for (int seed = 0; seed < 40; seed++)
        {
            var offer = rig.Manager.RollOffer(new GameRandom(seed));
            Assert.Equal(new[] { 0, 1, 2 }, offer.Select(o => o.Position));
            Assert.All(offer, o => Assert.Equal(o.Position, o.Item.GetInt("item_slot_number")));
        }
        rig.Db.SetBool("inventory.hat", true);
        rig.Db.SetBool("inventory.lamp", true);
        for (int seed = 0; seed < 20; seed++)
        {
            var offer = rig.Manager.RollOffer(new GameRandom(seed));
            // With the hat and the lamp owned, slots 0 and 1 have one candidate each, so the
            // result is the same for all seeds. Position 2 is still drawn from three items and is
            // left out of the comparison.
            Assert.Equal(new[] { "cloak", "globe" }, offer.Take(2).Select(o => o.Item.Name));
        }
    }

    /// <summary>
    /// Position 1 falls back on slot 2 once both slot-1 items are owned. The two positions then
    /// draw from the same three items, so the second draw must exclude the first.
    /// </summary>
    [Fact]
    public void WithEverySlotOneItemOwnedPositionOneOffersASecondSlotTwoItemNeverTheSameOne()
    {
        using var rig = ShopRig.Create(StandardShop());
        rig.Db.SetBool("inventory.lamp", true);
        rig.Db.SetBool("inventory.globe", true);
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 60; seed++)
        {
            var offer = rig.Manager.RollOffer(new GameRandom(seed));
            Assert.Equal(new[] { 0, 1, 2 }, offer.Select(o => o.Position));
            Assert.Equal(2, offer[1].Item.GetInt("item_slot_number"));
            Assert.Equal(2, offer[2].Item.GetInt("item_slot_number"));
            Assert.NotEqual(offer[1].Item, offer[2].Item);
            seen.Add(offer[1].Item.Name);
        }
        // Over the 60 seeds the fallback must have picked plant, bell and gong at least once each,
        // which rules out a fixed choice such as the first of the list.
        Assert.Equal(3, seen.Count);
        // With one slot-2 item left, position 1 takes it and position 2 stays empty.
        rig.Db.SetBool("inventory.plant", true);
        rig.Db.SetBool("inventory.bell", true);
        var last = rig.Manager.RollOffer(new GameRandom(1));
        Assert.Equal(new[] { 0, 1 }, last.Select(o => o.Position));
        Assert.Equal("gong", last[1].Item.Name);
    }

    /// <summary>
    /// Slot -1 normally keeps an item out of the catalogue. Being named as the starter head or as
    /// RaVisualTemplateRef lets it in under slot 0 with its looks, but the roll must still pass
    /// over it.
    /// </summary>
    [Fact]
    public void StarterLooksAndTheGrantedLookAreNeverOfferedButAreInTheCatalogue()
    {
        var fixture = Shop(
            Item("skull", -1, 0, "ItemVisualAccessory", folder: "cat_heads", extra: "item_variations: [skull_bone]"), Look("skull_bone", "skull"),
            Item("odd", -1, 0, "ItemVisualAccessory", folder: "cat_heads", extra: "item_variations: [odd_gold]"), Look("odd_gold", "odd"),
            Item("hat", 0, 300, "ItemVisualAccessory", folder: "cat_heads", extra: "item_variations: [hat_red]"), Look("hat_red", "hat"));
        // The rig runs this before it reads the catalogue. Set any later, the two references could
        // no longer affect which items were read.
        using var rig = ShopRig.Create(fixture, configure: m =>
        {
            m.ItemFolderReference = "shop_items";
            m.StarterHeadReference = "skull";
            m.RaVisualTemplateRef = "odd";
        });
        Assert.Equal(new[] { "skull", "odd", "hat" }, rig.Manager.ItemDictionary[0].Select(i => i.Name));
        Assert.Equal(new[] { "skull_bone", "odd_gold", "hat_red" }, rig.Manager.HeadList.Select(i => i.Name));
        for (int seed = 0; seed < 20; seed++)
        {
            Assert.Equal(new[] { "hat" }, rig.Manager.RollOffer(new GameRandom(seed)).Select(o => o.Item.Name));
        }
        rig.Db.SetBool("inventory.hat", true);
        // skull and odd are still unowned at this point, so an empty offer shows that they are
        // excluded for what they are and not because the player has them.
        Assert.Empty(rig.Manager.RollOffer(new GameRandom(5)));
    }

    /// <summary>
    /// The price is the base times the number bought, rounded and capped at 2000: 300 x 3 = 900,
    /// while 300 x 7 = 2100 becomes 2000. A count of 0 still costs one base price, and the cap also
    /// holds for a base of 2500.
    /// </summary>
    [Theory]
    [InlineData(300, 1, 300)]
    [InlineData(300, 2, 600)]
    [InlineData(300, 3, 900)]
    [InlineData(300, 7, 2000)]
    [InlineData(300, 0, 300)]
    [InlineData(12.5, 1, 12)]
    [InlineData(13.5, 1, 14)]
    [InlineData(2500, 1, 2000)]
    public void TheErasersPriceRisesWithEveryOneBoughtWithinItsBounds(double basePrice, int bought, int expected)
    {
        // Item takes a whole number as its price, so the fractional one is put into the finished
        // text. The invariant culture makes sure 12.5 is written with a point on machines whose
        // locale uses a comma.
        var fixture = Shop(Item("lamp", 1, 0, "ItemInfoTool").Replace("item_price_value: 0", "item_price_value: " + basePrice.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        using var rig = ShopRig.Create(fixture, configure: m =>
        {
            m.ItemFolderReference = "shop_items";
            m.EraserReference = "lamp";
        });
        rig.Carryover.EraserBuyCount = bought;
        Assert.Equal(expected, rig.Manager.GetPrice(rig.Item("lamp")));
    }

    /// <summary>
    /// Ordinary items round the same way as the eraser: 12.5 goes down to 12 and 13.5 up to 14,
    /// both even. Rounding halves upwards would give 13 for the first.
    /// </summary>
    [Fact]
    public void HalvesRoundToTheEvenNeighbourForEveryItem()
    {
        var fixture = Shop(Item("plant", 2, 0).Replace("item_price_value: 0", "item_price_value: 12.5"), Item("bell", 2, 0).Replace("item_price_value: 0", "item_price_value: 13.5"));
        using var rig = ShopRig.Create(fixture);
        Assert.Equal(12, rig.Manager.GetPrice(rig.Item("plant")));
        Assert.Equal(14, rig.Manager.GetPrice(rig.Item("bell")));
    }

    /// <summary>
    /// The saved list holds only ids in order, so positions are worked out again. An item goes to
    /// its own slot's position if that is free; a second slot-2 item goes to position 1. With bell
    /// before plant, bell gets 2 and plant gets 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "hat", "lamp", "plant" }, new[] { 0, 1, 2 })]
    [InlineData(new[] { "hat", "bell", "plant" }, new[] { 0, 2, 1 })]
    [InlineData(new[] { "plant", "gong" }, new[] { 2, 1 })]
    [InlineData(new[] { "lamp" }, new[] { 1 })]
    public void TheSavedOfferIsPutBackAtItsPositions(string[] saved, int[] positions)
    {
        using var rig = ShopRig.Create(StandardShop());
        foreach (string name in saved)
        {
            rig.Player.AddCurrentDayItem(rig.Item(name).Id);
        }
        rig.Player.AddCurrentDayItem(12345); // an id the content no longer has is skipped
        // True restores the recorded offer instead of rolling a new one, so the ids must be
        // recorded before this call.
        rig.Manager.NotifyStartDay(true);
        Assert.Equal(saved, rig.Manager.SpawnedItems.Select(i => i.ItemData!.Name));
        var markers = rig.Shop.ShopItemSpawnMarkerList;
        // A shelved item is matched to its marker by world position, and the marker's index in the
        // list is the shelf position.
        Assert.Equal(positions, rig.Manager.SpawnedItems.Select(i => markers.FindIndex(m => m.WorldPosition == i.Node.WorldPosition)));
        // The unknown id is skipped on the shelf but stays in the record, hence one more than the
        // saved names.
        Assert.Equal(saved.Length + 1, rig.Player.CurrentDayItems.Count);
    }

    [Fact]
    public void ANewDaysOfferReplacesTheRecordedOneAndTheShelf()
    {
        using var rig = ShopRig.Create(StandardShop());
        rig.Manager.NotifyStartDay(false);
        // Copied because the second day start changes the player's recorded items; the comparison
        // needs the ids as they were after the first.
        var first = rig.Player.CurrentDayItems.ToList();
        Assert.Equal(3, first.Count);
        Assert.Equal(first, rig.Manager.SpawnedItems.Select(i => i.ItemData!.Id));
        rig.Manager.NotifyStartDay(false);
        Assert.Equal(3, rig.Player.CurrentDayItems.Count);
        Assert.Equal(rig.Player.CurrentDayItems, rig.Manager.SpawnedItems.Select(i => i.ItemData!.Id));
        // The first day's shelf nodes were removed by the second day start. A frame is run before
        // counting, and nodes marked destroyed are left out, so only the three current items
        // count.
        rig.Host.RunFrame();
        Assert.Equal(3, rig.Shop.GetShelf().Children.Count(c => !c.IsDestroyed && c.Name.StartsWith("ShopItem_", StringComparison.Ordinal)));
    }

    [Fact]
    public void AnItemBeyondTheMoneyShowsItsPriceInRedAndCannotBeBought()
    {
        using var rig = ShopRig.Create(StandardShop());
        rig.Db.SetInt(GlobalVars.Money, 500);
        var cloak = rig.Manager.SpawnItem(rig.Item("cloak"), 0)!;
        Assert.Equal(400, cloak.GetPrice());
        // Lowered only after the item is on the shelf, so the red price shows that hovering
        // compares against the money held now and not at the time of spawning. 300 - 400 gives the
        // -100 shown in the display.
        rig.Db.SetInt(GlobalVars.Money, 300);
        cloak.Hover();
        Assert.Equal("<color=#B0252A>400</color>", rig.Shop.TextPrice!.Text);
        Assert.Equal("300 - 400 = <color=#B0252A>-100</color>", rig.Hud.TextMoney!.Text);
        Assert.Equal("CLOAK (Clothing)", rig.Shop.TextName!.Text);
        // Interacting with an item the player cannot pay for must not even open the confirmation.
        cloak.Interact();
        Assert.False(rig.Confirm.IsVisible());
        cloak.Unhover();
        Assert.Equal("", rig.Shop.TextPrice.Text);
        Assert.False(rig.Shop.SpritePriceRenderer!.Visible);
        // Leaving the item puts the plain amount back; the sum shown while hovering was only a
        // preview and no money moved.
        Assert.Equal("300", rig.Hud.TextMoney.Text);
    }

    [Theory]
    [InlineData("plant", false)]
    [InlineData("hat", true)]
    public void BuyingTakesTheMoneyGivesTheItemAndClearsItFromTheShelf(string name, bool clothing)
    {
        using var rig = ShopRig.Create(StandardShop());
        rig.Db.SetInt(GlobalVars.Money, 1000);
        rig.Manager.NotifyStartDay(false);
        var item = rig.Item(name);
        // The day's roll may not include the wanted item. In that case the shelf is cleared and
        // the item is placed by hand and recorded as a day item too, because the purchase is
        // expected to remove it from both places.
        if (!rig.Manager.SpawnedItems.Any(i => i.ItemData == item))
        {
            rig.Manager.ClearShop(false);
            rig.Manager.SpawnItem(item, item.GetInt("item_slot_number"));
            rig.Player.AddCurrentDayItem(item.Id);
        }
        var shelved = rig.Shelved(name);
        // Read before buying, since the purchase takes the item off the shelf and the later sums
        // need the price that was asked.
        int price = shelved.GetPrice();
        shelved.Hover();
        Assert.Equal($"<color=#30E5FF>{price}</color>", rig.Shop.TextPrice!.Text);
        Assert.Equal($"1000 - {price} = <color=#30E5FF>{1000 - price}</color>", rig.Hud.TextMoney!.Text);
        shelved.Interact();
        Assert.True(rig.Confirm.IsVisible());
        Assert.Contains(name.ToUpperInvariant(), rig.Confirm.TextConfirm!.Text);
        rig.Confirm.OnYesClicked();
        Assert.False(rig.Confirm.IsVisible());
        Assert.Equal(1000 - price, rig.Db.GetInt(GlobalVars.Money));
        Assert.True(rig.Db.GetBool("inventory." + name));
        Assert.DoesNotContain(rig.Manager.SpawnedItems, i => i.ItemData == item);
        Assert.DoesNotContain(item.Id, rig.Player.CurrentDayItems);
        // Clothing points the player to the mirror and anything else to the office, so exactly one
        // of the two notifications is raised by a purchase.
        Assert.Equal(clothing, rig.Player.bHasMirrorShopNotification);
        Assert.Equal(!clothing, rig.Player.bHasOfficeShopNotification);
        Assert.Equal(-price, rig.Money.PendingAmount);
        // Buying the hat gives both of its looks, hat_red and hat_blue, which makes two owned
        // heads; the plant adds none.
        Assert.Equal(clothing ? 2 : 0, rig.Carryover.OwnedHeads.Count);
    }

    [Fact]
    public void NoForgetsTheItemAndBuysNothing()
    {
        using var rig = ShopRig.Create(StandardShop());
        rig.Db.SetInt(GlobalVars.Money, 1000);
        var shelved = rig.Manager.SpawnItem(rig.Item("plant"), 2)!;
        shelved.Interact();
        // Declining must drop the pending item as well as hide the window, so that a later
        // confirmation cannot buy it. Money, flag and shelf stay as they were.
        rig.Confirm.OnNoClicked();
        Assert.Null(rig.Confirm.PendingItem);
        Assert.False(rig.Confirm.IsVisible());
        Assert.Equal(1000, rig.Db.GetInt(GlobalVars.Money));
        Assert.False(rig.Db.GetBool("inventory.plant"));
        Assert.Single(rig.Manager.SpawnedItems);
    }

    /// <summary>
    /// The lamp plays the eraser here. The count starts at 1, so the first one costs 200 x 1 and
    /// leaves 800; the purchase raises it to 2, and the next price is 200 x 2 = 400.
    /// </summary>
    [Fact]
    public void TheEraserCostsTheOldPriceAndThenRises()
    {
        using var rig = ShopRig.Create(StandardShop(), configure: m =>
        {
            m.ItemFolderReference = "shop_items";
            m.EraserReference = "lamp";
        });
        rig.Db.SetInt(GlobalVars.Money, 1000);
        // Raised beforehand to show that buying an eraser clears it.
        rig.Carryover.bEraserLocationReset = true;
        rig.Manager.SpawnItem(rig.Item("lamp"), 1)!.Interact();
        rig.Confirm.OnYesClicked();
        Assert.Equal(800, rig.Db.GetInt(GlobalVars.Money));
        Assert.Equal(2, rig.Carryover.EraserBuyCount);
        Assert.False(rig.Carryover.bEraserLocationReset);
        rig.Db.SetBool("inventory.lamp", false); // used up
        Assert.Equal(400, rig.Manager.GetPrice(rig.Item("lamp")));
    }

    /// <summary>
    /// Until the hello is marked as done it is said on every call, even on a day already visited.
    /// After that the keeper says one greeting a day, chosen by the day index and held at the last
    /// one when the index runs past the list.
    /// </summary>
    [Fact]
    public void MortimerSaysHelloUntilItIsDoneThenGreetsOnceADay()
    {
        var fixture = StandardShop()
            .Speakers("shopkeeper", "you")
            .Objects("""
                - template: folder
                  name: greetings
                """)
            .Flow("""
                dialogue hello
                  SHOPKEEPER: Hello! #a
                    do: shop.keeper_hello_done = true

                dialogue greet_1
                  folder: greetings
                  SHOPKEEPER: Day one. #a

                dialogue greet_2
                  folder: greetings
                  SHOPKEEPER: Day two. #a
                """);
        using var rig = ShopRig.Create(fixture, configure: m =>
        {
            m.ItemFolderReference = "shop_items";
            m.ShopKeeperHelloDialogueReference = "hello";
            m.ShopKeeperAltGreetReference = "greetings";
        });
        var said = new List<string>();
        // The two speech hooks are static and outlive the rig, so they are kept here and put back
        // in the finally block even when an assertion fails. Otherwise later tests would go on
        // writing into this test's list.
        var (cascade, single) = (ShopManager.BubbleCascade, ShopManager.SingleBubble);
        ShopManager.BubbleCascade = d => said.Add("cascade " + d.Name);
        ShopManager.SingleBubble = f => said.Add("single " + f.TextKey);
        try
        {
            Assert.Equal(new[] { "greet_1.a", "greet_2.a" }, rig.Manager.AltGreetFragments.Select(f => f.TextKey));
            // Entering the shop (the rig's way in) said the hello already: a first visit again for the test.
            rig.Db.SetBool("shop.keeper_hello_done", false);
            rig.Player.SetHasVisitedShopkeeperToday(false);
            rig.Manager.StartShopKeeperHello();
            rig.Manager.StartShopKeeperHello(); // not done yet: the hello again
            rig.Db.SetBool("shop.keeper_hello_done", true);
            // The hello calls above have already marked today as visited. With the hello done,
            // that mark now counts, and the call adds nothing to the list.
            rig.Manager.StartShopKeeperHello(); // visited today already: nothing
            rig.Player.SetHasVisitedShopkeeperToday(false);
            // Index 1 selects the second greeting, greet_2. The visited mark is reset by hand
            // because only the index is changed here and no new day is started.
            rig.Player.DayIndex = 1;
            rig.Manager.StartShopKeeperHello();
            rig.Manager.StartShopKeeperHello();
            rig.Player.SetHasVisitedShopkeeperToday(false);
            rig.Player.DayIndex = 9; // past the last greeting: the last one again
            rig.Manager.StartShopKeeperHello();
            Assert.Equal(new[] { "cascade hello", "cascade hello", "single greet_2.a", "single greet_2.a" }, said);
            // Days are recorded once each: day 0 appears a single time although the hello was said
            // on it repeatedly, followed by days 1 and 9.
            Assert.Equal(new[] { 0, 1, 9 }, rig.Carryover.ShopKeeperHellos);
        }
        finally
        {
            (ShopManager.BubbleCascade, ShopManager.SingleBubble) = (cascade, single);
        }
    }
}
