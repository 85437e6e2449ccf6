/*
 * Pins down the JSON form of save data by running SaveSerializer on whole objects and on
 * hand-written JSON. Sample fills a SaveData with awkward values and RoundTrip sends it through
 * Serialize and Deserialize, so a loss shows up as different bytes, a changed type or a report
 * entry. The hand-written cases set the tolerance: an absent or unknown member is noted in the
 * SaveReadReport and reading goes on, while a value of the wrong kind ends the read with a
 * FormatException. Each test builds its own data, so they share no state.
 */
using System.Text;
using System.Text.Json;
using Gravemint.Building;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.State;

namespace Gravemint.Tests.State;

public class SaveSerializerTests
{
    /// <summary>A save with a value of every kind the format must carry, at awkward values.</summary>
    private static SaveData Sample()
    {
        var data = new SaveData { Version = "1.2.3", bNewGamePlusPending = true };
        var p = data.CurrentPlayerState;
        p.SpawnCounter = 42;
        p.DayIndex = 27;
        p.LastOpenScene = EScene.Bar;
        p.ElevatorHeight = -1234.5678f;
        // Above long.MaxValue and not exactly representable as a double, so a detour through
        // either type would change it.
        p.CurrentDay = ulong.MaxValue;
        // Both the highest and the lowest bit are set: rounding to a double would drop the final
        // 1.
        p.CurrentDayProfiles.Add(new ProfileState(0x8000_0000_0000_0001, EPaperworkMarkType.Die));
        p.DailyProfileIDs[1] = new List<ulong> { 1, ulong.MaxValue };
        // An empty list must come back under its key instead of vanishing; the layout test also
        // looks up "28".
        p.DailyProfileIDs[28] = new List<ulong>();
        // The repeated 5 would be lost if the values passed through a set.
        p.RolledRandos.AddRange(new ulong[] { 5, 5, 9 });
        // The values are declared as object, so the JSON value alone must tell the reader whether
        // to make an int, a bool or a string. The quotes and the newline need escaping.
        p.GlobalVariables = new Dictionary<string, object> { ["rep.health"] = -350, ["game.salary_on"] = true, ["bar.current_drink"] = "Green \"Fizz\"\n" };
        p.SavedNews.Add("News.Ünïcödé — 日本");
        // A new PlayerState holds true here, so a dropped field would show.
        p.bRuleBender = false;
        p.CurrentDrink = "milk";
        var c = data.LatestFinishedPlayerState;
        c.InventoryVars["inventory.money"] = 1300;
        c.ItemPositions["Cactus"] = new DeskItemStatus { Position = new Vector3Serializeable { x = 1.5f, y = -2, z = 3e-7f }, DrawerStatus = ELeftOrRight.Left };
        // Position stays null, to check that a null object is carried as null.
        c.ItemPositions["Radio"] = new DeskItemStatus();
        c.OwnedSpirits.Add(ECustomName.BloodAndGuts);
        c.CustomName = ECustomName.BeepsAndBoops;
        // The extra tick is 100 ns, giving .7890001 seconds; a format that stops at milliseconds
        // would lose it.
        c.GameStartTime = new DateTime(2026, 2, 3, 4, 5, 6, 789, DateTimeKind.Local).AddTicks(1);
        c.PlayedTime = new TimeSpan(3, 4, 5, 6, 7);
        c.CurrentHatIndex = 14;
        return data;
    }

    private static SaveData RoundTrip(SaveData data, SaveReadReport? report = null) =>
        SaveSerializer.Deserialize<SaveData>(SaveSerializer.Serialize(data), report);

    [Fact]
    public void EveryKindOfValueSurvivesARoundTripWithItsType()
    {
        var original = Sample();
        var report = new SaveReadReport();
        var back = RoundTrip(original, report);

        Assert.Empty(report.Missing);
        Assert.Empty(report.Unknown);
        // Writing the copy gives the same bytes: nothing was lost or changed on the way.
        Assert.Equal(SaveSerializer.Serialize(original), SaveSerializer.Serialize(back));
        // The byte comparison alone could miss a changed runtime type, since -350 has the same
        // digits as an int or a long.
        var vars = back.CurrentPlayerState.GlobalVariables!;
        Assert.IsType<int>(vars["rep.health"]);
        Assert.IsType<bool>(vars["game.salary_on"]);
        Assert.IsType<string>(vars["bar.current_drink"]);
        Assert.IsType<int>(back.LatestFinishedPlayerState.InventoryVars["inventory.money"]);
        Assert.Equal(ulong.MaxValue, back.CurrentPlayerState.CurrentDay);
        Assert.Equal(original.LatestFinishedPlayerState.GameStartTime, back.LatestFinishedPlayerState.GameStartTime);
        // DateTime equality compares ticks and ignores Kind, so Kind needs its own check.
        Assert.Equal(DateTimeKind.Local, back.LatestFinishedPlayerState.GameStartTime.Kind);
        Assert.Null(back.LatestFinishedPlayerState.ItemPositions["Radio"].Position);
    }

