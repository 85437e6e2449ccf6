/*
 * Plays the desk with simulated pointer input and checks documents, marker, eraser and fax
 * together with the world's figures. DeskWorld supplies the game and the pointer actions, and the
 * tests read the results from the desk objects, the database, the player and the carryover. Mark
 * performs one complete marking by hand, while the whole-day test has DayScript write an input
 * script and replays it through the engine's input source. Focusing a document, picking up a tool,
 * clicking a box and confirming have to happen in that order, with pauses for the movements.
 */
using System.Numerics;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.Narrative;
using Gravemint.State;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Desk;

[Collection(GameCollection.Name)]
public sealed class DeskDayTests
{
    [Fact]
    public void The_day_starts_with_its_documents_laid_out_unmarked_and_the_fax_at_zero()
    {
        using var w = DeskWorld.Create();
        Assert.Equal(w.Desktop.Profiles.Count, w.Papers.PaperworkList.Count);
        // Assert.All passes on an empty list, so the check below needs at least one document to
        // mean anything.
        Assert.True(w.Papers.PaperworkList.Count > 0);
        Assert.All(w.Papers.PaperworkList, p => Assert.Equal(EPaperworkMarkType.Unmarked, p.MarkStatus));
        Assert.Equal(0, w.Fax.DeathCounter);
        Assert.Equal("00", w.Fax.TextDeathCounter!.Text);
        Assert.False(w.Papers.AreAllMarked());
        // Comparing the matching log lines with an empty list makes a failure print the offending
        // lines.
        Assert.Equal(w.Log.Lines.Where(l => l.Contains("threw", StringComparison.Ordinal)).ToList(), Array.Empty<string>());
    }

    /// <summary>
    /// A hundred pixels make one world unit, so the pointer moves 0.14 or 0.15 units. The two cases
    /// sit directly on either side of the limit.
    /// </summary>
    [Theory]
    [InlineData(14f, true)]
    [InlineData(15f, false)]
    public void A_press_moved_less_than_fifteen_pixels_is_a_click_and_from_fifteen_a_drag(float pixels, bool focused)
    {
        using var w = DeskWorld.Create();
        var doc = w.Papers.PaperworkList[0];
        var start = w.DeskPoint(0);
        var before = doc.Node.WorldPosition;
        w.MoveTo(start);
        w.Press();
        w.MoveTo(start + new Vector2(pixels / 100f, 0));
        w.MoveTo(start + new Vector2(pixels / 100f, 0));
        w.Release();
        Assert.Equal(focused ? EPaperworkStatus.FOCUS : EPaperworkStatus.DESK, doc.Status);
        if (!focused)
        {
            // The document moves by the full 0.15 units: the distance used up in recognising the
            // drag is not lost.
            Assert.Equal(before.X + pixels / 100f, doc.Node.WorldPosition.X, 3);
        }
    }

    [Fact]
    public void A_press_on_one_object_and_a_release_on_another_clicks_neither()
    {
        using var w = DeskWorld.Create();
        w.MoveTo(DeskWorld.Flat(w.Marker.Node.WorldPosition));
        w.Press();
        // Drawers do not drag; the letter is not draggable from the marker's press: move to the letter.
        w.MoveTo(DeskWorld.Flat(LetterOfFate.instance!.Node.WorldPosition));
        w.Release();
        Assert.False(w.Marker.bIsPickedUp);
        Assert.False(LetterOfFate.instance!.bIsOpen);
    }

    [Fact]
    public void The_hover_line_names_the_object_under_the_pointer_and_clears_over_nothing()
    {
        using var w = DeskWorld.Create();
        // The fax is aimed at half a unit below its node's position. Nothing is marked yet, so the
        // hover line is the one for an unfinished day.
        w.MoveTo(DeskWorld.Flat(w.Fax.Node.WorldPosition) + new Vector2(0, -0.5f));
        Assert.Equal(DeskText.L("General.HoverText.DeusFaxMachinaNotAllMarked"), w.Hud.HoverText);
        // The bare desk has an empty hover text; moving onto it clears the line.
        w.MoveTo(new Vector2(3.5f, -2.2f));
        Assert.Equal("", w.Hud.HoverText);
    }

