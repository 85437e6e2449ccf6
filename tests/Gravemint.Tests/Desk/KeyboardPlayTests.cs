/*
 * Plays the desk with keys alone and checks which things can be chosen, how the choice is shown
 * and what the marking and fax keys do. The private Key helper presses a key and runs the frames
 * it needs, and Desk supplies a world whose documents and marker have appeared. The tests then
 * read w.Input.Keyboard: Focused is the chosen thing, Candidates the things that can be chosen,
 * Active and RingArea the visible ring. Options are changed through the save manager, as in play.
 */
using System.Numerics;
using Gravemint.Desk;
using Gravemint.Frontend;
using K = Gravemint.Platform.Backend.Key;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Desk;

/// <summary>The desk played from the keyboard: what the keys reach, the ring, and the marking keys.</summary>
[Collection(GameCollection.Name)]
public sealed class KeyboardPlayTests
{
    /// <summary>
    /// Runs one frame to take in the key press and then the given number more, so the default is
    /// three frames. Pass a larger count when an animation must finish before the checks.
    /// </summary>
    private static void Key(DeskWorld w, K key, int after = 2)
    {
        w.Pointer.Key(key);
        w.Frames(1);
        w.Frames(after);
    }

    private static DeskWorld Desk()
    {
        var w = DeskWorld.Create();
        w.Seconds(4); // the documents materialise, the marker appears
        return w;
    }

    [Fact]
    public void Tab_reaches_every_document_the_marker_the_letter_and_the_fax_but_nothing_in_a_shut_drawer()
    {
        using var w = Desk();
        var play = w.Input.Keyboard;
        var reached = new HashSet<KeyboardFocusable>();
        // Sixty presses go round the ring more than once if it holds fewer things; the set keeps
        // each one once. The count check at the end fails if Tab missed any candidate.
        for (int i = 0; i < 60; i++)
        {
            Key(w, K.Tab, 0);
            if (play.Focused is { } f)
            {
                reached.Add(f);
            }
        }
        Assert.All(w.Papers.PaperworkList, doc => Assert.Contains(doc, reached));
        Assert.Contains(w.Marker, reached);
        Assert.Contains(w.Fax, reached);
        Assert.Contains(LetterOfFate.instance!, reached);
        // The comparison with false also lets through an item whose drawer is null; only a drawer
        // known to be shut counts.
        Assert.DoesNotContain(reached, f => f is DeskItem item && item.IsInDrawer() && item.GetDrawer()?.IsOpen() == false);
        Assert.Equal(reached.Count, play.Candidates().Count);
    }

    [Fact]
    public void The_ring_frames_the_chosen_thing_its_hover_text_shows_and_a_moved_pointer_takes_over()
    {
        using var w = Desk();
        var play = w.Input.Keyboard;
        Key(w, K.N);
        var doc = Assert.IsType<Paperwork>(play.Focused);
        Assert.True(play.Active);
        var c = doc.ColliderPaperwork!.WorldBounds;
        // The ring is in screen pixels and the collider in world units, at 100 pixels to a unit. A
        // collider 2 units wide needs a ring of 200 to 220 pixels.
        var ring = play.RingArea;
        Assert.InRange(ring.Center.X, DeskWorld.Screen(c.Center).X - 2, DeskWorld.Screen(c.Center).X + 2);
        Assert.InRange(ring.Width, c.Width * 100f, c.Width * 100f + 20f);
        Assert.StartsWith(doc.ShownName, w.Hud.HoverText);

        // Moving the pointer is enough to hide the ring; no click is needed.
        w.MoveToScreen(new Vector2(1500, 900), 2);
        Assert.False(play.Active);
        Assert.True(play.RingArea.IsEmpty);
    }

