/*
 * Holds the saved fields of one run and the methods that keep the scene and the narrative database
 * in step with them. Setters with a visible counterpart write the field, pass the value to the
 * scene object if one exists, and mark the save dirty. Money and statistics live in the database,
 * so their methods read and write through it and fall back to zero or no change while it is
 * absent. Such values reach the save only through SaveGlobalVariables, which has to run before
 * this object is written; LoadGlobalVariableState puts them back after a load and then re-applies
 * the profile switches.
 */
using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.Gadgets;
using Gravemint.Narrative;

namespace Gravemint.State;

/// <summary>
/// The state of the current run. Fields are saved in declaration order; most numbers of the run
/// live in the narrative database's global variables, reached here through <see cref="GetStat"/>,
/// <see cref="ModifyStat"/> and <see cref="ModifyMoney"/>.
/// </summary>
public sealed class PlayerState
{
    public int SpawnCounter;
    public int DayIndex;
    public bool bIntroDone;
    public bool bDayDone;
    public bool bFaxSent;
    public bool bShopkeeperVisited;
    public EScene LastOpenScene = EScene.Elevator;
    public int LetterTextIndex;
    public int LetterOpenSpriteIndex;
    public int LetterClosedSpriteIndex;
    public float ElevatorHeight;
    /// <summary>
    /// One entry per document of the current day, holding its id and mark; SetCurrentDayProfiles
    /// rebuilds it.
    /// </summary>
    public List<ProfileState> CurrentDayProfiles = new();
    public Dictionary<int, List<ulong>> DailyProfileIDs = new();
    public List<ulong> CurrentDayItems = new();
    /// <summary>
    /// Id of a database object; GetCurrentDaySaved checks that it really names a day before handing
    /// it out.
    /// </summary>
    public ulong CurrentDay;
    public bool bHasOfficeShopNotification;
    public bool bHasMirrorShopNotification;
    public List<ulong> RolledRandos = new();
    public List<ulong> EnabledProfiles = new();
    public List<ulong> DisabledProfiles = new();
    /// <summary>
    /// Snapshot taken by SaveGlobalVariables, not a live view. While it is null,
    /// LoadGlobalVariableState does nothing.
    /// </summary>
    public Dictionary<string, object>? GlobalVariables;
    public List<string> SavedNews = new();
    public bool bRuleBender = true;
    public bool bHasMirrorNotification;
    public bool bSentGalleryUpdate;
    public bool bHasGalleryUpdate;
    /// <summary>
    /// A drink's name rather than an id, resolved by GetCurrentDrink; empty means no drink.
    /// </summary>
    public string CurrentDrink = "";

    /// <summary>The global variable each statistic is bound to; null for none.</summary>
    private static readonly string?[] StatVariables =
    {
        "rep.loyalty",
        "rep.death_total",
        "day.death_count",
        "rep.spare_total",
        "day.spare_count",
        "rep.ecology",
        "rep.health",
        "rep.prosperity",
        "rep.peace",
        "day.ecology_change",
        "day.health_change",
        "day.prosperity_change",
        "day.peace_change",
        null,
    };

    /// <summary>
    /// Looked up again at each use, so a database that appears or changes later is picked up; users
    /// have to cope with null.
    /// </summary>
    private static NarrativeDatabase? Db => GameContext.Database;

    private static void MarkDirty() => SaveManager.instance?.MarkSavegameDirty();

    // --- Day ------------------------------------------------------------------------------------

    public int GetCurrentDayIndex() => DayIndex;

    /// <summary>
    /// DayIndex counts from zero, so index 0 is day 1.
    /// </summary>
    public int GetCurrentDayNumberNotIndexThisHasOneAddedToIt() => DayIndex + 1;

    /// <summary>Moves the day counter and the narrative day on together.</summary>
    public void IncrementDayIndex()
    {
        // Raised before the notification, so whatever the game manager triggers already reads the
        // new day.
        DayIndex += 1;
        GameManager.instance?.NotifyEndDay();
    }

    public bool IsIntroDone() => bIntroDone;

    public void SetIntroDone(bool done) => bIntroDone = done;

    public bool HasVisitedShopkeeperToday() => bShopkeeperVisited;

    public void SetHasVisitedShopkeeperToday(bool visited) => bShopkeeperVisited = visited;

    public bool IsDayDone() => bDayDone;

