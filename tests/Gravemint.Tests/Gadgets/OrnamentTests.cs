/*
 * Runs the desk ornaments in a started game and checks what the player gets from them: sprites,
 * visibility, hover texts, sounds and click counts. A test starts its own GadgetDesk and then
 * reaches the ornaments through their static instances, so Start has to come before the first such
 * access, and the using declaration ends the game with the test. Clicks, drags and scene changes
 * go in through the desk, while money-free state such as the day, the language or ownership is
 * written straight to the player, the options or the database. The asserts then compare the
 * ornament with the named picture or the localised text.
 */
using System.Numerics;
using Gravemint.Audio;
using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.Gadgets;
using Gravemint.Narrative;
using Gravemint.State;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Gadgets;

/// <summary>
/// The ornaments are reached through static instances, so two games running at once would overwrite
/// each other's. Test classes in one xUnit collection do not run in parallel, which keeps one game
/// at a time among them.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class OrnamentTests
{
    [Fact]
    public void The_lamp_switches_its_light_and_counts_the_clicks()
    {
        using var d = GadgetDesk.Start();
        var lamp = DeskLamp.instance!;
        Assert.True(lamp.IsLightOn());
        d.Click(lamp);
        Assert.False(lamp.IsLightOn());
        d.Click(lamp);
        Assert.True(lamp.IsLightOn());
        Assert.Equal(2, lamp.TimesClicked);
        // One click sound per switch, on as well as off: two clicks, two clips.
        Assert.Equal(2, d.Clips.Count("ClipSwitchClick"));

        // Dropped off the screen it comes back to the middle of the desk.
        d.Drag(GadgetDesk.Flat(lamp.Node.WorldPosition), new Vector2(-9.7f, 4f));
        // The lamp's return is read only after two more frames, not straight after the drop.
        d.Frames(2);
        Assert.Equal(Vector2.Zero, GadgetDesk.Flat(lamp.Node.WorldPosition));
    }

    [Fact]
    public void The_sin_bulb_reddens_the_light_at_the_next_arrival_and_brings_out_the_sin_ink()
    {
        using var d = GadgetDesk.Start();
        var light = DeskLampLight.instance!;
        var ink = light.SinInk.Single();
        Assert.Equal(d.Picture("desk/lamp-light"), light.RendererLight!.Sprite);
        Assert.False(ink.Visible);

        d.Db.SetBool(DeskLamp.SinBulbVariable, true);
        // Setting the variable alone changes nothing yet. The light takes its sin picture only on
        // arriving at the desk, so the test leaves for the elevator and comes back before it looks
        // again.
        Assert.Equal(d.Picture("desk/lamp-light"), light.RendererLight.Sprite);
        d.GoTo(EScene.Elevator);
        d.GoTo(EScene.Desktop);
        Assert.Equal(d.Picture("desk/lamp-light-sin"), light.RendererLight.Sprite);
        Assert.True(ink.Visible);
        Assert.Same(light.MaskSinBulb, ink.Mask);
        // The mask must be exactly as large as the lit picture, or the ink would show outside the
        // light or be cut off within it.
        Assert.Equal(light.RendererLight.Sprite!.WorldSize, light.MaskSinBulb!.Size);

        // Switched off, the mask hides the ink too.
        d.Click(DeskLamp.instance!);
        Assert.False(light.MaskSinBulb.Node.ActiveInHierarchy);

        // With the bulb the lamp speaks the bulb's texts: its description in lore mode, else its three in turn.
        var lamp = DeskLamp.instance!;
        var bulb = lamp.GetSinBulbTemplate()!;
        GameManager.instance!.bLoreMode = true;
        Assert.Equal(d.Db.Localize(bulb, "item_description"), lamp.GetHoverText());
        GameManager.instance.bLoreMode = false;
        // Four readings for a cycle of three: the first three must cover the three bulb texts,
        // compared as sets because the starting text is not fixed, and the fourth must equal the
        // first.
        var texts = Enumerable.Range(0, 4).Select(_ => lamp.GetHoverText()).ToList();
        var bulbTexts = new[] { "item_flavour_text_first", "item_flavour_text_second", "item_flavour_text_third" }.Select(f => d.Db.Localize(bulb, f)).ToHashSet();
        Assert.Equal(bulbTexts, texts.Take(3).ToHashSet());
        Assert.Equal(texts[0], texts[3]);
        Assert.DoesNotContain(d.Db.Localize(lamp.GetItemTemplate()!, "item_flavour_text_first"), texts);

        // With the bulb and no bulb in the catalogue, the lamp says what it is.
        lamp.SinBulbTemplateReference = "no_such_bulb";
        // Both the reference and the template already held are replaced, so the lamp has no bulb
        // left to take texts from and must return the fixed fallback.
        lamp.SinBulbTemplate = null;
        Assert.Equal(DeskLamp.NoSinBulbTemplateText, lamp.GetHoverText());
    }

    [Fact]
    public void Four_clicks_on_the_radio_come_back_to_its_station_and_off_is_followed_by_the_usual_tune()
    {
        using var d = GadgetDesk.Start();
        var radio = Radio.instance!;
        var audio = AudioManager.instance!;
        Assert.Equal(EDesktopMusic.Normal, d.Carry.CurrentDesktopMusic);
        var stations = new List<EDesktopMusic>();
        var music = new List<string?>();
        // The dial is a ring of four that starts at Normal, so the four clicks give Swing, Chill,
        // None and Normal again.
        for (int i = 0; i < 4; i++)
        {
            d.Click(radio);
            d.Seconds(1.5f);
            stations.Add(d.Carry.CurrentDesktopMusic);
            // CurrentMusic does not tell whether the tune can be heard, so a muted source is
            // recorded as null. That is how the None station appears as null in the expected list
            // below.
            music.Add(audio.SourceMusic!.Mute ? null : audio.CurrentMusic);
            // NeedlePositions is indexed by the numeric value of EDesktopMusic, so the order of
            // the array and of the enum must stay in step.
            Assert.Equal(radio.NeedlePositions[(int)d.Carry.CurrentDesktopMusic], radio.Needle!.LocalPosition);
        }
        Assert.Equal(new[] { EDesktopMusic.Swing, EDesktopMusic.Chill, EDesktopMusic.None, EDesktopMusic.Normal }, stations);
        Assert.Equal(new[] { audio.DeskThemeSwing, audio.DeskThemeChill, null, audio.DeskThemeNormal }, music);
        Assert.Equal(4, radio.TimesClicked);
        Assert.Equal(4, d.Clips.Count("ClipRadioTune"));
        Assert.True(radio.DialGlow!.Visible);
    }

    /// <summary>
    /// DayIndex counts from zero, so it equals the number of days already worked: 12 crosses off
    /// twelve squares and marks the thirteenth as today. There are 28 squares, so index 27 still
    /// has a today marker, while 30 crosses off all 28 and has none.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(12, 12)]
    [InlineData(27, 27)]
    [InlineData(30, 28)]   // more days than squares: every square is crossed off
    public void The_calendar_crosses_off_the_days_already_worked(int dayIndex, int crossed)
    {
        using var d = GadgetDesk.Start();
        var calendar = Gravemint.Gadgets.Calendar.instance!;
        d.Player.DayIndex = dayIndex;
        calendar.UpdateForDay();
        Assert.Equal(crossed, calendar.DayMarkers.Count(m => m.ActiveSelf));
        // The count alone would also pass with gaps, so this checks that the crossed squares are
        // the first ones in the list.
        Assert.All(calendar.DayMarkers.Take(crossed), m => Assert.True(m.ActiveSelf));
        Assert.Equal(dayIndex < 28, calendar.TodayMarker!.ActiveSelf);
    }

    [Fact]
    public void A_new_day_crosses_off_the_day_before_on_the_calendar()
    {
        using var d = GadgetDesk.Start();
        var calendar = Gravemint.Gadgets.Calendar.instance!;
        Assert.Equal(0, calendar.DayMarkers.Count(m => m.ActiveSelf));
        d.Player.IncrementDayIndex();
        // The calendar is not updated by hand here: StartDay has to bring it up to date from the
        // day index raised just before.
        DesktopManager.instance!.StartDay(false);
        Assert.Equal(1, calendar.DayMarkers.Count(m => m.ActiveSelf));
        // The new day index is 1, so the marker belongs on the second cell. Both positions are
        // local to the calendar and are compared without depth.
        Assert.Equal(GadgetDesk.Flat(calendar.DayCells[1]), GadgetDesk.Flat(calendar.TodayMarker!.LocalPosition));
    }

    [Fact]
    public void The_flyer_follows_the_language_from_the_next_frame()
    {
        // Starts with an empty list of owned items, to show that the flyer is on the desk without
        // being bought.
        using var d = GadgetDesk.Start(Array.Empty<string>());
        var flyer = Flyer.instance!;
        Assert.True(flyer.Node.ActiveInHierarchy);
        var options = SaveManager.instance!.CurrentOptions;
        // The order makes each picture differ from the one before it, so a flyer that missed a
        // change would fail at that step. Russian has no picture of its own here and gets the same
        // one as English.
        foreach (var (language, picture) in new[]
        {
            (ESupportedLanguageCode.zht, "desk/flyer-zht"), (ESupportedLanguageCode.en, "desk/flyer"),
            (ESupportedLanguageCode.zhs, "desk/flyer-zhs"), (ESupportedLanguageCode.ru, "desk/flyer"),
        })
        {
            options.CurrentLanguageCode = language;
            d.Frames(1);
            Assert.Equal(d.Picture(picture), flyer.FlyerRenderer!.Sprite);
        }
        // Leaves the options on English instead of on the last language of the loop.
        options.CurrentLanguageCode = ESupportedLanguageCode.en;
    }

    [Fact]
    public void The_paw_prints_show_on_the_thirteenth_day_and_tell_four_things_in_any_order()
    {
        using var d = GadgetDesk.Start();
        var prints = PawPrints.instance!;
        Assert.False(prints.Node.ActiveSelf);
        // Index 12 is the thirteenth day, because the index counts from zero.
        d.Player.DayIndex = 12;
        DesktopManager.instance!.StartDay(false);
        Assert.True(prints.Node.ActiveSelf);

        var texts = new List<string>();
        // The texts come in no promised order, so enough readings are gathered for all four to
        // turn up, and they are compared as a set.
        for (int i = 0; i < 24; i++)
        {
            texts.Add(prints.GetHoverText());
        }
        var all = Enumerable.Range(0, 4).Select(i => DeskText.L("General.HoverText.PawPrints" + i)).ToHashSet();
        Assert.Equal(all, texts.ToHashSet());
        Assert.True(texts.Distinct().Count() < texts.Count);
        Assert.False(prints.CanDrag());

        // The toy given to the cat (and she is not annoyed): no prints.
        d.Db.SetBool(GlobalVars.ToyGivenToCat, true);
        DesktopManager.instance.StartDay(false);
        Assert.False(prints.Node.ActiveSelf);
        // The cat's annoyance outweighs the gift: with both variables set the prints are back.
        d.Db.SetBool(GlobalVars.CatExtremelyAnnoyed, true);
        DesktopManager.instance.StartDay(false);
        Assert.True(prints.Node.ActiveSelf);
        // The annoyance is still set, so it is the day alone that hides the prints now.
        d.Player.DayIndex = 13;
        DesktopManager.instance.StartDay(false);
        Assert.False(prints.Node.ActiveSelf);
    }

    [Fact]
    public void The_plaque_is_engraved_with_the_reapers_number()
    {
        using var d = GadgetDesk.Start();
        var plaque = Plaque.instance!;
        d.Frames(1);
        // The invariant culture keeps the expected digits independent of the machine's regional
        // settings. The next assert makes sure the placeholder itself was replaced, not merely
        // joined by the number.
        Assert.Contains(d.Player.GetSpawnCounter().ToString(System.Globalization.CultureInfo.InvariantCulture), plaque.TextEngraving!.Text);
        Assert.DoesNotContain("[SPAWN_COUNTER]", plaque.TextEngraving.Text);
    }

    [Fact]
    public void Only_what_the_player_owns_is_on_the_desk()
    {
        using var d = GadgetDesk.Start(Array.Empty<string>());
        DeskItem[] bought = { DecisionCoin.instance!, PiggyBank.instance!, Cactus.instance!, CatToy.instance!, Spinner.instance!, DeskLamp.instance!, Radio.instance!, Gravemint.Gadgets.Calendar.instance!, Plaque.instance! };
        // The type name is passed as the message so that a failure says which item of the list was
        // wrong.
        Assert.All(bought, item => Assert.False(item.Node.ActiveSelf, item.GetType().Name));
        Assert.True(Flyer.instance!.Node.ActiveSelf);

        // The developer's key that grants everything shows them (the piggy bank is bought in the shop).
        d.Db.SetBool("inventory.oinkbank", true);
        InputManager.instance!.DebugAddAllItems();
        Assert.All(bought, item => Assert.True(item.Node.ActiveSelf, item.GetType().Name));
        // The grant includes the sin bulb, and here the light changes without the trip to another
        // scene that setting the variable alone needs.
        Assert.Equal(d.Picture("desk/lamp-light-sin"), DeskLampLight.instance!.RendererLight!.Sprite);
    }
}
