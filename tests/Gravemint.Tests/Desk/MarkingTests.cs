/*
 * Covers marking documents to die or live, from opening one to sending the fax, together with the
 * layout and counters around it. Most tests open a document with Focus, pick up the marker, click
 * or draw in a box and answer the question, in that order, because a box click without the marker
 * does not mark. Clicks use desk coordinates, while dialog buttons use screen pixels. Others call
 * the marking methods directly to reach a later state quickly. The managers are reached through
 * static instances that belong to the world running at that moment.
 */
using System.Numerics;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.Narrative;
using Gravemint.State;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Desk;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which the tests need
/// because they share static managers and the static InputManager.IsChangingScene.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class MarkingTests
{
    /// <summary>
    /// Opens document i by a click and waits for the movement to end. It checks the status itself,
    /// so a caller may rely on the document being open.
    /// </summary>
    private static Paperwork Focus(DeskWorld w, int i)
    {
        w.Click(w.DeskPoint(i));
        w.Seconds(0.5f);
        var doc = w.Papers.PaperworkList[i];
        Assert.Equal(EPaperworkStatus.FOCUS, doc.Status);
        return doc;
    }

    [Fact]
    public void Focusing_brings_the_document_in_front_at_full_size_and_a_second_click_puts_it_back()
    {
        using var w = DeskWorld.Create();
        var doc = Focus(w, 0);
        Assert.Equal(doc.GetZOffset(), doc.Node.WorldPosition.Z, 3);
        Assert.Equal(doc.ScaleFocus, doc.Node.LocalScale);
        // The photo belongs to the document but is no box, so clicking it counts as a click on the
        // document.
        w.Click(DeskWorld.Flat(doc.ImagePhoto!.Node.WorldPosition));
        w.Seconds(0.5f);
        Assert.Equal(EPaperworkStatus.DESK, doc.Status);
        Assert.Equal(doc.PositionDesktop.Z, doc.Node.WorldPosition.Z, 3);
        Assert.Equal(doc.ScaleDesktop, doc.Node.LocalScale);
    }

    [Fact]
    public void Without_the_marker_a_box_click_does_not_mark_and_a_no_leaves_the_document_unmarked()
    {
        using var w = DeskWorld.Create();
        var doc = Focus(w, 1);
        // With an empty hand the box does not take the click for marking, and the document goes
        // back to the desk. It therefore has to be opened again for the second half.
        w.Click(DeskWorld.Flat(doc.MarkDie!.Node.WorldPosition));
        Assert.False(MarkConfirm.instance!.IsVisible());
        Assert.Equal(EPaperworkStatus.DESK, doc.Status);

        doc = Focus(w, 1);
        w.Click(DeskWorld.Flat(w.Marker.Node.WorldPosition));
        w.Click(DeskWorld.Flat(doc.MarkDie!.Node.WorldPosition));
        Assert.True(MarkConfirm.instance.IsVisible());
        w.ClickScreen(DeskWorld.NoButton);
        Assert.False(MarkConfirm.instance.IsVisible());
        Assert.Equal(EPaperworkMarkType.Unmarked, doc.MarkStatus);
        Assert.Equal(0, w.Fax.DeathCounter);
        // The click that closed the dialog did not reach the document behind it.
        Assert.Equal(EPaperworkStatus.FOCUS, doc.Status);
        // Answering no keeps the marker in hand, so the player can choose the other box at once.
        Assert.True(w.Marker.bIsPickedUp);
    }

    [Fact]
    public void A_stroke_drawn_into_the_die_box_marks_at_once_when_the_question_is_switched_off()
    {
        using var w = DeskWorld.Create();
        OptionsManager.instance!.SetSkipMarkPopUp(true);
        var doc = Focus(w, 0);
        w.Click(DeskWorld.Flat(w.Marker.Node.WorldPosition));
        // The stroke starts in the situation text and ends in the Die box, so it is the end of the
        // drag that decides the mark. Twenty steps give the line several points to record.
        var from = DeskWorld.Flat(doc.TextSituation!.Node.WorldPosition);
        var to = DeskWorld.Flat(doc.MarkDie!.Node.WorldPosition);
        w.Drag(from, to, 20);
        Assert.Equal(EPaperworkMarkType.Die, doc.MarkStatus);
        Assert.True(doc.AssignedProfile!.GetBool(Fields.ProfileMarkedForDeath));
        Assert.NotEmpty(doc.AllLines);
        Assert.True(doc.AllLines[0].pointCount >= 2);
        Assert.Equal(EPaperworkStatus.FOCUS, doc.Status);
    }

    [Fact]
    public void Dont_ask_again_saves_the_option_and_a_continued_run_marks_without_asking()
    {
        // A folder of its own lets the second game below load what the first one saved, without
        // touching other tests' saves.
        string dataDir = Path.Combine(Path.GetTempPath(), "gravemint-tests", Guid.NewGuid().ToString("N"));
        using (var w = DeskWorld.Create(dataDir: dataDir))
        {
            var doc = Focus(w, 0);
            w.Click(DeskWorld.Flat(w.Marker.Node.WorldPosition));
            w.Click(DeskWorld.Flat(doc.MarkDie!.Node.WorldPosition));
            Assert.True(MarkConfirm.instance!.IsVisible());
            w.ClickScreen(new Vector2(702, 574));   // the "don't ask me again" box
            Assert.True(MarkConfirm.instance.ToggleOptOut!.IsOn);
            // Set high so that the restart caused by the decision can be seen.
            Gravemint.Building.ElevatorManager.instance!.CurrentSceneTime = 100f;
            w.ClickScreen(DeskWorld.YesButton);
            Assert.Equal(EPaperworkMarkType.Die, doc.MarkStatus);
            // The decision counts as the player being busy: the time at this place starts again.
            Assert.True(Gravemint.Building.ElevatorManager.instance.CurrentSceneTime < 1f);
            // Reads the options file from disk before the forced save, which shows that answering
            // the question has already written it.
            var saved = SaveSerializer.Deserialize<Options>(SaveFileFormat.Decode(File.ReadAllBytes(Path.Combine(dataDir, "Saves", "Options.RIP"))));
            Assert.True(saved.SkipMarkPopUp);
            // Writes the run as well, so that Continue has something to load in the second game.
            Assert.True(SaveManager.instance!.ForceSave(true));
        }

        using var game = Gravemint.Tests.Frontend.MenuGame.Start(dataDir);
        Assert.True(game.RunUntil(() => OptionsManager.instance?.bLoaded == true, 60));
        Assert.True(SaveManager.instance!.CurrentOptions.SkipMarkPopUp);   // read back with the options at start
        Assert.True(OptionsManager.instance!.ToggleSkipMarkConfirmation!.IsOn);
        game.Menu.OnContinueClicked();
        // Waits for both conditions: the desktop must be the current scene and the change to it
        // must be over before its managers are used.
        Assert.True(game.RunUntil(() => Gravemint.Building.ElevatorManager.instance is { bIsChangingScene: false } m && m.GetCurrentScene() == Gravemint.Building.EScene.Desktop, 600));
        // From here the methods are called directly, without pointer clicks. The document must be
        // open and the marker in hand before the box is used.
        var next = PaperworkManager.instance!.PaperworkList.First(d => !d.IsMarked());
        next.FocusPaperwork();
        MarkerOfDeath.instance!.Interact();
        game.Host.Run(30);
        next.MarkLive!.Interact();
        Assert.False(MarkConfirm.instance!.IsVisible());
        Assert.Equal(EPaperworkMarkType.Live, next.MarkStatus);
    }

    [Fact]
    public void With_the_eraser_a_click_on_the_empty_box_erases_the_strokes_but_not_the_mark()
    {
        // The eraser is granted in the before callback, so that it is already owned when the desk
        // is set up.
        using var w = DeskWorld.Create(before: db => db.SetBool("inventory.eraser", true));
        OptionsManager.instance!.SetSkipMarkPopUp(true);
        var doc = Focus(w, 0);
        w.Click(DeskWorld.Flat(w.Marker.Node.WorldPosition));
        w.Drag(DeskWorld.Flat(doc.TextSituation!.Node.WorldPosition), DeskWorld.Flat(doc.MarkLive!.Node.WorldPosition), 20);
        Assert.Equal(EPaperworkMarkType.Live, doc.MarkStatus);
        w.Click(DeskWorld.Flat(Eraser.instance!.Node.WorldPosition));
        // The document is marked to live, so the Die box is the empty one. Clicking it with the
        // eraser removes the lines but leaves MarkStatus as it was.
        w.Click(DeskWorld.Flat(doc.MarkDie!.Node.WorldPosition));
        w.Seconds(1f);
        Assert.Empty(doc.AllLines);
        Assert.Equal(EPaperworkMarkType.Live, doc.MarkStatus);
        // Using the eraser does not use it up.
        Assert.True(w.Db.GetBool("inventory.eraser"));
    }

    /// <summary>
    /// Only an earlier outcome of the same kind reveals the signs: a profile spared before still
    /// shows question marks over the Die box, and real signs over the Live box.
    /// </summary>
    [Theory]
    [InlineData(false, false, EPaperworkMarkType.Die, "????")]
    [InlineData(true, false, EPaperworkMarkType.Die, "real")]
    [InlineData(false, true, EPaperworkMarkType.Die, "????")]
    [InlineData(false, true, EPaperworkMarkType.Live, "real")]
    public void The_consequence_preview_shows_real_signs_only_for_what_an_earlier_run_revealed(bool doomedBefore, bool sparedBefore, EPaperworkMarkType box, string shown)
    {
        using var w = DeskWorld.Create();
        var doc = w.Papers.PaperworkList[0];
        var profile = doc.AssignedProfile!;
        if (doomedBefore)
        {
            w.Carryover.AddDoomedProfile(profile.Id);
        }
        if (sparedBefore)
        {
            w.Carryover.AddSparedProfile(profile.Id);
        }
        doc.HoverMark(box);
        string expected = shown;
        if (shown == "real")
        {
            string word = box == EPaperworkMarkType.Die ? "death" : "spare";
            // Builds one character per value in the order ecology, prosperity, healthcare, peace.
            // Values of 5, -3, 0 and 0 would give "+-..".
            expected = string.Concat(new[] { "ecology_value", "prosperity_value", "healthcare_value", "peace_value" }
                .Select(f => profile.GetNumber("profile_" + word + "_" + f) switch { > 0 => '+', < 0 => '-', _ => '.' }));
        }
        Assert.Equal(expected, doc.DescribeBadges());
        doc.UnHoverMark();
        Assert.Equal("....", doc.DescribeBadges());
    }

    [Fact]
    public void The_boxes_hover_texts_follow_the_tool_and_the_mark()
    {
        using var w = DeskWorld.Create();
        var doc = Focus(w, 0);
        var die = doc.MarkDie!;
        static string L(string k) => DeskText.L(k);
        Assert.Equal(L("General.HoverText.PaperworkMarkFOCUS"), die.GetHoverText());
        w.Click(DeskWorld.Flat(w.Marker.Node.WorldPosition));
        // Once the marker is in hand the text names the document and the choice; before that it is
        // the general line for an open document.
        Assert.Equal(doc.ShownName + ", " + L("General.HoverText.PaperworkMarkMarkerPicekdUpDieDefault"), die.GetHoverText());
        doc.MarkPaperworkDie();
        // After the mark is confirmed the box speaks of the missing eraser, since this world was
        // not given one.
        die.ConfirmMark();
        Assert.Equal(L("General.HoverText.PaperworkMarkNoEraser"), die.GetHoverText());
    }

    [Fact]
    public void During_the_transmission_the_marker_ignores_clicks_the_hover_line_is_empty_and_then_the_day_ends()
    {
        using var w = DeskWorld.Create();
        // Every document is marked, which IsComplete needs; without it the question offers no Yes
        // button.
        foreach (var doc in w.Papers.PaperworkList)
        {
            doc.MarkPaperworkLive();
            doc.MarkLive!.ConfirmMark();
        }
        w.Click(DeskWorld.Flat(w.Fax.Node.WorldPosition) + new Vector2(0, -0.5f));
        Assert.True(FaxConfirm.instance!.IsComplete);
        w.ClickScreen(DeskWorld.YesButton);
        Assert.True(w.Fax.bIsFaxTransmitting);
        w.Click(DeskWorld.Flat(w.Marker.Node.WorldPosition));
        Assert.False(w.Marker.bIsPickedUp);
        // Hovering the fax would normally show a line, so an empty text here shows that the
        // transmission suppresses it.
        w.MoveTo(DeskWorld.Flat(w.Fax.Node.WorldPosition) + new Vector2(0, -0.5f), 3);
        Assert.Equal("", w.Hud.HoverText);
        // The transmission must be over within 3.3 seconds. By then the documents are in
        // PaperworkListPrevious.
        w.Seconds(3.3f);
        Assert.False(w.Fax.bIsFaxTransmitting);
        Assert.True(w.Player.IsFaxSent());
        Assert.All(w.Papers.PaperworkListPrevious, d => Assert.True(d.Level > 0.8f));
    }

    [Fact]
    public void A_document_dropped_anywhere_above_the_fax_opens_the_fax_question()
    {
        using var w = DeskWorld.Create();
        var last = w.Papers.PaperworkList.Count - 1;
        var doc = w.Papers.PaperworkList[last];
        // Lies 0.8 units left of the fax and well above it, so the drop need not land on the
        // machine itself.
        var above = new Vector2(w.Fax.Node.WorldPosition.X - 0.8f, 4.6f);
        w.Drag(DeskWorld.Flat(doc.Node.WorldPosition), above, 15);
        Assert.True(FaxConfirm.instance!.IsVisible());
        // Nothing has been marked, so the question appears but is not complete.
        Assert.False(FaxConfirm.instance.IsComplete);
    }

    [Fact]
    public void A_scene_switch_drops_a_drag_without_ending_it_and_no_hover_happens()
    {
        using var w = DeskWorld.Create();
        var doc = w.Papers.PaperworkList[0];
        bool switching = false;
        // Replaces a static hook, so the flag can be flipped in the middle of the drag. The
        // finally block puts back a constant false, otherwise later tests would inherit this one.
        InputManager.IsChangingScene = () => switching;
        try
        {
            var start = w.DeskPoint(0);
            w.MoveTo(start);
            w.Press();
            w.MoveTo(start + new Vector2(0.5f, 0));
            Assert.True(doc.IsDragging());
            switching = true;
            w.MoveTo(start + new Vector2(1f, 0));
            Assert.Null(w.Input.CurrentDraggable);
            Assert.Null(w.Input.LastHitInteractable);
            // The input side has let go, but the document was never told that the drag ended, so
            // it still reports dragging.
            Assert.True(doc.IsDragging());
        }
        finally
        {
            InputManager.IsChangingScene = static () => false;
        }
    }

    [Fact]
    public void Day_four_pins_the_attention_note_on_exactly_one_document()
    {
        using var w = DeskWorld.Create();
        // DayIndex counts from zero, so 3 is the fourth day.
        w.Player.DayIndex = 3;
        // Walks a copy, so destroying documents cannot disturb the loop. The list is then cleared,
        // and the new day starts with only its own documents.
        foreach (var doc in w.Papers.PaperworkList.ToList())
        {
            doc.DestroyWithEffects();
        }
        w.Papers.PaperworkList.Clear();
        w.Papers.NotifyStartDay(false);
        Assert.Single(w.Papers.PaperworkList, d => d.bFateAttentionSpare);
        Assert.Contains(DeskText.L(ProfileManager.instance!.FateSpareNote), w.Papers.PaperworkList.Single(d => d.bFateAttentionSpare).TextSituation!.Text);
    }

    [Fact]
    public void Marking_ones_own_document_to_die_ends_the_run_at_once()
    {
        using var w = DeskWorld.Create();
        var doc = w.Papers.PaperworkList[0];
        w.Game.GrimReaperPaperworkProfile = doc.AssignedProfile;
        // Registers an empty boot scene, giving the scene change that ends the run a target
        // without starting the game again.
        w.Engine.Scenes.Register(GameManager.BootSceneName, _ => { });
        Assert.Equal(DeskText.L("General.HoverText.GrimReaperPaperworkProfile"), doc.GetHoverText());
        doc.MarkPaperworkDie();
        Assert.True(w.Carryover.bDarwinAward);
        // The change is still pending because no frame has run since the mark.
        Assert.Equal(GameManager.BootSceneName, w.Engine.Scenes.PendingSceneName);
    }

    /// <summary>
    /// Each column adds 1 to X and 0.3 to Y, each full row lowers Y by 0.6, and each document lies
    /// 2 further forward. Index 5 is column 1 of row 1: X 1, Y 0.3 - 0.6 = -0.3, Z -3 - 10 = -13.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f, -3f)]
    [InlineData(3, 3f, 0.9f, -9f)]
    [InlineData(4, 0f, -0.6f, -11f)]
    [InlineData(5, 1f, -0.3f, -13f)]
    public void Documents_lie_in_rows_of_four(int i, float x, float y, float z)
    {
        var p = PaperworkManager.LayoutOffset(i);
        Assert.Equal(new Vector3(x, y, z), p, new Vector3Comparer());
    }

    /// <summary>
    /// Pads to two digits but never cuts, so 123 keeps all three.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(9, "09")]
    [InlineData(10, "10")]
    [InlineData(123, "123")]
    public void The_fax_counters_show_two_digits_at_least(int count, string shown) => Assert.Equal(shown, FaxMachine.FormatCount(count));

    /// <summary>
    /// Treats vectors closer than 0.0001 as equal, since the offsets are computed in floating
    /// point.
    /// </summary>
    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors that count as equal may differ slightly in their bits, so a constant is the
        /// simple way to give them the same hash.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
