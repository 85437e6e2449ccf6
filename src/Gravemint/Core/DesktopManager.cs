/*
 * Carries a working day from StartDay to FinishDay, numbered from the player's zero-based
 * DayIndex. StartDay has RollDay draw the people through RollNewDay, or read them back from the
 * save, and file them in DailyProfiles; GetPeople then copies the enabled ones into Profiles.
 * FinishDay walks Profiles, so it relies on that filling, applies each decision's story
 * consequences, empties the list and ends in ExitDesktop. The parameter methods stand outside this
 * path: FinishDay does not call them, and they move the world's figures as soon as a caller asks.
 */
using Gravemint.Building;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.Gadgets;
using Gravemint.Narrative;
using Gravemint.Online;
using Gravemint.State;

namespace Gravemint.Core;

/// <summary>
/// Runs one working day at the desk: chooses the day's people and lays out their documents, and once
/// the fax has gone out settles the story consequences, scores the day against the task, moves loyalty
/// and sends the player to the elevator.
/// </summary>
public sealed class DesktopManager : ManagerBase<DesktopManager>
{
    /// <summary>The days on which the bar is open.</summary>
    public static readonly int[] WeekendDays = { 6, 7, 13, 14, 20, 21, 27, 28 };

    /// <summary>Today's people whose documents lie on the desk, in roll order (enabled ones only).</summary>
    public readonly List<NarrativeObject> Profiles = new();

    /// <summary>The people rolled or restored since the program started, by day number.</summary>
    public readonly Dictionary<int, List<NarrativeObject>> DailyProfiles = new();

    /// <summary>
    /// Read afresh on each use, so it follows whatever content is current; the methods below need
    /// that content to be loaded.
    /// </summary>
    private static NarrativeDatabase Db => GameContext.Database!;

    /// <summary>
    /// Null when there is no player state: the small queries below then fall back to defaults,
    /// while starting or finishing a day requires a state.
    /// </summary>
    private static PlayerState? Player => SaveManager.GetCurrentPlayerState();

    private static CarryoverPlayerState? Carryover => SaveManager.GetCurrentCarryoverPlayerState();

    /// <summary>
    /// Days are counted from one while DayIndex counts from zero: index 5 is day 6, the first entry
    /// of WeekendDays. Without a player this gives day 1.
    /// </summary>
    private static int DayNumber => (Player?.DayIndex ?? 0) + 1;

    // --- Queries ----------------------------------------------------------------------------------

    public List<NarrativeObject> GetProfiles() => Profiles;

    /// <summary>
    /// Counts the ids saved for that one-based day when it was rolled, so people switched off since
    /// then are still included.
    /// </summary>
    public int GetProfileCountForDay(int day) => Player?.GetDailyProfileIDs(day).Count ?? 0;

    public int GetProfileCountForCurrentDay() => GetProfileCountForDay(DayNumber);

    public bool IsWeekend() => Array.IndexOf(WeekendDays, DayNumber) >= 0;

    public void HandleBar()
    {
        if (IsWeekend())
        {
            Bar.instance?.InitBar();
        }
    }

    // --- Starting a day ---------------------------------------------------------------------------

