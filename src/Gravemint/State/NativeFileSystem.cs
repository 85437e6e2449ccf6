using System.Runtime.InteropServices;

namespace Gravemint.State;

/// <summary>
/// The few system calls the save files need and the runtime does not offer honestly: fsync of a file and of a
/// folder with its result checked (the runtime's flush-to-disk ignores a failing fsync), and a hard link so the
/// previous save can become a backup without ever leaving the save's name empty. On systems without libc the
/// calls fall back to what the runtime offers.
/// </summary>
public static class NativeFileSystem
{
    private const int O_RDONLY = 0;
    private const int O_CLOEXEC_LINUX = 0x80000;

    private static bool _hasLibc = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    private static bool HasLibc => _hasLibc;

    /// <summary>Runs a libc call; when the library or the call is missing, stops using libc and answers null.</summary>
    private static int? Call(Func<int> call)
    {
        try
        {
            return call();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _hasLibc = false;
            return null;
        }
    }

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string oldPath, [MarshalAs(UnmanagedType.LPUTF8Str)] string newPath);

    /// <summary>Forces the file's data to the disk; throws <see cref="IOException"/> when the system reports a failure.</summary>
    public static void Sync(FileStream stream)
    {
        stream.Flush(flushToDisk: false);
        if (!HasLibc)
        {
            stream.Flush(flushToDisk: true);
            return;
        }
        int fd = (int)stream.SafeFileHandle.DangerousGetHandle();
        switch (Call(() => fsync(fd)))
        {
            case null:
                stream.Flush(flushToDisk: true);
                break;
            case not 0:
                throw Failure("fsync", stream.Name);
        }
    }

    /// <summary>Forces a folder's entries (renames, new names) to the disk. Linux only; elsewhere it does nothing.</summary>
    public static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() || !HasLibc)
        {
            return;
        }
        int? opened = Call(() => open(folder, O_RDONLY | Platform.Storage.NativeFiles.O_DIRECTORY | O_CLOEXEC_LINUX));
        if (opened is not { } fd)
        {
            return;
        }
        if (fd < 0)
        {
            throw Failure("open folder", folder);
        }
        try
        {
            if (fsync(fd) != 0)
            {
                throw Failure("fsync folder", folder);
            }
        }
        finally
        {
            close(fd);
        }
    }

    /// <summary>
    /// Gives <paramref name="existing"/> the second name <paramref name="newName"/> (which must not exist). False when
    /// the file system has no hard links; throws <see cref="IOException"/> for other failures.
    /// </summary>
    public static bool TryHardLink(string existing, string newName)
    {
        if (!HasLibc)
        {
            return false;
        }
        switch (Call(() => link(existing, newName)))
        {
            case null:
                return false;
            case 0:
                return true;
        }
        int errno = Marshal.GetLastPInvokeError();
        // EPERM (1), EXDEV (18), EMLINK (31), ENOSYS (38), EOPNOTSUPP (95): no hard link here, use a rename instead.
        if (errno is 1 or 18 or 31 or 38 or 95)
        {
            return false;
        }
        throw new IOException($"link {existing} -> {newName}: {Marshal.GetPInvokeErrorMessage(errno)} (errno {errno})");
    }

    private static IOException Failure(string what, string path)
    {
        int errno = Marshal.GetLastPInvokeError();
        return new IOException($"{what} {path}: {Marshal.GetPInvokeErrorMessage(errno)} (errno {errno})");
    }
}
