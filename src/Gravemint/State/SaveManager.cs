using System.Collections;
using System.Diagnostics;
using System.Reflection;
using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.Narrative;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Routines;
using Gravemint.Platform.Storage;

namespace Gravemint.State;

/// <summary>
/// Owns the one save of the game: reads it once at start-up, writes it on the frame after anything marked it
/// dirty, keeps the previous save as the backup of the current day, moves an unreadable save aside and
/// continues from the newest readable backup, starts new games and new game plus, applies a loaded run to the
/// world, and keeps the options file. Every Part reaches the run state and the carry-over state through
/// <see cref="GetCurrentPlayerState"/> and <see cref="GetCurrentCarryoverPlayerState"/>.
/// <para>
/// Writing never throws: a write that fails (full disk, read-only folder, no permission) is logged as an
/// error saying which files hold what, and is retried later with a growing pause while the save stays dirty;
/// <see cref="WriteProblem"/> tells the player's display about it. Only a save that reads but does not decode is
/// damaged and moved aside: one that cannot be opened or read (no permission, too many open files, an I/O
/// error) stays where it is, is never written over, and is read again with a growing pause
/// (<see cref="ReadProblem"/>) until it reads or the player starts another run.
/// </para>
/// </summary>
public sealed class SaveManager : ManagerBase<SaveManager>
{
    public const string SavesFolderName = "Saves";
    public const string MenuSceneName = "Intro";

    /// <summary>Longest pause between retries of a failing write, in seconds.</summary>
    public const double MaxRetryDelaySeconds = 60;

    /// <summary>The live save data.</summary>
    public SaveData LocalCopyOfData = new();

    /// <summary>
    /// The live global variables and day are the saved run's: false from reading a save until the run is put
    /// into the world (continue, new game, new game plus). Until then a write keeps the loaded snapshot
    /// instead of copying the database's defaults over it.
    /// </summary>
    public bool bLiveStateIsTheRun { get; private set; } = true;

    /// <summary>The live options.</summary>
    public Options CurrentOptions = new();

    public bool bIsLoading;
    public bool bIsSaving;

    /// <summary>The save is dirty and is written on the next frame.</summary>
    public bool bSaveNextFrame;

    /// <summary>The "Saves" folder; null uses the engine's data folder (which honours <c>--data-dir</c>).</summary>
    public string? SaveFolderOverride;

    /// <summary>Told when a run starts afresh (new game, new game plus), after the variables were put back.</summary>
    public static Action? RunStarted;

    /// <summary>Monotonic clock in seconds for the retry pauses (tests replace it).</summary>
    public Func<double> Clock = () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Commits one snapshot on the writer's thread (tests slow it down or make it fail).</summary>
    public Action<SaveFiles, SaveWriter.Snapshot> Commit = (files, s) => files.CommitSave(s.Bytes, s.History, s.DayNumber);

    /// <summary>The installed interface culture's name (tests replace it).</summary>
    public Func<string>? CultureName;

    /// <summary>Called when the main menu may initialise itself (two frames after loading).</summary>
    public event Action? IntroReady;

    /// <summary>Called when a pending new game plus may begin (two frames after loading).</summary>
    public event Action? NewGamePlusReady;

    /// <summary>Called after the options changed, for the parts that follow them (volumes).</summary>
    public event Action<Options>? OptionsApplied;

    /// <summary>Failed writes in a row; 0 after a good one.</summary>
    public int ConsecutiveWriteFailures { get; private set; }

    /// <summary>Name of the file the save was recovered from at the last load, or null.</summary>
    public string? RecoveredFrom { get; private set; }

    /// <summary>Why the last write failed (the system's reason, and where the files stand), or null after a good one.</summary>
    public string? WriteProblem { get; private set; }

    /// <summary>
    /// Why "Save.RIP" could not be read at the last load (it exists but could not be opened or read), or null. While
    /// set, nothing is written over it and it is read again now and then.
    /// </summary>
    public string? ReadProblem { get; private set; }

    /// <summary>The options file exists but could not be read: the defaults are used and nothing is written over it.</summary>
    public bool bOptionsUnread { get; private set; }

    private double _nextAttempt;
    private SaveWriter? _writer;
    private double _nextLoadAttempt;
    private int _loadFailures;
    private SaveFiles? _files;

    private static NarrativeDatabase? Db => GameContext.Database;

    public string SaveFolder => SaveFolderOverride
        ?? Path.Combine((Node?.Engine?.Folders ?? DataFolders.Resolve()).DataDir, SavesFolderName);

