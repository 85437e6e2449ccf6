/*
 * Drives SaveManager through SaveWorld and compares what is in memory, in the log and on disk
 * after loading, saving, failing and starting new runs. A test plants files in a TempFolder before
 * Start, because Start is what loads the save, then asks for writes with ChangeAndSave or
 * ForceSave and lets time pass with Frame. Retry pauses are measured on w.Now, which the tests
 * move by hand, so no real waiting is needed. The options tests mostly skip Start and call
 * LoadOptions directly. The number of coin flips marks the saves, so a test can tell which one
 * ended up under which name.
 */
using System.Text;
using Gravemint.Building;
using Gravemint.Frontend;
using Gravemint.Narrative;
using Gravemint.Platform.Backend;
using Gravemint.State;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.State;

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other.
/// </summary>
[Collection(GameCollection.Name)]
public class SaveManagerTests
{
    private static readonly byte[] Garbage = Encoding.UTF8.GetBytes("this is not a save\n\0\x7f");

    /// <summary>
    /// Builds the bytes of a save whose coin flips identify it later. LastPlayedTime matters when
    /// several copies compete at start-up, and runStart sets the GameStartTime that tells one run
    /// from another; without it the time stays as SaveData made it.
    /// </summary>
    private static byte[] SaveBytes(int coinFlips, int dayIndex = 0, DateTime? lastPlayed = null, DateTime? runStart = null)
    {
        var data = new SaveData { LastPlayedTime = lastPlayed ?? DateTime.Now };
        data.CurrentPlayerState.DayIndex = dayIndex;
        data.LatestFinishedPlayerState.AmountOfCoinFlips = coinFlips;
        data.LatestFinishedPlayerState.bHasStartedGame = true;
        if (runStart is { } start)
        {
            data.LatestFinishedPlayerState.GameStartTime = start;
        }
        return SaveFiles.EncodeSave(data);
    }

    private static void Put(TempFolder folder, string name, byte[] bytes)
    {
        Directory.CreateDirectory(folder.Saves);
        File.WriteAllBytes(folder.File(name), bytes);
    }

    // --- Start-up ----------------------------------------------------------------------------------------

    [Fact]
    public void WithoutASaveFreshDataStartsAndNothingIsWrittenUntilAChange()
    {
        using var w = new SaveWorld().Start();
        Assert.True(w.World.Logged("No save file found, creating clean save"));
        Assert.False(w.Data.LatestFinishedPlayerState.HasGameStarted());
        // Two frames pass without a change, so an empty folder shows that neither loading nor
        // running writes by itself.
        w.Frame();
        w.Frame();
        Assert.Empty(w.Folder.Names());

        w.ChangeAndSave(1);
        Assert.Equal(new[] { "Save.RIP" }, w.Folder.Names());
        Assert.True(w.World.Logged("No backup exists yet, creating, Day 1"));
        Assert.True(w.World.Logged("Game Saved"));
        Assert.False(w.Save.bSaveNextFrame);
    }

    [Fact]
    public void AGarbageSaveIsMovedAsideAndTheNextWriteMakesANewOne()
    {
        using var folder = new TempFolder();
        Put(folder, "Save.RIP", Garbage);
        using var w = new SaveWorld(folder).Start();

        Assert.Equal(Garbage, File.ReadAllBytes(folder.File("Save.RIP_CORRUPT")));
        // The bad file is renamed, not copied. With nothing left under the save's name, the next
        // write cannot file garbage as a backup.
        Assert.False(File.Exists(folder.File("Save.RIP")));
        Assert.True(w.World.Logged("Failed to load savegame, renaming file to: " + folder.File("Save.RIP_CORRUPT")));
        Assert.False(w.Data.LatestFinishedPlayerState.HasGameStarted());

        w.ChangeAndSave(1);
        Assert.Equal(1, SaveWorld.CoinFlipsIn(folder.File("Save.RIP")));
    }

    [Fact]
    public void ASecondUnreadableSaveGetsANumberedNameAndTheFirstStays()
    {
        using var folder = new TempFolder();
        byte[] older = Encoding.UTF8.GetBytes("older garbage");
        Put(folder, "Save.RIP_CORRUPT", older);
        Put(folder, "Save.RIP", Garbage);
        using var w = new SaveWorld(folder).Start();

        Assert.Equal(older, File.ReadAllBytes(folder.File("Save.RIP_CORRUPT")));
        // The plain _CORRUPT name is taken, so the number 2 is added instead of replacing the
        // older file.
        Assert.Equal(Garbage, File.ReadAllBytes(folder.File("Save.RIP_CORRUPT2")));
    }

