using System.Globalization;
using System.Text.RegularExpressions;
using Gravemint.Platform.Logging;
using Gravemint.Platform.Storage;

namespace Gravemint.State;

/// <summary>
/// The files of the "Saves" folder and every operation on them. A save is committed so that at every moment
/// a complete copy of the newest or the previous save is on disk under a name the loader looks at:
/// <list type="number">
/// <item>the new bytes go to "Save.RIPtemp", which is fsynced (the result checked);</item>
/// <item>the current "Save.RIP" gets a second name "SaveBackup_DayN.RIPtemp" (a hard link: no bytes copied);</item>
/// <item>"Save.RIPtemp" is renamed over "Save.RIP", then the link over "SaveBackup_DayN.RIP";</item>
/// <item>the folder is fsynced, so the renames survive a power cut.</item>
/// </list>
/// A failure before step 3 removes what it made and leaves every earlier file as it was, byte for byte; a failure
/// after it is a <see cref="SaveCommitException"/> that says which files then hold what. Temp files are created
/// afresh (never opened through a link planted at their name), and files are read only when they are regular
/// files of at most <see cref="MaxFileBytes"/>.
/// A backup is never replaced when it is the last readable copy of an earlier run (another history, told by
/// the carry-over state's start time): it is kept under a numbered name instead, and an unreadable file is
/// never deleted, only moved aside under "_CORRUPT" with a number when the name is taken.
/// </summary>
public sealed partial class SaveFiles
{
    public const string SaveFileName = "Save.RIP";
    public const string TempSuffix = "temp";
    public const string BackupPrefix = "SaveBackup_Day";
    public const string BackupExtension = ".RIP";
    public const string CorruptSuffix = "_CORRUPT";
    public const string KeptSuffix = "_KEPT";
    public const string OptionsFileName = "Options.RIP";
    public const string OptionsBackupName = "OptionsBackup.RIP";

    /// <summary>Largest save or options file read (a real one is a few hundred kilobytes at most).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private readonly Log _log;

    /// <summary>History (run start) of the files whose contents this object knows; null for unreadable.</summary>
    private readonly Dictionary<string, string?> _historyByName = new(StringComparer.Ordinal);

    public SaveFiles(string folder, Log log)
    {
        Folder = Path.GetFullPath(folder);
        _log = log;
    }

    public string Folder { get; }

    /// <summary>Reads a whole file of this folder (tests put failing reads here).</summary>
    public Func<string, byte[]> ReadBytes { get; set; } = ReadFileBytes;

    /// <summary>Hard links are not used when false (the path for file systems without them; the crash test takes it too).</summary>
    public bool UseHardLinks { get; set; } = true;

    public string SavePath => PathOf(SaveFileName);

    public string TempPath => PathOf(SaveFileName + TempSuffix);

    public string PathOf(string name) => Path.Combine(Folder, name);

    public static string BackupName(int dayNumber) => BackupPrefix + dayNumber.ToString(CultureInfo.InvariantCulture) + BackupExtension;

    [GeneratedRegex(@"^SaveBackup_Day(\d+)\.RIP(temp|_KEPT\d*)?$", RegexOptions.CultureInvariant)]
    private static partial Regex BackupPattern();

    // --- Reading ----------------------------------------------------------------------------------------

    /// <summary>All bytes of a regular file of at most <see cref="MaxFileBytes"/>; <see cref="FormatException"/> for anything else.</summary>
    public static byte[] ReadFileBytes(string path) => NativeFiles.ReadAllBytes(path, MaxFileBytes);

    /// <summary>
    /// Reads and checks one save file. Throws <see cref="FormatException"/> when it reads but is not a whole save
    /// (damaged), <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be read.
    /// </summary>
    public static SaveData ReadSave(string path, SaveReadReport? report = null) => DecodeSave(ReadFileBytes(path), report);

    /// <summary>Reads and checks a save of this folder through <see cref="ReadBytes"/>.</summary>
    public SaveData Read(string name) => DecodeSave(ReadBytes(PathOf(name)));

    /// <summary>Checks the header and reads the object graph of a save file's bytes.</summary>
    public static SaveData DecodeSave(byte[] bytes, SaveReadReport? report = null)
    {
        var body = SaveFileFormat.Decode(bytes);
        var data = SaveSerializer.Deserialize<SaveData>(body, report);
        if (data.CurrentPlayerState is null || data.LatestFinishedPlayerState is null)
        {
            throw new FormatException("the save holds no player state");
        }
        return data;
    }

    public static byte[] EncodeSave(SaveData data) => SaveFileFormat.Encode(SaveSerializer.Serialize(data));