    /// <summary>The save folder's files; made again when the folder changes.</summary>
    public SaveFiles Files
    {
        get
        {
            string folder = Path.GetFullPath(SaveFolder);
            if (_files is null || _files.Folder != folder)
            {
                _files = new SaveFiles(folder, GameContext.Log);
            }
            return _files;
        }
    }

    /// <summary>The game's version string, written into every save.</summary>
    public static string GameVersion { get; } =
        typeof(SaveManager).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(SaveManager).Assembly.GetName().Version?.ToString()
        ?? "";

    public override void InitManager()
    {
        base.InitManager();
        Load();
    }

    protected override void OnUpdate()
    {
        ApplyWriteOutcomes();
        if (ReadProblem is not null && Clock() >= _nextLoadAttempt)
        {
            Load();
        }
        if (bSaveNextFrame && Clock() >= _nextAttempt)
        {
            Save(false);
        }
    }

    public void MarkSavegameDirty() => bSaveNextFrame = true;

    /// <summary>
    /// Writes now and waits for the writer; <paramref name="reallyForce"/> writes in the main menu too. True when
    /// the save was written.
    /// </summary>
    public bool ForceSave(bool reallyForce) => Save(reallyForce, wait: true);

    /// <summary>True while a save handed to the writer is not yet on disk.</summary>
    public bool bWritePending => _writer?.IsBusy == true;

    /// <summary>Generation of the newest save acknowledged as on disk (0 before the first).</summary>
    public long SavedGeneration { get; private set; }

    /// <summary>Commits that reached the disk since start (fewer than the saves handed over when bursts were coalesced).</summary>
    public long CommitsWritten { get; private set; }

    /// <summary>Generation of the newest save handed to the writer.</summary>
    public long SubmittedGeneration { get; private set; }

    /// <summary>
    /// Waits until every save handed to the writer is committed and applies the outcomes here, on the game
    /// thread (quitting, restarting, tools that must know a save is on disk).
    /// </summary>
    public void WaitForWriter()
    {
        _writer?.WaitIdle(Timeout.InfiniteTimeSpan);
        ApplyWriteOutcomes();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // Quitting and restarting end here: what was handed over is on disk before the game goes on or exits.
        if (_writer is { } writer)
        {
            writer.Dispose();
            ApplyWriteOutcomes();
            _writer = null;
        }
    }

    public static PlayerState? GetCurrentPlayerState() => instance?.LocalCopyOfData.CurrentPlayerState;

    public static CarryoverPlayerState? GetCurrentCarryoverPlayerState() => instance?.LocalCopyOfData.LatestFinishedPlayerState;

    public SaveData GetSaveData() => LocalCopyOfData;

    // --- Loading -----------------------------------------------------------------------------------------

    /// <summary>
    /// Reads "Save.RIP". A damaged one (it reads but does not decode) is moved aside and the newest readable copy
    /// (an interrupted write's temp file or a backup) is continued from; fresh data starts only when nothing reads.
    /// One that cannot be read at all stays where it is and is read again later (<see cref="ReadProblem"/>).
    /// </summary>
    public void Load()
    {
        // Nothing is read while this game's (or a restarted one's) writer still commits to the folder.
        WaitForWriter();
        SaveWriter.WaitForFolder(Files.Folder);
        bool retry = ReadProblem is not null;
        Writer.Invoke(() => ReadSaveFiles(retry));
        if (retry && ReadProblem is not null)
        {
            // Still unreadable: the menu already knows, nothing to start again.
            return;
        }
        if (LocalCopyOfData.bNewGamePlusPending)
        {
            StartRoutineIfPossible(NewGamePlusRoutine());
        }
        else
        {
            StartRoutineIfPossible(IntroRoutine());
        }
    }

