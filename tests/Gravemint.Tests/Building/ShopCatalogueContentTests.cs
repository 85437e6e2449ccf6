/*
 * Tests the shop's items as content, without playing through a day. The first test builds a small
 * database with one good and one bad item and expects the content rules to report only the bad
 * one. The other two load the real content through ShopRig and check it against fixed lists and
 * counts, so adding, removing or regrouping shop items means updating the numbers here.
 */
using Gravemint.Building;
using Gravemint.Cli;
using Gravemint.Narrative;
using Gravemint.Tests.Core;
using Gravemint.Tests.State;

namespace Gravemint.Tests.Building;

/// <summary>The shop's items in the content: what `content check` reports about bad ones, and the real catalogue.</summary>
[Collection(GameCollection.Name)]
public class ShopCatalogueContentTests
{
    /// <summary>
    /// Each fault is a whole YAML line that takes the place of the bad item's line with the same
    /// key. The empty fault stands for an item with no icon line at all, which gives the same code
    /// as an icon whose file is absent.
    /// </summary>
    [Theory]
    [InlineData("item_variable: \"\"", "E600")]
    [InlineData("item_slot_number: 3", "E601")]
    [InlineData("item_slot_number: -2", "E601")]
    [InlineData("item_price_value: -10", "E602")]
    [InlineData("item_icon: art/shop/no-such-icon.svg", "E603")]
    [InlineData("", "E603")]
    public void ABadShopItemIsAContentErrorWithFileAndLine(string fault, string code)
    {
        using var folder = new TempFolder();
        string assets = Path.Combine(folder.Path, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "art", "shop"));
        // The good item's icon has to exist on disk, otherwise it would be reported too and the
        // single-error check would fail.
        File.WriteAllText(Path.Combine(assets, "art", "shop", "item-good.svg"), "<svg/>");
        // Swaps in the fault only where the key matches. For "item_slot_number: 3" the slot line
        // changes while price, variable and icon keep their normal text.
        string Field(string key, string normal) => fault.StartsWith(key, StringComparison.Ordinal) ? fault : normal;
        string icon = fault.Length == 0 ? "" : Field("item_icon", "item_icon: art/shop/item-good.svg");
        var db = NarrativeFixture.WithGameSchema().Objects($"""
            - template: template_item
              name: item_good
              item_name: Good
              item_price_value: 10
              item_slot_number: 1
              item_variable: inventory.cactus
              item_icon: art/shop/item-good.svg

            - template: template_item
              name: item_bad
              item_name: Bad
              {Field("item_price_value", "item_price_value: 10")}
              {Field("item_slot_number", "item_slot_number: 2")}
              {Field("item_variable", "item_variable: inventory.radio")}
              {icon}
            """).Build();
        // Only codes starting with E60 are kept, so other findings about this minimal content do
        // not disturb the count.
        var found = GameContentRules.Check(db, assets).Where(d => d.Code.StartsWith("E60", StringComparison.Ordinal)).ToList();
        var error = Assert.Single(found);
        Assert.Equal(code, error.Code);
        Assert.True(error.IsError);
        Assert.Contains("item_bad", error.Message);
        Assert.EndsWith(".yaml", error.File);
        Assert.InRange(error.Line, 9, 14);
    }

    [Fact]
    public void TheRealCatalogueHasOneItemForEveryInventoryFlagAndBuyingItMakesItOwned()
    {
        using var rig = ShopRig.CreateReal();
        string[] flags =
        {
            "mirror", "snowglobe", "desklamp", "eraser", "calendar", "cactus", "radio", "toy_cat", "award_plaque", "coin",
            "fidget_thing", "sin_bulb", "oinkbank", "spiritometer", "anubis", "cat_ears", "great_old_one", "cape",
            "plague_doctor", "smoking_man", "sugar_skull", "suit_bowtie", "suit_tie", "bonehead", "librarian", "pumpkin", "ra",
        };
        var items = rig.Db.GetObjectsOfTemplate(Templates.Item);
        rig.Db.SetBool("inventory.desklamp", true); // the bulb is only sold for a lamp on the desk
        foreach (string flag in flags)
        {
            // ToList takes a snapshot before the purchase. A lazy query would be evaluated again
            // afterwards, and its count would already lack the item just bought.
            var before = items.Where(i => !ShopManager.IsOwned(i)).ToList();
            // Finds the item by the flag its purchase script assigns. The " =" after the name
            // keeps a short flag from matching a longer one: "inventory.ra =" is not found in
            // "inventory.radio =".
            var item = Assert.Single(items, i => i.GetScript("item_instruction_onbuy").Source.Contains("inventory." + flag + " =", StringComparison.Ordinal));
            // The lamp was made owned before the loop, so it is not among the unowned items, and
            // buying it lowers their number by 0 instead of 1.
            if (flag != "desklamp")
            {
                Assert.Contains(item, before);
            }
            rig.Db.RunInstruction(item, "item_instruction_onbuy");
            Assert.True(rig.Db.GetBool("inventory." + flag), flag);
            Assert.True(ShopManager.IsOwned(item), item.Name + " is not owned after its purchase");
            Assert.Equal(before.Count - (flag == "desklamp" ? 0 : 1), items.Count(i => !ShopManager.IsOwned(i)));
        }
        // Clothing is 13 items: 10 for sale, the two starters and the granted falcon; all with looks.
        var clothing = rig.Manager.ItemDictionary.Values.SelectMany(l => l).Where(i => ShopManager.CategoryOf(i) == EItemCategory.ItemVisualAccessory).ToList();
        Assert.Equal(13, clothing.Count);
        Assert.All(clothing, c => Assert.NotEmpty(rig.Manager.GetItemVariations(c)));
        Assert.Equal(14, rig.Manager.ItemDictionary[1].Count + rig.Manager.ItemDictionary[2].Count);
        Assert.NotNull(rig.Manager.StarterHead);
        Assert.NotNull(rig.Manager.StarterBody);
        Assert.Equal(28, rig.Manager.AltGreetFragments.Count);
    }

    [Fact]
    public void EverySoldItemHasAQuipAndTheClassicalOutfitIsForSale()
    {
        using var rig = ShopRig.CreateReal();
        var sold = rig.Manager.ItemDictionary.Values.SelectMany(l => l).Where(i => !rig.Manager.IsStarterOrGranted(i)).ToList();
        // The 24 are the 10 pieces of clothing for sale and the 14 items of slots 1 and 2; the two
        // starters and the granted look are left out.
        Assert.Equal(24, sold.Count);
        Assert.All(sold, i => Assert.NotNull(i.GetReference("item_dialogue")));
        var heads = rig.Manager.HeadList.Where(v => v.GetText("item_variation_name").Contains("Ntt_76D587FE", StringComparison.Ordinal)).ToList();
        var bodies = rig.Manager.BodyList.Where(v => v.GetText("item_variation_name").Contains("Ntt_44AC4CFE", StringComparison.Ordinal)).ToList();
        Assert.Single(heads);
        Assert.Single(bodies);
        // A look has no price of its own and is obtained through its parent item, so it is the
        // parent that must be among the sold items.
        Assert.Contains(heads[0].GetReference("item_parent_reference"), sold);
        Assert.Contains(bodies[0].GetReference("item_parent_reference"), sold);
    }
}