    /// <summary>The run a save belongs to: the carry-over state's start time, which only a new game changes.</summary>
    public static string HistoryOf(SaveData data) => data.LatestFinishedPlayerState.GameStartTime.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>Remembers what a file holds (after loading it), so committing need not read it again.</summary>
    public void Remember(string name, SaveData? data) => _historyByName[name] = data is null ? null : HistoryOf(data);

    private string? History(string name)
    {
        if (_historyByName.TryGetValue(name, out var known))
        {
            return known;
        }
        string? history;
        try
        {
            history = HistoryOf(Read(name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            history = null;
        }
        _historyByName[name] = history;
        return history;
    }

    /// <summary>
    /// Readable copies to continue from when "Save.RIP" is unreadable or missing: an interrupted commit's temp
    /// file and the backups, newest write first (their last-played time; a higher day first on a tie).
    /// </summary>
    public IEnumerable<(string Name, SaveData Data)> RecoveryCandidates()
    {
        if (!Directory.Exists(Folder))
        {
            yield break;
        }
        var found = new List<(string Name, SaveData Data, int Day)>();
        foreach (string path in Directory.GetFiles(Folder))
        {
            string name = Path.GetFileName(path);
            int day;
            if (name == SaveFileName + TempSuffix)
            {
                day = int.MaxValue;
            }
            else if (BackupPattern().Match(name) is { Success: true } m && int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out day))
            {
            }
            else
            {
                continue;
            }
            try
            {
                var data = Read(name);
                _historyByName[name] = HistoryOf(data);
                found.Add((name, data, day));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                _historyByName[name] = null;
                _log.Warning($"Backup {name} is unreadable too: {e.Message}");
            }
        }
        foreach (var c in found.OrderByDescending(c => c.Data.LastPlayedTime.ToUniversalTime()).ThenByDescending(c => c.Day))
        {
            yield return (c.Name, c.Data);
        }
    }

    // --- Moving aside -----------------------------------------------------------------------------------

    /// <summary>The name an unreadable file is moved to: NAME_CORRUPT, or NAME_CORRUPT2, 3, ... when taken.</summary>
    public string FreeName(string name, string suffix)
    {
        string candidate = name + suffix;
        for (int n = 2; File.Exists(PathOf(candidate)); n++)
        {
            candidate = name + suffix + n.ToString(CultureInfo.InvariantCulture);
        }
        return candidate;
    }

    /// <summary>
    /// Renames a file to a free "_CORRUPT" name (never over another file); returns the new name. Throws only when
    /// the file was not moved; a move that the folder's fsync then fails to make durable is logged.
    /// </summary>
    public string MoveAside(string name, string suffix = CorruptSuffix)
    {
        string target = FreeName(name, suffix);
        File.Move(PathOf(name), PathOf(target), overwrite: false);
        _historyByName.Remove(name);
        try
        {
            NativeFileSystem.SyncFolder(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Moved {name} to {target}, but the folder could not be synced, so the move may be undone by a power cut: {e.Message}");
        }
        return target;
    }

    // --- Writing ----------------------------------------------------------------------------------------

    /// <summary>
    /// Creates the file afresh (whatever had its name is removed first, so a link planted there is never written
    /// through), writes every byte and fsyncs it; on any failure the file is removed again.
    /// </summary>
    public static void WriteSynced(string path, ReadOnlySpan<byte> bytes)
    {
        File.Delete(path);
        try
        {
            using var stream = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                Share = FileShare.None,
                BufferSize = 0,
            });
            stream.Write(bytes);
            NativeFileSystem.Sync(stream);
        }
        catch
        {
            TryDelete(path);
            throw;
        }
    }