    public void StartDay(bool restoreFromSave)
    {
        // A run must exist before a day can start; the steps below read and write its state
        // without checking again.
        var player = Player!;
        AnalyticsManager.instance?.ResetDailyFlags(Phone.instance?.HasFocus() ?? false);
        Db.SetBool(GlobalVars.GotMilk, false);
        HandleBar();
        FaxMachine.instance?.NotifyStartDay();
        // Index 12 is day 13. The toggle is called on each day's start with the computed value, so
        // prints are switched off on other days as well as on when the cat is very annoyed or has
        // no toy.
        bool pawPrints = player.DayIndex == 12
            && (Db.GetBool(GlobalVars.CatExtremelyAnnoyed) || !Db.GetBool(GlobalVars.ToyGivenToCat));
        PawPrints.instance?.TogglePawPrints(pawPrints);
        // Has to come before GetPeople, which finds today's people only once they are filed in
        // DailyProfiles under this day's number.
        RollDay(restoreFromSave);
        if (restoreFromSave)
        {
            player.RestoreNewsText();
        }
        player.SetDayDone(false);
        GetPeople();
        LetterOfFate.instance?.UpdateForDay(restoreFromSave);
        Calendar.instance?.UpdateForDay();
        HUDManager.instance?.UpdateMoney();
        ChaosGlobe.bSituationDirty = true;
        if (!restoreFromSave)
        {
            // Only a fresh day publishes its number and clears all six daily figures. A restored
            // day keeps its four parameter changes, which belong to decisions already made before
            // the save.
            Db.SetInt(GlobalVars.CurrentCount, DayNumber);
            player.ResetStat(EStat.DEATH_DAILY);
            player.ResetStat(EStat.SPARE_DAILY);
            player.ResetStat(EStat.ECOLOGY_DAILY);
            player.ResetStat(EStat.HEALTH_DAILY);
            player.ResetStat(EStat.PEACE_DAILY);
            player.ResetStat(EStat.PROSPERITY_DAILY);
        }
        else if (!player.IsFaxSent())
        {
            // A run quit while the fax was sending saved the day's counts without the sent fax: the documents come
            // back to be sent again, and are counted again then.
            player.ResetStat(EStat.DEATH_DAILY);
            player.ResetStat(EStat.SPARE_DAILY);
        }
        PaperworkManager.instance?.NotifyStartDay(restoreFromSave);
        ShopManager.instance?.NotifyStartDay(restoreFromSave);
        // Index 5 is day 6. The achievement is given only if every listed question flag is set by
        // the time this day starts, and a restored day makes the same check again.
        if (player.DayIndex == 5)
        {
            AnalyticsManager.instance?.OnDayFiveLoreHub();
            if (GlobalVars.DayFiveLoreQuestions.All(Db.GetBool))
            {
                AchievementManager.instance?.UnlockAchievement(AchievementManager.CuriousGrim);
            }
        }
        HUDManager.instance?.SetDayCounter(player.DayIndex);
        SaveManager.instance?.MarkSavegameDirty();
    }

    /// <summary>
    /// Fills the day's list from the save or by a new draw and files it in DailyProfiles, replacing
    /// an earlier list for the same day. News and saved ids are added only on a new draw, so that
    /// reloading a day does not record them twice.
    /// </summary>
    public void RollDay(bool restoreFromSave)
    {
        var player = Player!;
        int dayNumber = DayNumber;
        var list = new List<NarrativeObject>();
        if (restoreFromSave)
        {
            // The saved order is kept. An id that no longer leads to a profile is logged and
            // dropped without a replacement, so a restored day can be shorter than the saved one.
            foreach (var state in player.CurrentDayProfiles)
            {
                var profile = Db.GetObject(state.ProfileID);
                if (profile is not null && profile.Is(Templates.Profile))
                {
                    list.Add(profile);
                }
                else
                {
                    GameContext.Log.Error("Invalid Profile ID: " + state.ProfileID + " saved for day: " + dayNumber);
                }
            }
        }
        else
        {
            RollNewDay(dayNumber, list);
            player.SetCurrentDayProfiles(list);
        }

        var ids = new List<ulong>(list.Count);
        foreach (var profile in list)
        {
            ids.Add(profile.Id);
            AnalyticsManager.instance?.OnProfileRolled(Db.Localize(profile, Fields.ProfileName));
            if (!restoreFromSave)
            {
                Phone.instance?.AddNewsText(profile.GetText(Fields.ProfileAppearanceNewsFirst), false, false);
                Phone.instance?.AddNewsText(profile.GetText(Fields.ProfileAppearanceNewsSecond), false, false);
            }
        }
        GameContext.Log.Info("Found " + list.Count + " profiles for day " + dayNumber);
        if (!restoreFromSave)
        {
            player.AddDailyProfiles(dayNumber, ids);
        }
        DailyProfiles[dayNumber] = list;
    }