    /// <summary>
    /// Finishing a day leaves the fax flag alone, while reopening one also clears it.
    /// </summary>
    public void SetDayDone(bool done)
    {
        bDayDone = done;
        // The elevator's own button works only once the day is done.
        Elevator.instance?.GetElevatorButtonBySceneType(EScene.Elevator)?.ToggleEnable(done);
        if (!done)
        {
            // A new day starts with no fax sent; this call also brings the day sprites back.
            SetFaxSent(false);
        }
        MarkDirty();
    }

    public bool IsFaxSent() => bFaxSent;

    /// <summary>
    /// The fax, not the end of the day's work, decides between the night and day look of the
    /// elevator.
    /// </summary>
    public void SetFaxSent(bool sent)
    {
        bFaxSent = sent;
        if (sent)
        {
            Elevator.instance?.SetNightSprites();
        }
        else
        {
            Elevator.instance?.SetDaySprites();
        }
        MarkDirty();
    }

    public EScene GetLastOpenScene() => LastOpenScene;

    public void SetLastOpenScene(EScene scene)
    {
        LastOpenScene = scene;
        MarkDirty();
    }

    // --- Notification flags -----------------------------------------------------------------------

    public bool HasOfficeShopNotification() => bHasOfficeShopNotification;

    public bool HasMirrorShopNotification() => bHasMirrorShopNotification;

    public bool HasMirrorNotification() => bHasMirrorNotification;

    /// <summary>
    /// The flag is stored even when no marker exists in the scene, so the value isn't lost with the
    /// object that shows it.
    /// </summary>
    public void SetHasOfficeShopNotification(bool value)
    {
        bHasOfficeShopNotification = value;
        ShopNotification.instanceOffice?.ToggleVisible(value);
        MarkDirty();
    }

    public void SetHasMirrorShopNotification(bool value)
    {
        bHasMirrorShopNotification = value;
        ShopNotification.instanceMirror?.ToggleVisible(value);
        MarkDirty();
    }

    public void SetHasMirrorNotification(bool value)
    {
        bHasMirrorNotification = value;
        MirrorNotification.instance?.ToggleVisible(value);
        MarkDirty();
    }

    /// <summary>The drink had last at the bar, or null when none.</summary>
    public NarrativeObject? GetCurrentDrink()
    {
        if (string.IsNullOrEmpty(CurrentDrink))
        {
            return null;
        }
        // Also null when there is no dialogue manager to look the name up.
        return DialogueManager.instance?.GetDrinkByName(CurrentDrink);
    }

    // --- News -------------------------------------------------------------------------------------

    public void AddNewsText(string key, bool addToStart)
    {
        // Empty keys are dropped, but a key that is already present is added again.
        if (string.IsNullOrEmpty(key))
        {
            return;
        }
        if (addToStart)
        {
            SavedNews.Insert(0, key);
        }
        else
        {
            SavedNews.Add(key);
        }
    }

    public void ClearSavedNews() => SavedNews.Clear();

    public void RestoreNewsText()
    {
        // Loops over a copy, so the saved list may change during the phone calls without breaking
        // the enumeration.
        foreach (string key in SavedNews.ToArray())
        {
            Phone.instance?.AddNewsText(key, false, true);
        }
    }

    // --- Today's documents -------------------------------------------------------------------------

    public void SetCurrentDayProfiles(IEnumerable<NarrativeObject> profiles)
    {
        // The same list is refilled, so a reference obtained from GetCurrentDayProfiles shows the
        // new day; old marks are lost and each document starts unmarked.
        CurrentDayProfiles.Clear();
        foreach (var profile in profiles)
        {
            CurrentDayProfiles.Add(new ProfileState(profile.Id, EPaperworkMarkType.Unmarked));
        }
        MarkDirty();
    }

    public List<ProfileState> GetCurrentDayProfiles() => CurrentDayProfiles;

    /// <summary>
    /// An unknown id is logged and reads as Unmarked, so the result alone doesn't tell a missing
    /// document from an unmarked one.
    /// </summary>
    public EPaperworkMarkType GetProfileMarkStatusByID(ulong id)
    {
        foreach (var state in CurrentDayProfiles)
        {
            if (state.ProfileID == id)
            {
                return state.MarkStatus;
            }
        }
        GameContext.Log.Error("Didn't find profile status! " + id);
        return EPaperworkMarkType.Unmarked;
    }