    [Fact]
    public void AWriteBeforeTheLoadedRunIsAppliedKeepsTheSavedVariables()
    {
        using var folder = new TempFolder();
        var saved = new SaveData();
        saved.CurrentPlayerState.GlobalVariables = new Dictionary<string, object> { ["rep.loyalty"] = 250, ["inventory.money"] = 900 };
        saved.LatestFinishedPlayerState.bHasStartedGame = true;
        Put(folder, "Save.RIP", SaveFiles.EncodeSave(saved));
        using var w = new SaveWorld(folder).Start();

        // Something writes before continue has put the run into the world: the database holds defaults.
        Assert.True(w.Save.ForceSave(true));
        var onDisk = SaveFiles.ReadSave(folder.File("Save.RIP")).CurrentPlayerState.GlobalVariables!;
        Assert.Equal(250, Convert.ToInt32(onDisk["rep.loyalty"]));
        Assert.Equal(900, Convert.ToInt32(onDisk["inventory.money"]));

        // Once continued, the world's values are the run's and are saved from then on.
        w.Save.ApplyLoadState();
        Assert.Equal(250, w.World.Db.GetInt("rep.loyalty"));
        // A value different from the loaded 250 is needed to show that the write below takes it
        // from the database and not from what was loaded.
        w.World.Db.SetInt("rep.loyalty", 260);
        Assert.True(w.Save.ForceSave(true));
        Assert.Equal(260, Convert.ToInt32(SaveFiles.ReadSave(folder.File("Save.RIP")).CurrentPlayerState.GlobalVariables!["rep.loyalty"]));
    }

    [Fact]
    public void AnUnreadableSaveContinuesFromTheNewestBackupThatReads()
    {
        using var folder = new TempFolder();
        var t0 = new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Local);
        // Only the first 100 bytes are kept, so this save is torn and its 30 coin flips must not
        // turn up anywhere.
        Put(folder, "Save.RIP", SaveBytes(30)[..100]);
        Put(folder, "SaveBackup_Day2.RIP", SaveBytes(20, dayIndex: 1, lastPlayed: t0.AddHours(1)));
        Put(folder, "SaveBackup_Day3.RIP", Garbage);
        // Day1 is written last, so going by the files' own times would pick 10. Day3 has the
        // highest number but does not read. LastPlayedTime inside the files puts Day2 an hour
        // ahead of Day1, so 20 is expected.
        Put(folder, "SaveBackup_Day1.RIP", SaveBytes(10, lastPlayed: t0));
        using var w = new SaveWorld(folder).Start();

