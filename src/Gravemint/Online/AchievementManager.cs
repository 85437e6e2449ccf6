using System.Collections;
using Gravemint.Core;
using Gravemint.Online.Backend;
using Gravemint.OnlineApi;
using Gravemint.Platform.Routines;
using Gravemint.State;

namespace Gravemint.Online;

/// <summary>
/// The game's sixty achievements. State-based ones are checked about every five seconds, event-based ones are
/// unlocked by the part of the game where the event happens, and two count progress. Unlocks are kept in the
/// carry-over state, so they survive offline play and restarts; when the game server is reachable they are
/// merged with the player's records there (an unlock on either side counts) and reported.
/// </summary>
public sealed class AchievementManager : ManagerBase<AchievementManager>
{
    public const string RipFashion = "achievement_rip_fashion";
    public const string Killdozer9000 = "achievement_killdozer_9000";
    public const string Balancer = "achievement_balancer";
    public const string MiseryGuts = "achievement_misery_guts";
    public const string PineappleLover = "achievement_pineapple_lover";
    public const string PineappleHater = "achievement_pineapple_hater";
    public const string MakeItRain = "achievement_make_it_rain";
    public const string Talemaster = "achievement_talemaster";
    public const string NonSequitur = "achievement_non_sequitur";
    public const string EarsOfSteel = "achievement_ears_of_steel";
    public const string Utopia = "achievement_utopia";
    public const string Armageddon = "achievement_armageddon";
    public const string ThisIsFine = "achievement_this_is_fine";
    public const string Benefactor = "achievement_benefactor";
    public const string BackToTheRoots = "achievement_back_to_the_roots";
    public const string TotalWar = "achievement_total_war";
    public const string PlagueDoctor = "achievement_plague_doctor";
    public const string GlobalWarming = "achievement_global_warming";
    public const string Treehugger = "achievement_treehugger";
    public const string CureCancer = "achievement_cure_cancer";
    public const string WarChanges = "achievement_war_changes";
    public const string Stonks = "achievement_stonks";
    public const string TheSacrifice = "achievement_the_sacrifice";
    public const string FelineFury = "achievement_feline_fury";
    public const string Oink = "achievement_oink";
    public const string ToBeOrNotToBe = "achievement_to_be_or_not_to_be";
    public const string MirrorLover = "achievement_mirror_lover";
    public const string Necropimp = "achievement_necropimp";
    public const string Egg = "achievement_egg";
    public const string Insubordinate = "achievement_insubordinate";
    public const string Infinitarium = "achievement_infinitarium";
    public const string FatesPet = "achievement_fates_pet";
    public const string Rulebender = "achievement_rulebender";
    public const string SqueakyClean = "achievement_squeaky_clean";
    public const string DeskJockey = "achievement_desk_jockey";
    public const string Yarr = "achievement_yarr";
    public const string DarwinAward = "achievement_darwin_award";
    public const string PosthumousSpiritualism = "achievement_posthumous_spiritualism";
    public const string PhastmatologicalZoologist = "achievement_phastmatological_zoologist";
    public const string BeginAgain = "achievement_begin_again";
    public const string LetItRip = "achievement_let_it_rip";
    public const string MeatYourUnmaker = "achievement_meat_your_unmaker";
    public const string IScream = "achievement_i_scream";
    public const string Twoface = "achievement_twoface";

    public const string Lemons = "achievement_lemons";
    public const string Yot = "achievement_yot";
    public const string CuriousGrim = "achievement_curious_grim";
    public const string Lifegiver = "achievement_lifegiver";
    public const string Deathbringer = "achievement_deathbringer";
    public const string DemonHunter = "achievement_demon_hunter";
    public const string WhatDoesTheCactusSay = "achievement_what_does_the_cactus_say";
    public const string Classical = "achievement_classical";
    public const string BootyObsession = "achievement_booty_obsession";
    public const string LongLiveTheKing = "achievement_long_live_the_king";
    public const string TheGreatDying = "achievement_the_great_dying";
    public const string IllBeBack = "achievement_ill_be_back";
    public const string Ouroboros = "achievement_ouroboros";
    public const string GoodestEnding = "achievement_goodest_ending";
    public const string DevelopmentHell = "achievement_development_hell";
    public const string MuchLove = "achievement_much_love";

    /// <summary>Erasures that complete the eraser achievement; coin flips that complete the coin's.</summary>
    public const int EraserUsesNeeded = 10, CoinFlipsNeeded = 100;

    /// <summary>Seconds between two periodic checks.</summary>
    public float CheckInterval = 5f;

