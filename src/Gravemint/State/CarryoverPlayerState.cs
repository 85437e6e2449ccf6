/*
 * Holds the player's lasting progress as plain fields, with methods that change them and, in many
 * cases, mark the savegame dirty. Changing a head or body wraps its index, checks for the matching
 * outfit, then copies the new look into the narrative database's global variables, where story
 * content can read it. A mirror visit works in two steps: the look is noted on entering and
 * compared on leaving. The save, shop, achievement and gallery managers are reached through
 * null-conditional calls, so those steps are skipped while a manager does not exist.
 */
using Gravemint.Audio;
using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Frontend;
using Gravemint.Narrative;
using Gravemint.Online;

namespace Gravemint.State;

/// <summary>
/// Everything that outlives a run: new game plus, gallery unlocks, owned looks, lifetime counters.
/// Fields are saved in declaration order.
/// </summary>
public sealed class CarryoverPlayerState
{
    public Dictionary<string, object> InventoryVars = new();
    public Dictionary<string, object> ShopVars = new();
    public List<ulong> OwnedHeads = new();
    public List<ulong> OwnedBodies = new();
    /// <summary>
    /// A position in OwnedHeads, not an ID. The getters index the list with it directly, so it must
    /// stay within 0 to Count - 1 whenever a head is owned; CurrentBodyIndex follows the same rule
    /// for OwnedBodies.
    /// </summary>
    public int CurrentHeadIndex;
    public int CurrentBodyIndex;
    public Dictionary<string, DeskItemStatus> ItemPositions = new();
    public bool bNewGamePlusEnabled;
    public bool bHasStartedGameOnce;
    public bool bHasFinishedGameOnce;
    public bool bHasFinishedGameOnceProperly;
    public bool bHasStartedGame;
    public bool bHasFinishedGame;
    public int AmountOfEraserUses;
    public int AmountOfCoinFlips;
    public bool bDarwinAward;
    public bool bRIPFashion;
    public List<int> ShopKeeperHellos = new();
    public List<ulong> DoomedProfiles = new();
    public List<ulong> SparedProfiles = new();
    /// <summary>
    /// Starts at 1 for the first run and goes up when a run is finished, so it numbers the run
    /// rather than counting the finished ones.
    /// </summary>
    public int NewGamePlusCount = 1;
    public int EraserBuyCount = 1;
    public bool bEraserLocationReset;
    public int FateAttentionProfileIndex = -1;
    public bool bPeaceHigh;
    public bool bProsperityHigh;
    public bool bEcologyHigh;
    public bool bHealthHigh;
    public bool bPeaceLow;
    public bool bProsperityLow;
    public bool bEcologyLow;
    public bool bHealthLow;
    public bool bChaosLow;
    public bool bChaosMid;
    public bool bChaosHigh;
    public bool bPersonalPet;
    public bool bPersonalFired;
    public bool bPersonalTakeover;
    public bool bPersonalMurder;
    public ECustomName CustomName = ECustomName.Gravemint;
    public bool bHasGalleryUpdate;
    public EDesktopMusic CurrentDesktopMusic = EDesktopMusic.Normal;
    public int TaskDeviationCounter;
    public string MirrorEnterHead = "";
    public string MirrorEnterBody = "";
    public int AmountOfMoneyBanked;
    public int AmountOfMoneyBankedTotal;
    public bool QuizDone;
    public bool QuarnelReaperHelloDone;
    public bool MeanReaperChoseNameBefore;
    public bool MeanReaperHelloDone;
    public bool PlantReaperHelloDone;
    public bool TarnikReaperHelloDone;
    public bool MortimerBarHelloDone;
    public List<ECustomName> OwnedSpirits = new();
    public List<string> DrinksDrankList = new();
    public bool MortimerBarStory1Told;
    public bool MortimerBarStory2Told;
    public bool MortimerBarStory3Told;
    public bool MortimerBarStory4Told;
    public bool MortimerBarStory5Told;
    public int CurrentHatIndex = -1;
    /// <summary>
    /// Set when the object is constructed, from the local clock, so a new state starts counting
    /// from its own creation.
    /// </summary>
    public DateTime GameStartTime = DateTime.Now;
    public TimeSpan PlayedTime = TimeSpan.Zero;

    /// <summary>Identifiers of the achievements unlocked, on this computer or merged from the game server.</summary>
    public List<string> UnlockedAchievements = new();

