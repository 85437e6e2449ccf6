/*
 * Decides which art folder a benchmark reads. With no roots it searches upward for the
 * repository's art, with one it uses that folder in place, and with several it copies them into a
 * new temp folder, which is the only case where Dispose deletes anything. The static helpers name,
 * measure and remove the throwaway cache folders that callers manage themselves.
 */
namespace Gravemint.Bench.Art;

/// <summary>
/// The art folder a benchmark loads: the repository's assets/art, or several folders merged into a temporary
/// copy (to measure with art that lives in other working trees too).
/// </summary>
public sealed class ArtBenchRoot : IDisposable
{
    /// <summary>
    /// Null unless Open merged several roots, so Dispose can never delete a folder the caller
    /// passed in.
    /// </summary>
    private readonly string? _temp;

    private ArtBenchRoot(string path, string? temp)
    {
        Path = path;
        _temp = temp;
    }

    public string Path { get; }

    public static ArtBenchRoot Open(IReadOnlyList<string> roots)
    {
        if (roots.Count == 0)
        {
            return new ArtBenchRoot(FindRepositoryArt(), null);
        }
        if (roots.Count == 1)
        {
            return new ArtBenchRoot(System.IO.Path.GetFullPath(roots[0]), null);
        }
        // Nothing is created here: the folder first appears with the first copied file, so roots
        // without files leave a path that does not exist.
        string temp = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gravemint-bench-art-" + Guid.NewGuid().ToString("N"));
        foreach (var root in roots)
        {
            string full = System.IO.Path.GetFullPath(root);
            foreach (var file in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories))
            {
                string target = System.IO.Path.Combine(temp, System.IO.Path.GetRelativePath(full, file));
                // The first root holding a relative path wins, so the order of the roots decides
                // which version of a picture is measured.
                if (!File.Exists(target))
                {
                    Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
                    File.Copy(file, target);
                }
            }
        }
        return new ArtBenchRoot(temp, temp);
    }

    public static string NewCacheFolder() =>
        System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gravemint-bench-cache-" + Guid.NewGuid().ToString("N"));

    public static long FolderBytes(string folder) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length) : 0;

    public static void DeleteQuietly(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (IOException)
        {
        }
    }

    public void Dispose()
    {
        if (_temp is not null)
        {
            DeleteQuietly(_temp);
        }
    }

    /// <summary>
    /// Climbs from the program's folder until one directory holds both the solution file and
    /// assets/art. Failing that, it returns a path beside the program that may not exist, so
    /// callers check it.
    /// </summary>
    private static string FindRepositoryArt()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null)
        {
            string candidate = System.IO.Path.Combine(dir.FullName, "assets", "art");
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Gravemint.sln")) && Directory.Exists(candidate))
            {
                return candidate;
            }
            dir = dir.Parent;
        }
        return System.IO.Path.Combine(AppContext.BaseDirectory, "assets", "art");
    }
}