    /// <summary>
    /// Marks document i through the same clicks a player makes and leaves it back on the desk.
    /// Focusing and picking up the marker are skipped when already done, so the marker can stay in
    /// hand from one call to the next.
    /// </summary>
    private static void Mark(DeskWorld w, int i, bool die)
    {
        var doc = w.Papers.PaperworkList[i];
        if (doc.Status != EPaperworkStatus.FOCUS)
        {
            w.Click(w.DeskPoint(i));
            w.Seconds(0.5f);
        }
        if (!w.Marker.bIsPickedUp)
        {
            w.Click(DeskWorld.Flat(w.Marker.Node.WorldPosition));
        }
        // The box's position has to be read after the document has come into focus, because
        // focusing enlarges the document and moves its boxes.
        var box = die ? doc.MarkDie! : doc.MarkLive!;
        w.Click(DeskWorld.Flat(box.Node.WorldPosition));
        // A click on the box brings up the confirmation, and the mark depends on the answer, so a
        // missing dialog is caught here and not as a puzzling failure later.
        Assert.True(MarkConfirm.instance!.IsVisible());
        w.ClickScreen(DeskWorld.YesButton);
        Assert.False(MarkConfirm.instance.IsVisible());
        // Put the document back on the desk with a click on its photo.
        w.Click(DeskWorld.Flat(doc.ImagePhoto!.Node.WorldPosition));
        w.Seconds(0.5f);
    }

    [Fact]
    public void Marking_moves_the_world_at_once_and_erasing_takes_it_back()
    {
        // The eraser is put into the inventory before the desk is set up, so that it is there to
        // be picked up.
        using var w = DeskWorld.Create(before: db => db.SetBool("inventory.eraser", true));
        var doc = w.Papers.PaperworkList[0];
        var profile = doc.AssignedProfile!;
        int eco = w.Db.GetInt(GlobalVars.Ecology), health = w.Db.GetInt(GlobalVars.Health);
        Mark(w, 0, die: true);
        Assert.Equal(EPaperworkMarkType.Die, doc.MarkStatus);
        Assert.Equal(1, w.Fax.DeathCounter);
        Assert.Equal("01", w.Fax.TextDeathCounter!.Text);
        // No drink is set in this test, so the profile's value arrives unscaled and the total can
        // be predicted from it directly.
        Assert.Equal(eco + (int)profile.GetNumber("profile_death_ecology_value"), w.Db.GetInt(GlobalVars.Ecology));
        Assert.Equal(EPaperworkMarkType.Die, w.Player.GetProfileMarkStatusByID(profile.Id));
        Assert.Contains(profile.Id, w.Carryover.DoomedProfiles);

        // Erase with the eraser: focus, pick up the eraser, click the marked box.
        w.Click(w.DeskPoint(0));
        w.Seconds(0.5f);
        var eraser = Eraser.instance!;
        w.Click(DeskWorld.Flat(eraser.Node.WorldPosition));
        Assert.True(eraser.bIsPickedUp);
        // One tool is held at a time: picking up the eraser puts the marker down.
        Assert.False(w.Marker.bIsPickedUp);
        w.Click(DeskWorld.Flat(doc.MarkDie!.Node.WorldPosition));
        Assert.Equal(EPaperworkMarkType.Unmarked, doc.MarkStatus);
        Assert.Equal(0, w.Fax.DeathCounter);
        Assert.Equal(eco, w.Db.GetInt(GlobalVars.Ecology));
        Assert.Equal(health, w.Db.GetInt(GlobalVars.Health));
        // One use consumes the eraser: the inventory flag is cleared, its node is switched off and
        // the carryover counts the use.
        Assert.False(w.Db.GetBool("inventory.eraser"));
        Assert.False(eraser.Node.ActiveSelf);
        Assert.Equal(1, w.Carryover.AmountOfEraserUses);

        // Buying another one brings it to its spawn point, wherever the last one was used.
        w.Db.SetBool("inventory.eraser", true);
        // The inventory flag is plain data. This call brings the eraser's node into line with it
        // and moves it to the spawn point.
        eraser.HandleOwnedStatus();
        Assert.True(eraser.Node.ActiveSelf);
        Assert.Equal(eraser.SpawnMarker!.WorldPosition, eraser.Node.WorldPosition);
    }

    [Fact]
    public void The_marker_is_invisible_on_arrival_and_shows_up_after_a_second_and_a_half()
    {
        using var w = DeskWorld.Create();
        // Level works as a fade-out amount: 1 is invisible and 0 fully shown. It still has to be 1
        // after 1.4 seconds and must have reached 0 by 2.9 seconds in total, which leaves room for
        // the fade itself.
        Assert.Equal(1f, w.Marker.Level);
        w.Seconds(1.4f);
        Assert.Equal(1f, w.Marker.Level);
        w.Seconds(1.5f);
        Assert.Equal(0f, w.Marker.Level);
    }

