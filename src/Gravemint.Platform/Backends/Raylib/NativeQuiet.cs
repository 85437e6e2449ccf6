using System.Runtime.InteropServices;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// Runs a native call with the process's standard error pointed at /dev/null. The sound libraries print
/// pages of probing noise when a machine has no sound card; we report that case ourselves in one line.
/// </summary>
internal static partial class NativeQuiet
{
    public static T Run<T>(Func<T> call)
    {
        if (!OperatingSystem.IsLinux())
        {
            return call();
        }
        int saved = -1;
        int devNull = -1;
        try
        {
            Console.Error.Flush();
            try
            {
                saved = Dup(2);
                devNull = Open("/dev/null", 1 /* O_WRONLY */);
                if (saved >= 0 && devNull >= 0)
                {
                    Dup2(devNull, 2);
                }
            }
            catch (DllNotFoundException)
            {
                saved = devNull = -1;
            }
            return call();
        }
        finally
        {
            if (saved >= 0)
            {
                Dup2(saved, 2);
                Close(saved);
            }
            if (devNull >= 0)
            {
                Close(devNull);
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
