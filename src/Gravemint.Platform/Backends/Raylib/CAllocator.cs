using System.Runtime.InteropServices;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// How the C library's allocator treats the large blocks the graphics driver allocates for textures: always from
/// their own mappings, so that a texture let go gives its memory back to the system at once. By default the
/// allocator raises that limit to the size of each large block freed, after which texture-sized blocks come
/// from its heap and stay with the process when freed (resident memory that only ever grows).
/// </summary>
internal static partial class CAllocator
{
    private const int MallocMmapThreshold = -3;
    private const int MallocTrimThreshold = -1;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>Large blocks from their own mappings (done once, before the window opens).</summary>
    public static void KeepLargeBlocksSeparate()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            MallOpt(MallocMmapThreshold, 256 * 1024);
            MallOpt(MallocTrimThreshold, 1024 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own ways.
        }
    }

    /// <summary>Hands free memory at the top of the allocator's heaps back to the system.</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }
}
