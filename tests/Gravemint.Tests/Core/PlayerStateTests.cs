/*
 * Checks the rules by which the player's state changes during a run and what it carries over in
 * saves. Tests that need the narrative database call World, which boots a fixture game and starts
 * its day; they then set variables in the database, call the player's methods and read the result
 * back from the database, the player or the log. Tests of hats, finished runs and news keys work
 * on a plain state object, with no game booted.
 */
using Gravemint.Narrative;
using Gravemint.State;

namespace Gravemint.Tests.Core;

[Collection(GameCollection.Name)]
public class PlayerStateTests
{
    /// <summary>
    /// Builds a day whose profile count and document list agree: with 3 documents, the count is 3
    /// and the list is p1, p2, p3. The daily counters depend on that count.
    /// </summary>
    private static GameWorld World(int documents = 3)
    {
        var people = string.Concat(Enumerable.Range(1, documents).Select(i => RulesContent.Profile("p" + i, "authored", 30 + i)));
        var w = GameWorld.Create(RulesContent.OneDay(
            $"task_profile_count: day.profile_count = {documents}\ntask_daily_profiles: [{string.Join(", ", Enumerable.Range(1, documents).Select(i => "p" + i))}]",
            people));
        w.Desk.StartDay(false);
        return w;
    }

    /// <summary>
    /// With three documents the third mark would make the counter 3, the whole day's count, so it
    /// reads -1 instead; 1 and 2 stay plain counts.
    /// </summary>
    [Fact]
    public void DailyCountersBecomeMinusOneWhenTheyReachTheDocumentCount()
    {
        using var w = World(documents: 3);
        var seen = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            w.Player.ModifyStat(EStat.DEATH_DAILY, 1);
            seen.Add(w.Player.GetStat(EStat.DEATH_DAILY));
        }
        Assert.Equal(new[] { 1, 2, -1 }, seen);
    }

    [Fact]
    public void AStatWithoutAVariableLogsAndReadsZero()
    {
        using var w = World();
        Assert.Equal(0, w.Player.GetStat(EStat.MAX));
        Assert.True(w.Logged("Stat MAX did not return correct value!"));
    }

    /// <summary>
    /// Zero is the boundary between earning and spending: it logs as spent, so only amounts above
    /// zero can count as pay.
    /// </summary>
    [Fact]
    public void SpendingZeroTakesTheSpendingPath()
    {
        using var w = World();
        w.Player.ModifyMoney(0);
        Assert.True(w.Logged("Spent 0 knells"));
    }

    [Fact]
    public void PayWhileTheSalaryIsOffWaitsAsBackpayUntilReleased()
    {
        using var w = World();
        w.Db.SetBool(GlobalVars.SalaryOn, false);
        w.Db.SetInt(GlobalVars.Money, 50);
        w.Player.ModifyMoney(300);
        Assert.Equal(50, w.Db.GetInt(GlobalVars.Money));
        Assert.Equal(300, w.Db.GetInt(GlobalVars.BackpayAmount));
        Assert.True(w.Logged("Added to backpay pool: 300"));

        // The release moves the whole pool, 50 + 300 = 350, then empties it and clears this flag,
        // so the same pay is not left waiting.
        w.Db.SetBool(GlobalVars.Backpay, true);
        w.Player.ReleaseBackpay();
        Assert.Equal(350, w.Db.GetInt(GlobalVars.Money));
        Assert.Equal(0, w.Db.GetInt(GlobalVars.BackpayAmount));
        Assert.False(w.Db.GetBool(GlobalVars.Backpay));
    }

    [Fact]
    public void PayWhileTheSalaryIsOnGoesStraightToMoney()
    {
        using var w = World();
        w.Db.SetBool(GlobalVars.SalaryOn, true);
        w.Player.ModifyMoney(250);
        Assert.Equal(250, w.Db.GetInt(GlobalVars.Money));
        Assert.True(w.Player.CanAfford(250));
        Assert.False(w.Player.CanAfford(251));
    }

    [Theory]
    [InlineData(98, 99)]
    [InlineData(99, 10)]
    public void TheReaperNumberWrapsFrom99To10(int start, int next)
    {
        using var w = World();
        w.Player.SetSpawnCounter(start);
        w.Player.IncrementSpawnCounter();
        Assert.Equal(next, w.Player.GetSpawnCounter());
        Assert.True(w.Logged("Spawn Counter: " + next));
    }

    /// <summary>
    /// The positions run from -1 to 14, which makes sixteen: going up from 14 lands on -1, and
    /// going down from -1 lands on 14.
    /// </summary>
    [Theory]
    [InlineData(14, true, -1)]
    [InlineData(-1, false, 14)]
    [InlineData(3, true, 4)]
    public void HatsCycleThroughSixteenPositions(int start, bool up, int expected)
    {
        var carry = new CarryoverPlayerState { CurrentHatIndex = start };
        if (up)
        {
            carry.IncrementHatIndex();
        }
        else
        {
            carry.DecrementHatIndex();
        }
        Assert.Equal(expected, carry.CurrentHatIndex);
    }

    /// <summary>
    /// The inputs are health, peace, prosperity and ecology, in that order, and negative values
    /// rank like others. With -5, 0, 0, -5 the best is prosperity, the later of the zeros, and the
    /// worst is ecology, the later of the -5s.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5, 5, "ecology", "health", "ecology", "health")]   // ties go to the later parameter
    [InlineData(10, 60, 50, 20, "peace", "health", "health", "prosperity")]   // health, peace, prosperity, ecology
    [InlineData(60, 60, 10, 10, "peace", "health", "ecology", "prosperity")]
    [InlineData(-5, 0, 0, -5, "prosperity", "peace", "ecology", "health")]
    public void ParameterRanking(int health, int peace, int prosperity, int ecology, string best, string secondBest, string worst, string secondWorst)
    {
        using var w = World();
        w.Db.SetInt(GlobalVars.Health, health);
        w.Db.SetInt(GlobalVars.Peace, peace);
        w.Db.SetInt(GlobalVars.Prosperity, prosperity);
        w.Db.SetInt(GlobalVars.Ecology, ecology);
        Assert.Equal(best, w.Player.GetBestParameter().Name);
        Assert.Equal(secondBest, w.Player.GetSecondBestParameter().Name);
        Assert.Equal(worst, w.Player.GetWorstParameter().Name);
        Assert.Equal(secondWorst, w.Player.GetSecondWorstParameter().Name);
    }

    [Fact]
    public void FinishingARunTwiceCountsOneNewRun()
    {
        var carry = new CarryoverPlayerState();
        carry.SetGameFinished(true);
        carry.SetGameFinished(true);
        Assert.Equal(2, carry.NewGamePlusCount);
    }

    [Fact]
    public void TheSnapshotMergeKeepsSavedValuesAddsNewVariablesAndDropsUnknownNames()
    {
        using var w = World();
        w.Db.SetInt(GlobalVars.Loyalty, 7);
        w.Player.SaveGlobalVariables();
        // This must be the player's own dictionary, not a copy, or the edits below would not reach
        // the load.
        var saved = w.Player.GlobalVariables!;
        saved.Remove(GlobalVars.Health);                 // saved before the variable existed
        saved["rep.retired_variable"] = 12;              // the database no longer has it
        saved[GlobalVars.Loyalty] = 42;

        w.Db.ResetVariables();
        w.Db.SetInt(GlobalVars.Health, 3);               // the live value the new variable keeps
        // The merge goes both ways. Loyalty is in both, so the saved 42 replaces the reset value;
        // health is only in the database, so it keeps 3 and joins the snapshot; the retired name
        // is only in the snapshot, so it is removed.
        w.Player.LoadGlobalVariableState();

        Assert.Equal(42, w.Db.GetInt(GlobalVars.Loyalty));
        Assert.Equal(3, w.Db.GetInt(GlobalVars.Health));
        Assert.False(w.Player.GlobalVariables!.ContainsKey("rep.retired_variable"));
        Assert.True(w.Player.GlobalVariables.ContainsKey(GlobalVars.Health));
    }

    [Fact]
    public void ProfileSwitchesAreReappliedOnLoadAndDisabledWins()
    {
        using var w = World();
        var p1 = w.Object("p1");
        var p2 = w.Object("p2");
        w.Player.AddEnabledProfile(p1.Id);
        w.Player.AddEnabledProfile(p2.Id);
        w.Player.AddDisabledProfile(p2.Id);
        w.Player.SaveGlobalVariables();
        w.Db.ResetWrittenFields();
        // Set to false by hand so that the true expected after the load can only come from the
        // player's list of enabled profiles.
        p1.SetBool(Fields.ProfileIsEnabled, false);

        w.Player.LoadGlobalVariableState();

        Assert.True(p1.GetBool(Fields.ProfileIsEnabled));
        Assert.False(p2.GetBool(Fields.ProfileIsEnabled));
    }

    [Fact]
    public void MarkStatusOfAnUnknownProfileIsUnmarkedAndLogged()
    {
        using var w = World();
        Assert.Equal(Gravemint.Desk.EPaperworkMarkType.Unmarked, w.Player.GetProfileMarkStatusByID(12345));
        Assert.True(w.Logged("Didn't find profile status! 12345"));
        // Setting a status does not create an entry: an id outside the day's profiles stays
        // absent.
        w.Player.SetProfileMarkStatusByID(12345, Gravemint.Desk.EPaperworkMarkType.Die);
        Assert.DoesNotContain(w.Player.CurrentDayProfiles, p => p.ProfileID == 12345);
    }

    /// <summary>
    /// The second argument puts a key at the front: b, then a before it, then c at the end gives a,
    /// b, c.
    /// </summary>
    [Fact]
    public void NewsKeysIgnoreEmptyTextAndKeepOrder()
    {
        var state = new PlayerState();
        state.AddNewsText("b", false);
        state.AddNewsText("", false);
        state.AddNewsText("a", true);
        state.AddNewsText("c", false);
        Assert.Equal(new[] { "a", "b", "c" }, state.SavedNews);
    }
}