    /// <summary>
    /// Draws in two passes: first the task's authored entries, then random people for the places
    /// left over. Without a task it returns at once and the day is saved with an empty list; a
    /// missing day alone only costs the name in the log.
    /// </summary>
    private void RollNewDay(int dayNumber, List<NarrativeObject> list)
    {
        var day = GameManager.instance?.GetCurrentDay();
        if (day is null)
        {
            GameContext.Log.Error("DAY NOT FOUND; PROBABLY GOING TO EXPLODE");
        }
        var task = GameManager.instance?.GetCurrentDayTask();
        if (task is null)
        {
            GameContext.Log.Error("DAY TASK NOT FOUND; PROBABLY GOING TO EXPLODE");
            return;
        }
        // The count comes from the task's own script, so this must run before ProfileCount is read
        // below.
        Db.RunInstruction(task, Fields.TaskProfileCount);
        GameContext.Log.Info("Getting " + Db.GetInt(GlobalVars.ProfileCount) + " profiles for day " + dayNumber + "; Day Name: " + (day?.DisplayName ?? ""));

        // A copy, because the shuffled draw removes entries from it and the task's authored
        // references must stay whole.
        var working = new List<NarrativeObject>(task.GetReferences(Fields.TaskDailyProfiles));
        bool shuffler = task.GetBool(Fields.TaskProfileShuffler);
        var profiles = ProfileManager.instance;
        // Each turn uses up one authored entry even when that entry is rejected. With a count of 5
        // and four entries, one of them disabled, the loop stops on its fifth turn with three
        // people in the list.
        for (int i = 0; i < Db.GetInt(GlobalVars.ProfileCount); i++)
        {
            NarrativeObject? entry;
            if (shuffler)
            {
                if (working.Count == 0)
                {
                    // The authored list ran out before the count was reached; the fill-up step tops the day up.
                    break;
                }
                int index = GameContext.Range(0, working.Count);
                entry = working[index];
                // Taking the entry out keeps the same position of the authored list from being
                // drawn twice in a day.
                working.RemoveAt(index);
            }
            else
            {
                if (i >= working.Count)
                {
                    break;
                }
                entry = working[i];
            }
            // A random definition is replaced by the person rolled from it, an ordinary profile
            // stands for itself, and anything else becomes null and is logged below.
            if (entry.Is(Templates.RandomProfile))
            {
                entry = profiles?.RollProfileByRandoDefinition(entry);
            }
            else if (!entry.Is(Templates.Profile))
            {
                entry = null;
            }

            if (entry is null)
            {
                GameContext.Log.Error("Rolled null profile for day " + dayNumber + "!");
            }
            else if (!entry.GetBool(Fields.ProfileIsEnabled))
            {
                GameContext.Log.Info("Skipping un-enabled profile: " + Db.Localize(entry, Fields.ProfileName) + " for day: " + dayNumber + "!");
            }
            else
            {
                list.Add(entry);
            }
        }

        // Covers disabled, invalid and absent entries alike: a count of 5 with three people found
        // gives two attempts. A failed attempt is not repeated, so the day may still end up short.
        int missing = Db.GetInt(GlobalVars.ProfileCount) - list.Count;
        for (int attempt = 0; attempt < missing; attempt++)
        {
            var generic = profiles?.AnyRandomTemplate is { } any ? profiles.RollProfileByRandoDefinition(any) : null;
            if (generic is null)
            {
                GameContext.Log.Error("Rolled null profile for day " + dayNumber + "!");
            }
            else
            {
                list.Add(generic);
            }
        }
    }