    /// <summary>The reading part of <see cref="Load"/>, on the writer's thread while the game thread waits.</summary>
    private void ReadSaveFiles(bool retry)
    {
        var files = Files;
        string path = files.SavePath;
        RecoveredFrom = null;
        ReadProblem = null;
        bIsLoading = true;
        try
        {
            if (File.Exists(path))
            {
                try
                {
                    var data = files.Read(SaveFiles.SaveFileName);
                    FillMissingLists(data);
                    LocalCopyOfData = data;
                    bLiveStateIsTheRun = false;
                    files.Remember(SaveFiles.SaveFileName, data);
                    _loadFailures = 0;
                    if (retry)
                    {
                        GameContext.Log.Info($"The save {path} reads again; continuing from it");
                    }
                }
                catch (FileNotFoundException)
                {
                    // Gone between the two looks: as if it had never been there.
                    LoadWithoutSave();
                }
                catch (FormatException e)
                {
                    MoveAsideAndRecover(files, e);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    CannotRead(path, e);
                }
            }
            else
            {
                LoadWithoutSave();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder itself cannot be read (another user's, an I/O error): nothing in it is touched.
            CannotRead(files.Folder, e);
        }
        finally
        {
            bIsLoading = false;
        }
    }

    private void LoadWithoutSave()
    {
        if (!Recover(restoreSaveFile: true))
        {
            GameContext.Log.Info("No save file found, creating clean save");
            StartFreshData();
        }
    }

    /// <summary>A save that reads but does not decode: moved aside, the newest readable copy continued from.</summary>
    private void MoveAsideAndRecover(SaveFiles files, FormatException e)
    {
        string target = files.FreeName(SaveFiles.SaveFileName, SaveFiles.CorruptSuffix);
        GameContext.Log.Error("Failed to load savegame, renaming file to: " + files.PathOf(target));
        GameContext.Log.Error(e.Message);
        bool movedAside = false;
        try
        {
            string moved = files.MoveAside(SaveFiles.SaveFileName);
            movedAside = true;
            if (moved != target)
            {
                GameContext.Log.Warning("The damaged save was moved to " + files.PathOf(moved));
            }
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            GameContext.Log.Error($"Could not move the unreadable save aside ({moveError.Message}); it stays where it is");
        }
        if (!Recover(restoreSaveFile: movedAside))
        {
            StartFreshData();
        }
    }

    /// <summary>
    /// A save that exists but cannot be opened or read is not damaged as far as anyone can tell: it stays where
    /// it is, nothing is written over it, and it is read again after a pause that grows to a minute. Meanwhile the
    /// game starts on fresh data that is not saved, unless the player starts another run.
    /// </summary>
    private void CannotRead(string path, Exception e)
    {
        _loadFailures++;
        double delay = Math.Min(MaxRetryDelaySeconds, Math.Pow(2, _loadFailures - 1));
        _nextLoadAttempt = Clock() + delay;
        if (_loadFailures == 1 || ReadProblemChanged(e.Message))
        {
            GameContext.Log.Error($"Cannot read the save {path} ({e.Message}); it is left where it is and read again in {delay:0} s");
        }
        StartFreshData();
        bLiveStateIsTheRun = false;
        ReadProblem = e.Message;
        _lastReadProblem = e.Message;
    }

    private string? _lastReadProblem;

    private bool ReadProblemChanged(string message) => message != _lastReadProblem;

    /// <summary>The player started a run of their own: the save that did not read is no longer waited for.</summary>
    private void StopWaitingForUnreadSave()
    {
        if (ReadProblem is not null)
        {
            GameContext.Log.Warning($"A new run starts while {Files.SavePath} could not be read; its next write keeps that file as a backup");
            ReadProblem = null;
        }
    }

    /// <summary>
    /// Continues from the newest readable copy; false when there is none. With <paramref name="restoreSaveFile"/>
    /// the copy is also put back under the save's name (never over a file that is still there).
    /// </summary>
    private bool Recover(bool restoreSaveFile)
    {
        var files = Files;
        foreach (var (name, data) in files.RecoveryCandidates())
        {
            FillMissingLists(data);
            LocalCopyOfData = data;
            bLiveStateIsTheRun = false;
            RecoveredFrom = name;
            GameContext.Log.Warning("Continuing from " + name + ", the newest save that reads");
            if (!restoreSaveFile)
            {
                return true;
            }
            // Put the copy back under the save's name, so the next start finds it even if nothing is written.
            try
            {
                if (name == SaveFiles.SaveFileName + SaveFiles.TempSuffix)
                {
                    File.Move(files.TempPath, files.SavePath, overwrite: false);
                    NativeFileSystem.SyncFolder(files.Folder);
                }
                else
                {
                    files.WriteFile(SaveFiles.SaveFileName, files.ReadBytes(files.PathOf(name)));
                }
                files.Remember(SaveFiles.SaveFileName, data);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GameContext.Log.Warning($"Could not restore {SaveFiles.SaveFileName} from {name}: {e.Message}");
            }
            return true;
        }
        return false;
    }

    private void StartFreshData()
    {
        bLiveStateIsTheRun = true;
        LocalCopyOfData = new SaveData();
        LocalCopyOfData.LatestFinishedPlayerState.GameStartTime = DateTime.Now;
    }

    private static void FillMissingLists(SaveData data)
    {
        data.LatestFinishedPlayerState.OwnedSpirits ??= new List<ECustomName>();
        data.LatestFinishedPlayerState.DrinksDrankList ??= new List<string>();
    }

    private void StartRoutineIfPossible(IEnumerator routine)
    {
        if (Node?.Engine is not null && !Node.IsDestroyed)
        {
            StartRoutine(routine);
        }
    }

    private IEnumerator IntroRoutine()
    {
        yield return WaitEndOfFrame.Instance;
        yield return WaitEndOfFrame.Instance;
        IntroReady?.Invoke();
    }

    private IEnumerator NewGamePlusRoutine()
    {
        yield return WaitEndOfFrame.Instance;
        yield return WaitEndOfFrame.Instance;
        NewGamePlusReady?.Invoke();
        LocalCopyOfData.bNewGamePlusPending = false;
    }

    // --- Saving ------------------------------------------------------------------------------------------

    private bool Save(bool reallyForce, bool wait = false)
    {
        if (bIsLoading)
        {
            return false;
        }
        if (bIsSaving)
        {
            GameContext.Log.Error("Save conflict!");
            return false;
        }
        if (ReadProblem is not null)
        {
            GameContext.Log.Error($"Game NOT saved: {Files.SavePath} could not be read, and a save that was not read is never written over");
            bSaveNextFrame = false;
            return false;
        }
        if (!reallyForce && Node?.Engine?.Scenes.ActiveSceneName == MenuSceneName)
        {
            GameContext.Log.Info("Skipping Save since we are in the menu and nothing has changed, really. And if it has, may the gods have mercy on us all.");
            bSaveNextFrame = false;
            return false;
        }
        bIsSaving = true;
        try
        {
            if (LocalCopyOfData?.CurrentPlayerState is null || LocalCopyOfData.LatestFinishedPlayerState is null)
            {
                GameContext.Log.Error("Game NOT saved, something exploded!");
                return false;
            }
            int dayNumber = LocalCopyOfData.CurrentPlayerState.GetCurrentDayNumberNotIndexThisHasOneAddedToIt();
            byte[] bytes;
            try
            {
                InitData();
                // The snapshot: encoded here, between frames, so it is one consistent state of the run.
                bytes = SaveFiles.EncodeSave(LocalCopyOfData);
            }
            catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
            {
                GameContext.Log.Error("Game NOT saved, something exploded! " + e.Message);
                return false;
            }
            long generation = ++SubmittedGeneration;
            Writer.Submit(new SaveWriter.Snapshot(generation, bytes, SaveFiles.HistoryOf(LocalCopyOfData), dayNumber));
            // Handed over: a change from now on marks the save dirty again; a failure marks it again too.
            bSaveNextFrame = false;
            if (!wait)
            {
                return true;
            }
            WaitForWriter();
            return SavedGeneration >= generation;
        }
        finally
        {
            bIsSaving = false;
        }
    }

    /// <summary>The writer of the current save folder, made when first needed and again after the folder changed.</summary>
    private SaveWriter Writer
    {
        get
        {
            var files = Files;
            if (_writer is null || _writer.Folder != files.Folder)
            {
                _writer?.Dispose();
                ApplyWriteOutcomes();
                _writer = new SaveWriter(files.Folder, s => Commit(files, s), GameContext.Log);
            }
            return _writer;
        }
    }

    /// <summary>Takes the writer's finished commits, in order, and tells the game about them.</summary>
    private void ApplyWriteOutcomes()
    {
        if (_writer is not { } writer)
        {
            return;
        }
        while (writer.TryTakeOutcome(out var outcome))
        {
            if (outcome.Dropped > 0)
            {
                GameContext.Log.Info($"{outcome.Dropped} older save(s) skipped: a newer one was written in their place");
            }
            if (outcome.Error is { } error)
            {
                WriteFailed(error);
                continue;
            }
            if (ConsecutiveWriteFailures > 0)
            {
                GameContext.Log.Info($"The save is written again after {ConsecutiveWriteFailures} failed attempts");
            }
            ConsecutiveWriteFailures = 0;
            WriteProblem = null;
            _nextAttempt = 0;
            SavedGeneration = Math.Max(SavedGeneration, outcome.Generation);
            CommitsWritten++;
        }
    }

    private void WriteFailed(Exception e)
    {
        ConsecutiveWriteFailures++;
        double delay = Math.Min(MaxRetryDelaySeconds, Math.Pow(2, ConsecutiveWriteFailures - 1));
        _nextAttempt = Clock() + delay;
        bSaveNextFrame = true;
        // The system's own reason, for the player's display; the log gets the whole story.
        WriteProblem = e is SaveCommitException { InnerException: { } cause } ? cause.Message : e.Message;
        GameContext.Log.Error(e switch
        {
            SaveCommitException { SaveReplaced: true } => $"Game saved but not safely: {e.Message}; writing it again in {delay:0} s",
            SaveCommitException => $"Game NOT saved: {e.Message}; retrying in {delay:0} s",
            _ => $"Game NOT saved: {e.Message} (the previous save is untouched; retrying in {delay:0} s)",
        });
    }

    /// <summary>Refreshes the parts of the save that are copied from elsewhere, just before a write.</summary>
    private void InitData()
    {
        var data = LocalCopyOfData;
        data.Version = GameVersion;
        data.LastPlayedTime = DateTime.Now;
        FillMissingLists(data);
        var carryover = data.LatestFinishedPlayerState;
        carryover.PlayedTime = (DateTime.Now - carryover.GameStartTime).Duration();
        if (!bLiveStateIsTheRun)
        {
            // A loaded run not yet put into the world: the database still holds defaults.
            return;
        }
        data.CurrentPlayerState.SaveGlobalVariables();
        if (GameManager.instance?.CurrentDay is { } day)
        {
            data.CurrentPlayerState.SetCurrentDaySaved(day.Id);
        }
        if (GrimDesk.instance is { IsDestroyed: false } desk)
        {
            // Where every item, document and coin lies, and which drawer holds it.
            carryover.ItemPositions = desk.GetDeskItemsStatus();
        }
        SaveCarryoverVars();
    }

    /// <summary>Copies the carried variable sets and the seven bar flags into the carry-over state.</summary>
    public void SaveCarryoverVars()
    {
        if (Db is not { } db)
        {
            return;
        }
        var c = LocalCopyOfData.LatestFinishedPlayerState;
        c.InventoryVars = SetSnapshot(db, "inventory");
        c.ShopVars = SetSnapshot(db, "shop");
        c.QuizDone = db.GetBool("game.bartender_quiz_active");
        c.QuarnelReaperHelloDone = db.GetBool("game.quarnelreaper_hello_done");
        c.MeanReaperChoseNameBefore = db.GetBool("game.meanreaper_chose_name_before");
        c.MeanReaperHelloDone = db.GetBool("game.meanreaper_hello_done");
        c.PlantReaperHelloDone = db.GetBool("game.plantreaper_hello_done");
        c.TarnikReaperHelloDone = db.GetBool("game.tarnikreaper_hello_done");
        c.MortimerBarHelloDone = db.GetBool("game.mortimer_bar_hello_done");
    }

    private static Dictionary<string, object> SetSnapshot(NarrativeDatabase db, string set)
    {
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (string name in db.Variables.GetFullNames(set))
        {
            if (db.Variables.GetValue(name) is { } value)
            {
                map[name] = value;
            }
        }
        return map;
    }

    // --- Runs --------------------------------------------------------------------------------------------

    /// <summary>Puts the loaded run into the game world (the main menu's continue, after the game scene is loaded).</summary>
    public void ApplyLoadState()
    {
        var player = LocalCopyOfData.CurrentPlayerState;
        if (player is null)
        {
            return;
        }
        player.SetSpawnCounter(player.SpawnCounter);
        player.LoadGlobalVariableState();
        bLiveStateIsTheRun = true;
        foreach (ulong id in player.RolledRandos)
        {
            ProfileManager.instance?.RemoveRolledRandoFromPoolByID(id);
        }
        GameManager.instance?.SetCurrentDay(player.GetCurrentDaySaved());
        if (player.bFaxSent)
        {
            DesktopManager.instance?.HandleBar();
            ShopManager.instance?.NotifyStartDay(true);
            // The day's consequences were queued when the fax went; they wait on the phone for the morning.
            player.RestoreNewsText();
            Elevator.instance?.SetNightSprites();
        }
        else
        {
            if (player.bIntroDone)
            {
                DesktopManager.instance?.StartDay(true);
            }
            Elevator.instance?.SetDaySprites();
        }
        Elevator.instance?.GetElevatorButtonBySceneType(EScene.Elevator)?.ToggleEnable(player.bDayDone);
        ShopNotification.instanceOffice?.ToggleVisible(player.bHasOfficeShopNotification);
        ShopNotification.instanceMirror?.ToggleVisible(player.bHasMirrorShopNotification);
        // The desk as it was left: items, drawers, documents and the salary coins for the money held.
        GrimDesk.instance?.RestoreDeskItemStatus(LocalCopyOfData.LatestFinishedPlayerState.ItemPositions);
        Elevator.instance?.SetElevatorPosition(new System.Numerics.Vector3(0f, player.ElevatorHeight, 0f));
        ElevatorManager.instance?.SwitchScene(player.LastOpenScene, false);
        HUDManager.instance?.UpdateMoney();
    }

    /// <summary>A new game: new run and carry-over state, authored defaults for every variable.</summary>
    public void ClearSave()
    {
        StopWaitingForUnreadSave();
        StartFreshData();   // the run in the world is now the new one
        if (GameManager.instance is { } game)
        {
            game.ResetGlobalVariables();
        }
        else
        {
            Db?.ResetVariables();
        }
        RunStarted?.Invoke();
        MarkSavegameDirty();
        CloudSaveManager.instance?.RequestSaveGame();
    }

    /// <summary>Records that a new game plus must begin at the next start-up and writes that at once.</summary>
    public void NotifyNewGamePlusPending()
    {
        LocalCopyOfData.bNewGamePlusPending = true;
        // Forced, and waited for: the restart that follows drops everything not on disk, wherever it is called from.
        Save(true, wait: true);
    }

    /// <summary>Begins a new run that keeps the carry-over state, the money and the owned items.</summary>
    public void HandleStartNewGamePlus()
    {
        StopWaitingForUnreadSave();
        int spawnCounter = LocalCopyOfData.CurrentPlayerState.SpawnCounter;
        LocalCopyOfData.CurrentPlayerState = new PlayerState();
        bLiveStateIsTheRun = true;
        var player = LocalCopyOfData.CurrentPlayerState;
        player.SetSpawnCounter(spawnCounter);
        player.IncrementSpawnCounter();
        var carryover = LocalCopyOfData.LatestFinishedPlayerState;
        if (Db is { } db)
        {
            db.ResetVariables();
            foreach (var (name, value) in carryover.InventoryVars)
            {
                db.Variables.SetValue(name, value);
            }
            foreach (var (name, value) in carryover.ShopVars)
            {
                db.Variables.SetValue(name, value);
            }
            db.SetBool(GlobalVars.SalaryOn, true);
            if (db.GetBool(GlobalVars.ToyGivenToCat))
            {
                db.SetBool("inventory.toy_cat", false);
            }
            db.SetBool("shop.keeper_hello_done", false);
            db.SetBool("game.bartender_quiz_active", carryover.QuizDone);
            db.SetBool("game.quarnelreaper_hello_done", carryover.QuarnelReaperHelloDone);
            db.SetBool("game.meanreaper_chose_name_before", carryover.MeanReaperChoseNameBefore);
            db.SetBool("game.meanreaper_hello_done", carryover.MeanReaperHelloDone);
            db.SetBool("game.plantreaper_hello_done", carryover.PlantReaperHelloDone);
            db.SetBool("game.tarnikreaper_hello_done", carryover.TarnikReaperHelloDone);
            db.SetBool("game.mortimer_bar_hello_done", carryover.MortimerBarHelloDone);
        }
        player.SetHasOfficeShopNotification(true);
        RestoreSalaryCoinsOnDesk();
        carryover.SetGameFinished(false);
        HUDManager.instance?.UpdateMoney();
        carryover.SetGameStarted(true);
        RunStarted?.Invoke();
        GameContext.Log.Info("Carryover complete");
    }

    /// <summary>True while a new game plus waits for the desk to lay out the coins of the money it carried over.</summary>
    public bool bSalaryCoinsPending;

    /// <summary>
    /// The coins of the money carried into a new game plus, from where they lay at the end of the last run. The
    /// new run begins away from the building, so the desk lays them out when it is built (<see cref="NotifyDeskBuilt"/>).
    /// </summary>
    private void RestoreSalaryCoinsOnDesk()
    {
        if (GrimDesk.instance is { IsDestroyed: false } desk)
        {
            desk.RestoreSalaryCoins(LocalCopyOfData.LatestFinishedPlayerState.ItemPositions);
            bSalaryCoinsPending = false;
        }
        else
        {
            bSalaryCoinsPending = true;
        }
    }

    /// <summary>The desk was built: it receives the coins a new game plus carried over, if they are still due.</summary>
    public void NotifyDeskBuilt()
    {
        if (bSalaryCoinsPending)
        {
            RestoreSalaryCoinsOnDesk();
        }
    }

    /// <summary>Replaces the save by a newer one (from the cloud), writes it and reads it back.</summary>
    public void OverrideSaveData(SaveData data)
    {
        StopWaitingForUnreadSave();
        LocalCopyOfData = data;
        FillMissingLists(data);
        data.CurrentPlayerState.LoadGlobalVariableState();
        bLiveStateIsTheRun = true;
        GameManager.instance?.SetCurrentDay(data.CurrentPlayerState.GetCurrentDaySaved());
        Save(true, wait: true);
        Load();
    }

    // --- Options -----------------------------------------------------------------------------------------

    /// <summary>Writes the options (keeping the file they replace as "OptionsBackup.RIP") and applies them.</summary>
    public void SaveOptions(Options options)
    {
        CurrentOptions = options;
        if (bOptionsUnread)
        {
            GameContext.Log.Error($"Options NOT saved: {Files.PathOf(SaveFiles.OptionsFileName)} could not be read, and it is not written over; the options apply until the game quits");
        }
        else
        {
            try
            {
                byte[] bytes = SaveFileFormat.Encode(SaveSerializer.Serialize(options));
                var files = Files;
                Writer.Invoke(() => files.WriteFile(SaveFiles.OptionsFileName, bytes, SaveFiles.OptionsBackupName));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                GameContext.Log.Error($"Options NOT saved: {e.Message}");
            }
        }
        ApplyOptions();
        GameContext.Log.Info("OPTIONS SAVED");
    }

    /// <summary>
    /// Reads "Options.RIP". A damaged one is moved aside like a damaged save and the options continue from the
    /// newest copy that reads (an interrupted write's temp file, then the backup), else from the defaults; one that
    /// cannot be read at all stays as it is, the defaults apply and nothing is written over it.
    /// </summary>
    public void LoadOptions()
    {
        var files = Files;
        Options? read = null;
        bool exists = false;
        // The files are read on the writer's thread, the only one that touches the save folder.
        Writer.Invoke(() => (read, exists) = ReadOptionsFiles(files));
        if (read is not null || bOptionsUnread || exists)
        {
            CurrentOptions = read ?? new Options();
            if (!CurrentOptions.HasCheckedForNativeLanguage)
            {
                InitializeNativeLanguage();
            }
            ApplyOptions();
            GameContext.Log.Info("OPTIONS LOADED");
            return;
        }
        NewOptions();
    }

    private (Options? Read, bool Exists) ReadOptionsFiles(SaveFiles files)
    {
        string path = files.PathOf(SaveFiles.OptionsFileName);
        Options? read = null;
        bool exists = File.Exists(path);
        if (exists)
        {
            try
            {
                read = ReadOptions(files, SaveFiles.OptionsFileName);
            }
            catch (FormatException e)
            {
                string target = files.FreeName(SaveFiles.OptionsFileName, SaveFiles.CorruptSuffix);
                GameContext.Log.Error($"Failed to load options from {path} ({e.Message}), renaming file to: {files.PathOf(target)}");
                try
                {
                    files.MoveAside(SaveFiles.OptionsFileName);
                    exists = false;
                }
                catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
                {
                    GameContext.Log.Error($"Could not move the unreadable options aside ({moveError.Message}); they stay where they are");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                bOptionsUnread = true;
                GameContext.Log.Error($"Cannot read the options {path} ({e.Message}); they stay as they are and the defaults apply until the game quits");
            }
        }
        if (read is null && !bOptionsUnread)
        {
            read = RecoverOptions(files, restore: !exists);
        }
        return (read, exists);
    }

    /// <summary>No options anywhere: the defaults, with the window as it is, written at once.</summary>
    private void NewOptions()
    {
        var options = new Options();
        if (Node?.Engine?.Backends.Window is { } window)
        {
            options.CurrentResolution = new ResolutionSerializable(window.CurrentResolution);
            options.ScreenMode = window.Mode switch
            {
                WindowMode.Fullscreen => EFullScreenMode.ExclusiveFullScreen,
                WindowMode.Borderless => EFullScreenMode.FullScreenWindow,
                WindowMode.Maximized => EFullScreenMode.MaximizedWindow,
                _ => EFullScreenMode.Windowed,
            };
        }
        SaveOptions(options);
    }

    private static Options ReadOptions(SaveFiles files, string name)
    {
        var options = SaveSerializer.Deserialize<Options>(SaveFileFormat.Decode(files.ReadBytes(files.PathOf(name))));
        options.CurrentResolution ??= new ResolutionSerializable();
        options.StreamChannel ??= "";
        options.StreamCommandLive ??= "!spare";
        options.StreamCommandDie ??= "!die";
        options.CurrentLanguage ??= "en";
        options.KeyBindings ??= new();
        return options;
    }

    /// <summary>The newest copy of the options that reads; with <paramref name="restore"/> it is put back under the options' name.</summary>
    private static Options? RecoverOptions(SaveFiles files, bool restore)
    {
        foreach (string name in new[] { SaveFiles.OptionsFileName + SaveFiles.TempSuffix, SaveFiles.OptionsBackupName })
        {
            if (!File.Exists(files.PathOf(name)))
            {
                continue;
            }
            Options options;
            try
            {
                options = ReadOptions(files, name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                GameContext.Log.Warning($"The options copy {name} is unreadable too: {e.Message}");
                continue;
            }
            GameContext.Log.Warning($"Options continue from {name}, the newest copy that reads");
            if (restore)
            {
                try
                {
                    files.WriteFile(SaveFiles.OptionsFileName, files.ReadBytes(files.PathOf(name)));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
                {
                    GameContext.Log.Warning($"Could not restore {SaveFiles.OptionsFileName} from {name}: {e.Message}");
                }
            }
            return options;
        }
        return null;
    }

    public void ApplyOptions() => OptionsApplied?.Invoke(CurrentOptions);

    /// <summary>Chooses the language from the installed interface culture, once.</summary>
    public void InitializeNativeLanguage()
    {
        string culture = CultureName?.Invoke() ?? Node?.Engine?.System.InterfaceCulture.Name ?? "";
        ESupportedLanguageCode? code = culture switch
        {
            "pt-BR" => ESupportedLanguageCode.br,
            "ru-RU" => ESupportedLanguageCode.ru,
            "tr-TR" => ESupportedLanguageCode.tr,
            "zh-Hans" => ESupportedLanguageCode.zhs,
            "zh-Hant" => ESupportedLanguageCode.zht,
            "es-ES" => ESupportedLanguageCode.es,
            _ => null,
        };
        var language = code ?? ESupportedLanguageCode.en;
        if (OptionsManager.instance is { } options)
        {
            // As if chosen on the options screen: the texts already shown follow.
            options.SetLanguage(language, click: false);
        }
        else
        {
            CurrentOptions.CurrentLanguageCode = language;
            CurrentOptions.CurrentLanguage = language.ToString();
            Db?.SetLanguage(language.ToString());
        }
        GameContext.Log.Info("Initialized native language to " + (code is null ? "en" : culture));
        CurrentOptions.HasCheckedForNativeLanguage = true;
        SaveOptions(CurrentOptions);
    }

    // --- Ownership ---------------------------------------------------------------------------------------

    private static readonly string[] AccessoryVariables =
    {
        "inventory.anubis", "inventory.cat_ears", "inventory.smoking_man", "inventory.librarian", "inventory.plague_doctor",
        "inventory.sugar_skull", "inventory.bonehead", "inventory.great_old_one", "inventory.cape", "inventory.suit_bowtie",
        "inventory.suit_tie", "inventory.pumpkin", "inventory.ra",
    };

    private static readonly string[] DeskItemVariables =
    {
        "inventory.cactus", "inventory.radio", "inventory.fidget_thing", "inventory.desklamp", "inventory.coin",
        "inventory.calendar", "inventory.snowglobe", "inventory.mirror", "inventory.spiritometer", "inventory.oinkbank",
    };

    public bool AreAllAccessoriesOwned() => Db is { } db && AccessoryVariables.All(db.GetBool);

    public bool AreAllItemsOwned() =>
        Db is { } db
        && AreAllAccessoriesOwned()
        && DeskItemVariables.All(db.GetBool)
        && (db.GetBool("inventory.toy_cat") || db.GetBool(GlobalVars.ToyGivenToCat));

    /// <summary>Gives the player a bought item: its on-buy instruction, and every look of a clothing item.</summary>
    public void AddItemDataToPlayer(NarrativeObject item)
    {
        if (Db is not { } db)
        {
            return;
        }
        var carryover = LocalCopyOfData.LatestFinishedPlayerState;
        // The Ra look that a dialogue grants is given even when its flag is already set.
        bool isRa = DialogueManager.instance is { RaVisualTemplateRef.Length: > 0 } dialogue
                    && db.Resolve(dialogue.RaVisualTemplateRef, Templates.Item) == item;
        if (!db.EvaluateCondition(item, "item_variable") || isRa)
        {
            db.RunInstruction(item, "item_instruction_onbuy");
            if (item.GetInt("item_type_category") == 1)
            {
                foreach (var variation in item.GetReferences("item_variations"))
                {
                    switch (variation.GetInt("item_accessory_type"))
                    {
                        case 1:
                            carryover.AddOwnedHeadID(variation.Id);
                            break;
                        case 2:
                            carryover.AddOwnedBodyID(variation.Id);
                            break;
                    }
                }
            }
        }
        else
        {
            GameContext.Log.Error("Trying to add item that is already owned! Tell Vask that " + item.DisplayName + " is trying to break stuff!");
        }
        if (AreAllAccessoriesOwned())
        {
            carryover.bRIPFashion = true;
        }
    }
}
