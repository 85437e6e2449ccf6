using Gravemint.Platform.Logging;

namespace Gravemint.Platform.Storage;

/// <summary>
/// Files inside one root folder (the data folder): paths are relative to it and may not leave it. Creating,
/// reading, writing (atomically, through a temporary file), moving and deleting never throw for ordinary
/// failures: they return false or null and log a warning naming the file and the reason.
/// </summary>
public sealed class FileStore
{
    private readonly Log _log;

    public FileStore(string root, Log log)
    {
        Root = Path.GetFullPath(root);
        _log = log;
    }

    public string Root { get; }

    /// <summary>The full path of a relative path; throws <see cref="ArgumentException"/> when it leaves the root.</summary>
    public string FullPath(string relative)
    {
        string full = Path.GetFullPath(Path.Combine(Root, relative));
        string root = Root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (full != Root && !full.StartsWith(root, StringComparison.Ordinal))
        {
            throw new ArgumentException($"FileStore: '{relative}' leads outside {Root}.", nameof(relative));
        }
        return full;
    }

    public bool Exists(string relative) => File.Exists(FullPath(relative));

    public bool CreateFolder(string relative) => Try($"create folder {relative}", () => Directory.CreateDirectory(FullPath(relative)));

    public byte[]? ReadBytes(string relative)
    {
        byte[]? result = null;
        Try($"read {relative}", () => result = File.ReadAllBytes(FullPath(relative)), quietWhenMissing: true);
        return result;
    }

    public string? ReadText(string relative)
    {
        string? result = null;
        Try($"read {relative}", () => result = File.ReadAllText(FullPath(relative)), quietWhenMissing: true);
        return result;
    }

    /// <summary>Writes the whole file through "NAME.tmp" then a rename, so a crash leaves the old file or the new one.</summary>
    public bool WriteBytes(string relative, ReadOnlySpan<byte> data)
    {
        string full = FullPath(relative);
        byte[] copy = data.ToArray();
        return Try($"write {relative}", () =>
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            string tmp = full + ".tmp";
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(copy);
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        });
    }

    public bool WriteText(string relative, string text) => WriteBytes(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Opens a file for reading (null when it cannot be opened).</summary>
    public Stream? OpenRead(string relative)
    {
        Stream? s = null;
        Try($"open {relative}", () => s = File.OpenRead(FullPath(relative)), quietWhenMissing: true);
        return s;
    }

    /// <summary>Creates or truncates a file for writing, making its folder.</summary>
    public Stream? OpenWrite(string relative)
    {
        Stream? s = null;
        string full = FullPath(relative);
        Try($"create {relative}", () =>
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            s = File.Create(full);
        });
        return s;
    }

    public bool Move(string from, string to, bool overwrite = false)
    {
        string a = FullPath(from), b = FullPath(to);
        return Try($"move {from} to {to}", () =>
        {
            Directory.CreateDirectory(Path.GetDirectoryName(b)!);
            File.Move(a, b, overwrite);
        });
    }

    public bool Copy(string from, string to, bool overwrite = true)
    {
        string a = FullPath(from), b = FullPath(to);
        return Try($"copy {from} to {to}", () =>
        {
            Directory.CreateDirectory(Path.GetDirectoryName(b)!);
            File.Copy(a, b, overwrite);
        });
    }

    /// <summary>Deletes a file; deleting a missing file succeeds.</summary>
    public bool Delete(string relative) => Try($"delete {relative}", () => File.Delete(FullPath(relative)));

    public IReadOnlyList<string> List(string folder = "", string pattern = "*")
    {
        string full = FullPath(folder);
        if (!Directory.Exists(full))
        {
            return [];
        }
        return Directory.GetFiles(full, pattern).Select(f => Path.GetRelativePath(Root, f)).Order(StringComparer.Ordinal).ToArray();
    }

    private bool Try(string what, Action action, bool quietWhenMissing = false)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException && quietWhenMissing)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.Warning($"Storage: cannot {what} in {Root}: {e.Message}");
            return false;
        }
    }
}
