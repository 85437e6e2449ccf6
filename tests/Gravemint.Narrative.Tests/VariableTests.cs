/*
 * Checks how a narrative database keeps its variables: declared defaults, typed getters, writes by
 * name, and snapshots taken and restored. Each test calls Db() for a fresh database, so values set
 * in one test do not reach another. Writes go through the typed setters, SetValue or a restored
 * state, and are read back through the typed getters. Refusals show in two ways, as a false result
 * with log lines for SetValue, and as a count of dropped entries for SetState.
 */
using Gravemint.Narrative;

namespace Gravemint.Narrative.Tests;

public class VariableTests
{
    /// <summary>
    /// Five variables in two sets, declared either as a bare value or as a map with type and
    /// default. Other tests rely on this number and on the order within "game", so a variable added
    /// here changes their expected values.
    /// </summary>
    private static NarrativeDatabase Db(INarrativeLog? log = null)
    {
        var f = NarrativeFixture.Empty().Schema("templates: {}")
            .Variables("game", "salary_on: {type: boolean, default: true}\nrng: 0\nname: \"x\"")
            .Variables("rep", "loyalty: 10\nbest: {type: text, default: \"health\", description: \"best parameter\"}");
        if (log is not null) f.WithLog(log);
        return f.Build();
    }

    [Fact]
    public void DefaultsTypesAndNames()
    {
        var db = Db();
        Assert.True(db.GetBool("game.salary_on"));
        Assert.Equal(10, db.GetInt("rep.loyalty"));
        Assert.Equal("health", db.GetText("rep.best"));
        Assert.Equal(new[] { "game.salary_on", "game.rng", "game.name" }, db.Variables.GetFullNames("game"));
        Assert.Empty(db.Variables.GetFullNames("nope"));
        Assert.Equal(new[] { "game", "rep" }, db.Variables.SetNames);
        Assert.Equal("best parameter", db.Variables.Find("rep.best")!.Description);
    }

    [Fact]
    public void SetByNameConvertsWhatFitsAndRefusesTheRest()
    {
        var log = NarrativeLog.Recording();
        var db = Db(log);
        // A value is accepted when it converts without loss: 5L fits an integer, 7.0 has no
        // fraction and "false" reads as a boolean. "many", 2.5 and the undeclared name are
        // refused, and rng keeps its 5.
        Assert.True(db.Variables.SetValue("game.rng", 5L));
        Assert.True(db.Variables.SetValue("rep.loyalty", 7.0));
        Assert.True(db.Variables.SetValue("game.salary_on", "false"));
        Assert.False(db.Variables.SetValue("game.rng", "many"));
        Assert.False(db.Variables.SetValue("game.rng", 2.5));
        Assert.False(db.Variables.SetValue("game.nothing", 1));
        Assert.Equal(5, db.Variables.GetValue("game.rng"));
        Assert.Equal(7, db.Variables.GetValue("rep.loyalty"));
        Assert.Equal(false, db.Variables.GetValue("game.salary_on"));
        Assert.Null(db.Variables.GetValue("game.nothing"));
        // Taken after the read of the unknown name as well, so the three refused writes and that
        // null read must add up to three lines.
        Assert.Equal(3, log.Lines.Count);
        // A typed getter of the wrong type is logged and reads as zero.
        Assert.Equal(0, db.GetInt("game.salary_on"));
        Assert.Equal(4, log.Lines.Count);
    }

    [Fact]
    public void ASnapshotSurvivesAJsonRoundTrip()
    {
        var db = Db();
        db.SetInt("rep.loyalty", -12);
        db.SetBool("game.salary_on", false);
        db.SetText("game.name", "quoted \"name\"");
        string json = System.Text.Json.JsonSerializer.Serialize(db.GetVariableState());
        // Values typed as object come back from the serializer as JsonElement, not int, bool or
        // string, so SetVariableState has to unwrap them.
        var back = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, object?>>(json)!;
        // Without the reset, the values set above would still be there and the restore would prove
        // nothing.
        db.ResetVariables();
        Assert.Equal(0, db.SetVariableState(back));
        Assert.Equal(-12, db.GetInt("rep.loyalty"));
        Assert.False(db.GetBool("game.salary_on"));
        Assert.Equal("quoted \"name\"", db.GetText("game.name"));
    }

    [Fact]
    public void SnapshotRoundTripsAndMergesBySavedValuesWinning()
    {
        var db = Db();
        db.SetInt("rep.loyalty", 99);
        db.SetText("game.name", "saved");
        var state = db.Variables.GetState();
        Assert.Equal(5, state.Count);
        Assert.Equal(99, state["rep.loyalty"]);

        db.ResetVariables();
        // Set after the reset and left out of the saved state, so it must still be 3 afterwards:
        // restoring merges and does not clear what the snapshot lacks.
        db.SetInt("game.rng", 3);
        var saved = new Dictionary<string, object?>
        {
            ["rep.loyalty"] = 99,
            ["game.name"] = "saved",
            ["game.removed_long_ago"] = true,
            ["game.salary_on"] = 12,
        };
        int dropped = db.Variables.SetState(saved);
        // The undeclared name is one dropped entry, and 12 for a boolean is the other. salary_on
        // therefore keeps the default true that the reset gave it.
        Assert.Equal(2, dropped);
        Assert.Equal(99, db.GetInt("rep.loyalty"));
        Assert.Equal("saved", db.GetText("game.name"));
        Assert.Equal(3, db.GetInt("game.rng"));
        Assert.True(db.GetBool("game.salary_on"));
        Assert.False(db.Variables.GetState().ContainsKey("game.removed_long_ago"));
    }
}
