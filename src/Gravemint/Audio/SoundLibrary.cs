using System.Collections.Concurrent;
using System.Diagnostics;
using Gravemint.Synth;

namespace Gravemint.Audio;

/// <summary>
/// The rendered sounds, cached as WAV files named by content hash in a cache folder
/// (by default $XDG_CACHE_HOME/Gravemint/sound, else ~/.cache/Gravemint/sound). The first start renders
/// what is missing, in parallel; later starts load the files.
/// </summary>
public sealed class SoundLibrary
{
    private readonly ConcurrentDictionary<string, PcmClip> _loaded = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Lazy<PcmClip>> _lines = new(StringComparer.Ordinal);

    public SoundLibrary(SoundCatalog catalog, string cacheFolder)
    {
        Catalog = catalog;
        CacheFolder = cacheFolder;
    }

    public SoundCatalog Catalog { get; }

    public string CacheFolder { get; }

    /// <summary>Messages for the log: renders done, stale files removed, problems.</summary>
    public ConcurrentQueue<string> Log { get; } = new();

    /// <summary>Clips that could not be made (a broken file), with the reason; the rest are unaffected.</summary>
    public ConcurrentDictionary<string, string> Failures { get; } = new(StringComparer.Ordinal);

    public static string DefaultCacheFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(baseDir, "Gravemint", "sound");
    }

    public string CachePath(SoundEntry e, string hash) => Path.Combine(CacheFolder, $"{e.Name}.{hash}.wav");

    /// <summary>
    /// Renders every clip needed from start-up on that is not cached yet (all but the deferred ones).
    /// Returns how many were rendered.
    /// </summary>
    public int Prepare() => Prepare(includeDeferred: false);

    /// <summary>Renders everything not cached yet, the deferred clips too (for a background task after start-up).</summary>
    public int PrepareDeferred() => Prepare(includeDeferred: true);

    /// <summary>Pieces of music rendered at once.</summary>
    public static int MusicAtOnce { get; set; } = 1;

    private int Prepare(bool includeDeferred)
    {
        var existing = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            Directory.CreateDirectory(CacheFolder);
            existing.UnionWith(Directory.EnumerateFiles(CacheFolder, "*.wav").Select(f => Path.GetFileName(f)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Enqueue($"warning: sound cache {CacheFolder} is not usable ({e.Message}); sounds are kept in memory only");
        }
        // Outputs of one score render together: group them by source file.
        var missing = Catalog.Entries
            .Where(e => !Failures.ContainsKey(e.Name) && (includeDeferred || !e.Deferred))
            .Select(e => (Entry: e, Hash: Catalog.Hash(e)))
            .Where(x => !existing.Contains(Path.GetFileName(CachePath(x.Entry, x.Hash))))
            .GroupBy(x => x.Entry.Kind == SoundKind.Music ? x.Entry.SourceFile : x.Entry.Name)
            .Select(g => g.First())
            // Longest first, so a long piece of music does not end up last on one core.
            .OrderByDescending(x => x.Entry.Kind == SoundKind.Music ? Catalog.Length(x.Entry) : 0)
            .ToList();
        int count = 0;
        void RenderOne((SoundEntry Entry, string Hash) x)
        {
            var sw = Stopwatch.StartNew();
            Dictionary<string, PcmClip> clips;
            try
            {
                clips = Catalog.Render(x.Entry);
            }
            catch (Exception e) when (e is SynthDataException or KeyNotFoundException)
            {
                // A broken file costs its own clips only.
                var names = x.Entry.Kind == SoundKind.Music
                    ? Catalog.Entries.Where(o => o.SourceFile == x.Entry.SourceFile).Select(o => o.Name).ToList()
                    : [x.Entry.Name];
                foreach (string n in names)
                {
                    Failures[n] = e.Message;
                }
                Log.Enqueue($"error: {e.Message}");
                return;
            }
            foreach (var (name, clip) in clips)
            {
                var entry = Catalog.Get(name);
                // Once in the cache it is read from there when played: a rendered piece is not kept in memory.
                if (!Store(entry, clip))
                {
                    _loaded[name] = clip;
                }
                Interlocked.Increment(ref count);
            }
            Log.Enqueue($"rendered {string.Join(", ", clips.Keys)} in {sw.Elapsed.TotalMilliseconds:0} ms");
        }
        // A piece of music spreads over every core on its own and keeps its rendered notes until it is mixed: a few
        // at a time, beside the short clips, reuse each other's scratch memory instead of each taking fresh memory.
        var music = missing.Where(x => x.Entry.Kind == SoundKind.Music).ToList();
        var rest = missing.Where(x => x.Entry.Kind != SoundKind.Music).ToList();
        var pieces = Task.Run(() => Parallel.ForEach(music, new ParallelOptions { MaxDegreeOfParallelism = MusicAtOnce }, RenderOne));
        Parallel.ForEach(rest, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, RenderOne);
        pieces.Wait();
        if (missing.Count > 0)
        {
            // Render scratch memory is not needed once everything is made.
            BufferPool.Clear();
        }
        return count;
    }

    /// <summary>Loads (rendering first when needed) every clip, the deferred ones too. Keys are the clip names.</summary>
    public IReadOnlyDictionary<string, PcmClip> LoadAll()
    {
        PrepareDeferred();
        Parallel.ForEach(Catalog.Entries.Where(e => !Failures.ContainsKey(e.Name)), e => Load(e.Name));
        return _loaded;
    }

    /// <summary>One clip by name: from memory, the cache, or rendered now.</summary>
    public PcmClip Load(string name)
    {
        if (_loaded.TryGetValue(name, out var clip))
        {
            return clip;
        }
        var e = Catalog.Get(name);
        string path = CachePath(e, Catalog.Hash(e));
        if (File.Exists(path))
        {
            try
            {
                clip = WavFile.Read(path);
                return _loaded.GetOrAdd(name, clip);
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException)
            {
                Log.Enqueue($"warning: cached {path} is unreadable ({ex.Message}); rendering it again");
            }
        }
        foreach (var (n, c) in Catalog.Render(e))
        {
            _loaded[n] = c;
            Store(Catalog.Get(n), c);
        }
        return _loaded[name];
    }

    /// <summary>
    /// A line of dialogue spoken by a speaker (a speaker entity such as "FateEntity"), or null when the
    /// speaker has no voice. Lines are rendered once and cached by voice and text.
    /// </summary>
    public PcmClip? VoiceLine(string speaker, string text)
    {
        var voice = Catalog.VoiceForSpeaker(speaker);
        if (voice == null)
        {
            return null;
        }
        string hash = Catalog.VoiceLineHash(voice, text);
        return _lines.GetOrAdd(voice.Name + "." + hash, key => new Lazy<PcmClip>(() =>
        {
            string path = Path.Combine(CacheFolder, "lines", key + ".wav");
            if (File.Exists(path))
            {
                try
                {
                    return WavFile.Read(path);
                }
                catch (Exception ex) when (ex is InvalidDataException or IOException)
                {
                    Log.Enqueue($"warning: cached {path} is unreadable ({ex.Message}); rendering it again");
                }
            }
            var clip = Catalog.RenderLine(voice, text);
            try
            {
                WavFile.Write(path, clip);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Enqueue($"warning: could not cache {path}: {ex.Message}");
            }
            return clip;
        })).Value;
    }


    /// <summary>
    /// The clip for a dialogue line's voice clip name: null when the speaker has no voice folder (nothing
    /// plays), else the line babbled in the speaker's voice. Pass the line's shown text so the clip's length
    /// fits it; without it the clip name itself is babbled.
    /// </summary>
    public PcmClip? VoiceClip(string speaker, string clipName, string? lineText)
    {
        if (Catalog.ClipPath(speaker, clipName) == null)
        {
            return null;
        }
        return VoiceLine(speaker, string.IsNullOrWhiteSpace(lineText) ? clipName : lineText);
    }

    // Writes a clip to the cache; a cache that cannot be written only costs the next start its time.
    private bool Store(SoundEntry entry, PcmClip clip)
    {
        string path = CachePath(entry, Catalog.Hash(entry));
        try
        {
            Directory.CreateDirectory(CacheFolder);
            WavFile.Write(path, clip);
            RemoveStale(entry, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Enqueue($"warning: could not cache {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Lets go of a clip held in memory (whoever plays it has its own copy now); it is read again from
    /// the cache if asked for once more.</summary>
    public void Forget(string name) => _loaded.TryRemove(name, out _);

    private void RemoveStale(SoundEntry e, string keep)
    {
        foreach (string f in Directory.EnumerateFiles(CacheFolder, e.Name + ".*.wav"))
        {
            string rest = Path.GetFileName(f)[(e.Name.Length + 1)..];
            // Only NAME.<16 hex>.wav belongs to this clip (NAME_2.x.wav or NAME.Other.x.wav do not).
            if (rest.Length == 20 && !string.Equals(f, keep, StringComparison.Ordinal))
            {
                try
                {
                    File.Delete(f);
                    Log.Enqueue($"removed stale {Path.GetFileName(f)}");
                }
                catch (IOException)
                {
                }
            }
        }
    }
}
