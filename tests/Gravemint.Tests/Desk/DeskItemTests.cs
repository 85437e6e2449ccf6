/*
 * Plays the desk through simulated pointer input and checks what happens to the letter, drawers,
 * documents, marker and salary coins. Each test boots its own DeskWorld, which resets the shared
 * content database, then reaches the game objects through their static instances. Input goes in as
 * world coordinates that DeskWorld turns into screen pixels, and game frames have to run before
 * its effect can be asserted. Some tests skip the pointer and call the item or drawer methods
 * directly, or set a position, to reach a state in fewer steps.
 */
using System.Numerics;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.Gadgets;
using Gravemint.Narrative;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Desk;

/// <summary>
/// The game keeps its managers and desk items in static instances, so two worlds must not run at
/// once. xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class DeskItemTests
{
    /// <summary>
    /// World units, 100 pixels each, with the origin at the screen's centre and Y pointing up: (-5,
    /// -3.35) becomes pixel (460, 875). A click here opens the shut drawer.
    /// </summary>
    private static readonly Vector2 LeftDrawerFront = new(-5f, -3.35f);
    /// <summary>
    /// A drop point inside the left drawer that takes an item once the drawer is open. It lies a
    /// quarter unit below the front.
    /// </summary>
    private static readonly Vector2 LeftDrawerFelt = new(-5f, -3.6f);

    [Fact]
    public void The_letter_opens_and_closes_where_it_lies_in_an_open_drawer()
    {
        using var w = DeskWorld.Create();
        var letter = LetterOfFate.instance!;
        w.Click(LeftDrawerFront);
        // The grab point is read from the letter's node at this moment, so the test does not
        // depend on where the desk lays the letter out.
        w.Drag(DeskWorld.Flat(letter.Node.WorldPosition), LeftDrawerFelt);
        Assert.True(letter.IsInDrawer());
        w.Frames(2);
        w.Click(DeskWorld.Flat(letter.Node.WorldPosition));
        Assert.True(letter.bIsOpen);
        Assert.True(letter.IsInDrawer());
        // Opening must not move the letter back to the desk: its node has to remain a child of the
        // drawer, or it would no longer slide with it.
        Assert.Equal(GrimDeskDrawer.instanceLeft!.Node, letter.Node.Parent);
        w.Frames(2);
        w.Click(DeskWorld.Flat(letter.Node.WorldPosition));
        Assert.False(letter.bIsOpen);
        Assert.True(letter.IsInDrawer());
    }

    [Fact]
    public void The_open_letter_covers_the_phone_and_its_badge_which_stays_on_the_phone()
    {
        using var w = DeskWorld.Create();
        var letter = LetterOfFate.instance!;
        var phone = Phone.instance!;
        var badge = phone.ImageNotification!;
        // The phone's picture is a renderer on the PhoneTable node, while the badge belongs to
        // Phone, so the two draw positions come from different objects.
        var body = PhoneTable.instance!.Node.GetBehaviour<Gravemint.Platform.Drawing.SpriteRenderer>()!;
        w.Click(DeskWorld.Flat(letter.Node.WorldPosition));
        Assert.True(letter.bIsOpen);
        w.Frames(2);
        // DrawIndex is a position in the sorted draw list, so the sort has to be brought up to
        // date before indices are compared. A higher index is drawn later, on top.
        w.Engine.Drawing.EnsureSorted();
        Assert.True(badge.DrawIndex > body.DrawIndex, "the badge is drawn under its phone");
        Assert.True(letter.Renderer!.DrawIndex > badge.DrawIndex, "the phone's badge is drawn over the open letter");
    }

    [Fact]
    public void Every_front_line_of_the_shut_letter_keeps_clear_of_the_postmark()
    {
        // The envelopes are 400x280; the stamped one's postmark waves begin at x 298 (a few pixels of air
        // kept), and under the seal there is room for three lines of the line's size.
        const float PostmarkLeft = 294f;
        using var w = DeskWorld.Create();
        var letter = LetterOfFate.instance!;
        var front = letter.TextLetterFront!;
        // Copies the size, wrap width, alignment and style of the real front text, so that Measure
        // breaks the lines where the envelope does.
        var box = new Gravemint.Platform.Text.TextSettings(FontSize: front.FontSize, WrapWidth: front.WrapWidth, Alignment: front.Alignment, Style: front.Style);
        float centre = 200f + front.Node.LocalPosition.X * 100f;
        var problems = new List<string>();
        foreach (string language in new[] { "en", "br", "es", "tr", "ru" })
        {
            foreach (string key in letter.DailyLetterFrontText)
            {
                string? text = w.Db.Localization.Find(language, key);
                if (string.IsNullOrEmpty(text))
                {
                    // A key with no text in this language is passed over, so this test does not
                    // report missing translations.
                    continue;
                }
                var (width, _, lines) = w.Engine.Fonts.Measure(text, box);
                if (centre + width / 2f > PostmarkLeft || lines > 3)
                {
                    problems.Add($"{language} {key}: \"{text}\" reaches x {centre + width / 2f:0} in {lines} lines");
                }
            }
        }
        // Failures are gathered over all languages and keys first, so one run lists every line
        // that has to be shortened.
        Assert.True(problems.Count == 0, "front lines over the postmark:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void A_closed_drawer_mutes_what_sounds_in_it_whether_clicked_or_dragged()
    {
        using var w = DeskWorld.Create();
        var audio = Gravemint.Audio.AudioManager.instance!;
        var left = audio.SourceEffectsLeftDrawer!;
        var right = audio.SourceEffectsRightDrawer!;
        // Both drawers start shut, so both sources start muted. Opening the left one below must
        // leave the right one muted, which shows that each source follows its own drawer.
        Assert.True(left.Mute);
        Assert.True(right.Mute);
        w.Click(LeftDrawerFront);
        Assert.True(GrimDeskDrawer.instanceLeft!.IsOpen());
        Assert.False(left.Mute);
        Assert.True(right.Mute);
        w.Click(new Vector2(-5f, -4.9f));       // the open drawer's pull shuts it
        Assert.True(left.Mute);
        // Dragged open a little past the threshold it counts as open.
        w.Drag(new Vector2(5f, -3.35f), new Vector2(5f, -9f), 12);
        Assert.True(GrimDeskDrawer.instanceRight!.IsOpen());
        Assert.False(right.Mute);
    }

    [Fact]
    public void An_item_dropped_over_a_closed_drawer_stays_on_the_desk_and_over_an_open_one_goes_in()
    {
        using var w = DeskWorld.Create();
        var letter = LetterOfFate.instance!;
        var drawer = GrimDeskDrawer.instanceLeft!;
        Assert.False(drawer.IsOpen());
        // The shut drawer's felt lies under the desk top: the drop finds no open drawer.
        w.Drag(DeskWorld.Flat(letter.Node.WorldPosition), new Vector2(-5f, -1.9f));
        Assert.False(letter.IsInDrawer());

        // The same letter is dragged again, now with the drawer open, so the open state is what
        // makes this drop go in.
        w.Click(LeftDrawerFront);
        Assert.True(drawer.IsOpen());
        w.Drag(DeskWorld.Flat(letter.Node.WorldPosition), LeftDrawerFelt);
        Assert.True(letter.IsInDrawer());
        Assert.Equal(drawer.Node, letter.Node.Parent);
        // Inside the drawer the letter is clipped by the drawer's mask and its front text is
        // hidden. Both have to change along with the parent.
        Assert.Same(drawer.Mask, letter.Renderer!.Mask);
        Assert.False(letter.TextLetterFront!.Visible);

        // Shut it: the letter moves with the drawer and can no longer be clicked (it is outside the mask).
        var before = letter.Node.WorldPosition.Y;
        w.Click(new Vector2(-5f, -4.9f)); // the open drawer's pull
        Assert.False(drawer.IsOpen());
        // YOffsetMax is the shut position and YOffsetMin the open one, so shutting raises the
        // drawer, and the letter in it, by the difference.
        Assert.Equal(before + (drawer.YOffsetMax - drawer.YOffsetMin), letter.Node.WorldPosition.Y, 3);
        w.Frames(2);
        Assert.True(letter.IsInDrawer());
        w.Click(DeskWorld.Flat(letter.Node.WorldPosition));
        Assert.False(letter.bIsOpen);
    }

    [Fact]
    public void Dragging_a_drawer_slides_it_only_between_shut_and_fully_open()
    {
        using var w = DeskWorld.Create();
        var drawer = GrimDeskDrawer.instanceRight!;
        // The pointer travels 5.65 units down in 12 steps. The drawer has to stop exactly at
        // YOffsetMin instead of following it.
        w.Drag(new Vector2(5f, -3.35f), new Vector2(5f, -9f), 12);
        Assert.Equal(drawer.YOffsetMin, drawer.Node.LocalPosition.Y, 3);
        Assert.True(drawer.IsOpen());
        w.Drag(new Vector2(5f, -5.0f), new Vector2(5f, 3f), 12);
        Assert.Equal(drawer.YOffsetMax, drawer.Node.LocalPosition.Y, 3);
        Assert.False(drawer.IsOpen());
    }

    /// <summary>
    /// The screen is 1920 pixels wide, so its edge is at 9.6 units. An item exactly on the edge
    /// stays, while 9.65 and -9.7 are outside and send it back.
    /// </summary>
    [Theory]
    [InlineData(9.6f, false)]
    [InlineData(9.65f, true)]
    [InlineData(-9.7f, true)]
    public void An_item_left_outside_the_screen_returns_to_where_it_started(float x, bool returns)
    {
        using var w = DeskWorld.Create();
        var letter = LetterOfFate.instance!;
        var origin = letter.Origin;
        // The position is set without a drag, so no drop handler runs. The return has to come from
        // the frames that follow.
        letter.Node.WorldPosition = new Vector3(x, 0f, letter.Node.WorldPosition.Z);
        w.Frames(2);
        Assert.Equal(returns ? origin.X : x, letter.Node.WorldPosition.X, 3);
    }

    [Theory]
    [InlineData(-20f, -20f)]
    [InlineData(20f, 0f)]
    [InlineData(0f, 12f)]
    public void A_document_dragged_against_the_screens_edge_stops_there_whole(float toX, float toY)
    {
        using var w = DeskWorld.Create();
        var doc = w.Papers.PaperworkList[0];
        var box = doc.ColliderPaperwork!;
        var start = DeskWorld.Flat(doc.Node.WorldPosition);
        // Grabbed on its uncovered strip, dragged far past the edge and let go there.
        var grab = w.DeskPoint(0);
        w.Drag(grab, grab + new Vector2(toX, toY), 30);
        var half = DeskItem.WorldHalfSize(box);
        var p = doc.Node.WorldPosition;
        // The document's centre must stay at least half its collider's size inside the bounds for
        // the whole sheet to be visible, with 0.05 units of tolerance.
        Assert.InRange(p.X, -DeskItem.BoundsX + half.X - 0.05f, DeskItem.BoundsX - half.X + 0.05f);
        Assert.InRange(p.Y, -DeskItem.BoundsY + half.Y - 0.05f, DeskItem.BoundsY - half.Y + 0.05f);
        Assert.NotEqual(start, DeskWorld.Flat(p)); // it stayed at the edge, it did not jump back
    }

    [Fact]
    public void The_marker_put_down_over_the_fax_goes_back_to_its_place()
    {
        using var w = DeskWorld.Create();
        var marker = MarkerOfDeath.instance!;
        var origin = marker.Origin;
        var fax = FaxMachine.instance!;
        var counters = DeskWorld.Flat(fax.Node.WorldPosition);
        // Interact toggles: the first call picks the marker up and the second puts it down. The
        // position is changed between the two because the check for the fax happens on putting
        // down.
        marker.Interact();                                   // picked up
        w.Frames(1);
        marker.Node.WorldPosition = new Vector3(counters, marker.Node.WorldPosition.Z);
        marker.Interact();                                   // put down over the counters
        Assert.Equal(origin.X, marker.Node.WorldPosition.X, 3);
        Assert.Equal(origin.Y, marker.Node.WorldPosition.Y, 3);
    }

    [Fact]
    public void An_item_outside_its_drawers_felt_goes_back_to_the_middle_of_the_drawer()
    {
        using var w = DeskWorld.Create();
        var letter = LetterOfFate.instance!;
        var drawer = GrimDeskDrawer.instanceRight!;
        drawer.Interact();
        letter.HandleDropIntoDrawer(drawer);
        // X 0 is far from the right drawer's felt, whose middle is at local X 5. The correction
        // must replace X and Y but keep the depth of -1.
        letter.Node.LocalPosition = new Vector3(0f, 0f, -1f);
        w.Frames(2);
        Assert.Equal(new Vector3(5f, 0f, -1f), letter.Node.LocalPosition);
    }

    [Fact]
    public void Salary_coins_stand_for_whole_hundreds_and_spending_takes_from_the_coins_then_the_bank()
    {
        using var w = DeskWorld.Create();
        var desk = w.Desk;
        desk.SpawnSalary(250);
        Assert.Equal(2, desk.SalaryCoinList.Count);
        Assert.Equal(new[] { "SalaryCoin0", "SalaryCoin1" }, desk.SalaryCoinList.Select(c => c.Node.Name));
        // The amount may be given as a negative number and is still spent: both coins go. The bank
        // balance is assigned afresh below, so what this call leaves there does not matter.
        desk.SpendSalary(-250);
        Assert.Empty(desk.SalaryCoinList);

        desk.SpawnSalary(100);
        w.Carryover.AmountOfMoneyBanked = 300;
        // The one coin pays 100 and the bank the other 200, which takes it from 300 to 100.
        desk.SpendSalary(300);
        Assert.Empty(desk.SalaryCoinList);
        Assert.Equal(100, w.Carryover.AmountOfMoneyBanked);

        // With no coins left the whole 400 comes from the bank: 100 - 400 = -300. The overdraft is
        // logged, not refused.
        desk.SpendSalary(400);
        Assert.Equal(-300, w.Carryover.AmountOfMoneyBanked);
        Assert.Contains(w.Log.Lines, l => l.Contains("Invalid Money Expenditure, OinkBank in negative!", StringComparison.Ordinal));
    }

    [Fact]
    public void The_saved_layout_brings_items_and_coins_back_by_name()
    {
        using var w = DeskWorld.Create();
        var desk = w.Desk;
        desk.SpawnSalary(200);
        var letter = LetterOfFate.instance!;
        letter.HandleDropIntoDrawer(GrimDeskDrawer.instanceLeft!);
        letter.Node.LocalPosition = new Vector3(-4.5f, 0.2f, -1f);
        // The map holds the live records; the save writes them out, which a copy stands for here.
        var map = desk.GetDeskItemsStatus().ToDictionary(e => e.Key, e => new Gravemint.State.DeskItemStatus { Position = e.Value.Position, DrawerStatus = e.Value.DrawerStatus });
        // A key is the node's name followed by the type in brackets. Restoring matches items by
        // this text, so renaming a node would lose its saved place.
        Assert.Contains("LetterOfFate (LetterOfFate)", map.Keys);
        Assert.Contains("Paperwork0 (Paperwork)", map.Keys);
        Assert.Contains("SalaryCoin1 (SalaryCoin)", map.Keys);

        // Undoes everything the map recorded, so that the asserts after the restore cannot pass on
        // leftover state. The spent coins have to be created again.
        letter.HandleDragOutOfDrawer();
        letter.Node.LocalPosition = new Vector3(0, 0, -1.5f);
        desk.SpendSalary(200);
        desk.RestoreDeskItemStatus(map);
        Assert.True(letter.IsInDrawer());
        Assert.Equal(new Vector3(-4.5f, 0.2f, -1f), letter.Node.LocalPosition);
        Assert.Equal(new[] { "SalaryCoin0", "SalaryCoin1" }, desk.SalaryCoinList.Select(c => c.Node.Name).OrderBy(n => n));

        // An item without a saved entry must produce a log line and not an exception.
        map.Remove("Paperwork1 (Paperwork)");
        desk.RestoreDeskItemStatus(map);
        Assert.Contains(w.Log.Lines, l => l.Contains("No saved profile data found for: Paperwork1 (Paperwork)", StringComparison.Ordinal));
    }

    [Fact]
    public void The_drawers_hover_text_is_the_rare_one_one_time_in_ten()
    {
        using var w = DeskWorld.Create();
        var drawer = GrimDeskDrawer.instanceLeft!;
        Assert.Equal(DeskText.L("General.HoverText.DeskDrawerClosed"), drawer.GetHoverText());
        drawer.Interact();
        var texts = Enumerable.Range(0, 400).Select(_ => drawer.GetHoverText()).ToList();
        int rare = texts.Count(t => t == DeskText.L("General.HoverText.DeskDrawerOpen1"));
        // Each call draws anew. At one in ten, 400 calls give 40 on average with a standard
        // deviation of 6, so 15 to 70 leaves over four deviations on either side and chance
        // failures are very unlikely.
        Assert.InRange(rare, 15, 70);
    }

    [Fact]
    public void A_tidy_desk_ignores_items_that_are_not_shown()
    {
        using var w = DeskWorld.Create();
        var desk = w.Desk;
        Assert.False(desk.AreAllItemsInDrawers());
        foreach (var item in desk.DeskObjects)
        {
            // Hidden items are deliberately left where they are, so the final assert shows that
            // they are not counted.
            if (item.Node.ActiveInHierarchy)
            {
                item.HandleDropIntoDrawer(GrimDeskDrawer.instanceLeft!);
            }
        }
        // The eraser is not owned, so not shown: it does not count though it lies on the desk.
        Assert.False(Eraser.instance!.Node.ActiveInHierarchy);
        Assert.True(desk.AreAllItemsInDrawers());
    }
}