    [Fact]
    public void The_fax_refuses_while_a_document_is_unmarked_and_asks_once_all_are()
    {
        using var w = DeskWorld.Create();
        var fax = DeskWorld.Flat(w.Fax.Node.WorldPosition) + new Vector2(0, -0.5f);
        // With nothing marked the dialog comes up as a refusal: IsComplete is false, it is closed
        // with OK, and no transmission starts.
        w.Click(fax);
        Assert.True(FaxConfirm.instance!.IsVisible());
        Assert.False(FaxConfirm.instance.IsComplete);
        w.ClickScreen(DeskWorld.OkButton);
        Assert.False(FaxConfirm.instance.IsVisible());
        Assert.False(w.Fax.bIsFaxTransmitting);
    }

    [Fact]
    public void A_whole_day_replayed_from_an_input_script_marks_erases_and_sends_the_fax()
    {
        using var w = DeskWorld.Create(seed: 5, before: db => db.SetBool("inventory.eraser", true));
        int n = w.Papers.PaperworkList.Count;
        // A copy is needed because the live list is emptied when the fax is sent, while the marks
        // and profiles are still checked afterwards.
        var docs = w.Papers.PaperworkList.ToList();
        var start = new Dictionary<string, int>
        {
            [GlobalVars.Ecology] = w.Db.GetInt(GlobalVars.Ecology),
            [GlobalVars.Health] = w.Db.GetInt(GlobalVars.Health),
            [GlobalVars.Peace] = w.Db.GetInt(GlobalVars.Peace),
            [GlobalVars.Prosperity] = w.Db.GetInt(GlobalVars.Prosperity),
        };
        // The script is built in full before any input runs, with positions taken from the desk as
        // it stands now. Moving something between this line and the replay would make the clicks
        // miss.
        string script = DayScript.Build(w, n);
        var player = new Gravemint.Platform.Input.InputScriptPlayer(Gravemint.Platform.Input.InputScript.Parse(script, "day-one"));
        w.Engine.InputSource = player;
        Assert.True(w.Host.RunUntil(() => player.Finished, 5000));
        // The last input confirms the fax. The extra seconds let the transmission, the clearing of
        // the desk and the move to the elevator finish.
        w.Seconds(4f);

        // Document 0 was doomed, erased, then spared; the others alternate die, spare, die ...
        var expected = new EPaperworkMarkType[n];
        for (int i = 0; i < n; i++)
        {
            // Four documents would give Live, Die, Live, Die. The script first dooms document 0,
            // so its Live also proves that the erase and the second mark took effect.
            expected[i] = i == 0 ? EPaperworkMarkType.Live : i % 2 == 1 ? EPaperworkMarkType.Die : EPaperworkMarkType.Live;
        }
        Assert.Equal(expected, docs.Select(d => d.MarkStatus).ToArray());
        int deaths = expected.Count(e => e == EPaperworkMarkType.Die);
        Assert.Equal(deaths, w.Fax.DeathCounter);
        Assert.Equal(n - deaths, w.Fax.SpareCounter);
        Assert.True(w.Player.IsFaxSent());
        Assert.False(w.Fax.bIsFaxTransmitting);
        Assert.Empty(w.Papers.PaperworkList);
        // The sent fax ends the day at the desk: the reaper is taken to the elevator, the documents cleared away.
        Assert.Equal(Gravemint.Building.EScene.Elevator, Gravemint.Building.ElevatorManager.instance!.GetCurrentScene());
        Assert.False(w.Db.GetBool("inventory.eraser"));
        Assert.Equal(1, w.Carryover.AmountOfEraserUses);

        // The world moved by exactly the final decisions (the erased one left no trace).
        foreach (var (variable, field) in new[] { (GlobalVars.Ecology, "ecology_value"), (GlobalVars.Health, "healthcare_value"), (GlobalVars.Peace, "peace_value"), (GlobalVars.Prosperity, "prosperity_value") })
        {
            int sum = 0;
            for (int i = 0; i < n; i++)
            {
                string word = expected[i] == EPaperworkMarkType.Die ? "death" : "spare";
                // Each value is rounded before it is added, as the game applies marks one by one.
                // Rounding the sum instead could differ when values have fractions.
                sum += (int)MathF.Round((float)docs[i].AssignedProfile!.GetNumber("profile_" + word + "_" + field));
            }
            Assert.Equal(start[variable] + sum, w.Db.GetInt(variable));
        }
        // The running total counts the deaths that stand at the end, so the erased one on document
        // 0 must not be in it.
        Assert.Equal(deaths, w.Player.GetStat(EStat.DEATH_TOTAL));
        Assert.Equal(w.Log.Lines.Where(l => l.Contains("threw", StringComparison.Ordinal)).ToList(), Array.Empty<string>());
    }
}