        Assert.Equal(20, w.Data.LatestFinishedPlayerState.AmountOfCoinFlips);
        Assert.Equal("SaveBackup_Day2.RIP", w.Save.RecoveredFrom);
        Assert.True(w.World.Logged("Continuing from SaveBackup_Day2.RIP"));
        // The copy is back under the save's name; the backups are as they were.
        Assert.Equal(20, SaveWorld.CoinFlipsIn(folder.File("Save.RIP")));
        Assert.Equal(Garbage, File.ReadAllBytes(folder.File("SaveBackup_Day3.RIP")));
        Assert.Equal(10, SaveWorld.CoinFlipsIn(folder.File("SaveBackup_Day1.RIP")));
    }

    [Fact]
    public void AMissingSaveWithACompleteTempFileContinuesFromIt()
    {
        // A crash between filing the old save as a backup and renaming the new one leaves exactly this.
        using var folder = new TempFolder();
        // The temp file was played a minute later than the backup, so 8 wins over 7. It is then
        // renamed, not copied: the list of names below has a Save.RIP and no temp file.
        Put(folder, "Save.RIPtemp", SaveBytes(8, lastPlayed: DateTime.Now));
        Put(folder, "SaveBackup_Day1.RIP", SaveBytes(7, lastPlayed: DateTime.Now.AddMinutes(-1)));
        using var w = new SaveWorld(folder).Start();

        Assert.Equal(8, w.Data.LatestFinishedPlayerState.AmountOfCoinFlips);
        Assert.Equal(new[] { "Save.RIP", "SaveBackup_Day1.RIP" }, folder.Names());
    }

    [Fact]
    public void WhenNothingReadsTheGameStartsFreshAndKeepsEveryFile()
    {
        using var folder = new TempFolder();
        Put(folder, "Save.RIP", Garbage);
        // One missing byte is enough to make the backup unreadable.
        Put(folder, "SaveBackup_Day1.RIP", SaveBytes(5)[..^1]);
        using var w = new SaveWorld(folder).Start();

        Assert.Equal(0, w.Data.LatestFinishedPlayerState.AmountOfCoinFlips);
        Assert.Null(w.Save.RecoveredFrom);
        w.ChangeAndSave(1);
        // The second write has a save to file as the backup of day 1, but the torn file holds that
        // name. It is moved to _CORRUPT first, which is how all four names come about.
        w.ChangeAndSave(2);
        Assert.Equal(new[] { "Save.RIP", "SaveBackup_Day1.RIP", "SaveBackup_Day1.RIP_CORRUPT", "Save.RIP_CORRUPT" }.Order(StringComparer.Ordinal), folder.Names());
    }

    /// <summary>Errors of opening or reading a file that say nothing about its contents.</summary>
    public static TheoryData<string> AccessErrors => new() { "EACCES", "EMFILE", "EIO" };

    /// <summary>
    /// The numbers 24 and 5 are the Unix error codes of EMFILE and EIO; .NET on Unix hands such a
    /// code on as the exception's HResult. Any other kind gets the EIO error too.
    /// </summary>
    private static Exception AccessError(string kind, string path) => kind switch
    {
        "EACCES" => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
        "EMFILE" => new IOException("Too many open files : '" + path + "'", 24),
        _ => new IOException("Input/output error : '" + path + "'", 5),
    };

    /// <summary>A folder with a good save (2 coin flips) and an older backup (1); reading "Save.RIP" fails while <paramref name="failing"/> says so.</summary>
    private static SaveWorld WorldWithUnreadableSave(TempFolder folder, string kind, Func<bool> failing)
    {
        Put(folder, "SaveBackup_Day1.RIP", SaveBytes(1));
        Put(folder, "Save.RIP", SaveBytes(2));
        var w = new SaveWorld(folder);
        // Must be in place before Start, which does the first read. failing is asked again at
        // every read, so a test can end the trouble midway. Only Save.RIP is affected: the backup
        // stays readable, and falling back to it would show up as 1 coin flip.
        w.Save.Files.ReadBytes = path => failing() && Path.GetFileName(path) == "Save.RIP" ? throw AccessError(kind, path) : SaveFiles.ReadFileBytes(path);
        return w.Start();
    }

    [Theory]
    [MemberData(nameof(AccessErrors))]
    public void ASaveThatCannotBeReadStaysWhereItIsIsNotWrittenOverAndIsReadAgain(string kind)
    {
        using var folder = new TempFolder();
        bool failing = true;
        using var w = WorldWithUnreadableSave(folder, kind, () => failing);
        int menus = 0;
        // Subscribed after Start, so only menu notices that come later are counted.
        w.Save.IntroReady += () => menus++;
        var before = folder.Snapshot();

        Assert.NotNull(w.Save.ReadProblem);
        Assert.True(w.World.Logged("Cannot read the save " + folder.File("Save.RIP")));
        Assert.False(w.World.Logged("Failed to load savegame"));
        Assert.Null(w.Save.RecoveredFrom);
        // The change asks for a write while the file's content is unknown. Neither this frame nor
        // the one 1.5 seconds later may touch the folder, since the good save would be lost.
        w.ChangeAndSave(7);
        w.Now += 1.5;
        w.Frame();
        Assert.Equal(before, folder.Snapshot());

        failing = false;
        // A step as long as the longest pause makes the next try due, however many have failed
        // before.
        w.Now += SaveManager.MaxRetryDelaySeconds;
        w.Frame();
        w.Frame();
        w.Frame();
        Assert.Null(w.Save.ReadProblem);
        // The file's 2 replaces the 7 set while it could not be read; that change was never on
        // disk.
        Assert.Equal(2, w.Data.LatestFinishedPlayerState.AmountOfCoinFlips);
        Assert.True(menus >= 1, "the menu was not told that the save reads again");
        Assert.Equal(before, folder.Snapshot());
    }

    [Theory]
    [MemberData(nameof(AccessErrors))]
    public void ANewRunWhileTheSaveCannotBeReadKeepsItsBytes(string kind)
    {
        using var folder = new TempFolder();
        using var w = WorldWithUnreadableSave(folder, kind, () => true);
        // Read with File directly, which goes round the failing reader.
        byte[] unread = File.ReadAllBytes(folder.File("Save.RIP"));
        w.Save.ClearSave();
        w.ChangeAndSave(5);

        Assert.Null(w.Save.ReadProblem);
        Assert.Equal(5, SaveWorld.CoinFlipsIn(folder.File("Save.RIP")));
        // The test does not fix the name the old save gets, only that its exact bytes are still
        // somewhere in the folder.
        Assert.Contains(folder.Snapshot().Values, bytes => bytes.SequenceEqual(unread));
    }

    /// <summary>A link planted at a temp file's name, pointing at a file of someone else's.</summary>
    [Theory]
    [InlineData("Save.RIPtemp")]
    [InlineData("Options.RIPtemp")]
    [InlineData("OptionsBackup.RIPtemp")]
    public void ALinkAtATempNameIsNeverWrittenThrough(string name)
    {
        using var w = new SaveWorld().Start();
        // Gives the second options write a file to keep as OptionsBackup.RIP, so that the backup's
        // temp name comes into play too.
        w.Save.SaveOptions(new Options());
        string target = Path.Combine(w.Folder.Path, "precious.txt");
        File.WriteAllText(target, "precious");
        File.CreateSymbolicLink(w.Folder.File(name), target);

        w.ChangeAndSave(3);
        w.Save.SaveOptions(new Options { VolumeMusic = 0.5f });

        // Opening the temp name for writing would follow the link and change this text. The saves
        // must succeed all the same, as the next two checks show.
        Assert.Equal("precious", File.ReadAllText(target));
        Assert.Equal(3, SaveWorld.CoinFlipsIn(w.Folder.File("Save.RIP")));
        Assert.Equal(0.5f, OptionsIn(w.Folder, "Options.RIP").VolumeMusic);
    }

    // --- Writing -----------------------------------------------------------------------------------------

    [Fact]
    public void TwoWritesOnDayThreeLeaveTheFirstAsTheDaysBackup()
    {
        using var w = new SaveWorld().Start();
        // DayIndex counts from zero, so 2 is day 3. The first write has nothing to file; the
        // second moves the first to SaveBackup_Day3.RIP before taking its place.
        w.Data.CurrentPlayerState.DayIndex = 2;
        w.ChangeAndSave(1);
        w.ChangeAndSave(2);

        Assert.Equal(new[] { "Save.RIP", "SaveBackup_Day3.RIP" }, w.Folder.Names());
        Assert.Equal(1, SaveWorld.CoinFlipsIn(w.Folder.File("SaveBackup_Day3.RIP")));
        Assert.Equal(2, SaveWorld.CoinFlipsIn(w.Folder.File("Save.RIP")));
        Assert.True(w.World.Logged("Backup Done for Day 3"));

        // The first write of day 4 files the last save of day 3 as that day's backup.
        w.Data.CurrentPlayerState.DayIndex = 3;
        w.ChangeAndSave(3);
        Assert.Equal(2, SaveWorld.CoinFlipsIn(w.Folder.File("SaveBackup_Day4.RIP")));
    }

    [Fact]
    public void InTheMenuOnlyAForcedWriteHappens()
    {
        using var w = new SaveWorld().Start();
        var engine = w.World.Host.Engine;
        // An empty scene is enough, since only its name matters here. The check after the frame
        // makes sure the menu is active before the rest relies on it.
        engine.Scenes.Register(SaveManager.MenuSceneName, _ => { });
        engine.Scenes.LoadScene(SaveManager.MenuSceneName);
        w.Frame();
        Assert.Equal(SaveManager.MenuSceneName, engine.Scenes.ActiveSceneName);

        w.ChangeAndSave(1);
        Assert.Empty(w.Folder.Names());
        // The request is dropped, not put off: the flag is cleared with nothing written. The
        // changed data stays in memory, so the forced write below still finds the 1.
        Assert.False(w.Save.bSaveNextFrame);
        Assert.True(w.World.Logged("Skipping Save since we are in the menu"));

        Assert.True(w.Save.ForceSave(true));
        Assert.Equal(1, SaveWorld.CoinFlipsIn(w.Folder.File("Save.RIP")));
    }

    [Fact]
    public void AWriteRefreshesTheCopiedState()
    {
        using var w = new SaveWorld().Start();
        w.World.Db.SetInt("inventory.money", 700);
        w.World.Db.SetBool("game.plantreaper_hello_done", true);
        w.World.Db.SetInt("rep.peace", -20);
        // The values above are set only in the database. The write has to copy them into the run's
        // variables and into the carryover state before it encodes the save.
        w.ChangeAndSave(1);

        var saved = SaveFiles.ReadSave(w.Folder.File("Save.RIP"));
        Assert.Equal(SaveManager.GameVersion, saved.Version);
        Assert.Equal(-20, saved.CurrentPlayerState.GlobalVariables!["rep.peace"]);
        Assert.Equal(700, saved.LatestFinishedPlayerState.InventoryVars["inventory.money"]);
        // Reputation belongs to the run alone, so it must not reach the part that is carried into
        // the next one.
        Assert.DoesNotContain("rep.peace", saved.LatestFinishedPlayerState.InventoryVars.Keys);
        // This variable was not set in the test, so shop variables are copied even when untouched.
        Assert.True(saved.LatestFinishedPlayerState.ShopVars.ContainsKey("shop.keeper_hello_done"));
        Assert.True(saved.LatestFinishedPlayerState.PlantReaperHelloDone);
    }

    [Fact]
    public void AFailingWriteLeavesTheFilesAndRetriesWithAGrowingPause()
    {
        using var w = new SaveWorld().Start();
        w.ChangeAndSave(1);
        // A second write makes sure that both a save and a backup exist which a failing write
        // could harm.
        w.ChangeAndSave(2);
        var before = w.Folder.Snapshot();
        // A folder where the temp file must go makes every write fail, even for root.
        Directory.CreateDirectory(w.Folder.File("Save.RIPtemp"));

        w.ChangeAndSave(3);
        // The flag stays set, so the change is not lost and later frames can try again.
        Assert.True(w.Save.bSaveNextFrame);
        Assert.Equal(1, w.Save.ConsecutiveWriteFailures);
        Assert.True(w.World.Logged("Game NOT saved"));
        // No time has passed, so this frame must not try again. After 1.01 seconds the second try
        // fails. Another 1.01 seconds bring no third try, so the pause has grown; one more second,
        // 2.01 in all, is enough for the try that succeeds.
        w.Frame();
        Assert.Equal(1, w.Save.ConsecutiveWriteFailures);
        w.Now += 1.01;
        w.Frame();
        Assert.Equal(2, w.Save.ConsecutiveWriteFailures);
        w.Now += 1.01;
        w.Frame();
        Assert.Equal(2, w.Save.ConsecutiveWriteFailures);
        // The planted folder is left out, as it was not there when the first snapshot was taken.
        Assert.Equal(before, w.Folder.Snapshot().Where(kv => kv.Key != "Save.RIPtemp").ToDictionary());

        Directory.Delete(w.Folder.File("Save.RIPtemp"));
        w.Now += 1;
        w.Frame();
        Assert.False(w.Save.bSaveNextFrame);
        Assert.Equal(0, w.Save.ConsecutiveWriteFailures);
        Assert.Equal(3, SaveWorld.CoinFlipsIn(w.Folder.File("Save.RIP")));
        // The backup holds 2, the save from before the trouble. Had the failed tries already moved
        // files about, save and backup would not line up like this.
        Assert.Equal(2, SaveWorld.CoinFlipsIn(w.Folder.File("SaveBackup_Day1.RIP")));
    }

    [Fact]
    public void TheLastReadableCopyOfAnEarlierRunIsKept()
    {
        using var folder = new TempFolder();
        var oldRun = new DateTime(2026, 11, 1, 9, 0, 0, DateTimeKind.Local);
        // The start time makes this a different run from the one ClearSave begins, and that
        // decides whether its last copy may be replaced.
        Put(folder, "Save.RIP", SaveBytes(50, runStart: oldRun));
        using var w = new SaveWorld(folder).Start();

        w.Save.ClearSave();
        // ClearSave asks for a write, so this frame stores the new run and files the 50 as the
        // backup of day 1. The next write needs that name and moves the 50 to _KEPT. The one after
        // it files 1 over the new run's own first save, which may go.
        w.Frame();
        w.ChangeAndSave(1);
        w.ChangeAndSave(2);

        Assert.Equal(new[] { "Save.RIP", "SaveBackup_Day1.RIP", "SaveBackup_Day1.RIP_KEPT" }, folder.Names());
        Assert.Equal(50, SaveWorld.CoinFlipsIn(folder.File("SaveBackup_Day1.RIP_KEPT")));
        Assert.Equal(1, SaveWorld.CoinFlipsIn(folder.File("SaveBackup_Day1.RIP")));
        Assert.Equal(2, SaveWorld.CoinFlipsIn(folder.File("Save.RIP")));
    }

    // --- Runs --------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(42, 43)]
    [InlineData(99, 10)]
    public void NewGamePlusCarriesMoneyItemsLooksAndBarFlagsOver(int spawnCounter, int expectedCounter)
    {
        using var w = new SaveWorld().Start();
        var db = w.World.Db;
        var player = w.Data.CurrentPlayerState;
        var carryover = w.Data.LatestFinishedPlayerState;
        // The counter goes up by one, 42 to 43, and starts again at 10 once it would pass 99.
        player.SpawnCounter = spawnCounter;
        player.DayIndex = 27;
        player.RolledRandos.Add(3);
        db.SetInt("inventory.money", 1250);
        db.SetBool("inventory.radio", true);
        db.SetBool("shop.keeper_hello_done", true);
        db.SetBool("game.meanreaper_hello_done", true);
        // Set against its starting value, so that the reset to true can be seen below.
        db.SetBool("game.salary_on", false);
        db.SetBool("game.toy_given_to_cat", true);
        db.SetBool("inventory.toy_cat", true);
        db.SetInt("rep.peace", 300);
        db.SetInt("rep.loyalty", -40);
        carryover.AddOwnedHeadID(77);
        carryover.AmountOfEraserUses = 9;
        carryover.bPersonalPet = true;
        carryover.SetGameFinished(true);
        // Must come before the new run starts: it copies the database into the carryover state,
        // and the start resets the database and puts the carried values back from there.
        w.Save.SaveCarryoverVars();

        w.Save.HandleStartNewGamePlus();

        Assert.Equal(expectedCounter, w.Data.CurrentPlayerState.SpawnCounter);
        Assert.Equal(0, w.Data.CurrentPlayerState.DayIndex);
        Assert.Empty(w.Data.CurrentPlayerState.RolledRandos);
        Assert.True(w.Data.CurrentPlayerState.bHasOfficeShopNotification);
        Assert.Equal(1250, db.GetInt("inventory.money"));
        Assert.True(db.GetBool("inventory.radio"));
        Assert.True(db.GetBool("game.meanreaper_hello_done"));
        Assert.True(db.GetBool("game.salary_on"));
        Assert.False(db.GetBool("shop.keeper_hello_done"));
        // Whether the toy was given to the cat is read after the reset, so the carried toy comes back.
        Assert.False(db.GetBool("game.toy_given_to_cat"));
        Assert.True(db.GetBool("inventory.toy_cat"));
        Assert.Equal(0, db.GetInt("rep.peace"));
        Assert.Equal(0, db.GetInt("rep.loyalty"));
        // The carryover object itself is kept while the run's state is replaced, which is why
        // player is not used again here but carryover is.
        Assert.Same(carryover, w.Data.LatestFinishedPlayerState);
        Assert.Equal(new ulong[] { 77 }, carryover.OwnedHeads);
        Assert.Equal((9, true, 2), (carryover.AmountOfEraserUses, carryover.bPersonalPet, carryover.NewGamePlusCount));
        // Finished is cleared and started is set, so the same object now describes a run in
        // progress.
        Assert.False(carryover.HasGameFinished());
        Assert.True(carryover.HasGameStarted());
        Assert.True(w.World.Logged("Carryover complete"));
    }

    [Fact]
    public void APendingNewGamePlusIsWrittenAtOnceAndSurvivesARestart()
    {
        using var folder = new TempFolder();
        // The first world is disposed before the second opens the same folder, which plays the
        // part of a restart.
        using (var w = new SaveWorld(folder).Start())
        {
            w.Save.NotifyNewGamePlusPending();
            // No frame has run, so the flag was written by the call itself. A crash before the
            // next frame would not lose it.
            Assert.True(SaveFiles.ReadSave(folder.File("Save.RIP")).bNewGamePlusPending);
        }
        using (var w = new SaveWorld(folder).Start())
        {
            bool began = false;
            w.Save.NewGamePlusReady += () => began = true;
            Assert.True(w.Data.bNewGamePlusPending);
            // Start leaves the flag set; the new run is announced during the frames, after the
            // handler is in place, and only then is the flag cleared.
            w.Frame();
            w.Frame();
            Assert.True(began);
            Assert.False(w.Data.bNewGamePlusPending);
        }
    }

    [Fact]
    public void ANewGameStartsBothStatesAndTheVariablesAfresh()
    {
        using var w = new SaveWorld().Start();
        w.Data.LatestFinishedPlayerState.AmountOfCoinFlips = 4;
        w.World.Db.SetInt("inventory.money", 900);
        // Taken before the call, so a start time left over from the earlier state would be too
        // old.
        var before = DateTime.Now;
        w.Save.ClearSave();
        Assert.Equal(0, w.Data.LatestFinishedPlayerState.AmountOfCoinFlips);
        Assert.Equal(0, w.World.Db.GetInt("inventory.money"));
        Assert.True(w.Data.LatestFinishedPlayerState.GameStartTime >= before);
        // The new game is only marked for writing here; the file follows in a later frame.
        Assert.True(w.Save.bSaveNextFrame);
    }

    [Fact]
    public void ContinuingASentFaxShowsTheNightAndTheDoneDay()
    {
        using var w = new SaveWorld(building: true).Start();
        var player = w.Data.CurrentPlayerState;
        player.bFaxSent = true;
        player.bDayDone = true;
        player.SpawnCounter = 33;
        player.GlobalVariables = new Dictionary<string, object> { ["inventory.money"] = 450 };
        // The values above sit only in the saved state. This call carries them into the world: the
        // variables into the database and the sent fax into the night sprites of the elevator.
        w.Save.ApplyLoadState();

        Assert.True(w.World.Elevator.bNightSprites);
        Assert.Equal(450, w.World.Db.GetInt("inventory.money"));
        Assert.True(w.World.Logged("Spawn Counter: 33"));
    }

    [Fact]
    public void ACloudSaveReplacesTheLocalOneAndIsReadBack()
    {
        using var w = new SaveWorld().Start();
        // Encoding and decoding gives an object of its own, as if it had come from elsewhere.
        var cloud = SaveFiles.DecodeSave(SaveBytes(61, dayIndex: 4));
        cloud.CurrentPlayerState.GlobalVariables = new Dictionary<string, object> { ["rep.health"] = 12 };
        // File, memory and database are all checked without a frame or a call to ApplyLoadState,
        // so this one call has to write the save and apply it.
        w.Save.OverrideSaveData(cloud);

        Assert.Equal(61, SaveWorld.CoinFlipsIn(w.Folder.File("Save.RIP")));
        Assert.Equal(61, w.Data.LatestFinishedPlayerState.AmountOfCoinFlips);
        Assert.Equal(12, w.World.Db.GetInt("rep.health"));
    }

    // --- Options -----------------------------------------------------------------------------------------

    [Fact]
    public void WithoutAnOptionsFileTheDefaultsAreSavedWithTheScreensResolution()
    {
        using var w = new SaveWorld();
        w.Save.LoadOptions();
        // The file is decoded here instead of asking SaveManager, so the check is on what was
        // stored. The resolution comes from the window backend.
        var saved = SaveSerializer.Deserialize<Options>(SaveFileFormat.Decode(File.ReadAllBytes(w.Folder.File("Options.RIP"))));
        var screen = w.World.Host.Engine.Backends.Window.CurrentResolution;
        Assert.Equal((screen.Width, screen.Height), (saved.CurrentResolution.width, saved.CurrentResolution.height));
        Assert.Equal(1f, saved.VolumeMaster);
        Assert.True(w.World.Logged("OPTIONS SAVED"));
    }

    [Theory]
    [InlineData("ru-RU", ESupportedLanguageCode.ru, "ru-RU")]
    [InlineData("zh-Hant", ESupportedLanguageCode.zht, "zh-Hant")]
    [InlineData("de-DE", ESupportedLanguageCode.en, "en")]
    public void AnOptionsFileWithoutTheLanguageFlagChoosesTheLanguageOnce(string culture, ESupportedLanguageCode code, string logged)
    {
        using var w = new SaveWorld();
        // A readable file with one setting and no HasCheckedForNativeLanguage, so the language is
        // still to be chosen, while the 0.5 must survive the write that follows.
        Put(w.Folder, "Options.RIP", SaveFileFormat.Encode(Encoding.UTF8.GetBytes("""{"$type":"Options","VolumeMusic":0.5}""")));
        // Replaces the machine's own culture, so the result does not depend on where the test
        // runs. For de-DE the choice falls back to English.
        w.Save.CultureName = () => culture;
        w.Save.LoadOptions();

        Assert.Equal(code, w.Save.CurrentOptions.CurrentLanguageCode);
        Assert.True(w.World.Logged("Initialized native language to " + logged));
        var saved = SaveSerializer.Deserialize<Options>(SaveFileFormat.Decode(File.ReadAllBytes(w.Folder.File("Options.RIP"))));
        Assert.True(saved.HasCheckedForNativeLanguage);
        Assert.Equal(0.5f, saved.VolumeMusic);
        Assert.Equal(code.ToString(), saved.CurrentLanguage);

        // The stored flag stops a second choice: with another culture the language picked first
        // has to stay.
        w.Save.CultureName = () => "tr-TR";
        w.Save.LoadOptions();
        Assert.Equal(code, w.Save.CurrentOptions.CurrentLanguageCode);
    }

    private static Options OptionsIn(TempFolder folder, string name) =>
        SaveSerializer.Deserialize<Options>(SaveFileFormat.Decode(File.ReadAllBytes(folder.File(name))));

    /// <summary>Damaged options files: garbage, and two that pass the checksum but hold what no options reader takes.</summary>
    public static TheoryData<string, byte[], bool> DamagedOptions => new()
    {
        { "garbage", Garbage, false },
        { "garbage, with a backup", Garbage, true },
        { "a root $type that is no text", SaveFileFormat.Encode(Encoding.UTF8.GetBytes("""{"$type":7,"VolumeMusic":0.5}""")), false },
        { "a member name that is not UTF-8", SaveFileFormat.Encode([.. "{\"$type\":\"Options\",\""u8, 0xC3, 0x28, .. "\":1}"u8]), true },
    };

    [Theory]
    [MemberData(nameof(DamagedOptions))]
    public void DamagedOptionsAreMovedAsideAndTheNewestCopyThatReadsIsUsed(string what, byte[] damaged, bool withBackup)
    {
        using var w = new SaveWorld();
        if (withBackup)
        {
            // Two writes: the second keeps the first as the backup.
            w.Save.SaveOptions(new Options { VolumeMusic = 0.25f, HasCheckedForNativeLanguage = true });
            w.Save.SaveOptions(new Options { VolumeMusic = 0.5f, HasCheckedForNativeLanguage = true });
            // Makes sure of the starting point: the newest file holds 0.5 and the backup 0.25.
            // Damaging the newest then leaves 0.25 as the only copy to fall back on.
            Assert.Equal(0.25f, OptionsIn(w.Folder, "OptionsBackup.RIP").VolumeMusic);
        }
        Put(w.Folder, "Options.RIP", damaged);
        bool applied = false;
        w.Save.OptionsApplied += _ => applied = true;
        w.Save.LoadOptions();

        Assert.True(applied, what);
        Assert.Equal(damaged, File.ReadAllBytes(w.Folder.File("Options.RIP_CORRUPT")));
        Assert.True(w.World.Logged("Failed to load options from " + w.Folder.File("Options.RIP")), what);
        // Without a backup the volume is the default of 1. OptionsApplied must be raised in either
        // case.
        Assert.Equal(withBackup ? 0.25f : 1f, w.Save.CurrentOptions.VolumeMusic);
        // The options file reads again: the copy put back, or the defaults.
        Assert.Equal(withBackup ? 0.25f : 1f, OptionsIn(w.Folder, "Options.RIP").VolumeMusic);
    }

    [Fact]
    public void OptionsThatCannotBeReadStayAsTheyAreAndAreNotWrittenOver()
    {
        using var w = new SaveWorld();
        byte[] good = SaveFileFormat.Encode(SaveSerializer.Serialize(new Options { VolumeMusic = 0.25f }));
        Put(w.Folder, "Options.RIP", good);
        // Every read fails here whatever the path, so a backup would not help either. The file
        // itself is good, and the 0.25 in it must be neither used nor lost.
        w.Save.Files.ReadBytes = path => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        w.Save.CultureName = () => "es-ES";
        w.Save.LoadOptions();

        Assert.True(w.World.Logged("Cannot read the options"));
        Assert.Equal(1f, w.Save.CurrentOptions.VolumeMusic);
        w.Save.SaveOptions(new Options { VolumeMusic = 0.75f });
        // The new setting counts for the session but is kept in memory only, since writing it
        // would replace options nobody has read.
        Assert.Equal(0.75f, w.Save.CurrentOptions.VolumeMusic);
        Assert.Equal(good, File.ReadAllBytes(w.Folder.File("Options.RIP")));
        // The only name in the folder: nothing was moved to _CORRUPT, and no backup or temp file
        // was left behind.
        Assert.Equal(["Options.RIP"], Directory.GetFiles(w.Folder.Saves).Select(Path.GetFileName));
    }

    // --- Ownership ---------------------------------------------------------------------------------------

    [Fact]
    public void BuyingAClothingItemGivesEveryLookAndASecondBuyIsRefused()
    {
        using var w = new SaveWorld().Start();
        var cape = w.World.Object("cape_item");
        w.Save.AddItemDataToPlayer(cape);

        Assert.True(w.World.Db.GetBool("inventory.cape"));
        // One item stands for two looks, and both ids are added in this order.
        Assert.Equal(new[] { w.World.Object("cape_black").Id, w.World.Object("cape_red").Id }, w.Data.LatestFinishedPlayerState.OwnedBodies);
        w.Save.AddItemDataToPlayer(cape);
        Assert.True(w.World.Logged("Trying to add item that is already owned! Tell Vask that GRIM CAPE is trying to break stuff!"));
        // The refused second buy leaves two looks; adding them again would have made four.
        Assert.Equal(2, w.Data.LatestFinishedPlayerState.OwnedBodies.Count);
        Assert.False(w.Data.LatestFinishedPlayerState.bRIPFashion);
    }

    [Fact]
    public void TheLookADialogueGrantsIsGivenEvenWhenItsFlagIsSet()
    {
        using var w = new SaveWorld().Start();
        w.World.Dialogue.RaVisualTemplateRef = "cape_item";
        // With the flag set, a plain buy would be refused as already owned. The item named by the
        // dialogue is let through, so its looks still arrive.
        w.World.Db.SetBool("inventory.cape", true);
        w.Save.AddItemDataToPlayer(w.World.Object("cape_item"));
        Assert.Equal(2, w.Data.LatestFinishedPlayerState.OwnedBodies.Count);
        Assert.False(w.World.Logged("Trying to add item that is already owned!"));
    }

    [Fact]
    public void OwningEveryAccessorySetsTheFashionFlagAndEveryItemNeedsTheCatToy()
    {
        using var w = new SaveWorld().Start();
        var db = w.World.Db;
        // Twelve of the thirteen accessories, set as bare flags. The cape is missing, so the first
        // check must say no.
        foreach (string v in new[] { "anubis", "cat_ears", "smoking_man", "librarian", "plague_doctor", "sugar_skull", "bonehead", "great_old_one", "suit_bowtie", "suit_tie", "pumpkin", "ra" })
        {
            db.SetBool("inventory." + v, true);
        }
        Assert.False(w.Save.AreAllAccessoriesOwned());
        // The last accessory goes through the real call, because that is where bRIPFashion is
        // brought up to date.
        w.Save.AddItemDataToPlayer(w.World.Object("cape_item"));
        Assert.True(w.Save.AreAllAccessoriesOwned());
        Assert.True(w.Data.LatestFinishedPlayerState.bRIPFashion);

        foreach (string v in new[] { "cactus", "radio", "fidget_thing", "desklamp", "coin", "calendar", "snowglobe", "mirror", "spiritometer", "oinkbank" })
        {
            db.SetBool("inventory." + v, true);
        }
        Assert.False(w.Save.AreAllItemsOwned());
        // The toy counts as owned once it was given to the cat, though inventory.toy_cat is not
        // set here.
        db.SetBool("game.toy_given_to_cat", true);
        Assert.True(w.Save.AreAllItemsOwned());
    }
}
