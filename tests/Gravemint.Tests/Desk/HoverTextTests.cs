/*
 * Checks what desk things say when hovered, along with developer keys and the way documents move
 * in and out of focus. The item test needs only a GameWorld with a small narrative fixture, while
 * the others run a full DeskWorld. Most call GetHoverText or Interact directly; the double-click
 * and key tests go through the pointer and need frames to pass before the result shows.
 */
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;
using Gravemint.Narrative;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Desk;

[Collection(GameCollection.Name)]
public sealed class HoverTextTests
{
    /// <summary>
    /// Adds nothing to DeskItem, so the hover texts tested below come from the base class alone.
    /// </summary>
    private sealed class Gadget : DeskItem
    {
    }

    [Fact]
    public void A_bought_items_flavour_texts_take_turns_and_lore_mode_shows_its_description()
    {
        using var w = GameWorld.Create(NarrativeFixture.WithGameSchema().Objects("""
            - template: template_item
              name: item_cactus
              item_name: Cactus
              item_description: A desert plant that outlived three reapers.
              item_flavour_text_first: Prickly.
              item_flavour_text_second: Still prickly.
              item_flavour_text_third: Do not hug.
              item_variable: inventory.cactus
            """));
        var scene = w.Host.Engine.Scenes.Active;
        var cactus = scene.CreateNode("Cactus").AddBehaviour<Gadget>();
        cactus.ItemTemplateReference = "item_cactus";
        // Each call moves on to the next text. Three flavour texts and four calls show the wrap:
        // the fourth call gives the first text again.
        var texts = Enumerable.Range(0, 4).Select(_ => cactus.GetHoverText()).ToArray();
        Assert.Equal(new[] { "Prickly.", "Still prickly.", "Do not hug.", "Prickly." }, texts);
        w.Game.bLoreMode = true;
        Assert.Equal("A desert plant that outlived three reapers.", cactus.GetHoverText());
        // Asked twice because lore mode must repeat the description instead of taking turns.
        Assert.Equal("A desert plant that outlived three reapers.", cactus.GetHoverText());
        // No template at all: no text.
        Assert.Equal("", scene.CreateNode("Plain").AddBehaviour<Gadget>().GetHoverText());
    }

    [Fact]
    public void In_developer_mode_the_number_keys_move_the_world_parameters()
    {
        using var w = DeskWorld.Create();
        w.Game.bDebugMode = true;
        int health = w.Db.GetInt(Gravemint.Narrative.GlobalVars.Health);
        // One press adds 100 to the health variable and also to the daily health statistic, which
        // starts at 0 here.
        w.Pointer.Key(Key.D1);
        w.Frames(1);
        Assert.Equal(health + 100, w.Db.GetInt(Gravemint.Narrative.GlobalVars.Health));
        Assert.Equal(100, w.Player.GetStat(Gravemint.State.EStat.HEALTH_DAILY));
        // With the mode off the same key must leave the value at health + 100, not raise it to
        // health + 200.
        w.Game.bDebugMode = false;
        w.Pointer.Key(Key.D1);
        w.Frames(1);
        Assert.Equal(health + 100, w.Db.GetInt(Gravemint.Narrative.GlobalVars.Health));
    }

    [Fact]
    public void A_double_click_on_a_document_focuses_it_and_puts_it_back_and_the_way_back_starts_from_full_focus()
    {
        using var w = DeskWorld.Create();
        var doc = w.Papers.PaperworkList[0];
        var at = w.DeskPoint(0);
        // No time is run between the clicks here, so the second one arrives while the document is
        // still on its way up. Status is DESK again at once, although the movement back is still
        // running.
        w.Click(at);
        w.Click(at);
        Assert.Equal(EPaperworkStatus.DESK, doc.Status);
        Assert.True(doc.IsFocusAnimating);
        // The way back started from the focused depth (a jump), then runs to the desk.
        Assert.True(doc.Node.WorldPosition.Z < doc.PositionDesktop.Z - 5f);
        // Half a second is enough for the way back to end at the desktop depth and scale.
        w.Seconds(0.5f);
        Assert.Equal(doc.PositionDesktop.Z, doc.Node.WorldPosition.Z, 3);
        Assert.Equal(doc.ScaleDesktop, doc.Node.LocalScale);
    }

    [Theory]
    [InlineData(EPaperworkMarkType.Die, "Marked to die.")]
    [InlineData(EPaperworkMarkType.Live, "Marked to be spared.")]
    public void A_marked_document_says_how_it_was_marked_instead_of_asking_again(EPaperworkMarkType mark, string said)
    {
        using var w = DeskWorld.Create();
        var doc = w.Papers.PaperworkList[0];
        if (mark == EPaperworkMarkType.Die)
        {
            doc.MarkPaperworkDie();
        }
        else
        {
            doc.MarkPaperworkLive();
        }
        // Asked thirty times so that a text which changes from call to call would be caught.
        for (int i = 0; i < 30; i++)
        {
            Assert.Equal(doc.ShownName + ". " + said, doc.GetHoverText());
        }
    }

    [Fact]
    public void The_consequence_icons_explain_themselves_and_a_click_on_one_is_a_click_on_the_document()
    {
        using var w = DeskWorld.Create();
        var doc = w.Papers.PaperworkList[^1];
        // GetBehaviour gives null for children without an icon, and OfType drops those.
        var icons = doc.Node.Children.Select(c => c.GetBehaviour<ConsequenceIcon>()).OfType<ConsequenceIcon>().ToList();
        Assert.Equal(4, icons.Count);
        Assert.Equal(4, icons.Select(i => i.GetHoverText()).Distinct().Count());
        Assert.All(icons, i => Assert.Contains("Die or Spare", i.GetHoverText()));
        // The icon passes the interaction on, so the document it sits on opens.
        icons[0].Interact();
        Assert.Equal(EPaperworkStatus.FOCUS, doc.Status);
    }

    [Fact]
    public void A_file_picked_up_from_under_a_focused_one_comes_up_in_front_and_the_other_goes_back()
    {
        using var w = DeskWorld.Create();
        // Documents later in the list lie at a smaller Z, which is nearer the viewer, so the last
        // one is on top and the first lies underneath.
        var top = w.Papers.PaperworkList[^1];
        var under = w.Papers.PaperworkList[0];
        top.Interact();
        w.Seconds(0.6f);
        under.Interact();
        w.Seconds(0.6f);
        Assert.Equal(EPaperworkStatus.FOCUS, under.Status);
        Assert.Equal(EPaperworkStatus.DESK, top.Status);
        // Smaller Z is in front, so the newly opened file must have the lower value.
        Assert.True(under.Node.WorldPosition.Z < top.Node.WorldPosition.Z, "the file picked up lies behind the other");
    }
}