    /// <summary>
    /// Changes the matching entry in place; an unknown id is logged, changes nothing and does not
    /// mark the save dirty.
    /// </summary>
    public void SetProfileMarkStatusByID(ulong id, EPaperworkMarkType status)
    {
        foreach (var state in CurrentDayProfiles)
        {
            if (state.ProfileID == id)
            {
                state.MarkStatus = status;
                MarkDirty();
                return;
            }
        }
        GameContext.Log.Error("Didn't find profile status! " + id);
    }

    /// <summary>
    /// Stores a copy of the ids and replaces whatever the day had before.
    /// </summary>
    public void AddDailyProfiles(int day, IEnumerable<ulong> profiles) => DailyProfileIDs[day] = profiles.ToList();

    /// <summary>
    /// A known day returns the stored list itself, so edits to it change the state; an unknown day
    /// returns a new empty list that is not stored.
    /// </summary>
    public List<ulong> GetDailyProfileIDs(int day) =>
        DailyProfileIDs.TryGetValue(day, out var ids) ? ids : new List<ulong>();

    // --- Saved day ---------------------------------------------------------------------------------

    public void SetCurrentDaySaved(ulong id)
    {
        CurrentDay = id;
        MarkDirty();
    }

    public NarrativeObject? GetCurrentDaySaved()
    {
        var day = Db?.GetObject(CurrentDay);
        // The saved id may resolve to nothing or to another kind of object; both count as no saved
        // day.
        return day is not null && day.Is(Templates.Day) ? day : null;
    }

    // --- Global variables -----------------------------------------------------------------------------

    public void SaveGlobalVariables()
    {
        // Without a database the previous snapshot stays as it was.
        if (Db is { } db)
        {
            GlobalVariables = db.Variables.GetState();
        }
    }

    /// <summary>
    /// Applies the saved variable snapshot: saved values win, variables added since keep their
    /// defaults, names the database no longer has are dropped; then re-applies the profile switches.
    /// </summary>
    public void LoadGlobalVariableState()
    {
        // Leaving here also skips the profile switches below, so the database keeps its present
        // values.
        if (GlobalVariables is null || Db is not { } db)
        {
            return;
        }
        // Read before anything is applied, so it supplies both the defaults and the list of names
        // that still exist.
        var live = db.Variables.GetState();
        foreach (var (name, value) in live)
        {
            // TryAdd never replaces a saved value: saved a=40 with live a=0 and b=1 becomes a=40,
            // b=1.
            GlobalVariables.TryAdd(name, value);
        }
        // The keys are copied first because entries are removed inside the loop.
        foreach (string name in GlobalVariables.Keys.ToArray())
        {
            if (!live.ContainsKey(name))
            {
                GlobalVariables.Remove(name);
            }
        }
        db.Variables.SetState(GlobalVariables!);
        // Enabled ids go first, so an id in both lists ends up disabled.
        foreach (ulong id in EnabledProfiles)
        {
            SetProfileEnabled(db, id, true);
        }
        foreach (ulong id in DisabledProfiles)
        {
            SetProfileEnabled(db, id, false);
        }
    }

    private static void SetProfileEnabled(NarrativeDatabase db, ulong id, bool enabled)
    {
        var profile = db.GetObject(id);
        // Ids that no longer name a profile are skipped, so an older save still loads.
        if (profile is not null && profile.Is(Templates.Profile))
        {
            profile.SetBool(Fields.ProfileIsEnabled, enabled);
        }
    }

    // --- Profile switches ------------------------------------------------------------------------------

    public void AddEnabledProfile(ulong id)
    {
        // Records the id once for the save; the profile object itself is not touched here, only
        // when LoadGlobalVariableState runs.
        if (!EnabledProfiles.Contains(id))
        {
            EnabledProfiles.Add(id);
        }
        MarkDirty();
    }

    public void AddDisabledProfile(ulong id)
    {
        if (!DisabledProfiles.Contains(id))
        {
            DisabledProfiles.Add(id);
        }
        MarkDirty();
    }

    /// <summary>
    /// Answers from the recorded list, not from the flag on the profile object.
    /// </summary>
    public bool IsProfileEnabled(NarrativeObject profile) => EnabledProfiles.Contains(profile.Id);

    // --- Shop stock -----------------------------------------------------------------------------------

    public List<ulong> GetCurrentDayItems() => CurrentDayItems;