    /// <summary>Highest hat index; hats run from -1 (none) to this.</summary>
    public const int LastHatIndex = 14;

    private static void MarkDirty() => SaveManager.instance?.MarkSavegameDirty();

    // --- Run flags --------------------------------------------------------------------------------

    public void SetGameStarted(bool value)
    {
        bHasStartedGame = value;
        MarkDirty();
    }

    public bool HasGameStarted() => bHasStartedGame;

    public void SetGameStartedOnce(bool value)
    {
        bHasStartedGameOnce = value;
        MarkDirty();
    }

    public bool HasGameStartedOnce() => bHasStartedGameOnce;

    public void SetGameFinishedOnce(bool value)
    {
        bHasFinishedGameOnce = value;
        MarkDirty();
    }

    public bool HasGameFinishedOnce() => bHasFinishedGameOnce;

    public void SetGameFinishedOnceProperly(bool value)
    {
        bHasFinishedGameOnceProperly = value;
        MarkDirty();
    }

    public bool HasGameFinishedOnceProperly() => bHasFinishedGameOnceProperly;

    public void SetNewGamePlusEnabled(bool value)
    {
        bNewGamePlusEnabled = value;
        MarkDirty();
    }

    public bool IsNewGamePlusEnabled() => bNewGamePlusEnabled;

    /// <summary>Finishing a run that was not finished yet counts the next run.</summary>
    public void SetGameFinished(bool value)
    {
        // Only the change from false to true counts. Two calls with true in a row raise the count
        // from 1 to 2 and leave it there; it can rise again only after a call with false.
        if (value && !bHasFinishedGame)
        {
            NewGamePlusCount += 1;
        }
        bHasFinishedGame = value;
        MarkDirty();
    }

    public bool HasGameFinished() => bHasFinishedGame;

    // --- Decision history ----------------------------------------------------------------------------

    public void AddDoomedProfile(ulong id)
    {
        // The list is used as a set that keeps the order of first decisions, and a repeated ID
        // neither changes it nor marks the save dirty. Doomed and spared are recorded separately,
        // so a profile can be in both after different runs.
        if (!DoomedProfiles.Contains(id))
        {
            DoomedProfiles.Add(id);
            MarkDirty();
        }
    }

    public void AddSparedProfile(ulong id)
    {
        if (!SparedProfiles.Contains(id))
        {
            SparedProfiles.Add(id);
            MarkDirty();
        }
    }

    public bool HasProfileBeenDoomedBefore(ulong id) => DoomedProfiles.Contains(id);

    public bool HasProfileBeenSparedBefore(ulong id) => SparedProfiles.Contains(id);

    // --- Counters --------------------------------------------------------------------------------------

    public int GetTaskDeviationCounter() => TaskDeviationCounter;

    public void ResetTaskDeviationCounter() => TaskDeviationCounter = 0;

    public void IncrementTaskDeviationCounter() => TaskDeviationCounter += 1;

    public void AddShopKeeperHello(int dayIndex)
    {
        // Keeps one entry per day, however often the shopkeeper greets the player on it.
        if (!ShopKeeperHellos.Contains(dayIndex))
        {
            ShopKeeperHellos.Add(dayIndex);
        }
    }

    public void AddDrinkDrank(string name)
    {
        if (!DrinksDrankList.Contains(name))
        {
            DrinksDrankList.Add(name);
        }
    }

    public void IncrementEraserBuyCount()
    {
        EraserBuyCount += 1;
        MarkDirty();
    }

    public bool HasGalleryNotification() => bHasGalleryUpdate;

    public void SetHasGalleryNotification(bool value)
    {
        bHasGalleryUpdate = value;
        // The flag and the notification on screen change together; if no notification exists yet,
        // only the flag is kept.
        GalleryNotification.instance?.ToggleVisible(value);
        MarkDirty();
    }

    // --- Looks --------------------------------------------------------------------------------------------

    public void AddOwnedHeadID(ulong id)
    {
        // Adding a head does not select it, except that the first one becomes current because
        // CurrentHeadIndex starts at 0. The global head variables are not refreshed here; that
        // takes UpdateGlobalCurrentHead.
        if (!OwnedHeads.Contains(id))
        {
            OwnedHeads.Add(id);
        }
        MarkDirty();
    }

