/*
 * Checks carrying on the desk without a held button. Each test builds its world through
 * HoldFreeDesk, then plays clicks and pointer moves at desk coordinates and reads the state of the
 * document, the marker or the fax question. Click points come from DeskPoint or from the nodes, so
 * they follow the layout.
 */
using System.Numerics;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Desk;

/// <summary>Hold-free play: a click picks a thing up, the next puts it down; nothing needs a held button.</summary>
[Collection(GameCollection.Name)]
public sealed class HoldFreeTests
{
    /// <summary>
    /// Stores the option through SaveOptions, then runs four seconds so the desk has settled before
    /// the first click.
    /// </summary>
    private static DeskWorld HoldFreeDesk(bool on = true)
    {
        var w = DeskWorld.Create();
        var options = w.Save.CurrentOptions;
        options.bHoldFree = on;
        w.Save.SaveOptions(options);
        w.Seconds(4);
        return w;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_click_on_a_document_carries_it_until_the_next_click_only_with_the_option(bool holdFree)
    {
        using var w = HoldFreeDesk(holdFree);
        var doc = w.Papers.PaperworkList[0];
        var from = w.DeskPoint(0);
        w.Click(from);
        var before = doc.Node.WorldPosition;
        for (int i = 1; i <= 10; i++)
        {
            w.MoveTo(from + new Vector2(-0.2f * i, -0.1f * i));
        }
        if (!holdFree)
        {
            Assert.Equal(EPaperworkStatus.FOCUS, doc.Status); // the click opened it at once
            return;
        }
        Assert.Equal(EPaperworkStatus.DESK, doc.Status);
        Assert.True(doc.IsDragging());
        // Ten steps of -0.2 take the pointer 2 units left, and the carried document must have
        // moved just as far.
        Assert.Equal(before.X - 2f, doc.Node.WorldPosition.X, 2);
        w.Click(from + new Vector2(-2f, -1f));
        // A document still being carried would follow this move to the right.
        w.MoveTo(from + new Vector2(1f, 1f), 3);
        Assert.False(doc.IsDragging());
        Assert.Equal(before.X - 2f, doc.Node.WorldPosition.X, 2); // put down where the second click was
        Assert.Equal(EPaperworkStatus.DESK, doc.Status);
    }

    [Fact]
    public void Two_clicks_in_place_are_a_click_on_the_thing_and_a_carried_document_clicked_over_the_fax_asks_to_send()
    {
        using var w = HoldFreeDesk();
        var first = w.Papers.PaperworkList[0];
        // The first click lifts the document and the second drops it on the same spot; without
        // movement between them the pair opens it like a plain click.
        w.Click(w.DeskPoint(0));
        w.Click(w.DeskPoint(0));
        w.Frames(30);
        Assert.Equal(EPaperworkStatus.FOCUS, first.Status);
        w.Click(w.DeskPoint(0));
        w.Click(w.DeskPoint(0));
        w.Frames(30);
        Assert.Equal(EPaperworkStatus.DESK, first.Status);

        var doc = w.Papers.PaperworkList[^1];
        var grab = w.DeskPoint(w.Papers.PaperworkList.Count - 1);
        w.Click(grab);
        var fax = DeskWorld.Flat(w.Fax.Node.WorldPosition);
        // Runs from the grabbed point to the document's centre; subtracting it from the target
        // brings the centre, not the pointer, to 2.2 units above the fax.
        var offset = DeskWorld.Flat(doc.Node.WorldPosition) - grab;
        for (int i = 1; i <= 12; i++)
        {
            w.MoveTo(Vector2.Lerp(grab, fax + new Vector2(0, 2.2f) - offset, i / 12f));
        }
        w.Click(fax + new Vector2(0, 2.2f) - offset);
        w.Frames(2);
        Assert.True(FaxConfirm.instance!.IsVisible());
    }

    [Fact]
    public void The_marker_keeps_its_own_click_to_pick_up_and_a_click_on_the_desk_puts_it_down()
    {
        using var w = HoldFreeDesk();
        w.Click(DeskWorld.Flat(w.Marker.Node.WorldPosition));
        Assert.True(w.Marker.bIsPickedUp);
        w.Click(new Vector2(0, -1.5f));
        Assert.False(w.Marker.bIsPickedUp);
    }
}