    public void AddCurrentDayItem(ulong id)
    {
        CurrentDayItems.Add(id);
        MarkDirty();
    }

    /// <summary>
    /// Removes one occurrence only; an id added twice stays in stock once.
    /// </summary>
    public void RemoveCurrentDayItem(ulong id) => CurrentDayItems.Remove(id);

    // --- Reaper number ---------------------------------------------------------------------------------

    public int GetSpawnCounter() => SpawnCounter;

    /// <summary>
    /// Takes the value as given; the wrap-around applies only to IncrementSpawnCounter.
    /// </summary>
    public void SetSpawnCounter(int value)
    {
        SpawnCounter = value;
        GameContext.Log.Info("Spawn Counter: " + SpawnCounter);
        MarkDirty();
    }

    public void IncrementSpawnCounter()
    {
        SpawnCounter += 1;
        // Past 99 the number restarts at 10, not 0, so it keeps two digits: 98, 99, 10, 11.
        if (SpawnCounter >= 100)
        {
            SpawnCounter = 10;
        }
        GameContext.Log.Info("Spawn Counter: " + SpawnCounter);
        MarkDirty();
    }

    // --- Randos ----------------------------------------------------------------------------------------

    public void AddRolledRandoID(ulong id)
    {
        RolledRandos.Add(id);
        MarkDirty();
    }

    public bool IsRandoRolledByID(ulong id) => RolledRandos.Contains(id);

    public List<ulong> GetAlreadyRolledRandoIDs() => RolledRandos;

    // --- Money -----------------------------------------------------------------------------------------

    public bool CanAfford(int amount) => (Db?.GetInt(GlobalVars.Money) ?? 0) >= amount;

    /// <summary>
    /// Zero or less is spending, a positive amount is income. Income goes to the purse while salary
    /// is on, otherwise to the backpay pool until ReleaseBackpay.
    /// </summary>
    public void ModifyMoney(int amount)
    {
        if (Db is not { } db)
        {
            return;
        }
        if (amount <= 0)
        {
            // The amount is already negative, so it is added: 30 with -20 leaves 10. The balance
            // is not limited here; callers ask CanAfford first.
            db.SetInt(GlobalVars.Money, db.GetInt(GlobalVars.Money) + amount);
            GrimDesk.instance?.SpendSalary(amount);
            GameContext.Log.Info("Spent " + amount + " knells");
            PiggyBank.instance?.UpdateChunkiness();
        }
        else if (db.GetBool(GlobalVars.SalaryOn))
        {
            db.SetInt(GlobalVars.Money, db.GetInt(GlobalVars.Money) + amount);
            GrimDesk.instance?.SpawnSalary(amount);
            GameContext.Log.Info("Added " + amount + " knells");
        }
        else
        {
            // Money itself stays unchanged, so CanAfford does not count this amount yet.
            db.SetInt(GlobalVars.BackpayAmount, db.GetInt(GlobalVars.BackpayAmount) + amount);
            GameContext.Log.Info("Added to backpay pool: " + amount);
        }
        HUDManager.instance?.UpdateMoney();
        MarkDirty();
    }

    public void ReleaseBackpay()
    {
        if (Db is not { } db)
        {
            return;
        }
        // Read before the pool is emptied below. With 50 in the purse and 30 in the pool, the
        // purse ends at 80 and the pool at 0.
        int backpay = db.GetInt(GlobalVars.BackpayAmount);
        db.SetBool(GlobalVars.Backpay, false);
        db.SetInt(GlobalVars.Money, db.GetInt(GlobalVars.Money) + backpay);
        GrimDesk.instance?.SpawnSalary(backpay);
        db.SetInt(GlobalVars.BackpayAmount, 0);
        HUDManager.instance?.UpdateMoney();
        MarkDirty();
    }

    // --- Statistics --------------------------------------------------------------------------------------

    public static string? GetStatVariable(EStat stat) =>
        stat >= 0 && (int)stat < StatVariables.Length ? StatVariables[(int)stat] : null;

    public int GetStat(EStat stat)
    {
        // The name is picked by the enum's number, so StatVariables and EStat must keep the same
        // order. MAX (13) meets the closing null and ends as a logged zero.
        string? variable = GetStatVariable(stat);
        if (variable is null || Db is not { } db)
        {
            GameContext.Log.Error("Stat " + stat + " did not return correct value!");
            return 0;
        }
        return db.GetInt(variable);
    }