    public void AddOwnedBodyID(ulong id)
    {
        if (!OwnedBodies.Contains(id))
        {
            OwnedBodies.Add(id);
        }
        MarkDirty();
    }

    /// <summary>
    /// The count is checked first because index 0 is out of range in an empty list. Null can
    /// therefore mean that no head is owned or that there is no shop manager, and callers must
    /// handle both.
    /// </summary>
    public NarrativeObject? GetCurrentHeadItem() =>
        OwnedHeads.Count == 0 ? null : ShopManager.instance?.GetHeadByID(OwnedHeads[CurrentHeadIndex]);

    public NarrativeObject? GetCurrentBodyItem() =>
        OwnedBodies.Count == 0 ? null : ShopManager.instance?.GetBodyByID(OwnedBodies[CurrentBodyIndex]);

    public string? GetCurrentHeadAsset() =>
        OwnedHeads.Count == 0 ? null : ShopManager.instance?.GetHeadAssetByID(OwnedHeads[CurrentHeadIndex]);

    public string? GetCurrentBodyAsset() =>
        OwnedBodies.Count == 0 ? null : ShopManager.instance?.GetBodyAssetByID(OwnedBodies[CurrentBodyIndex]);

    /// <summary>
    /// Needs no count check, as hats are not kept in an owned list; with no hat on, -1 is passed to
    /// the shop manager.
    /// </summary>
    public string? GetCurrentHatAsset() => ShopManager.instance?.GetHatAssetByIndex(CurrentHatIndex);

    public void IncrementHeadIndex()
    {
        // With one head or none the index stays at 0, but the follow-up still runs, so the global
        // variables are written again.
        CurrentHeadIndex = Wrap(CurrentHeadIndex + 1, OwnedHeads.Count);
        AfterLookChange(head: true);
    }

    public void DecrementHeadIndex()
    {
        CurrentHeadIndex = Wrap(CurrentHeadIndex - 1, OwnedHeads.Count);
        AfterLookChange(head: true);
    }

    public void IncrementBodyIndex()
    {
        CurrentBodyIndex = Wrap(CurrentBodyIndex + 1, OwnedBodies.Count);
        AfterLookChange(head: false);
    }

    public void DecrementBodyIndex()
    {
        CurrentBodyIndex = Wrap(CurrentBodyIndex - 1, OwnedBodies.Count);
        AfterLookChange(head: false);
    }

    public void IncrementHatIndex()
    {
        // Hats go round 16 positions, -1 to 14, so stepping on from 14 takes the hat off. They
        // bypass AfterLookChange because they play no part in the outfit check or the global look
        // variables.
        CurrentHatIndex += 1;
        if (CurrentHatIndex > LastHatIndex)
        {
            CurrentHatIndex = -1;
        }
        MarkDirty();
    }

    public void DecrementHatIndex()
    {
        CurrentHatIndex -= 1;
        // Stepping back from no hat, -1, gives -2, which becomes the last hat, 14.
        if (CurrentHatIndex < -1)
        {
            CurrentHatIndex = LastHatIndex;
        }
        MarkDirty();
    }

    /// <summary>
    /// Brings an index that moved one step back into range. With three looks, 3 becomes 0 and -1
    /// becomes 2; with none the result is 0, ready for the first look added.
    /// </summary>
    private static int Wrap(int index, int count)
    {
        if (count == 0)
        {
            return 0;
        }
        if (index >= count)
        {
            return 0;
        }
        return index < 0 ? count - 1 : index;
    }

    /// <summary>Localisation key of a look's variation name, used to recognise the two halves of one outfit.</summary>
    private static string VariationNameKey(NarrativeObject? look) =>
        look is not null && look.HasField(LookTables.VariationNameField) ? look.GetText(LookTables.VariationNameField) : "";

    /// <summary>
    /// Runs after the index has changed, since the getters it calls read the new selection.
    /// </summary>
    private void AfterLookChange(bool head)
    {
        // Both halves must be worn together. The check compares localisation keys rather than
        // displayed names, so it gives the same answer in every language.
        if (VariationNameKey(GetCurrentBodyItem()).Contains(LookTables.OutfitBodyKey, StringComparison.Ordinal)
            && VariationNameKey(GetCurrentHeadItem()).Contains(LookTables.OutfitHeadKey, StringComparison.Ordinal))
        {
            AchievementManager.instance?.UnlockAchievement(AchievementManager.Classical);
        }
        // Only the half that changed is written to the database; the other half's variables stay
        // as they were.
        if (head)
        {
            UpdateGlobalCurrentHead();
        }
        else
        {
            UpdateGlobalCurrentBody();
        }
        MarkDirty();
    }

