using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Gravemint.Platform.Logging;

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
/// A failure before step 3 removes what it made and leaves every earlier file as it was, byte for byte.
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

    private readonly Log _log;

    /// <summary>History (run start) of the files whose contents this object knows; null for unreadable.</summary>
    private readonly Dictionary<string, string?> _historyByName = new(StringComparer.Ordinal);

    public SaveFiles(string folder, Log log)
    {
        Folder = Path.GetFullPath(folder);
        _log = log;
    }

    public string Folder { get; }

    public string SavePath => PathOf(SaveFileName);

    public string TempPath => PathOf(SaveFileName + TempSuffix);

    public string PathOf(string name) => Path.Combine(Folder, name);

    public static string BackupName(int dayNumber) => BackupPrefix + dayNumber.ToString(CultureInfo.InvariantCulture) + BackupExtension;

    [GeneratedRegex(@"^SaveBackup_Day(\d+)\.RIP(temp|_KEPT\d*)?$", RegexOptions.CultureInvariant)]
    private static partial Regex BackupPattern();

    // --- Reading ----------------------------------------------------------------------------------------

    /// <summary>Reads and checks one save file; throws <see cref="FormatException"/> or <see cref="IOException"/>.</summary>
    public static SaveData ReadSave(string path, SaveReadReport? report = null) => DecodeSave(File.ReadAllBytes(path), report);

    /// <summary>Checks the header and reads the object graph of a save file's bytes.</summary>
    public static SaveData DecodeSave(byte[] bytes, SaveReadReport? report = null)
    {
        var body = SaveFileFormat.Decode(bytes);
        SaveData data;
        try
        {
            data = SaveSerializer.Deserialize<SaveData>(body, report);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or OverflowException or TargetInvocationException)
        {
            // Whatever a well-formed but strange file makes the reader stumble over, it is an unreadable save.
            throw new FormatException(e.Message, e);
        }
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
            history = HistoryOf(ReadSave(PathOf(name)));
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
                var data = ReadSave(path);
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

    /// <summary>Renames a file to a free "_CORRUPT" name (never over another file); returns the new name.</summary>
    public string MoveAside(string name, string suffix = CorruptSuffix)
    {
        string target = FreeName(name, suffix);
        File.Move(PathOf(name), PathOf(target), overwrite: false);
        _historyByName.Remove(name);
        NativeFileSystem.SyncFolder(Folder);
        return target;
    }

    // --- Writing ----------------------------------------------------------------------------------------

    /// <summary>Creates the file, writes every byte and fsyncs it; on any failure the file is removed again.</summary>
    public static void WriteSynced(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            using var stream = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.Create,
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

    /// <summary>Replaces a whole file durably (temp file, fsync, rename, folder fsync); the options use this.</summary>
    public void WriteFile(string name, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Folder);
        string temp = PathOf(name + TempSuffix);
        WriteSynced(temp, bytes);
        try
        {
            File.Move(temp, PathOf(name), overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        NativeFileSystem.SyncFolder(Folder);
    }

    /// <summary>
    /// Writes a new "Save.RIP" and files the current one as the backup of <paramref name="dayNumber"/>, logging
    /// the steps. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> on failure, after
    /// removing what it created.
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
                linked = NativeFileSystem.TryHardLink(SavePath, backupLink);
                if (!linked)
                {
                    // No hard links here: the old save is renamed to its backup name; until the next rename
                    // the newest copy is the temp file, which the loader also looks at.
                    File.Move(SavePath, backup, overwrite: true);
                    _historyByName[backupName] = oldHistory;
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
        }
        catch
        {
            TryDelete(temp);
            if (linked)
            {
                TryDelete(backupLink);
            }
            throw;
        }
        NativeFileSystem.SyncFolder(Folder);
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