    /// <summary>Today's documents: the day's people without those switched off since they were rolled.</summary>
    public void GetPeople()
    {
        // Works on a separate list, so a person switched off stays in the DailyProfiles record and
        // only leaves the desk.
        Profiles.Clear();
        if (DailyProfiles.TryGetValue(DayNumber, out var rolled))
        {
            foreach (var profile in rolled)
            {
                if (profile.GetBool(Fields.ProfileIsEnabled))
                {
                    Profiles.Add(profile);
                }
            }
        }
    }

    // --- Finishing a day ---------------------------------------------------------------------------

    public void FinishDay()
    {
        var player = Player!;
        var carryover = Carryover!;
        int dayNumber = DayNumber;
        // Comes before the loop, since the consequences and the situation headline add the next
        // news and would otherwise be wiped with the old.
        Phone.instance?.ClearNews();

        var task = GameManager.instance?.GetCurrentDayTask();
        var req = new TaskRequirements(task);
        // Goes by the list made at the start of the day: a person switched off by an earlier
        // decision in this same loop is still counted and still has consequences.
        foreach (var profile in Profiles)
        {
            var paperwork = PaperworkManager.instance?.GetPreviousPaperworkByProfile(profile);
            int age = ParseAge(profile.GetString(Fields.ProfileAgeValue));
            int occupation = profile.GetInt(Fields.ProfileOccupationSelector);
            if (profile.GetBool(Fields.ProfileMarkedForDeath))
            {
                if (paperwork is { bFateAttentionSpare: true })
                {
                    // Both branches write one shared flag, so when several papers carry the spare
                    // mark, the one handled last decides between these writes.
                    Db.SetBool(GlobalVars.FourSparedFatesExtraProfile, false);
                }
                req.CountDeath(occupation, age);
                ApplyConsequence(new ProfileDeathData(profile));
                player.ModifyStat(EStat.DEATH_TOTAL, 1);
            }
            else
            {
                if (paperwork is { bFateAttentionSpare: true })
                {
                    Db.SetBool(GlobalVars.FourSparedFatesExtraProfile, true);
                }
                req.CountSpare(occupation, age);
                ApplyConsequence(new ProfileSpareData(profile));
                player.ModifyStat(EStat.SPARE_TOTAL, 1);
            }
        }
        // A day that moved the world a long way leads the news with a headline about it.
        Phone.instance?.RollSituationNews();

        // StartDay reads this on a restore: once it is set, the day's death and spare counts are
        // kept instead of being cleared for another sending.
        player.SetFaxSent(true);

        carryover.ResetTaskDeviationCounter();
        foreach (var requirement in req.InDeviationOrder)
        {
            // Counts how many requirements fell short, not by how much: 3 asked and 1 met adds
            // one, 3 asked and 4 met adds none. An amount of zero or less asks for nothing.
            if (requirement.Amount > 0 && requirement.Amount > requirement.Count)
            {
                carryover.IncrementTaskDeviationCounter();
            }
        }
        GameContext.Log.Info(req.Overview(dayNumber, carryover.GetTaskDeviationCounter()));
        // The evening's review speaks of the requirements the day missed.
        if (Db.Variables.Find(GlobalVars.RequirementsMissed) is not null)
        {
            Db.SetInt(GlobalVars.RequirementsMissed, carryover.GetTaskDeviationCounter());
        }

        // Index 19 is day 20, so the trigger is set as that day closes.
        if (player.DayIndex == 19)
        {
            Db.SetBool(GlobalVars.TwentyDoneConsTrigger, true);
        }

        float factor = GameManager.instance?.GetLoyaltyFactor() ?? 0f;
        if (factor >= 1f)
        {
            player.bRuleBender = false;
        }
        // Rounds up to a whole number of points: a factor of 0.255 gives 26, and -0.255 gives -25.
        // Without a game manager the factor is 0 and loyalty stays put.
        player.ModifyStat(EStat.LOYALTY, (int)MathF.Ceiling(factor * 100f));

        int deaths = Db.GetInt(GlobalVars.DeathCount);
        int spares = Db.GetInt(GlobalVars.SpareCount);
        if (deaths == 0 && spares == -1)
        {
            AchievementManager.instance?.UnlockAchievement(AchievementManager.Lifegiver);
        }
        if (spares == 0 && deaths == -1)
        {
            AchievementManager.instance?.UnlockAchievement(AchievementManager.Deathbringer);
        }

        // The list must stay filled until the loop above is done; from here the desk holds nobody
        // until GetPeople runs again.
        Profiles.Clear();

        var best = player.GetBestParameter();
        var worst = player.GetWorstParameter();
        Db.SetText(GlobalVars.BestParameterName, best.Name);
        Db.SetInt(GlobalVars.BestParameterValue, best.Value);
        Db.SetText(GlobalVars.WorstParameterName, worst.Name);
        Db.SetInt(GlobalVars.WorstParameterValue, worst.Value);
        int average = WorldParameters.Average(Db.GetInt(GlobalVars.Ecology), Db.GetInt(GlobalVars.Peace), Db.GetInt(GlobalVars.Prosperity), Db.GetInt(GlobalVars.Health));
        Db.SetInt(GlobalVars.AverageTotal, average);

        // The level a parameter must climb above to clear its trigger; -100 serves when there is
        // no game manager.
        int dire = GameManager.instance?.ChaosThresholds[(int)EChaosThreshold.Dire] ?? -100;
        UpdateEvilTrigger(GlobalVars.EvilEcologyTrigger, GlobalVars.Ecology, dire);
        UpdateEvilTrigger(GlobalVars.EvilHealthTrigger, GlobalVars.Health, dire);
        UpdateEvilTrigger(GlobalVars.EvilPeaceTrigger, GlobalVars.Peace, dire);
        UpdateEvilTrigger(GlobalVars.EvilProsperityTrigger, GlobalVars.Prosperity, dire);

        GameContext.Log.Info("Day " + dayNumber + " over\nWorst parameter: " + worst.Name + " value: " + worst.Value
            + "\nBest parameter: " + best.Name + " value: " + best.Value + "\nAverageRep: " + average);
        ExitDesktop();
    }