    [Fact]
    public void ObjectsNameTheirClassAndListTheirFieldsInDeclarationOrder()
    {
        using var doc = JsonDocument.Parse(SaveSerializer.Serialize(Sample()));
        var player = doc.RootElement.GetProperty("CurrentPlayerState");
        var names = player.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal("$type", names[0]);
        Assert.Equal("PlayerState", player.GetProperty("$type").GetString());
        Assert.Equal(SaveSerializer.FieldsOf(typeof(PlayerState)).Select(f => f.Name), names.Skip(1));
        // FieldsOf comes from the serializer itself and could share its mistake, so literal names
        // at both ends of the list pin the order independently.
        Assert.Equal(new[] { "SpawnCounter", "DayIndex", "bIntroDone" }, names.Skip(1).Take(3));
        Assert.Equal("CurrentDrink", names[^1]);
        // Enumerations are integers; a map with int keys is an object keyed by the number's text.
        Assert.Equal(8, player.GetProperty("LastOpenScene").GetInt32());
        Assert.Equal(JsonValueKind.Array, player.GetProperty("DailyProfileIDs").GetProperty("28").ValueKind);
    }

    [Fact]
    public void MissingFieldsKeepTheirCreationValuesAndAreReported()
    {
        string json = """
            {"$type":"SaveData","CurrentPlayerState":{"$type":"PlayerState","DayIndex":4},
             "LatestFinishedPlayerState":{"$type":"CarryoverPlayerState","OwnedSpirits":null,"AmountOfCoinFlips":3}}
            """;
        var report = new SaveReadReport();
        var data = SaveSerializer.Deserialize<SaveData>(Encoding.UTF8.GetBytes(json), report);

        Assert.Equal(4, data.CurrentPlayerState.DayIndex);
        Assert.True(data.CurrentPlayerState.bRuleBender);
        Assert.Null(data.CurrentPlayerState.GlobalVariables);
        var c = data.LatestFinishedPlayerState;
        // These start at 1 or -1, so an object whose fields were merely zeroed would fail here.
        Assert.Equal((1, 1, -1, -1), (c.NewGamePlusCount, c.EraserBuyCount, c.FateAttentionProfileIndex, c.CurrentHatIndex));
        // The JSON holds an explicit null for this list. It is treated like an absent member: the
        // list made at creation stays and its path is reported as missing.
        Assert.NotNull(c.OwnedSpirits);
        Assert.NotNull(c.DrinksDrankList);
        Assert.Contains("CurrentPlayerState.bRuleBender", report.Missing);
        Assert.Contains("LatestFinishedPlayerState.OwnedSpirits", report.Missing);
        Assert.Contains("LastPlayedTime", report.Missing);
        Assert.DoesNotContain("CurrentPlayerState.DayIndex", report.Missing);
    }

    [Fact]
    public void UnknownMembersAreIgnoredAndReported()
    {
        string json = """{"$type":"Options","VolumeMusic":0.25,"Brightness":3,"CurrentResolution":{"$type":"ResolutionSerializable","width":800,"hdr":true}}""";
        var report = new SaveReadReport();
        var options = SaveSerializer.Deserialize<Options>(Encoding.UTF8.GetBytes(json), report);
        Assert.Equal(0.25f, options.VolumeMusic);
        Assert.Equal(800, options.CurrentResolution.width);
        // Paths are dotted from the root and leave out the root's own name. The exact comparison
        // also shows that "$type" is not counted as unknown.
        Assert.Equal(new[] { "Brightness", "CurrentResolution.hdr" }, report.Unknown);
    }

    /// <summary>
    /// Each case pairs a JSON text with a fragment its error message must contain, often the path
    /// of the bad value. Numbers are not bent to fit: 4.5 for DayIndex and -1 for CurrentDay both
    /// fail. Null in bFaxSent fails too, unlike the null list above, which only counts as missing.
    /// </summary>
    [Theory]
    [InlineData("""{"$type":"Options"}""", "holds a")]
    [InlineData("""{"CurrentPlayerState":{}}""", "no \"$type\"")]
    [InlineData("""[1,2]""", "is not a SaveData")]
    [InlineData("""{"$type":"SaveData","CurrentPlayerState":{"$type":"PlayerState","DayIndex":"four"}}""", "CurrentPlayerState.DayIndex")]
    [InlineData("""{"$type":"SaveData","CurrentPlayerState":{"$type":"PlayerState","DayIndex":4.5}}""", "DayIndex")]
    [InlineData("""{"$type":"SaveData","CurrentPlayerState":{"$type":"PlayerState","CurrentDay":-1}}""", "CurrentDay")]
    [InlineData("""{"$type":"SaveData","CurrentPlayerState":{"$type":"PlayerState","bFaxSent":null}}""", "bFaxSent")]
    [InlineData("""{"$type":"SaveData","CurrentPlayerState":{"$type":"PlayerState","DailyProfileIDs":{"x":[]}}}""", "key \"x\"")]
    [InlineData("""{"$type":"SaveData","CurrentPlayerState":{"$type":"DeskItemStatus"}}""", "holds a")]
    [InlineData("""{"$type":"SaveData","LastPlayedTime":"yesterday"}""", "LastPlayedTime")]
    [InlineData("""{"$type":"SaveData" """, "not valid JSON")]
    public void AValueOfTheWrongKindFailsTheWholeRead(string json, string message)
    {
        // Assert.Throws accepts exactly this type, so a JsonException or OverflowException
        // escaping from the reader would fail the test.
        var e = Assert.Throws<FormatException>(() => SaveSerializer.Deserialize<SaveData>(Encoding.UTF8.GetBytes(json)));
        Assert.Contains(message, e.Message);
    }
}
