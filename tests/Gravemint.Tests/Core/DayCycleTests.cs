/*
 * Runs single working days through the desk and checks what a day's start and end leave behind in
 * the variables, the player state and the elevator. The usual path is to build a world from
 * authored text, call StartDay, mark each profile to die or be spared, and call FinishDay, which
 * does the scoring. StartDay(false) draws fresh profiles from the task, while StartDay(true)
 * rebuilds the day from the player's saved state. Tests that need special variable values write
 * them after StartDay, because starting a day resets the daily ones.
 */
using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.Online;
using Gravemint.State;

namespace Gravemint.Tests.Core;

[Collection(GameCollection.Name)]
public class DayCycleTests
{
    /// <summary>
    /// Joins one authored profile block per person into a single content string, so further
    /// RulesContent.Profile blocks can simply be appended to the result.
    /// </summary>
    private static string People(params (string Name, int Age)[] people) =>
        string.Concat(people.Select(p => RulesContent.Profile(p.Name, "authored", p.Age)));

    private static readonly string FivePeople = People(("a", 20), ("b", 30), ("c", 40), ("d", 50), ("e", 60));

    [Fact]
    public void WithoutTheShufflerTheFirstEntriesAreUsedInOrder()
    {
        using var w = GameWorld.Create(RulesContent.OneDay(
            "task_profile_count: day.profile_count = 3\ntask_daily_profiles: [a, b, c, d, e]", FivePeople));
        w.Desk.StartDay(false);
        Assert.Equal(new[] { "a", "b", "c" }, w.Desk.GetProfiles().Select(p => p.Name));
        Assert.Equal(3, w.Desk.GetProfileCountForCurrentDay());
        Assert.True(w.Logged("Getting 3 profiles for day 1; Day Name: Day One"));
        Assert.True(w.Logged("Found 3 profiles for day 1"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void WithTheShufflerThreeDistinctEntriesAreDrawn(int seed)
    {
        // The seed goes to the world, not the task. The drawn names may differ by seed, so the
        // assertions check only distinctness and membership, which must hold for every draw.
        using var w = GameWorld.Create(RulesContent.OneDay(
            "task_profile_count: day.profile_count = 3\ntask_daily_profiles: [a, b, c, d, e]\ntask_profile_shuffler: true", FivePeople), seed);
        w.Desk.StartDay(false);
        var names = w.Desk.GetProfiles().Select(p => p.Name).ToList();
        Assert.Equal(3, names.Distinct().Count());
        Assert.All(names, n => Assert.Contains(n, new[] { "a", "b", "c", "d", "e" }));
    }

    [Fact]
    public void ADisabledAuthoredProfileIsSkippedAndAGenericRandoFillsItsPlace()
    {
        // The daily list names a, b and c, but b is disabled. That leaves two of the three places
        // filled, and r1, which the list does not name, is taken from the randos_a folder and
        // placed after the authored people.
        var people = People(("a", 20), ("c", 40))
            + RulesContent.Profile("r1", "randos_a", 33)
            + RulesContent.Profile("b", "authored", 30, extra: "profile_is_enabled: false");
        using var w = GameWorld.Create(RulesContent.OneDay(
            "task_profile_count: day.profile_count = 3\ntask_daily_profiles: [a, b, c]", people));
        w.Desk.StartDay(false);
        Assert.Equal(new[] { "a", "c", "r1" }, w.Desk.GetProfiles().Select(p => p.Name));
        Assert.True(w.Logged("Skipping un-enabled profile: b for day: 1!"));
    }

    [Fact]
    public void ADayStartZeroesTheDailyStatisticsAndQueuesAppearanceNews()
    {
        var people = RulesContent.Profile("a", "authored", 20, extra: "profile_appearance_news_first: A is in the news.");
        using var w = GameWorld.Create(RulesContent.OneDay("task_profile_count: day.profile_count = 1\ntask_daily_profiles: [a]", people));
        // Both values start away from zero, since a reset of variables that are already 0 would
        // prove nothing.
        w.Db.SetInt(GlobalVars.DeathCount, 4);
        w.Db.SetInt("day.ecology_change", 9);
        w.AddPhone();
        w.Desk.StartDay(false);
        Assert.Equal(0, w.Db.GetInt(GlobalVars.DeathCount));
        Assert.Equal(0, w.Db.GetInt("day.ecology_change"));
        Assert.Equal(1, w.Db.GetInt(GlobalVars.CurrentCount));
        // News is saved as a key made of the profile's name and the field's name, not as the text
        // itself, so renaming either one changes what a saved game refers to.
        Assert.Equal(new[] { "a.profile_appearance_news_first" }, w.Player.SavedNews);
        Assert.False(w.Player.IsFaxSent());
        Assert.False(w.Player.IsDayDone());
    }

    [Fact]
    public void ARestoredDayBringsBackTheSavedPeopleWithoutNewNews()
    {
        var people = People(("a", 20), ("b", 30));
        using var w = GameWorld.Create(RulesContent.OneDay("task_profile_count: day.profile_count = 2\ntask_daily_profiles: [a, b]", people));
        // The saved list outranks the task here: the task names a and b, but only b was saved. The
        // second entry has an id that no object owns, which must be logged and dropped without
        // stopping the restore.
        w.Player.CurrentDayProfiles.Add(new ProfileState(w.Object("b").Id, Gravemint.Desk.EPaperworkMarkType.Die));
        w.Player.CurrentDayProfiles.Add(new ProfileState(999, Gravemint.Desk.EPaperworkMarkType.Live));
        w.Player.SavedNews.Add("old.news");
        var phone = w.AddPhone();
        w.Desk.StartDay(true);
        Assert.Equal(new[] { "b" }, w.Desk.GetProfiles().Select(p => p.Name));
        Assert.True(w.Logged("Invalid Profile ID: 999 saved for day: 1"));
        // The phone gets the news that was already saved; nothing new is queued for b.
        Assert.Equal(new[] { "old.news" }, phone.NewsQueue);
        // Restoring must keep the saved mark, or a reload would undo the player's decision.
        Assert.Equal(Gravemint.Desk.EPaperworkMarkType.Die, w.Player.CurrentDayProfiles[0].MarkStatus);
    }

    /// <summary>
    /// With 2 deaths asked, the score is the smaller of deaths and asked divided by the larger,
    /// times 100. One death gives 1 / 2 = 50, four give 2 / 4 = 50, and two give 100.
    /// </summary>
    [Theory]
    [InlineData(2, 100, false)]   // exactly the task: the rule bender is caught
    [InlineData(1, 50, true)]
    [InlineData(4, 50, true)]     // ceil(0.5 * 100)
    [InlineData(0, 0, true)]      // everyone spared
    public void LoyaltyRisesByHowWellTheDayMatchedTheTask(int deaths, int loyalty, bool ruleBender)
    {
        using var w = GameWorld.Create(RulesContent.OneDay(
            "task_profile_count: day.profile_count = 5\ntask_daily_profiles: [a, b, c, d, e]\ntask_death_count: 2", FivePeople));
        w.Desk.StartDay(false);
        var profiles = w.Desk.GetProfiles().ToList();
        // The first profiles up to the wanted number die and the rest are spared, so each document
        // carries a mark before the day is finished.
        for (int i = 0; i < profiles.Count; i++)
        {
            w.Mark(profiles[i], die: i < deaths);
        }
        w.Desk.FinishDay();
        Assert.Equal(loyalty, w.Db.GetInt(GlobalVars.Loyalty));
        Assert.Equal(ruleBender, w.Player.bRuleBender);
        Assert.True(w.Player.IsFaxSent());
        // Both totals start at 0 in a new world, so after one day they equal that day's split of
        // the five documents.
        Assert.Equal(deaths, w.Db.GetInt("rep.death_total"));
        Assert.Equal(5 - deaths, w.Db.GetInt("rep.spare_total"));
    }

    [Fact]
    public void SparingEveryoneUnlocksItsAchievementAndGivesNoLoyalty()
    {
        using var w = GameWorld.Create(RulesContent.OneDay(
            "task_profile_count: day.profile_count = 5\ntask_daily_profiles: [a, b, c, d, e]\ntask_death_count: 2", FivePeople));
        w.Desk.StartDay(false);
        foreach (var p in w.Desk.GetProfiles().ToList())
        {
            w.Mark(p, die: false);
        }
        // Once nobody is left unspared the count reads -1 rather than 5. Code that compares or
        // adds this variable has to allow for that marker.
        Assert.Equal(-1, w.Db.GetInt(GlobalVars.SpareCount));
        w.Desk.FinishDay();
        Assert.Equal(0, w.Db.GetInt(GlobalVars.Loyalty));
        Assert.Contains(AchievementManager.Lifegiver, w.Achievements.Unlocked);
    }

    /// <summary>
    /// The two doomed people also meet task_death_count, so a deviation can only come from the age
    /// rule. Row one has 60 and 75, both at least 60. Row two has only 75, one short of the 2
    /// required.
    /// </summary>
    [Theory]
    [InlineData(new[] { 60, 75 }, 0)]   // both count: the requirement is met
    [InlineData(new[] { 59, 75 }, 1)]   // 59 is below the age; one requirement missed
    public void AgeRequirementsCountPeopleAtOrAboveTheYoungerAge(int[] doomedAges, int deviations)
    {
        var people = People(("x", doomedAges[0]), ("y", doomedAges[1]), ("z", 20));
        using var w = GameWorld.Create(RulesContent.OneDay(
            "task_profile_count: day.profile_count = 3\ntask_daily_profiles: [x, y, z]\ntask_death_count: 2\n"
            + "task_death_threshold_younger: 60\ntask_death_threshold_younger_amount: 2", people));
        w.Desk.StartDay(false);
        var profiles = w.Desk.GetProfiles().ToList();
        w.Mark(profiles[0], die: true);
        w.Mark(profiles[1], die: true);
        w.Mark(profiles[2], die: false);
        w.Desk.FinishDay();
        Assert.Equal(deviations, w.Carryover.GetTaskDeviationCounter());
        Assert.Equal(deviations, w.Db.GetInt(GlobalVars.RequirementsMissed));
        // The logged "current" is the number of doomed people old enough: 2 - 0 = 2 in the first
        // row and 2 - 1 = 1 in the second.
        Assert.True(w.Logged("Death Younger requirement: 60 value: 2 current: " + (2 - deviations)));
    }

    [Fact]
    public void AnAgeThatIsNotANumberCountsAsZero()
    {
        Assert.Equal(0, DesktopManager.ParseAge("very old"));
        Assert.Equal(0, DesktopManager.ParseAge(""));
        Assert.Equal(42, DesktopManager.ParseAge("42"));
    }

    /// <summary>
    /// The flag has two thresholds, so small swings do not flip it back and forth. It is set at
    /// -500 or below and cleared only above -100, which is why -499 leaves it off, -100 leaves it
    /// on, and each row must give the earlier state.
    /// </summary>
    [Theory]
    [InlineData(false, -500, true)]
    [InlineData(false, -499, false)]
    [InlineData(true, -120, true)]    // between -500 and -100 the flag keeps its state
    [InlineData(true, -99, false)]    // above Dire: cleared
    [InlineData(true, -100, true)]
    public void EvilTriggersFollowTheirParameter(bool before, int ecology, bool after)
    {
        using var w = GameWorld.Create(RulesContent.OneDay(
            "task_profile_count: day.profile_count = 1\ntask_daily_profiles: [a]", People(("a", 20))));
        w.Desk.StartDay(false);
        w.Mark(w.Desk.GetProfiles()[0], die: false);
        w.Db.SetBool(GlobalVars.EvilEcologyTrigger, before);
        w.Db.SetInt(GlobalVars.Ecology, ecology);
        w.Desk.FinishDay();
        Assert.Equal(after, w.Db.GetBool(GlobalVars.EvilEcologyTrigger));
    }

    [Fact]
    public void FinishingADayRunsConsequencesSwitchesPeopleAndQueuesTheirNews()
    {
        // One death exercises each kind of consequence: an instruction on a variable, a profile to
        // switch on, one to switch off, and news. The later_one and later_two profiles start in
        // the opposite state, so a switch that did nothing would show.
        var people = RulesContent.Profile("a", "authored", 20, extra: """
                profile_death_instruction: rep.loyalty += 5
                profile_death_enabler: [later_one]
                profile_death_disabler: [later_two]
                profile_death_news_first: A died.
                profile_death_news_third: The city mourns.
                """)
            + RulesContent.Profile("later_one", "authored", 30, extra: "profile_is_enabled: false")
            + RulesContent.Profile("later_two", "authored", 30);
        using var w = GameWorld.Create(RulesContent.OneDay("task_profile_count: day.profile_count = 1\ntask_daily_profiles: [a]", people));
        w.AddPhone();
        w.Desk.StartDay(false);
        w.Mark(w.Object("a"), die: true);
        w.Desk.FinishDay();
        Assert.True(w.Object("later_one").GetBool(Fields.ProfileIsEnabled));
        Assert.False(w.Object("later_two").GetBool(Fields.ProfileIsEnabled));
        // Each change is recorded twice, on the object and as an id in the player's lists, and the
        // two have to agree.
        Assert.Contains(w.Object("later_one").Id, w.Player.EnabledProfiles);
        Assert.Contains(w.Object("later_two").Id, w.Player.DisabledProfiles);
        Assert.Equal(new[] { "a.profile_death_news_first", "a.profile_death_news_third" }, w.Player.SavedNews);
        Assert.Equal(5, w.Db.GetInt(GlobalVars.Loyalty) - 0);   // one death of one document scores 0 loyalty
        // Finishing the day also clears the desk, so the profiles must be read before FinishDay.
        Assert.Empty(w.Desk.GetProfiles());
    }

    [Fact]
    public void BestWorstAndAverageAreRecordedAtDayEnd()
    {
        using var w = GameWorld.Create(RulesContent.OneDay(
            "task_profile_count: day.profile_count = 1\ntask_daily_profiles: [a]", People(("a", 20))));
        w.Desk.StartDay(false);
        w.Mark(w.Object("a"), die: false);
        w.Db.SetInt(GlobalVars.Health, 10);
        w.Db.SetInt(GlobalVars.Peace, 60);
        w.Db.SetInt(GlobalVars.Prosperity, -30);
        w.Db.SetInt(GlobalVars.Ecology, 1);
        w.Desk.FinishDay();
        Assert.Equal("peace", w.Db.GetText(GlobalVars.BestParameterName));
        Assert.Equal(60, w.Db.GetInt(GlobalVars.BestParameterValue));
        Assert.Equal("prosperity", w.Db.GetText(GlobalVars.WorstParameterName));
        Assert.Equal(-30, w.Db.GetInt(GlobalVars.WorstParameterValue));
        // The four values add up to 10 + 60 - 30 + 1 = 41, and 41 / 4 = 10.25 is kept as the whole
        // number 10.
        Assert.Equal(10, w.Db.GetInt(GlobalVars.AverageTotal));
    }

    /// <summary>
    /// DayIndex counts from 0, and the rows fit a weekend where the index modulo 7 is 5 or 6: 12 %
    /// 7 = 5 and 27 % 7 = 6, while 7 and 28 both give 0 and start a new week.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    [InlineData(7, false)]
    [InlineData(12, true)]
    [InlineData(13, true)]
    [InlineData(26, true)]
    [InlineData(27, true)]
    [InlineData(28, false)]
    public void WeekendsOpenTheBarButton(int dayIndex, bool weekend)
    {
        // The elevator buttons checked below need the building, so it is requested here.
        using var w = GameWorld.Create(RulesContent.OneDay(
            "task_profile_count: day.profile_count = 1\ntask_daily_profiles: [a]", People(("a", 20))), building: true);
        w.Player.DayIndex = dayIndex;
        Assert.Equal(weekend, w.Desk.IsWeekend());
        w.Desk.StartDay(false);
        w.Mark(w.Desk.GetProfiles()[0], die: false);
        w.Desk.FinishDay();
        Assert.Equal(weekend, w.Elevator.GetElevatorButtonBySceneType(EScene.Bar)!.bIsEnabled);
        // After the day is finished the desk is closed and the office opens, whatever the weekday;
        // only the bar depends on the weekend.
        Assert.False(w.Elevator.GetElevatorButtonBySceneType(EScene.Desktop)!.bIsEnabled);
        Assert.True(w.Elevator.GetElevatorButtonBySceneType(EScene.Office)!.bIsEnabled);
    }
}
