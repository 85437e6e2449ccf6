/*
 * Checks how a decision about a person moves the four world parameters, and the arithmetic behind
 * it. The world tests wrap p_one in ProfileDeathData or ProfileSpareData, pass it to the desk's
 * ApplyParameterConsequence or ReverseParameterConsequence, and read the totals and the day's
 * changes from the database. The player's CurrentDrink scales the amounts and is read at the
 * moment of the call. The remaining tests call Amount, GetBand and Average of WorldParameters
 * directly and need no world.
 */
using Gravemint.Core;
using Gravemint.Narrative;

namespace Gravemint.Tests.Core;

[Collection(GameCollection.Name)]
public class WorldParameterTests
{
    /// <summary>
    /// The values are picked so that the drink's factor of 1.25 lands on halves: 2 becomes 2.5 and
    /// 6 becomes 7.5. A different rounding rule would show up at once. The peace value of 0 serves
    /// the test of a change that does nothing.
    /// </summary>
    private static GameWorld World() => GameWorld.Create(RulesContent.OneDay(
        "task_profile_count: day.profile_count = 1\ntask_daily_profiles: [p_one]",
        RulesContent.Profile("p_one", "authored", 40, extra: """
            profile_death_ecology_value: 2
            profile_death_healthcare_value: -3
            profile_death_peace_value: 0
            profile_death_prosperity_value: 6
            profile_spare_ecology_value: 6
            profile_spare_healthcare_value: -2
            profile_spare_prosperity_value: 3
            """)));

    /// <summary>
    /// Tuples compare by value, so a reading taken before an action can be compared with one taken
    /// after it.
    /// </summary>
    private static (int Ecology, int Health, int Peace, int Prosperity) Params(GameWorld w) =>
        (w.Db.GetInt(GlobalVars.Ecology), w.Db.GetInt(GlobalVars.Health), w.Db.GetInt(GlobalVars.Peace), w.Db.GetInt(GlobalVars.Prosperity));

    [Theory]
    [InlineData("", 2, -3, 0, 6)]
    [InlineData("Green Fizz", 2, -3, 0, 8)]   // 2.5 rounds to 2, 7.5 to 8
    [InlineData("Plain Water", 2, -3, 0, 6)]
    public void ConfirmingADeathMovesAllFourParametersAndTheirDailyChanges(string drink, int ecology, int health, int peace, int prosperity)
    {
        using var w = World();
        // The drink is identified by its display name, and the empty string means no drink. Health
        // stays at -3 under Green Fizz because that drink does not affect it.
        w.Player.CurrentDrink = drink;
        w.Desk.ApplyParameterConsequence(new ProfileDeathData(w.Object("p_one")));
        Assert.Equal((ecology, health, peace, prosperity), Params(w));
        Assert.Equal(ecology, w.Db.GetInt("day.ecology_change"));
        Assert.Equal(health, w.Db.GetInt("day.health_change"));
        Assert.Equal(prosperity, w.Db.GetInt("day.prosperity_change"));
        Assert.True(w.Save.bSaveNextFrame);
    }

    [Fact]
    public void AZeroChangeIsNotLoggedButStillMarksTheSave()
    {
        using var w = World();
        w.Desk.ApplyParameterConsequence(new ProfileDeathData(w.Object("p_one")));
        Assert.True(w.Logged("Modified stat ECOLOGY by 2 from 0 to 2"));
        Assert.False(w.Logged("Modified stat PEACE"));
        // The consequence above has already set the flag. It is cleared here so that the zero
        // change alone has to set it again.
        w.Save.bSaveNextFrame = false;
        w.Player.ModifyStat(Gravemint.State.EStat.PEACE, 0);
        Assert.True(w.Save.bSaveNextFrame);
    }

    [Theory]
    [InlineData(-2f, 1.25f, -2)]   // -2.5 to the even -2
    [InlineData(3f, 1.25f, 4)]     // 3.75
    [InlineData(2f, 1.25f, 2)]     // 2.5 to the even 2
    [InlineData(6f, 1.25f, 8)]     // 7.5 to the even 8
    [InlineData(-6f, 1.25f, -8)]
    [InlineData(5f, 1f, 5)]
    public void AmountsRoundHalfToEvenInSinglePrecision(float value, float multiplier, int expected)
    {
        Assert.Equal(expected, WorldParameters.Amount(value, multiplier, negate: false));
        // Half-to-even is symmetric around zero, so an erased amount is the exact opposite of the
        // confirmed one: 2.5 gives 2 and -2.5 gives -2. Rounding halves upwards would give 3 and
        // -2 and leave 1 behind after an erase.
        Assert.Equal(-expected, WorldParameters.Amount(value, multiplier, negate: true));
    }

    [Fact]
    public void ConfirmThenEraseUnderTheSameDrinkRestoresEverything()
    {
        using var w = World();
        w.Player.CurrentDrink = "Green Fizz";
        var before = Params(w);
        var spare = new ProfileSpareData(w.Object("p_one"));
        w.Desk.ApplyParameterConsequence(spare);
        // Ecology goes up by 7.5 rounded to 8 and down by the same 8, and prosperity by 3.75
        // rounded to 4 and back. The day's changes have to return to zero along with the totals.
        w.Desk.ReverseParameterConsequence(spare);
        Assert.Equal(before, Params(w));
        Assert.Equal(0, w.Db.GetInt("day.ecology_change"));
        Assert.Equal(0, w.Db.GetInt("day.prosperity_change"));
    }

    /// <summary>
    /// The reversal computes its amount afresh and does not recall what was applied, so it is an
    /// exact undo only while the multipliers stay the same. Here 6 - 8 leaves -2.
    /// </summary>
    [Fact]
    public void ErasingUnderADifferentDrinkUsesTheMultipliersInEffectThen()
    {
        using var w = World();
        var spare = new ProfileSpareData(w.Object("p_one"));
        w.Desk.ApplyParameterConsequence(spare);           // ecology +6
        w.Player.CurrentDrink = "Green Fizz";
        w.Desk.ReverseParameterConsequence(spare);         // -7.5 rounds to -8
        Assert.Equal(-2, w.Db.GetInt(GlobalVars.Ecology));
    }

    /// <summary>
    /// The band is the number of thresholds that the value lies strictly above: 100 exceeds -350
    /// and -100 and gives 2, while 101 also exceeds 100 and gives 3. Four ascending thresholds make
    /// five bands, 0 to 4.
    /// </summary>
    [Theory]
    [InlineData(-351, 0)]
    [InlineData(-350, 0)]
    [InlineData(-349, 1)]
    [InlineData(-100, 1)]
    [InlineData(-99, 2)]
    [InlineData(100, 2)]
    [InlineData(101, 3)]
    [InlineData(350, 3)]
    [InlineData(351, 4)]
    public void BandsIncludeTheirThreshold(int value, int band)
    {
        Assert.Equal(band, WorldParameters.GetBand(value, new[] { -350, -100, 100, 350 }));
    }

    /// <summary>
    /// The last row separates truncation from rounding down: -1 / 4 gives 0, where rounding down
    /// would give -1.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 4, 2)]
    [InlineData(-1, -2, -3, -4, -2)]   // -10 / 4 truncates toward zero
    [InlineData(-1, 0, 0, 0, 0)]
    public void TheAverageTruncatesTowardZero(int ecology, int peace, int prosperity, int health, int average)
    {
        Assert.Equal(average, WorldParameters.Average(ecology, peace, prosperity, health));
    }
}