    /// <summary>The achievements' descriptions: the title's own, replaced by the server's once it answers.</summary>
    public readonly List<AchievementDescription> m_AchievementDescriptions = new();

    /// <summary>The player's records, in the catalogue's order.</summary>
    public readonly List<AchievementRecord> m_Achievements = new();

    public bool isCheckingAchievements;

    /// <summary>Identifiers unlocked since start-up, in order.</summary>
    public readonly List<string> Unlocked = new();

    /// <summary>Whether the records were merged with the server's during this session.</summary>
    public bool bSyncedWithServer { get; private set; }

    /// <summary>Raised on the game thread whenever a record changes (the achievements screen redraws).</summary>
    public event Action? Changed;

    private static BackendClient? Client => OnlineManager.instance?.Client;

    public override void InitManager()
    {
        base.InitManager();
        LoadLocalAchievements();
        if (OnlineManager.instance is { } online)
        {
            online.LoggedIn += LoadAchievements;
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (OnlineManager.instance is { } online)
        {
            online.LoggedIn -= LoadAchievements;
        }
    }

    protected override void OnUpdate()
    {
        if (!isCheckingAchievements && m_Achievements.Count > 0)
        {
            StartRoutine(CheckRoutine());
        }
    }

    private IEnumerator CheckRoutine()
    {
        isCheckingAchievements = true;
        yield return new WaitSeconds(CheckInterval);
        CheckAchievements();
        isCheckingAchievements = false;
    }

    /// <summary>The title's catalogue with the player's local unlocks and progress.</summary>
    public void LoadLocalAchievements()
    {
        m_AchievementDescriptions.Clear();
        m_Achievements.Clear();
        try
        {
            m_AchievementDescriptions.AddRange(AchievementCatalogueFile.ReadBuiltIn());
        }
        catch (InvalidDataException e)
        {
            GameContext.Log.Error("Failed to load achievement descriptions: " + e.Message);
        }
        var carry = SaveManager.GetCurrentCarryoverPlayerState();
        foreach (var d in m_AchievementDescriptions)
        {
            var record = new AchievementRecord(d.Id, d.TotalSteps);
            record.Completed = carry?.UnlockedAchievements.Contains(d.Id) == true;
            record.Steps = record.Completed ? record.TotalSteps : LocalSteps(d.Id);
            m_Achievements.Add(record);
        }
        Changed?.Invoke();
    }

    /// <summary>Progress the game counts itself: erasures and coin flips over all runs.</summary>
    private static int LocalSteps(string id)
    {
        var carry = SaveManager.GetCurrentCarryoverPlayerState();
        return id switch
        {
            SqueakyClean => carry?.AmountOfEraserUses ?? 0,
            Twoface => carry?.AmountOfCoinFlips ?? 0,
            _ => 0,
        };
    }

    public AchievementRecord? Find(string id)
    {
        // A manager made without its set-up (a tool's partial world) still knows the catalogue.
        if (m_Achievements.Count == 0)
        {
            LoadLocalAchievements();
        }
        return m_Achievements.Find(r => r.Id == id);
    }

    public AchievementDescription? Describe(string id) => m_AchievementDescriptions.Find(d => d.Id == id);

    /// <summary>Asks the server for its descriptions and the player's records, then merges them with the local ones.</summary>
    public void LoadAchievements()
    {
        if (Client is not { Enabled: true } client)
        {
            return;
        }
        client.GetAchievementDescriptions(result =>
        {
            if (!result.Ok || result.Value is not { Count: > 0 } list)
            {
                GameContext.Log.Info("Failed to load achievement descriptions");
                return;
            }
            GameContext.Log.Info("Got " + list.Count + " achievement descriptions");
            GameContext.Log.Info("Achievement Descriptions:\n");
            foreach (var d in list)
            {
                GameContext.Log.Info("Achievement Description: " + d.Id + " | " + d.Title + " | " + d.Description);
                int i = m_AchievementDescriptions.FindIndex(x => x.Id == d.Id);
                if (i >= 0)
                {
                    m_AchievementDescriptions[i] = d;
                }
            }
        });
        client.GetAchievements(result =>
        {
            if (!result.Ok || result.Value is not { Count: > 0 } list)
            {
                GameContext.Log.Info("No achievements returned");
                return;
            }
            GameContext.Log.Info("Got " + list.Count + " achievement instances");
            GameContext.Log.Info("My achievements:");
            foreach (var a in list)
            {
                GameContext.Log.Info("Achievement: " + a.Id + " | " + a.PercentCompleted + " | " + a.Completed + " | " + a.LastReported);
            }
            Merge(list);
        });
    }

    /// <summary>
    /// Joins the server's records with the local ones: what either side completed is complete on both, the
    /// higher progress counts, and what the server lacks is reported to it.
    /// </summary>
    public void Merge(IReadOnlyList<AchievementRecordMessage> server)
    {
        var byId = server.ToDictionary(r => r.Id, StringComparer.Ordinal);
        foreach (var record in m_Achievements)
        {
            byId.TryGetValue(record.Id, out var remote);
            if (remote is { Completed: true } && !record.Completed)
            {
                record.Completed = true;
                record.Steps = record.TotalSteps;
                KeepUnlocked(record.Id);
            }
            record.Steps = Math.Max(record.Steps, remote?.Steps ?? 0);
            record.LastReported = remote?.LastReported ?? record.LastReported;
            if (record.Completed && remote is { Completed: false })
            {
                Client?.UnlockAchievement(record.Id);
            }
            else if (!record.Completed && record.Steps > (remote?.Steps ?? 0))
            {
                Client?.ReportAchievementProgress(record.Id, record.Steps);
            }
        }
        bSyncedWithServer = true;
        Changed?.Invoke();
    }

    public void UnlockAchievement(AchievementRecord achievement)
    {
        if (achievement.Completed)
        {
            return;
        }
        achievement.Completed = true;
        achievement.Steps = achievement.TotalSteps;
        achievement.LastReported = DateTimeOffset.Now;
        KeepUnlocked(achievement.Id);
        Unlocked.Add(achievement.Id);
        GameContext.Log.Info("Achievement Unlocked: " + achievement.Id);
        Client?.UnlockAchievement(achievement.Id);
        Changed?.Invoke();
    }

    /// <summary>Unlocks the achievement of that identifier; an identifier the game does not have does nothing.</summary>
    public void UnlockAchievement(string achievementID)
    {
        if (Find(achievementID) is { } record)
        {
            UnlockAchievement(record);
        }
    }

    /// <summary>Raises an incremental achievement's progress to <paramref name="steps"/>; reaching its total unlocks it.</summary>
    public void ReportProgress(string achievementID, int steps)
    {
        if (Find(achievementID) is not { Completed: false } record || steps <= record.Steps)
        {
            return;
        }
        if (steps >= record.TotalSteps)
        {
            UnlockAchievement(record);
            return;
        }
        record.Steps = steps;
        Client?.ReportAchievementProgress(record.Id, steps);
        Changed?.Invoke();
    }

    public void CheckAchievements()
    {
        SyncWithCarryover();
        foreach (var record in m_Achievements.ToList())
        {
            if (!record.Completed && AchievementConditions.Periodic.TryGetValue(record.Id, out var condition) && condition())
            {
                UnlockAchievement(record);
            }
        }
    }

    /// <summary>
    /// Keeps the records and the carry-over state's list the same after the save was replaced (a new game, a
    /// loaded or downloaded save): an unlock on either side stays.
    /// </summary>
    public void SyncWithCarryover()
    {
        if (SaveManager.GetCurrentCarryoverPlayerState() is not { } carry)
        {
            return;
        }
        bool changed = false;
        foreach (var record in m_Achievements)
        {
            if (!record.Completed && carry.UnlockedAchievements.Contains(record.Id))
            {
                record.Completed = true;
                record.Steps = record.TotalSteps;
                changed = true;
            }
            else if (record.Completed && !carry.UnlockedAchievements.Contains(record.Id))
            {
                KeepUnlocked(record.Id);
            }
            else if (!record.Completed)
            {
                record.Steps = Math.Max(record.Steps, LocalSteps(record.Id));
            }
        }
        if (changed)
        {
            Changed?.Invoke();
        }
    }

    public int UnlockedCount => m_Achievements.Count(r => r.Completed);

    private static void KeepUnlocked(string id)
    {
        if (SaveManager.GetCurrentCarryoverPlayerState() is { } carry && !carry.UnlockedAchievements.Contains(id))
        {
            carry.UnlockedAchievements.Add(id);
            if (SaveManager.instance is not { } save)
            {
                return;
            }
            // The save is not written from the main menu on its own; an unlock there (the community link) would
            // be lost with the next quit.
            if (save.Node?.Engine?.Scenes.ActiveSceneName == SaveManager.MenuSceneName)
            {
                save.ForceSave(true);
            }
            else
            {
                save.MarkSavegameDirty();
            }
        }
    }
}