    /// <summary>
    /// Replaces a whole file durably (temp file, fsync, rename, folder fsync); the options use this. With
    /// <paramref name="backupName"/> the file being replaced is first copied there (a failure to do so is logged
    /// and does not stop the write).
    /// </summary>
    public void WriteFile(string name, ReadOnlySpan<byte> bytes, string? backupName = null)
    {
        Directory.CreateDirectory(Folder);
        string temp = PathOf(name + TempSuffix);
        WriteSynced(temp, bytes);
        try
        {
            if (backupName is not null && File.Exists(PathOf(name)))
            {
                KeepCopy(name, backupName);
            }
            File.Move(temp, PathOf(name), overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        NativeFileSystem.SyncFolder(Folder);
    }

    private void KeepCopy(string name, string copyName)
    {
        string temp = PathOf(copyName + TempSuffix);
        try
        {
            WriteSynced(temp, ReadBytes(PathOf(name)));
            File.Move(temp, PathOf(copyName), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            TryDelete(temp);
            _log.Warning($"Could not keep {name} as {copyName}: {e.Message}");
        }
    }

    /// <summary>
    /// Writes a new "Save.RIP" and files the current one as the backup of <paramref name="dayNumber"/>, logging
    /// the steps. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when nothing was
    /// changed (what it created is removed again), and <see cref="SaveCommitException"/> when the files did change
    /// but not as far as a whole, durable commit: its message says where the previous and the new save are.
    /// </summary>
    public void CommitSave(byte[] bytes, string history, int dayNumber)
    {
        Directory.CreateDirectory(Folder);
        string temp = TempPath;
        _log.Info("Creating new save - temp: " + temp);
        WriteSynced(temp, bytes);
        string backupName = BackupName(dayNumber);
        string backup = PathOf(backupName);
        string backupLink = backup + TempSuffix;
        bool linked = false;
        bool oldSaveRenamed = false;
        string? oldHistory = null;
        try
        {
            if (File.Exists(SavePath))
            {
                oldHistory = History(SaveFileName);
                if (File.Exists(backup))
                {
                    ProtectBackup(backupName);
                }
                TryDelete(backupLink);
                linked = UseHardLinks && NativeFileSystem.TryHardLink(SavePath, backupLink);
                if (!linked)
                {
                    // No hard links here: the old save is renamed to its backup name; until the next rename
                    // the newest copy is the temp file, which the loader also looks at.
                    File.Move(SavePath, backup, overwrite: true);
                    oldSaveRenamed = true;
                    _historyByName[backupName] = oldHistory;
                    _historyByName.Remove(SaveFileName);
                    _log.Info("Backup Done for Day " + dayNumber);
                }
            }
            else
            {
                _log.Info("No backup exists yet, creating, Day " + dayNumber);
            }
            _log.Info("Renaming temp file to save file");
            File.Move(temp, SavePath, overwrite: true);
            _historyByName[SaveFileName] = history;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (linked)
            {
                TryDelete(backupLink);
            }
            if (!oldSaveRenamed)
            {
                TryDelete(temp);
                throw;
            }
            throw UndoBackupRename(e, backupName, oldHistory);
        }
        if (linked)
        {
            try
            {
                File.Move(backupLink, backup, overwrite: true);
                _historyByName[backupName] = oldHistory;
                _log.Info("Backup Done for Day " + dayNumber);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"The save was written but its backup {backupName} could not be updated: {e.Message}");
                TryDelete(backupLink);
            }
        }
        try
        {
            NativeFileSystem.SyncFolder(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SaveCommitException(saveReplaced: true,
                $"{SaveFileName} was replaced, but the folder could not be synced ({e.Message}), so a power cut could still undo it", e);
        }
    }

    /// <summary>
    /// The new save could not take the save's name after the old one was renamed to its backup name (no hard
    /// links): the old one is put back, else the new one is kept as the temp file, where the loader finds it.
    /// </summary>
    private Exception UndoBackupRename(Exception cause, string backupName, string? oldHistory)
    {
        try
        {
            File.Move(PathOf(backupName), SavePath, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new SaveCommitException(saveReplaced: false,
                $"{cause.Message}; {SaveFileName} is missing until the next write: the previous save is {backupName} and the new one "
                + $"{SaveFileName + TempSuffix}, and the game continues from the newer one at its next start", cause);
        }
        _historyByName[SaveFileName] = oldHistory;
        _historyByName.Remove(backupName);
        TryDelete(TempPath);
        try
        {
            NativeFileSystem.SyncFolder(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The previous save was put back as {SaveFileName}, but the folder could not be synced: {e.Message}");
        }
        return cause;
    }

    /// <summary>
    /// Before the day's backup is replaced by the current save: an unreadable backup is moved aside, and a readable
    /// one of another run that no other file holds is kept under a numbered name. A backup of the same run as the
    /// save is an older copy of it and is replaced, as every later write of a day does.
    /// </summary>
    private void ProtectBackup(string backupName)
    {
        string? backupHistory = History(backupName);
        if (backupHistory is null)
        {
            string moved = MoveAside(backupName);
            _log.Warning($"Backup {backupName} is unreadable; moved it to {moved} instead of replacing it");
            return;
        }
        if (backupHistory == History(SaveFileName) || !IsLastReadableCopy(backupName, backupHistory))
        {
            _log.Info("Deleting previous backup");
            return;
        }
        string kept = MoveAside(backupName, KeptSuffix);
        _historyByName[kept] = backupHistory;
        _log.Info($"Keeping backup {backupName} as {kept}: it is the last readable copy of an earlier run");
    }

    private bool IsLastReadableCopy(string name, string history)
    {
        foreach (string path in Directory.GetFiles(Folder))
        {
            string other = Path.GetFileName(path);
            if (other == name || (other != SaveFileName && !BackupPattern().IsMatch(other)) || other.EndsWith(TempSuffix, StringComparison.Ordinal))
            {
                continue;
            }
            if (History(other) == history)
            {
                return false;
            }
        }
        return true;
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