    /// <summary>
    /// Publishes the current head to the narrative database as two variables: the variation's
    /// display name, and the name LookTables finds for its parent item. Does nothing without a
    /// database. UpdateGlobalCurrentBody does the same for the body, so a change to one usually
    /// belongs in both.
    /// </summary>
    public void UpdateGlobalCurrentHead()
    {
        if (GameContext.Database is not { } db)
        {
            return;
        }
        var look = GetCurrentHeadItem();
        if (look is not null)
        {
            db.SetText(GlobalVars.CurrentHeadVariation, look.DisplayName);
            // The table is given the parent's technical name and its localised name. Without a
            // match CurrentHead keeps its earlier value, although the variation has already been
            // updated.
            if (LookTables.MatchHead(ParentItemTechnicalName(look), ParentItemName(db, look)) is { } magic)
            {
                db.SetText(GlobalVars.CurrentHead, magic);
            }
        }
        // Read back from the database, so the log shows the value in force, including one kept
        // from before.
        string head = db.GetText(GlobalVars.CurrentHead);
        GameContext.Log.Info("Current Head: " + (head.Length > 0 ? head : "none"));
    }

    public void UpdateGlobalCurrentBody()
    {
        if (GameContext.Database is not { } db)
        {
            return;
        }
        var look = GetCurrentBodyItem();
        if (look is not null)
        {
            db.SetText(GlobalVars.CurrentBodyVariation, look.DisplayName);
            // As with the head, CurrentBody is written only when the table has a match.
            if (LookTables.MatchBody(ParentItemTechnicalName(look), ParentItemName(db, look)) is { } magic)
            {
                db.SetText(GlobalVars.CurrentBody, magic);
            }
        }
        string body = db.GetText(GlobalVars.CurrentBody);
        GameContext.Log.Info("Current Body: " + (body.Length > 0 ? body : "none"));
    }

    private static string ParentItemTechnicalName(NarrativeObject look) =>
        (look.HasField(LookTables.ParentField) ? look.GetReference(LookTables.ParentField) : null)?.Name ?? "";

    /// <summary>The name of a look's parent item, localised in the active language.</summary>
    private static string ParentItemName(NarrativeDatabase db, NarrativeObject look)
    {
        var parent = look.HasField(LookTables.ParentField) ? look.GetReference(LookTables.ParentField) : null;
        // A look may have no parent, and a parent may have no name field; either way there is
        // nothing to localise.
        if (parent is null || !parent.HasField(LookTables.ItemNameField))
        {
            return "";
        }
        return db.Localize(parent, LookTables.ItemNameField);
    }

    /// <summary>
    /// Reads the database variable, not the selected index, so the answer is only as fresh as the
    /// last UpdateGlobalCurrentHead that found a match.
    /// </summary>
    public string GetCurrentHeadMagicName() => GameContext.Database?.GetText(GlobalVars.CurrentHead) ?? "";

    public string GetCurrentBodyMagicName() => GameContext.Database?.GetText(GlobalVars.CurrentBody) ?? "";

    // --- Mirror visit ------------------------------------------------------------------------------------

    public void UpdateMirrorEnterVisage()
    {
        // Notes the look worn on arrival, for UpdateMirrorExitVisage to compare against, so it
        // must run before the player can change anything.
        MirrorEnterHead = GetCurrentHeadItem()?.DisplayName ?? "";
        MirrorEnterBody = GetCurrentBodyItem()?.DisplayName ?? "";
    }

    public void UpdateMirrorExitVisage()
    {
        var head = GetCurrentHeadItem();
        var body = GetCurrentBodyItem();
        // With either half missing there is no full look to compare, so the variable is left
        // alone.
        if (head is null || body is null)
        {
            return;
        }
        // Only the looks at entry and exit count, so changing and then changing back is no change.
        // The variable is only ever set to true here; clearing it is left to others.
        if (head.DisplayName != MirrorEnterHead || body.DisplayName != MirrorEnterBody)
        {
            GameContext.Database?.SetBool(GlobalVars.VisageChanged, true);
        }
    }
}