    public void ModifyStat(EStat stat, int amount)
    {
        string? variable = GetStatVariable(stat);
        // A zero amount, a stat without a variable or a missing database changes no value, yet the
        // save is still marked dirty.
        if (amount != 0 && variable is not null && Db is { } db)
        {
            int value = db.GetInt(variable) + amount;
            if (stat is EStat.DEATH_DAILY or EStat.SPARE_DAILY)
            {
                int documents = DesktopManager.instance?.GetProfileCountForCurrentDay() ?? 0;
                // A daily count that reaches the number of documents is stored as -1. With 4
                // documents, 2 + 1 is stored as 3, but 3 + 1 becomes -1. A missing desktop manager
                // counts as 0 documents, so any result from 0 up becomes -1.
                if (value >= documents)
                {
                    value = -1;
                }
            }
            db.SetInt(variable, value);
            int readBack = db.GetInt(variable);
            GameContext.Log.Info("Modified stat " + stat + " by " + amount + " from " + (readBack - amount) + " to " + readBack);
        }
        MarkDirty();
    }

    public void ResetStat(EStat stat)
    {
        string? variable = GetStatVariable(stat);
        if (variable is not null)
        {
            // Written directly, without the document check that ModifyStat applies to daily
            // counts.
            Db?.SetInt(variable, 0);
        }
    }

    // --- Parameter ranking ----------------------------------------------------------------------------

    public (string Name, int Value) GetBestParameter() => Rank(best: true);

    public (string Name, int Value) GetWorstParameter() => Rank(best: false);

    public (string Name, int Value) GetSecondBestParameter() => RankSecond(GetBestParameter(), best: true);

    public (string Name, int Value) GetSecondWorstParameter() => RankSecond(GetWorstParameter(), best: false);

    private (string Name, int Value) Read(string name) => (name, GetStat(WorldParameters.StatOf(name)));

    /// <summary>
    /// Compares in the order health, peace, prosperity, ecology, and a tie goes to the later one.
    /// Health 5, peace 5, prosperity 3 and ecology 5 give ecology as best; when all four are equal,
    /// ecology is both best and worst.
    /// </summary>
    private (string Name, int Value) Rank(bool best)
    {
        var candidate = Read(WorldParameters.Health);
        foreach (string name in new[] { WorldParameters.Peace, WorldParameters.Prosperity, WorldParameters.Ecology })
        {
            var next = Read(name);
            if (best ? next.Value >= candidate.Value : next.Value <= candidate.Value)
            {
                candidate = next;
            }
        }
        return candidate;
    }

    private (string Name, int Value) RankSecond((string Name, int Value) first, bool best)
    {
        // The three parameters other than the first-ranked one. The leading entry is the answer
        // unless a later one ties, so changing the order changes results.
        string[]? order = first.Name switch
        {
            WorldParameters.Peace => new[] { WorldParameters.Health, WorldParameters.Prosperity, WorldParameters.Ecology },
            WorldParameters.Prosperity => new[] { WorldParameters.Health, WorldParameters.Peace, WorldParameters.Ecology },
            WorldParameters.Health => new[] { WorldParameters.Prosperity, WorldParameters.Peace, WorldParameters.Ecology },
            WorldParameters.Ecology => new[] { WorldParameters.Prosperity, WorldParameters.Peace, WorldParameters.Health },
            _ => null,
        };
        if (order is null)
        {
            // Reached only when the name is none of the four; the first-ranked pair is then
            // returned as the second too.
            GameContext.Log.Error(best ? "CRITICAL BEST PARAM FAILURE - CALL THE VASK" : "CRITICAL WORST PARAM FAILURE - CALL THE VASK");
            return first;
        }
        // Each later candidate is compared with the first-ranked value, not with the running candidate:
        // a later parameter only takes over when it ties with the best (or worst) one.
        var candidate = Read(order[0]);
        // With ecology best at 5, prosperity 2, peace 5 and health 5, the candidate moves from
        // prosperity to peace to health. With ecology at 9, peace 7 and health 4 don't reach it,
        // so prosperity stays.
        for (int i = 1; i < order.Length; i++)
        {
            var next = Read(order[i]);
            if (best ? next.Value >= first.Value : next.Value <= first.Value)
            {
                candidate = next;
            }
        }
        return candidate;
    }
}
