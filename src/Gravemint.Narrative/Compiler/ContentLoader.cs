/*
 * Loads a content folder, preferring a binary cache file named after the hash of the content. Load
 * reads and hashes the files first, so changed content leads to another file name and an old cache
 * is simply not found. On a miss it compiles, and TryWriteCache stores the database for next time.
 * Cache trouble through I/O or access rights only logs a warning; an unreadable content folder
 * gives a failed result.
 */
using Gravemint.Narrative.Diagnostics;

namespace Gravemint.Narrative.Compiler;

/// <summary>Loads a content folder from the compiled cache when it is current, else compiles it and refreshes the cache.</summary>
internal static class ContentLoader
{
    public static NarrativeLoadResult Load(string contentDir, NarrativeLoadOptions options)
    {
        List<ContentFile> files;
        try
        {
            if (!Directory.Exists(contentDir))
            {
                return Failed(contentDir, "E000", $"content folder '{contentDir}' does not exist");
            }
            files = ContentSources.Read(contentDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(contentDir, "E000", $"cannot read the content folder: {e.Message}");
        }
        string hash = ContentSources.Hash(files);
        string? cacheFile = null;
        // With NoCache set, cacheFile stays null, which also turns off the writing below.
        if (!options.NoCache)
        {
            string dir = options.CacheDir ?? NarrativeLoadOptions.DefaultCacheDir();
            cacheFile = Path.Combine(dir, hash + ".bin");
            if (File.Exists(cacheFile))
            {
                try
                {
                    using var stream = new BufferedStream(File.OpenRead(cacheFile), 1 << 16);
                    var cached = ContentCache.Read(stream, hash, options.Log, options.Random, out var warnings);
                    // A null result means the cache was not usable, and control falls through to
                    // compiling.
                    if (cached is not null) return new NarrativeLoadResult(cached, warnings, fromCache: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    options.Log?.Write(NarrativeLogLevel.Warning, $"Cannot read the content cache {cacheFile}: {e.Message}; compiling instead");
                }
            }
        }
        var result = ContentCompiler.Compile(files, options.Log, options.Random, hash);
        // Content with errors has no database and is never cached, so its errors are reported
        // afresh at each load.
        if (result.Database is { } db && cacheFile is not null)
        {
            TryWriteCache(cacheFile, db, result.Diagnostics, options.Log);
        }
        return new NarrativeLoadResult(result.Database, result.Diagnostics, fromCache: false);
    }

    private static void TryWriteCache(string cacheFile, NarrativeDatabase db, IReadOnlyList<Diagnostic> warnings, INarrativeLog? log)
    {
        // Written under a name of its own process and then moved into place, so another process
        // does not find a half-written .bin file.
        string temp = cacheFile + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(cacheFile)!);
            // The block closes the stream before the move, since an open file may refuse to be
            // moved.
            using (var stream = new BufferedStream(File.Create(temp), 1 << 16))
            {
                ContentCache.Write(stream, db, warnings);
            }
            File.Move(temp, cacheFile, overwrite: true);
            // Older caches of this folder are of no further use.
            foreach (var old in Directory.EnumerateFiles(Path.GetDirectoryName(cacheFile)!, "*.bin"))
            {
                // Spares the current file and those written within the last seven days.
                if (old != cacheFile && File.GetLastWriteTimeUtc(old) < DateTime.UtcNow.AddDays(-7)) File.Delete(old);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write(NarrativeLogLevel.Warning, $"Cannot write the content cache {cacheFile}: {e.Message}");
            // A failed clean-up is ignored, because the database is already compiled and the load
            // must still succeed.
            try { File.Delete(temp); } catch (Exception) { /* best effort */ }
        }
    }

    private static NarrativeLoadResult Failed(string dir, string code, string message) =>
        new(null, new[] { new Diagnostic(dir, 0, code, DiagnosticSeverity.Error, message) }, fromCache: false);
}
