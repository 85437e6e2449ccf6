using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Gravemint.Platform.Storage;

/// <summary>
/// Opening files the careful way, which the runtime does not offer: reading a file given from outside only when
/// it is a regular file of a bounded size (a named pipe would block the open, a device would never end), and
/// appending to a file without following a symbolic link planted in its place. On Linux this goes through libc
/// (<c>open</c> with <c>O_NOFOLLOW</c>/<c>O_NONBLOCK</c>, then <c>statx</c> on the open descriptor, so the checked
/// file is the one read); elsewhere the runtime's checks stand in.
/// </summary>
public static class NativeFiles
{
    private const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 1, STATX_SIZE = 0x200;
    private const int ELOOP = 40, ENOENT = 2;

    /// <summary>O_NOFOLLOW and O_DIRECTORY differ between the processor families Linux runs on.</summary>
    private static bool ArmFlags => RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64;

    private static int O_NOFOLLOW => ArmFlags ? 0x8000 : 0x20000;

    /// <summary>O_DIRECTORY of this processor family (for opening a folder to fsync it).</summary>
    public static int O_DIRECTORY => ArmFlags ? 0x4000 : 0x10000;

    private static bool _native = OperatingSystem.IsLinux();

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    /// <summary>What a name in a folder is.</summary>
    public static FileKind KindOf(string path, bool followLinks = true)
    {
        if (_native)
        {
            try
            {
                var (kind, _, errno) = Stat(AT_FDCWD, path, followLinks ? 0 : AT_SYMLINK_NOFOLLOW);
                if (errno == 0)
                {
                    return kind;
                }
                if (errno == ENOENT)
                {
                    return FileKind.Missing;
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _native = false;
            }
        }
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget is not null)
        {
            return FileKind.SymbolicLink;
        }
        if (Directory.Exists(path))
        {
            return FileKind.Directory;
        }
        return info.Exists ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>
    /// All bytes of a regular file of at most <paramref name="maxBytes"/>. Throws <see cref="FormatException"/>
    /// for anything else (a folder, a named pipe, a device, a file too large: nothing a reader should wait on
    /// or fill its memory with) and <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
    /// when the file cannot be opened or read.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var stream = OpenRead(path, maxBytes);
        long length = stream.Length;
        var bytes = new byte[length];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = stream.Read(bytes, read, bytes.Length - read);
            if (n == 0)
            {
                Array.Resize(ref bytes, read);
                break;
            }
            read += n;
        }
        // A file that grew while it was read is not read beyond what it held when opened, nor past the limit.
        return bytes;
    }

    /// <summary>The text of a regular UTF-8 file of at most <paramref name="maxBytes"/> (see <see cref="ReadAllBytes"/>).</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        byte[] bytes = ReadAllBytes(path, maxBytes);
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    /// <summary>Opens a regular file of at most <paramref name="maxBytes"/> for reading (see <see cref="ReadAllBytes"/>).</summary>
    public static FileStream OpenRead(string path, long maxBytes)
    {
        FileStream stream;
        int errno = 0;
        if (_native && TryOpenNative(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC, 0, FileAccess.Read, out var native, out errno))
        {
            stream = native!;
        }
        else if (errno != 0)
        {
            throw ErrnoException(errno, path);
        }
        else
        {
            var kind = KindOf(path);
            if (kind == FileKind.Missing)
            {
                throw new FileNotFoundException($"{path}: no such file", path);
            }
            if (kind != FileKind.Regular)
            {
                throw new FormatException($"{path}: not a regular file ({Describe(kind)})");
            }
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        }
        try
        {
            if (stream.Length > maxBytes)
            {
                throw new FormatException($"{path}: {stream.Length:N0} bytes, more than the {maxBytes:N0} it may have");
            }
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> for appending, creating it when missing, but never through a symbolic link
    /// and only when it is a regular file; throws <see cref="IOException"/> otherwise.
    /// </summary>
    public static FileStream OpenAppendNoFollow(string path)
    {
        int errno = 0;
        if (_native && TryOpenNative(path, O_WRONLY | O_APPEND | O_CREAT | O_NOFOLLOW | O_NONBLOCK | O_CLOEXEC, 0x1A4 /* 0644 */, FileAccess.Write, out var native, out errno))
        {
            native!.Seek(0, SeekOrigin.End);
            return native;
        }
        if (errno != 0)
        {
            throw errno == ELOOP
                ? new IOException($"{path} is a symbolic link; it is not followed")
                : ErrnoException(errno, path);
        }
        var kind = KindOf(path, followLinks: false);
        if (kind == FileKind.SymbolicLink)
        {
            throw new IOException($"{path} is a symbolic link; it is not followed");
        }
        if (kind is not (FileKind.Regular or FileKind.Missing))
        {
            throw new IOException($"{path}: not a regular file ({Describe(kind)})");
        }
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
    }

    /// <summary>
    /// Opens through libc and checks that the open descriptor is a regular file. False with <paramref name="errno"/>
    /// when open failed (errno 0: libc is not usable here, use the runtime instead); a non-regular file throws.
    /// </summary>
    private static bool TryOpenNative(string path, int flags, int mode, FileAccess access, out FileStream? stream, out int errno)
    {
        stream = null;
        errno = 0;
        int fd;
        try
        {
            fd = open(path, flags, mode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _native = false;
            return false;
        }
        if (fd < 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return false;
        }
        FileKind kind;
        int statErrno;
        try
        {
            (kind, _, statErrno) = Stat(fd, "", AT_EMPTY_PATH);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without statx the runtime still refuses folders; a pipe opened without blocking reads as empty.
            kind = FileKind.Regular;
            statErrno = 0;
        }
        if (statErrno != 0 || kind != FileKind.Regular)
        {
            close(fd);
            if (statErrno != 0)
            {
                throw ErrnoException(statErrno, path);
            }
            throw access == FileAccess.Read
                ? new FormatException($"{path}: not a regular file ({Describe(kind)})")
                : new IOException($"{path}: not a regular file ({Describe(kind)})");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            stream = new FileStream(handle, access, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
        return true;
    }

    private static unsafe (FileKind Kind, long Size, int Errno) Stat(int dirfd, string path, int flags)
    {
        // struct statx is the same on every processor family: stx_mode is a 16-bit field at byte 28, stx_size at 40.
        byte* buffer = stackalloc byte[256];
        if (statx(dirfd, path, flags, STATX_TYPE | STATX_SIZE, buffer) != 0)
        {
            return (FileKind.Missing, 0, Marshal.GetLastPInvokeError());
        }
        int type = *(ushort*)(buffer + 28) & 0xF000;
        long size = *(long*)(buffer + 40);
        var kind = type switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.SymbolicLink,
            0x1000 => FileKind.NamedPipe,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
        return (kind, size, 0);
    }

    private static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.SymbolicLink => "a symbolic link",
        FileKind.NamedPipe => "a named pipe",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => "not a file",
    };

    private static Exception ErrnoException(int errno, string path)
    {
        string message = $"{path}: {Marshal.GetPInvokeErrorMessage(errno)}";
        return errno switch
        {
            ENOENT => new FileNotFoundException(message, path),
            1 or 13 => new UnauthorizedAccessException(message),
            20 => new DirectoryNotFoundException(message),
            _ => new IOException(message + $" (errno {errno})", errno),
        };
    }
}