    [Fact]
    public void The_use_key_with_nothing_chosen_chooses_the_first_thing_and_lights_it_as_Tab_does()
    {
        using var w = Desk();
        var play = w.Input.Keyboard;
        Key(w, K.Enter);
        var first = play.Focused;
        Assert.NotNull(first);
        Assert.Same(first, w.Input.LastHitInteractable); // hovered: lit, its hover line shown
        Assert.Equal(first!.GetHoverText(), w.Hud.HoverText);
        Assert.Same(play.Candidates()[0], first); // the one Tab starts at
    }

    [Fact]
    public void Die_on_a_chosen_document_opens_it_takes_the_marker_and_asks_then_the_use_key_answers_yes()
    {
        using var w = Desk();
        var play = w.Input.Keyboard;
        Key(w, K.N);
        var doc = (Paperwork)play.Focused!;
        // One key does three things in a row: it opens the document, picks up the marker and
        // raises the question, all within four frames.
        Key(w, K.D, 3);
        Assert.Equal(EPaperworkStatus.FOCUS, doc.Status);
        Assert.True(w.Marker.bIsPickedUp);
        Assert.True(MarkConfirm.instance!.IsVisible());
        // While the question is open the use key answers it and does not act on the document
        // behind.
        Key(w, K.Enter, 3);
        Assert.False(MarkConfirm.instance.IsVisible());
        Assert.Equal(EPaperworkMarkType.Die, doc.MarkStatus);
        Assert.Equal(1, w.Fax.DeathCounter);

        // Marked already: Spare does not change it, and the document stays open.
        Key(w, K.S, 3);
        Assert.Equal(EPaperworkMarkType.Die, doc.MarkStatus);
        Assert.False(MarkConfirm.instance.IsVisible());
        Assert.Equal(EPaperworkStatus.FOCUS, doc.Status);

        // The next document: the open one goes back and the next unmarked one is chosen.
        Key(w, K.N, 30);
        Assert.Equal(EPaperworkStatus.DESK, doc.Status);
        Assert.NotSame(doc, play.Focused);
        Assert.False(((Paperwork)play.Focused!).IsMarked());
    }

    [Fact]
    public void The_fax_key_asks_to_send_even_before_every_document_is_marked_and_a_rebound_key_does_it_instead()
    {
        using var w = Desk();
        Key(w, K.F, 3);
        Assert.True(FaxConfirm.instance!.IsVisible());
        Assert.False(FaxConfirm.instance.ButtonYes!.Node.ActiveSelf); // only OK: not every document is marked
        Key(w, K.Enter, 3); // the mark is on OK at once: the keys were in use
        Assert.False(FaxConfirm.instance.IsVisible());

        var options = w.Save.CurrentOptions;
        // The new binding counts once the options are saved. After that F must do nothing and X
        // must open the question.
        KeyBindings.Set(options, EInputAction.SendFax, K.X);
        w.Save.SaveOptions(options);
        Key(w, K.F, 3);
        Assert.False(FaxConfirm.instance.IsVisible());
        Key(w, K.X, 3);
        Assert.True(FaxConfirm.instance.IsVisible());
    }

    [Fact]
    public void The_open_documents_boxes_take_the_keyboard_and_show_which_way_the_world_moves()
    {
        using var w = Desk();
        var play = w.Input.Keyboard;
        Key(w, K.N);
        var doc = (Paperwork)play.Focused!;
        Key(w, K.Enter, 30);
        Assert.Equal(EPaperworkStatus.FOCUS, doc.Status);
        // Keeps only the boxes that belong to the open document, which are Die and Live.
        var boxes = play.Candidates().OfType<PaperworkMark>().Where(m => m.PaperworkParent == doc).ToList();
        Assert.Equal(2, boxes.Count);
        play.Focus(doc.MarkLive);
        // Four dots are the badges at rest, so anything else shows that focusing the box previews
        // its consequences as hovering does.
        Assert.NotEqual("....", doc.DescribeBadges());
        ((KeyboardFocusable)doc.MarkLive!).KeyboardInteract();
        w.Frames(3);
        // The test never picks up the marker itself, yet the question opens; a pointer click on a
        // box without the marker only puts the document back.
        Assert.True(MarkConfirm.instance!.IsVisible());
    }
}