    /// <summary>The value at or below which a parameter sets its evil trigger.</summary>
    public const int EvilTriggerLevel = -500;

    /// <summary>
    /// Setting and clearing use different levels, so a value wavering near one of them does not
    /// flip the flag. With dire at -100, -500 sets it, a rise to -300 leaves it set, and -99 clears
    /// it.
    /// </summary>
    private static void UpdateEvilTrigger(string flag, string parameter, int dire)
    {
        int value = Db.GetInt(parameter);
        bool set = Db.GetBool(flag);
        if (set && value > dire)
        {
            Db.SetBool(flag, false);
        }
        else if (!set && value <= EvilTriggerLevel)
        {
            Db.SetBool(flag, true);
        }
    }

    /// <summary>An age text as whole years; 0 when it is not a number.</summary>
    public static int ParseAge(string text) =>
        int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int age) ? age : 0;

    /// <summary>The story consequences of one decision: its script, the people it switches, its news.</summary>
    private static void ApplyConsequence(ProfileConsequenceData data)
    {
        // The script runs first, then the switches. Disablers go before enablers, so a person
        // named in both ends up enabled. Each switch is also recorded on the player, beside the
        // change to the profile itself.
        var player = Player!;
        Db.RunInstruction(data.Profile, data.InstructionField);
        foreach (var profile in data.Disablers)
        {
            profile.SetBool(Fields.ProfileIsEnabled, false);
            player.AddDisabledProfile(profile.Id);
        }
        foreach (var profile in data.Enablers)
        {
            profile.SetBool(Fields.ProfileIsEnabled, true);
            player.AddEnabledProfile(profile.Id);
        }
        foreach (string key in data.NewsKeys())
        {
            Phone.instance?.AddNewsText(key, false, false);
        }
    }

    /// <summary>
    /// Reports the day, moves the player to the elevator and sets which floors can be chosen next:
    /// the desk is closed, the office and shop open, and the bar only on a weekend day.
    /// </summary>
    public void ExitDesktop()
    {
        var task = GameManager.instance?.GetCurrentDayTask();
        // The script value is a fraction-capable number, so 2.7 is reported as 2; no task is
        // reported as 0.
        int asked = (int)Math.Floor(task?.GetNumber(Fields.TaskDeathCount) ?? 0);
        AnalyticsManager.instance?.OnEndDay(asked, Db.GetInt(GlobalVars.DeathCount), DayNumber);
        AnalyticsManager.instance?.OnDailyInteractables();
        ElevatorManager.instance?.SwitchScene(EScene.Elevator, false);
        if (Elevator.instance is { } elevator)
        {
            elevator.GetElevatorButtonBySceneType(EScene.Desktop)?.ToggleEnable(false);
            elevator.GetElevatorButtonBySceneType(EScene.Office)?.ToggleEnable(true);
            elevator.GetElevatorButtonBySceneType(EScene.Shop)?.ToggleEnable(true);
            elevator.GetElevatorButtonBySceneType(EScene.Bar)?.ToggleEnable(IsWeekend());
        }
        SaveManager.instance?.MarkSavegameDirty();
    }

    // --- World parameters -----------------------------------------------------------------------------

    public void ApplyParameterConsequence(ProfileDeathData data) => ChangeParameters(data, negate: false);

    /// <summary>
    /// Applying and reversing share ChangeParameters and differ only in the negate flag, so a
    /// change there reaches both directions.
    /// </summary>
    public void ApplyParameterConsequence(ProfileSpareData data) => ChangeParameters(data, negate: false);

    public void ReverseParameterConsequence(ProfileDeathData data) => ChangeParameters(data, negate: true);

    public void ReverseParameterConsequence(ProfileSpareData data) => ChangeParameters(data, negate: true);

    /// <summary>
    /// Moves the four parameters and their daily changes by one decision's values, amplified by the drink
    /// in effect (1.25 for each parameter the drink favours).
    /// </summary>
    private static void ChangeParameters(ProfileConsequenceData data, bool negate)
    {
        // The drink is looked up at the moment of the call, so a reversal relies on the same drink
        // being in effect as when the decision was applied.
        var player = Player!;
        var drink = player.GetCurrentDrink();
        float Multiplier(string flag) => drink is not null && drink.GetBool(flag) ? 1.25f : 1f;
        int h = WorldParameters.Amount(data.Health, Multiplier(Fields.DrinkHealthPositive), negate);
        int e = WorldParameters.Amount(data.Ecology, Multiplier(Fields.DrinkEcologyPositive), negate);
        int pr = WorldParameters.Amount(data.Prosperity, Multiplier(Fields.DrinkProsperityPositive), negate);
        int pe = WorldParameters.Amount(data.Peace, Multiplier(Fields.DrinkPeacePositive), negate);
        // The running total and the daily change receive the same amount, which keeps the day's
        // figures in step with the totals.
        player.ModifyStat(EStat.HEALTH, h);
        player.ModifyStat(EStat.ECOLOGY, e);
        player.ModifyStat(EStat.PROSPERITY, pr);
        player.ModifyStat(EStat.PEACE, pe);
        player.ModifyStat(EStat.HEALTH_DAILY, h);
        player.ModifyStat(EStat.ECOLOGY_DAILY, e);
        player.ModifyStat(EStat.PROSPERITY_DAILY, pr);
        player.ModifyStat(EStat.PEACE_DAILY, pe);
        ChaosGlobe.bSituationDirty = true;
    }
}
