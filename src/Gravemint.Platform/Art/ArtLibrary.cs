using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Logging;

namespace Gravemint.Platform.Art;

/// <summary>
/// The game's pictures by asset path. <see cref="Load"/> rasterises every SVG under the art folder at the window
/// scale (from the cache where it can), packs the small ones onto atlas pages and makes their textures; large
/// pictures (backgrounds, comic panels) wait in the cache and get their own texture when first asked for, or
/// ahead of time with <see cref="Preload"/>, and can be let go with <see cref="Unload"/>.
/// <see cref="Get"/> hands out sprites. Missing and broken pictures are placeholders, logged once.
/// Everything here runs on the main thread except the rasterising inside <see cref="Load"/> and
/// <see cref="Preload"/>, and the file watcher, which only queues paths for <see cref="Update"/>.
/// </summary>
public sealed class ArtLibrary : IDisposable
{
    private static readonly TimeSpan ReloadSettleTime = TimeSpan.FromMilliseconds(150);

    private readonly ArtLibraryOptions _options;
    private readonly IRenderBackend _host;
    private readonly Action<LogLevel, string> _log;
    private readonly ArtCache? _cache;
    private readonly ArtLoader _loader;
    private readonly Dictionary<string, ArtSprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextureHandle> _ownTextures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _deferred = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string Hash, TextureHandle Texture)> _generated = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _generatedSources = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, DateTime> _pendingReloads = new(StringComparer.Ordinal);
    private readonly List<TextureHandle> _pages = new();
    private readonly List<int> _pageSizes = new();
    private readonly List<List<string>> _pageMembers = new();
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    private readonly HashSet<int> _pagesInFlight = new();
    private readonly ConcurrentQueue<(int Page, AtlasImage Image, string[] Paths, ArtRasterInfo?[] Infos, bool[] Broken, int Generation)> _pagesDecoded = new();
    private readonly List<int> _pageQueue = new();
    private readonly HashSet<int> _warmOnly = new();
    private Task? _pageWorker;
    private readonly List<AtlasImage> _pageImages = new();
    private readonly Dictionary<string, AtlasPlacement> _placements = new(StringComparer.Ordinal);
    private readonly List<TextureHandle> _retired = new();
    private ArtRaster? _missingRaster;
    private TextureHandle _missingTexture;
    private readonly HashSet<string> _folderHashes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task> _warmups = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _warmupGate = new(Math.Max(1, Environment.ProcessorCount / 2));
    private CancellationTokenSource _warmupCancel = new();
    private FileSystemWatcher? _watcher;
    private Engine? _followed;
    private bool _disposed;

    // Large pictures loaded in the background: decoded off the main thread, made textures between frames.
    private readonly ConcurrentQueue<(LoadedArt Art, int Generation)> _decoded = new();
    private readonly HashSet<string> _inFlight = new(StringComparer.Ordinal);
    private readonly Dictionary<Sprite, string> _paths = new(ReferenceEqualityComparer.Instance);
    private int _generation;
    private Engine? _drawingFollowed;
    private double _nextSweep;
    private HashSet<string> _unusedLastSweep = new(StringComparer.Ordinal);

    public ArtLibrary(ArtLibraryOptions options, IRenderBackend backend, Action<LogLevel, string>? log = null)
    {
        _options = options;
        _host = backend;
        _log = log ?? ((_, _) => { });
        _cache = options.CacheFolder is null ? null : new ArtCache(options.CacheFolder);
        _loader = new ArtLoader(_cache, _log, options.MaxTextureSide, options.Trims);
        Scale = ArtScale.Quantize(options.Scale);
    }

    /// <summary>A library that logs to the game's log.</summary>
    public ArtLibrary(ArtLibraryOptions options, IRenderBackend backend, Log log)
        : this(options, backend, log.Write)
    {
    }

    public float Scale { get; private set; }

    public string Root => _options.Root;

    /// <summary>Asset paths of every picture found under the art folder.</summary>
    public IEnumerable<string> Paths => _sprites.Where(kv => !_generated.ContainsKey(kv.Key) && !_reportedMissing.Contains(kv.Key)).Select(kv => kv.Key);

    public ArtLoadStats LastLoad { get; private set; }

    /// <summary>Loads (or reloads) every picture at the current scale (in stages with
    /// <see cref="ArtLibraryOptions.FirstFolders"/>).</summary>
    public ArtLoadStats Load()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_options.FirstFolders is { } firstFolders && _cache is not null)
        {
            return LoadInStages(firstFolders);
        }
        var clock = Stopwatch.StartNew();
        int pageSize = _options.PageSizeFor(Scale);
        int padding = _options.AtlasPadding;
        int limit = pageSize / 2;
        bool Shares(ArtRasterInfo i) => i.Width + 2 * padding <= limit && i.Height + 2 * padding <= limit;
        // Without a cache a large picture would have to be rasterised again when asked for: keep it then.
        Func<ArtRasterInfo, bool>? keep = _cache is null ? null : Shares;
        // Whatever was on the GPU is again after the load, also a picture that shared an atlas page at the old
        // scale and is a large one waiting in the cache at the new scale: scenes may be drawing it right now.
        var wasResident = _sprites.Where(kv => kv.Value.IsResident && !_generated.ContainsKey(kv.Key)).Select(kv => kv.Key).ToList();
        StopWarmups();
        _generation++;
        _inFlight.Clear();
        bool background = _options.BackgroundWarmup && _cache is not null;
        var loaded = _loader.LoadAll(_options.Root, Scale, _options.MaxParallelism, keep, deferLarge: background, _options.SkipFolders);
        var loadTime = clock.Elapsed;
        _folderHashes.Clear();
        _folderHashes.UnionWith(loaded.Select(l => l.ContentHash).OfType<string>());

        clock.Restart();
        // Each folder (a scene's pictures, mostly) gets pages of its own, no larger than it needs, so that the
        // pages of scenes not shown can be let go.
        var shared = loaded.Where(l => l.Raster is not null && Shares(l.Info)).ToList();
        var groups = shared.GroupBy(l => TopFolder(l.Path), StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        var builds = groups.Select(g => (Members: g.ToList(), Build: BuildGroup(g.Select(l => l.Raster!).ToArray(), pageSize, padding))).ToList();
        var packTime = clock.Elapsed;

        clock.Restart();
        ReleaseFolderTextures();
        _deferred.Clear();
        long bytes = 0;
        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (members, build) in builds)
        {
            int first = _pages.Count;
            foreach (var page in build.Pages)
            {
                _pages.Add(_host.CreateTexture(page.Size, page.Size, page.Pixels));
                _pageSizes.Add(page.Size);
                _pageMembers.Add(new List<string>());
                if (_options.DeveloperMode)
                {
                    // Kept so that an edited picture can be redrawn into its place on the page.
                    _pageImages.Add(page);
                }
            }
            for (int i = 0; i < members.Count; i++)
            {
                var art = members[i];
                var local = build.Placements[i];
                var place = new AtlasPlacement(first + local.Page, local.X, local.Y);
                SpriteFor(art.Path).Set(_pages[place.Page], new RectI(place.X, place.Y, art.Info.Width, art.Info.Height), art.Info, art.IsPlaceholder);
                _placements[art.Path] = place;
                _pageMembers[place.Page].Add(art.Path);
                _files[art.Path] = art.File ?? "";
                present.Add(art.Path);
                bytes += (long)art.Info.Width * art.Info.Height * 4;
            }
        }
        int own = 0;
        foreach (var art in loaded.Where(l => !present.Contains(l.Path)))
        {
            var sprite = SpriteFor(art.Path);
            present.Add(art.Path);
            if (art.Raster is not null)
            {
                Upload(sprite, art.Path, art.Raster, art.IsPlaceholder);
                own++;
                bytes += art.Raster.Pixels.Length;
            }
            else
            {
                // Too large to share a page: it waits in the cache until a scene asks for it (a picture that is not
                // in the cache yet is drawn into it in the background meanwhile).
                _deferred[art.Path] = art.File!;
                sprite.Set(TextureHandle.None, new RectI(0, 0, art.Info.Width, art.Info.Height), art.Info, placeholder: false);
                if (art.IsPending)
                {
                    _warmups[art.Path] = Warm(art.Path, art.File!, Scale, keep!, _warmupCancel.Token);
                }
            }
        }
        // Pictures whose files went away keep their sprite objects, now showing the placeholder.
        foreach (var (path, sprite) in _sprites)
        {
            if (!present.Contains(path) && !_generated.ContainsKey(path))
            {
                ShowMissing(sprite);
            }
        }
        RefreshGenerated();
        var uploadTime = clock.Elapsed;

        LastLoad = new ArtLoadStats(
            loaded.Count,
            loaded.Count(l => l.FromCache),
            loaded.Count(l => !l.FromCache && !l.IsPlaceholder && !l.IsPending),
            loaded.Count(l => l.IsPlaceholder),
            _pages.Count,
            own,
            _deferred.Count,
            _warmups.Count,
            bytes,
            loadTime,
            packTime,
            uploadTime);
        _log(LogLevel.Info, $"art: {LastLoad.Pictures} pictures at scale {ArtScale.Format(Scale)} ({LastLoad.FromCache} from cache, {LastLoad.Rasterised} rasterised, {LastLoad.Broken} broken) on {LastLoad.AtlasPages} atlas pages, {own} own textures, {_deferred.Count} large ones on demand ({_warmups.Count} being drawn in the background), in {(loadTime + packTime + uploadTime).TotalMilliseconds:0} ms");
        if (wasResident.Count > 0)
        {
            Preload(wasResident);
        }
        if (_options.DeveloperMode)
        {
            StartWatching();
        }
        return LastLoad;
    }

    /// <summary>
    /// Loads in stages: every picture's size at once (from the cache, or its markup), the pages of the first
    /// folders drawn now, every other page queued for the background in the order of the later folders.
    /// </summary>
    private ArtLoadStats LoadInStages(IReadOnlyList<string> first)
    {
        var clock = Stopwatch.StartNew();
        int pageSize = _options.PageSizeFor(Scale);
        int padding = _options.AtlasPadding;
        int limit = pageSize / 2;
        bool Shares(ArtRasterInfo i) => i.Width + 2 * padding <= limit && i.Height + 2 * padding <= limit;
        var wasResident = _sprites.Where(kv => kv.Value.IsResident && !_generated.ContainsKey(kv.Key) && _deferred.ContainsKey(kv.Key)).Select(kv => kv.Key).ToList();
        StopWarmups();
        lock (_pageQueue)
        {
            _generation++;
            _pageQueue.Clear();
        }
        _inFlight.Clear();
        var files = ArtPath.Enumerate(_options.Root).Where(f => !_options.SkipFolders.Any(p => f.Path.StartsWith(p, StringComparison.Ordinal))).ToArray();
        if (!Directory.Exists(_options.Root))
        {
            _log(LogLevel.Error, $"art: the art folder {_options.Root} does not exist; every picture will be a placeholder");
        }
        var measured = new LoadedArt[files.Length];
        Parallel.For(0, files.Length, new ParallelOptions { MaxDegreeOfParallelism = _options.MaxParallelism > 0 ? _options.MaxParallelism : Environment.ProcessorCount },
            i => measured[i] = _loader.Measure(files[i].Path, files[i].File, Scale));
        var loadTime = clock.Elapsed;

        clock.Restart();
        Monitor.Enter(_pageQueue); // the background worker reads the pages' lists under this lock
        ReleaseFolderTextures();
        _pagesInFlight.Clear();
        _warmOnly.Clear();
        _deferred.Clear();
        _folderHashes.Clear();
        _folderHashes.UnionWith(measured.Select(l => l.ContentHash).OfType<string>());
        var present = new HashSet<string>(StringComparer.Ordinal);
        int own = 0;
        // Large pictures wait for their scene; those not in the cache yet are drawn into it in the background,
        // once the first folders are ready.
        var toWarm = new List<LoadedArt>();
        foreach (var art in measured.Where(a => a.Raster is null && !Shares(a.Info)))
        {
            var sprite = SpriteFor(art.Path);
            present.Add(art.Path);
            _deferred[art.Path] = art.File!;
            sprite.Set(TextureHandle.None, new RectI(0, 0, art.Info.Width, art.Info.Height), art.Info, placeholder: false);
            if (art.IsPending)
            {
                toWarm.Add(art);
            }
        }
        // Placeholders of broken files are drawn already: their own textures.
        foreach (var art in measured.Where(a => a.Raster is not null))
        {
            present.Add(art.Path);
            Upload(SpriteFor(art.Path), art.Path, art.Raster!, art.IsPlaceholder);
            own++;
        }
        // The rest share pages, folder by folder; their places on the pages are known from their sizes alone.
        var order = first.Concat(_options.LaterFolders).ToList();
        int Rank(string folder)
        {
            int i = order.IndexOf(folder);
            return i < 0 ? order.Count : i;
        }
        var groups = measured.Where(a => a.Raster is null && Shares(a.Info)).GroupBy(a => TopFolder(a.Path), StringComparer.Ordinal)
            .OrderBy(g => Rank(g.Key)).ThenBy(g => g.Key, StringComparer.Ordinal).ToList();
        var firstPages = new List<int>();
        foreach (var group in groups)
        {
            var members = group.ToList();
            var (size, placements, count) = PackGroup(members.Select(m => (m.Info.Width, m.Info.Height)).ToArray(), pageSize, padding);
            int firstPage = _pages.Count;
            for (int p = 0; p < count; p++)
            {
                _pages.Add(TextureHandle.None);
                _pageSizes.Add(size);
                _pageMembers.Add(new List<string>());
                if (first.Contains(group.Key))
                {
                    firstPages.Add(firstPage + p);
                }
            }
            for (int i = 0; i < members.Count; i++)
            {
                var art = members[i];
                var place = new AtlasPlacement(firstPage + placements[i].Page, placements[i].X, placements[i].Y);
                _placements[art.Path] = place;
                _pageMembers[place.Page].Add(art.Path);
                _files[art.Path] = art.File!;
                present.Add(art.Path);
                SpriteFor(art.Path).Set(TextureHandle.None, new RectI(place.X, place.Y, art.Info.Width, art.Info.Height), art.Info, placeholder: false);
            }
        }
        foreach (var (path, sprite) in _sprites)
        {
            if (!present.Contains(path) && !_generated.ContainsKey(path))
            {
                ShowMissing(sprite);
            }
        }
        Monitor.Exit(_pageQueue);
        var packTime = clock.Elapsed;

        // The first folders now (the background worker draws them with every processor, this thread waits and
        // uploads), the rest later.
        clock.Restart();
        _firstPagesPending = firstPages.Count > 0;
        foreach (int page in firstPages)
        {
            QueuePage(page, urgent: false);
        }
        // The first folders' large pictures are drawn into the cache meanwhile, with no limit on threads (their scene
        // asks for them at once and waits, the window keeping its first picture).
        foreach (var art in toWarm.Where(a => first.Contains(TopFolder(a.Path))))
        {
            string path = art.Path, file = art.File!;
            float scale = Scale;
            _warmups[path] = Task.Run(() => _loader.LoadFile(path, file, scale, Shares));
        }
        while (firstPages.Any(p => !_pages[p].IsValid) && _pageWorker is { } worker)
        {
            if (!_pagesDecoded.IsEmpty)
            {
                PumpUploads(double.MaxValue);
            }
            else if (worker.IsCompleted)
            {
                break;
            }
            else
            {
                Thread.Sleep(1);
            }
        }

        _firstPagesPending = false;
        // The rest is drawn into the cache once the game has started (StartWarming), in order of need.
        _laterWarm = toWarm.Where(a => !first.Contains(TopFolder(a.Path))).OrderBy(a => Rank(TopFolder(a.Path))).Select(a => (a.Path, a.File!)).ToList();
        _laterPages = Enumerable.Range(0, _pages.Count).Where(p => !firstPages.Contains(p)).ToList();
        RefreshGenerated();
        var uploadTime = clock.Elapsed;
        LastLoad = new ArtLoadStats(measured.Length, measured.Count(l => l.FromCache), 0, measured.Count(l => l.IsPlaceholder), _pages.Count,
            own, _deferred.Count, _warmups.Count, firstPages.Sum(p => (long)_pageSizes[p] * _pageSizes[p] * 4), loadTime, packTime, uploadTime);
        int waiting = measured.Count(l => l.IsPending && Shares(l.Info));
        _log(LogLevel.Info, $"art: {LastLoad.Pictures} pictures at scale {ArtScale.Format(Scale)} ({LastLoad.FromCache} in the cache, {waiting} small ones still to draw) on {_pages.Count} atlas pages, "
            + $"{firstPages.Count} of them ready ({string.Join(", ", first)}), the rest in the background; {_deferred.Count} large ones on demand ({_warmups.Count} being drawn in the background); "
            + $"in {(loadTime + packTime + uploadTime).TotalMilliseconds:0} ms ({loadTime.TotalMilliseconds:0} measuring, {packTime.TotalMilliseconds:0} placing, {uploadTime.TotalMilliseconds:0} drawing the first)");
        if (wasResident.Count > 0)
        {
            Preload(wasResident);
        }
        return LastLoad;
    }

    private List<(string Path, string File)> _laterWarm = new();
    private List<int> _laterPages = new();

    /// <summary>
    /// After a load in stages, draws every picture not in the cache yet into it, in the background, folder by folder
    /// in the order of need, without making textures (a scene that asks later finds them in the cache). Call it once
    /// the game is up, so that it does not slow down the first frames. Returns how many pictures and pages are queued.
    /// </summary>
    public int StartWarming()
    {
        int count = 0;
        float scale = Scale;
        int limit = _options.PageSizeFor(Scale) / 2;
        int padding = _options.AtlasPadding;
        bool Shares(ArtRasterInfo i) => i.Width + 2 * padding <= limit && i.Height + 2 * padding <= limit;
        foreach (int page in _laterPages)
        {
            if (page < _pages.Count && !_pages[page].IsValid)
            {
                QueuePage(page, urgent: false, warmOnly: true);
                count++;
            }
        }
        foreach (var (path, file) in _laterWarm)
        {
            if (!_warmups.ContainsKey(path) && _sprites.TryGetValue(path, out var sprite) && !sprite.IsResident)
            {
                _warmups[path] = Warm(path, file, scale, Shares, _warmupCancel.Token);
                count++;
            }
        }
        _laterPages = new List<int>();
        _laterWarm = new List<(string, string)>();
        return count;
    }

    /// <summary>Places a folder's pictures by size: on one page as small as holds them all, else on full pages.</summary>
    private static (int Size, AtlasPlacement[] Placements, int Pages) PackGroup((int Width, int Height)[] sizes, int pageSize, int padding)
    {
        int largest = sizes.Length == 0 ? 0 : sizes.Max(s => Math.Max(s.Width, s.Height)) + 2 * padding;
        for (int size = 256; size < pageSize; size *= 2)
        {
            if (largest > size / 2)
            {
                continue;
            }
            var packed = new AtlasPacker(size, padding).Pack(sizes);
            if (packed.PageCount == 1 && packed.Placements.All(p => !p.IsStandalone))
            {
                return (size, packed.Placements, 1);
            }
        }
        var full = new AtlasPacker(pageSize, padding).Pack(sizes);
        return (pageSize, full.Placements, full.PageCount);
    }

    /// <summary>
    /// The sprite for an asset path ("desk/marker"; a trailing ".svg", the content's "art/" prefix and backslashes
    /// are forgiven). Never null. A large picture that is not resident is loaded now, or with
    /// <see cref="LoadsInBackground"/> decoded in the background and made resident between frames (the sprite shows
    /// nothing until then); a path with no file gets a placeholder sprite, logged
    /// once, which turns into the real picture if the file appears later (developer mode) or at the next <see cref="Load"/>.
    /// </summary>
    public ArtSprite Get(string path)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        string key = ArtPath.Normalize(path);
        if (_sprites.TryGetValue(key, out var sprite))
        {
            if (!sprite.IsResident && _placements.TryGetValue(key, out var onPage) && !_deferred.ContainsKey(key) && !sprite.IsPlaceholder)
            {
                DemandPage(onPage.Page);
            }
            else if (!sprite.IsResident && _deferred.ContainsKey(key))
            {
                if (LoadsInBackground)
                {
                    Demand(key);
                }
                else
                {
                    Preload(new[] { key });
                }
            }
            return sprite;
        }
        if (_reportedMissing.Add(key))
        {
            _log(LogLevel.Error, $"art: no picture '{key}' (expected {Path.Combine(_options.Root, key + ArtPath.Extension)}); drawing a placeholder");
        }
        sprite = SpriteFor(key);
        ShowMissing(sprite);
        return sprite;
    }

    /// <summary>
    /// Deletes cache entries of art that is no longer in the folder (changed or removed files, old generated
    /// portraits) after waiting for the background work. Call it once in a while, for example at start-up after
    /// <see cref="Load"/>. Returns how many files were deleted.
    /// </summary>
    public int PruneCache()
    {
        if (_cache is null)
        {
            return 0;
        }
        WaitForBackgroundWork();
        var keep = new HashSet<string>(_folderHashes, StringComparer.Ordinal);
        keep.UnionWith(_generated.Values.Select(g => g.Hash));
        int removed = _cache.PruneExcept(keep);
        if (removed > 0)
        {
            _log(LogLevel.Info, $"art: removed {removed} stale files from the cache {_cache.Folder}");
        }
        return removed;
    }

    /// <summary>Waits until every large picture that was being drawn in the background is in the cache.</summary>
    public void WaitForBackgroundWork()
    {
        var tasks = _warmups.Values.ToArray();
        try
        {
            Task.WaitAll(tasks);
        }
        catch (AggregateException e) when (e.InnerExceptions.All(x => x is OperationCanceledException))
        {
        }
    }

    public bool Contains(string path) => _sprites.TryGetValue(ArtPath.Normalize(path), out var s) && !s.IsPlaceholder;

    /// <summary>
    /// Makes the large pictures whose paths start with one of the prefixes ("office/", "comic/intro-1") resident,
    /// decoding them in parallel. Call it while the screen is faded out. Returns how many were loaded.
    /// </summary>
    public int Preload(params string[] prefixes) => Preload(DeferredUnder(prefixes).ToList());

    /// <summary>Frees the textures of the large pictures under the prefixes; their sprites reload when next asked for.</summary>
    public int Unload(params string[] prefixes)
    {
        int count = 0;
        foreach (var path in DeferredUnder(prefixes).ToList())
        {
            if (_sprites.TryGetValue(path, out var sprite) && sprite.IsResident)
            {
                DropOwnTexture(path);
                sprite.Set(TextureHandle.None, sprite.Source, sprite.Info, placeholder: false);
                count++;
            }
        }
        return count;
    }

    /// <summary>
    /// Large pictures that are asked for (<see cref="Get"/>, or drawn while let go) are decoded on other threads
    /// and become textures between frames (<see cref="PumpUploads"/>), so that no frame waits for them.
    /// Off by default: then <see cref="Get"/> loads them at once.
    /// </summary>
    public bool LoadsInBackground { get; set; }

    /// <summary>Bytes of the textures this library holds now (atlas pages, large and generated pictures).</summary>
    public long ResidentBytes => ResidentBytesBy.Pages + ResidentBytesBy.Large + ResidentBytesBy.Generated;

    /// <summary>Bytes of the textures held now, by kind.</summary>
    public (long Pages, long Large, long Generated) ResidentBytesBy
    {
        get
        {
            static long Bytes(TextureHandle t) => t.IsValid ? (long)t.Width * t.Height * 4 : 0;
            return (_pages.Sum(Bytes), _ownTextures.Values.Sum(Bytes), _generated.Values.Sum(g => Bytes(g.Texture)));
        }
    }

    /// <summary>Large pictures asked for that are not resident yet (decoding, or waiting for their texture).</summary>
    public int PendingLoads => _inFlight.Count + _pagesInFlight.Count;

    /// <summary>Starts loading a large picture in the background; false when it is resident, not a large picture,
    /// or unknown.</summary>
    public bool Demand(string path)
    {
        string key = ArtPath.Normalize(path);
        if (_placements.TryGetValue(key, out var placement) && !_deferred.ContainsKey(key))
        {
            return DemandPage(placement.Page);
        }
        if (!_deferred.TryGetValue(key, out var file) || !_sprites.TryGetValue(key, out var sprite))
        {
            return false;
        }
        if (sprite.IsResident)
        {
            return false;
        }
        if (!_inFlight.Add(key))
        {
            return true;
        }
        int generation = _generation;
        float scale = Scale;
        _warmups.Remove(key, out var warming);
        Task.Run(() =>
        {
            try
            {
                // A picture still being drawn into the cache is read from there once it is.
                warming?.Wait();
            }
            catch (AggregateException)
            {
            }
            LoadedArt art;
            try
            {
                art = _loader.LoadFile(key, file, scale);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or OutOfMemoryException)
            {
                _log(LogLevel.Error, $"art: loading '{key}' from {file} failed: {e.Message}");
                art = new LoadedArt(key, file, null, default, null, e.Message, fromCache: false);
            }
            _decoded.Enqueue((art, generation));
        });
        return true;
    }

    private static string TopFolder(string path)
    {
        int slash = path.IndexOf('/');
        return slash < 0 ? "" : path[..slash];
    }

    /// <summary>Packs a folder's pictures: on one page as small as holds them all, else on full pages.</summary>
    private static ArtAtlasBuild BuildGroup(ArtRaster[] rasters, int pageSize, int padding)
    {
        int largest = rasters.Length == 0 ? 0 : rasters.Max(r => Math.Max(r.Width, r.Height)) + 2 * padding;
        for (int size = 256; size < pageSize; size *= 2)
        {
            if (largest > size / 2)
            {
                continue;
            }
            var packed = new AtlasPacker(size, padding).Pack(rasters.Select(r => (r.Width, r.Height)).ToArray());
            if (packed.PageCount == 1 && packed.Placements.All(p => !p.IsStandalone))
            {
                return ArtAtlasBuild.Build(rasters, size, padding);
            }
        }
        return ArtAtlasBuild.Build(rasters, pageSize, padding);
    }

    /// <summary>Asks for an atlas page that is not resident (let go, or not drawn yet); true when it is on its way.
    /// A page asked for goes ahead of the pages still waiting to be drawn in the background.</summary>
    private bool DemandPage(int page)
    {
        if (page < 0 || page >= _pages.Count || _pages[page].IsValid)
        {
            return false;
        }
        QueuePage(page, urgent: true);
        return true;
    }

    /// <summary>Puts a page in the line of pages drawn in the background (first when urgent).</summary>
    private void QueuePage(int page, bool urgent, bool warmOnly = false)
    {
        lock (_pageQueue)
        {
            if (warmOnly)
            {
                _warmOnly.Add(page);
            }
            else if (_warmOnly.Remove(page) && !_pageQueue.Contains(page))
            {
                _pagesInFlight.Remove(page); // being drawn into the cache now: asked for again below, to be shown
            }
            if (_pagesInFlight.Contains(page) && !_pageQueue.Contains(page))
            {
                return; // being drawn right now
            }
            _pageQueue.Remove(page);
            if (urgent)
            {
                _pageQueue.Insert(0, page);
            }
            else
            {
                _pageQueue.Add(page);
            }
            _pagesInFlight.Add(page);
            if (_pageWorker is null || _pageWorker.IsCompleted)
            {
                int generation = _generation;
                _pageWorker = Task.Run(() => DrawQueuedPages(generation));
            }
        }
    }

    /// <summary>The background worker: draws the queued pages one after another, each page's pictures in parallel.</summary>
    private void DrawQueuedPages(int generation)
    {
        while (true)
        {
            int page;
            (string Path, string File, AtlasPlacement Place)[] members;
            int size, padding = _options.AtlasPadding;
            float scale;
            bool warm;
            lock (_pageQueue)
            {
                if (_pageQueue.Count == 0 || generation != _generation || _disposed)
                {
                    return;
                }
                page = _pageQueue[0];
                _pageQueue.RemoveAt(0);
                size = _pageSizes[page];
                scale = Scale;
                members = _pageMembers[page].Select(p => (Path: p, File: _files[p], Place: _placements[p])).ToArray();
                warm = _warmOnly.Contains(page);
            }
            if (warm)
            {
                // Not asked for yet: only make sure its pictures are in the cache (a first start draws them now).
                Parallel.For(0, members.Length, new ParallelOptions { MaxDegreeOfParallelism = BackgroundParallelism }, i =>
                {
                    try
                    {
                        _loader.LoadFile(members[i].Path, members[i].File, scale, static _ => false);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException)
                    {
                        _log(LogLevel.Warning, $"art: drawing '{members[i].Path}' into the cache failed: {e.Message}");
                    }
                });
                lock (_pageQueue)
                {
                    if (_warmOnly.Remove(page))
                    {
                        _pagesInFlight.Remove(page);
                    }
                }
                continue;
            }
            var image = new AtlasImage(size);
            var infos = new ArtRasterInfo?[members.Length];
            var broken = new bool[members.Length];
            Parallel.For(0, members.Length, new ParallelOptions { MaxDegreeOfParallelism = BackgroundParallelism }, i =>
            {
                var (path, file, place) = members[i];
                try
                {
                    var art = _loader.LoadFile(path, file, scale);
                    if (art.Raster is { } raster && raster.Width + 2 * padding <= size && raster.Height + 2 * padding <= size)
                    {
                        image.Blit(raster, place.X, place.Y, padding);
                        infos[i] = ArtRasterInfo.Of(raster);
                        broken[i] = art.IsPlaceholder;
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException)
                {
                    _log(LogLevel.Error, $"art: drawing '{path}' into its page failed: {e.Message}");
                }
            });
            _pagesDecoded.Enqueue((page, image, members.Select(m => m.Path).ToArray(), infos, broken, generation));
        }
    }

    /// <summary>Threads used for drawing in the background: half the processors, the game keeps the rest; all of
    /// them while the first folders are drawn (the game waits for those).</summary>
    private int BackgroundParallelism => _firstPagesPending ? Environment.ProcessorCount : Math.Max(1, Environment.ProcessorCount / 2);

    private volatile bool _firstPagesPending;

    /// <summary>Lets go of an atlas page; its pictures show nothing until it is drawn again.</summary>
    private void UnloadPage(int page)
    {
        var texture = _pages[page];
        _host.DestroyTexture(texture);
        _pages[page] = TextureHandle.None;
        foreach (var path in _pageMembers[page])
        {
            if (_sprites.TryGetValue(path, out var sprite) && sprite.Texture == texture)
            {
                sprite.Set(TextureHandle.None, sprite.Source, sprite.Info, sprite.IsPlaceholder);
            }
        }
    }

    /// <summary>Pages can be let go and drawn again when their pictures can be read back from the cache.</summary>
    private bool PagesCanGo => _cache is not null && !_options.DeveloperMode;

    /// <summary>Starts loading, in the background, every large picture and atlas page under the prefixes
    /// ("menu/"), so that a scene about to be shown finds them resident. Returns how many are on their way.</summary>
    public int Prefetch(params string[] prefixes)
    {
        int count = 0;
        foreach (string path in DeferredUnder(prefixes).ToList())
        {
            if (Demand(path))
            {
                count++;
            }
        }
        var pages = _placements.Where(kv => prefixes.Any(p => kv.Key.StartsWith(p, StringComparison.Ordinal))).Select(kv => kv.Value.Page).Distinct();
        foreach (int page in pages)
        {
            if (DemandPage(page))
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>The asset path (or generated key) of a sprite this library handed out; null for any other.</summary>
    public string? PathOf(Sprite sprite)
    {
        if (_paths.TryGetValue(sprite, out var path))
        {
            return path;
        }
        foreach (var (p, s) in _sprites)
        {
            if (s.HasSprite)
            {
                _paths[s.Sprite] = p;
            }
        }
        return _paths.GetValueOrDefault(sprite);
    }

    /// <summary>
    /// A picture's pixels by asset path or generated key, as its sprite shows them (premultiplied, trimmed like it),
    /// read from the cache or drawn now; null when there is no such picture. For tools that draw pictures their own
    /// way (the benchmarks' plain program); slow, never for a frame.
    /// </summary>
    public ArtRaster? PixelsOf(string path)
    {
        if (_generatedSources.TryGetValue(path, out var bytes))
        {
            return _loader.LoadBytes(path, null, bytes, Scale).Raster;
        }
        string? file = _deferred.GetValueOrDefault(path) ?? _files.GetValueOrDefault(path);
        if (file is null || !File.Exists(file))
        {
            return null;
        }
        return _loader.LoadFile(path, file, Scale).Raster;
    }

    /// <summary>Starts loading the picture of a sprite this library handed out; false when it is not one of ours,
    /// or nothing is to come.</summary>
    public bool Demand(Sprite sprite)
    {
        if (!_paths.TryGetValue(sprite, out var path))
        {
            foreach (var (p, s) in _sprites)
            {
                if (s.HasSprite)
                {
                    _paths[s.Sprite] = p;
                }
            }
            if (!_paths.TryGetValue(sprite, out path))
            {
                return false;
            }
        }
        return Demand(path);
    }

    /// <summary>
    /// Makes textures of pictures decoded in the background, for up to <paramref name="budgetMs"/> milliseconds (at
    /// least one picture when any is ready). Call between frames on the main thread. Returns how many were made.
    /// </summary>
    public int PumpUploads(double budgetMs)
    {
        long start = Stopwatch.GetTimestamp();
        int made = 0;
        while (_pagesDecoded.TryDequeue(out var ready))
        {
            var (page, image, paths, infos, broken, generation) = ready;
            if (generation != _generation || page >= _pages.Count)
            {
                continue;
            }
            lock (_pageQueue)
            {
                _pagesInFlight.Remove(page);
            }
            if (!_pages[page].IsValid)
            {
                var texture = _host.CreateTexture(image.Size, image.Size, image.Pixels);
                _pages[page] = texture;
                for (int i = 0; i < paths.Length; i++)
                {
                    if (_sprites.TryGetValue(paths[i], out var sprite) && !sprite.IsResident && _placements.TryGetValue(paths[i], out var place))
                    {
                        if (infos[i] is { } info)
                        {
                            sprite.Set(texture, new RectI(place.X, place.Y, info.Width, info.Height), info, broken[i]);
                        }
                        else
                        {
                            ShowMissing(sprite);
                        }
                    }
                }
                made++;
            }
            if (Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs)
            {
                return made;
            }
        }
        while (_decoded.TryDequeue(out var item))
        {
            var (art, generation) = item;
            if (generation != _generation)
            {
                continue; // asked for before the pictures were made again at another scale
            }
            _inFlight.Remove(art.Path);
            if (_sprites.TryGetValue(art.Path, out var sprite) && !sprite.IsResident && _deferred.ContainsKey(art.Path) && art.Raster is not null)
            {
                Upload(sprite, art.Path, art.Raster, art.IsPlaceholder);
                made++;
            }
            if (Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs)
            {
                break;
            }
        }
        return made;
    }

    /// <summary>
    /// Frees the textures of the large pictures that are not in <paramref name="inUse"/> (with
    /// <paramref name="onlyThese"/>, of those paths only); they are loaded again when next asked for or drawn.
    /// Returns how many were let go.
    /// </summary>
    public int UnloadUnused(IReadOnlySet<TextureHandle> inUse, IReadOnlySet<string>? onlyThese = null)
    {
        int count = 0;
        foreach (var path in ResidentUnused(inUse))
        {
            if (onlyThese != null && !onlyThese.Contains(path))
            {
                continue;
            }
            var sprite = _sprites[path];
            DropOwnTexture(path);
            sprite.Set(TextureHandle.None, sprite.Source, sprite.Info, placeholder: false);
            count++;
        }
        return count;
    }

    /// <summary>Large pictures resident now whose textures are not in <paramref name="inUse"/>.</summary>
    private HashSet<string> ResidentUnused(IReadOnlySet<TextureHandle> inUse)
    {
        var unused = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (path, texture) in _ownTextures)
        {
            if (_deferred.ContainsKey(path) && _sprites.TryGetValue(path, out var sprite) && sprite.Texture == texture && !inUse.Contains(texture))
            {
                unused.Add(path);
            }
        }
        return unused;
    }

    /// <summary>
    /// Serves <paramref name="engine"/>'s drawing: large pictures it draws while not resident are loaded in the
    /// background (<see cref="LoadsInBackground"/>), decoded pictures become textures at the end of every frame
    /// within <paramref name="uploadBudgetMs"/>, and every <paramref name="sweepSeconds"/> the large pictures that
    /// no renderer has shown at two sweeps in a row are let go.
    /// </summary>
    public void ServeDrawing(Engine engine, double uploadBudgetMs = 6, double sweepSeconds = 2)
    {
        if (_drawingFollowed is not null)
        {
            return;
        }
        _drawingFollowed = engine;
        LoadsInBackground = true;
        engine.Drawing.PixelSource = Demand;
        int presented = 0;
        engine.FrameEnded += () =>
        {
            if (_disposed)
            {
                return;
            }
            // The rest of the art is drawn into the cache once the first scene is on screen.
            if (presented < WarmAfterFrames && engine.Drawing.LastFramePresented && !engine.Drawing.LastFrameHeld && ++presented == WarmAfterFrames)
            {
                StartWarming();
            }
            PumpUploads(uploadBudgetMs);
            double now = engine.Backends.Window.RealTimeSeconds;
            if (now >= _nextSweep)
            {
                _nextSweep = now + sweepSeconds;
                Sweep(engine);
            }
        };
    }

    private static string PageKey(int page) => "\u0001page " + page.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Presented frames after which <see cref="ServeDrawing"/> starts drawing the rest of the art into the cache.</summary>
    public const int WarmAfterFrames = 10;

    /// <summary>Lets go of the large pictures and atlas pages unused now and at the last sweep; returns how many.</summary>
    public int Sweep(Engine engine)
    {
        var inUse = new HashSet<TextureHandle>();
        engine.Drawing.CollectTexturesInUse(inUse);
        var unused = ResidentUnused(inUse);
        if (PagesCanGo)
        {
            for (int page = 0; page < _pages.Count; page++)
            {
                if (_pages[page].IsValid && !inUse.Contains(_pages[page]) && !_pagesInFlight.Contains(page))
                {
                    unused.Add(PageKey(page));
                }
            }
        }
        var both = new HashSet<string>(unused.Where(_unusedLastSweep.Contains), StringComparer.Ordinal);
        _unusedLastSweep = unused;
        if (both.Count == 0)
        {
            return 0;
        }
        int count = UnloadUnused(inUse, both);
        for (int page = 0; page < _pages.Count; page++)
        {
            if (both.Contains(PageKey(page)) && _pages[page].IsValid)
            {
                UnloadPage(page);
                count++;
            }
        }
        if (count > 0)
        {
            _log(LogLevel.Info, $"art: let go of {count} large pictures no longer shown ({string.Join(", ", both.Take(3))}{(both.Count > 3 ? ", ..." : "")})");
        }
        return count;
    }

    /// <summary>
    /// A picture made at run time from SVG text (a generated portrait), kept under <paramref name="key"/> in its own
    /// texture until <see cref="Release"/>. Asking again with the same text is free; new text replaces the picture.
    /// Broken text gives a placeholder, logged with the key.
    /// </summary>
    public ArtSprite GetGenerated(string key, string svgText)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentException.ThrowIfNullOrEmpty(key);
        byte[] bytes = Encoding.UTF8.GetBytes(svgText);
        string hash = ArtCache.ContentHash(bytes);
        if (_generated.TryGetValue(key, out var existing) && existing.Hash == hash && _sprites.TryGetValue(key, out var same) && same.Scale == Scale)
        {
            return same;
        }
        var art = TakePrepared(key, hash) ?? _loader.LoadBytes(key, null, bytes, Scale);
        if (_generated.Remove(key, out var old))
        {
            _host.DestroyTexture(old.Texture);
        }
        var raster = art.Raster!;
        var texture = _host.CreateTexture(raster.Width, raster.Height, raster.Pixels);
        _generated[key] = (hash, texture);
        _generatedSources[key] = bytes;
        var sprite = SpriteFor(key);
        sprite.Set(texture, new RectI(0, 0, raster.Width, raster.Height), art.Info, art.IsPlaceholder);
        return sprite;
    }

    private readonly ConcurrentDictionary<string, (string Hash, float Scale, Task<LoadedArt> Art)> _prepared = new(StringComparer.Ordinal);

    /// <summary>
    /// Draws the pixels of a generated picture on another thread ahead of its <see cref="GetGenerated"/>, which then
    /// only makes the texture (one not drawn yet by then is drawn there, as without preparing). Safe to call from
    /// any thread; a picture already prepared with the same drawing is not drawn again.
    /// </summary>
    public void PrepareGenerated(string key, string svgText)
    {
        if (_disposed || string.IsNullOrEmpty(key))
        {
            return;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(svgText);
        string hash = ArtCache.ContentHash(bytes);
        float scale = Scale;
        if (_prepared.TryGetValue(key, out var known) && known.Hash == hash && known.Scale == scale)
        {
            return;
        }
        _prepared[key] = (hash, scale, Task.Run(() => _loader.LoadBytes(key, null, bytes, scale)));
    }

    /// <summary>Pictures prepared and not taken yet.</summary>
    public int PreparedCount => _prepared.Count;

    /// <summary>Whether the prepared drawing of <paramref name="key"/> is ready to be taken.</summary>
    public bool IsPrepared(string key) => _prepared.TryGetValue(key, out var p) && p.Art.IsCompletedSuccessfully;

    /// <summary>The prepared drawing of a generated picture when it is the one asked for; null to draw it here.</summary>
    private LoadedArt? TakePrepared(string key, string hash)
    {
        // One still being drawn is not waited for (the pool may be busy): drawn here, as without preparing; a
        // failed one is drawn again here too, where its failure is reported as before.
        if (!_prepared.TryRemove(key, out var prepared) || prepared.Hash != hash || prepared.Scale != Scale
            || !prepared.Art.IsCompletedSuccessfully)
        {
            return null;
        }
        return prepared.Art.Result is { Raster: not null } art ? art : null;
    }

    /// <summary>Frees a generated picture's texture.</summary>
    public void Release(string key)
    {
        if (_generated.Remove(key, out var entry))
        {
            _host.DestroyTexture(entry.Texture);
            _sprites.Remove(key);
            _generatedSources.Remove(key);
        }
    }

    /// <summary>Re-rasterises everything for a new window scale (the sprites stay the same objects).</summary>
    public ArtLoadStats SetScale(float scale)
    {
        float quantized = ArtScale.Quantize(scale);
        if (quantized == Scale && LastLoad.Pictures > 0)
        {
            return LastLoad;
        }
        Scale = quantized;
        return Load();
    }

    /// <summary>
    /// Call once a frame on the main thread, between frames: applies file changes seen by the developer-mode
    /// watcher once a file has been quiet for a moment. Returns the number of pictures reloaded.
    /// </summary>
    public int Update()
    {
        if (_pendingReloads.IsEmpty)
        {
            return 0;
        }
        var now = DateTime.UtcNow;
        int reloaded = 0;
        foreach (var (file, seen) in _pendingReloads)
        {
            if (now - seen < ReloadSettleTime || !_pendingReloads.TryRemove(new KeyValuePair<string, DateTime>(file, seen)))
            {
                continue;
            }
            if (ReloadFile(file))
            {
                reloaded++;
            }
        }
        return reloaded;
    }

    /// <summary>Reloads one file now (what the watcher does for a changed file). False when it is not art.</summary>
    public bool ReloadFile(string file)
    {
        var path = ArtPath.FromFile(_options.Root, file);
        if (path is null || !file.EndsWith(ArtPath.Extension, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        var sprite = SpriteFor(path);
        _deferred.Remove(path);
        if (!File.Exists(file))
        {
            _log(LogLevel.Warning, $"art: {file} was removed; '{path}' is a placeholder now");
            if (_ownTextures.Remove(path, out var gone))
            {
                _retired.Add(gone);
            }
            _placements.Remove(path);
            ShowMissing(sprite);
            return true;
        }
        var art = _loader.LoadFile(path, file, Scale);
        var raster = art.Raster!;
        var info = ArtRasterInfo.Of(raster);
        bool sameSize = sprite.IsResident && sprite.Source.Width == raster.Width && sprite.Source.Height == raster.Height;
        if (sameSize && !_ownTextures.ContainsKey(path) && _placements.TryGetValue(path, out var place) && place.Page < _pageImages.Count)
        {
            // Same size, on an atlas page: redrawn in place, so every sprite already handed out shows the change.
            _pageImages[place.Page].Blit(raster, place.X, place.Y, _options.AtlasPadding);
            _host.UpdateTexture(_pages[place.Page], _pageImages[place.Page].Pixels);
            sprite.Set(sprite.Texture, sprite.Source, info, art.IsPlaceholder);
        }
        else if (sameSize && _ownTextures.TryGetValue(path, out var own) && own == sprite.Texture)
        {
            _host.UpdateTexture(own, raster.Pixels);
            sprite.Set(own, sprite.Source, info, art.IsPlaceholder);
        }
        else
        {
            // A new size needs a new texture. The old one stays alive until the next full load, so that whatever
            // still draws it keeps working; scenes see the new size when they ask for the sprite again.
            if (_ownTextures.Remove(path, out var old))
            {
                _retired.Add(old);
            }
            _placements.Remove(path);
            var texture = _host.CreateTexture(raster.Width, raster.Height, raster.Pixels);
            _ownTextures[path] = texture;
            sprite.Set(texture, new RectI(0, 0, raster.Width, raster.Height), info, art.IsPlaceholder);
        }
        _reportedMissing.Remove(path);
        _log(LogLevel.Info, $"art: reloaded {file}" + (art.IsPlaceholder ? " (broken: " + art.Error + ")" : string.Empty));
        return true;
    }

    /// <summary>
    /// Applies developer-mode file changes at the end of every frame of <paramref name="engine"/> (between frames,
    /// on the main thread), and lets go of the library when the engine is disposed.
    /// </summary>
    public void FollowEngine(Engine engine)
    {
        if (_followed is not null)
        {
            return;
        }
        _followed = engine;
        engine.FrameEnded += OnFrameEnded;
        engine.Disposing += Dispose;
    }

    private void OnFrameEnded() => Update();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _prepared.Clear();
        if (_followed is not null)
        {
            _followed.FrameEnded -= OnFrameEnded;
            _followed.Disposing -= Dispose;
            _followed = null;
        }
        StopWarmups();
        _watcher?.Dispose();
        _watcher = null;
        ReleaseFolderTextures();
        foreach (var (_, entry) in _generated)
        {
            _host.DestroyTexture(entry.Texture);
        }
        _generated.Clear();
        if (_missingTexture.IsValid)
        {
            _host.DestroyTexture(_missingTexture);
            _missingTexture = default;
        }
    }

    private int Preload(IReadOnlyList<string> paths)
    {
        var wanted = paths.Where(p => _deferred.ContainsKey(p) && _sprites.TryGetValue(p, out var s) && !s.IsResident)
            .Select(p => (Path: p, File: _deferred[p])).ToArray();
        if (wanted.Length == 0)
        {
            return 0;
        }
        foreach (var (path, _) in wanted)
        {
            if (_warmups.Remove(path, out var warming))
            {
                Settle(warming);
            }
        }
        long started = Stopwatch.GetTimestamp();
        var loaded = new LoadedArt[wanted.Length];
        Parallel.For(0, wanted.Length, new ParallelOptions { MaxDegreeOfParallelism = _options.MaxParallelism > 0 ? _options.MaxParallelism : Environment.ProcessorCount },
            i => loaded[i] = _loader.LoadFile(wanted[i].Path, wanted[i].File, Scale));
        var decoded = Stopwatch.GetElapsedTime(started);
        foreach (var art in loaded)
        {
            Upload(SpriteFor(art.Path), art.Path, art.Raster!, art.IsPlaceholder);
        }
        _log(LogLevel.Info, $"art: {loaded.Length} large pictures made resident ({string.Join(", ", wanted.Take(3).Select(w => w.Path))}{(wanted.Length > 3 ? ", ..." : "")}) in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms ({decoded.TotalMilliseconds:0} ms decoding)");
        return loaded.Length;
    }

    private Task Warm(string path, string file, float scale, Func<ArtRasterInfo, bool> keep, CancellationToken token) =>
        Task.Run(async () =>
        {
            await _warmupGate.WaitAsync(token).ConfigureAwait(false);
            try
            {
                token.ThrowIfCancellationRequested();
                _loader.LoadFile(path, file, scale, keep);
            }
            finally
            {
                _warmupGate.Release();
            }
        }, token);

    private void StopWarmups()
    {
        _warmupCancel.Cancel();
        // Pictures already being drawn finish (they only write cache files); the rest never start.
        foreach (var task in _warmups.Values)
        {
            Settle(task);
        }
        _warmups.Clear();
        _warmupCancel.Dispose();
        _warmupCancel = new CancellationTokenSource();
    }

    private void Settle(Task task)
    {
        try
        {
            task.Wait();
        }
        catch (AggregateException e) when (e.InnerExceptions.All(x => x is OperationCanceledException))
        {
        }
        catch (AggregateException e)
        {
            _log(LogLevel.Warning, $"art: drawing a picture in the background failed: {e.InnerException?.Message}");
        }
    }

    private IEnumerable<string> DeferredUnder(string[] prefixes)
    {
        var normalized = prefixes.Select(p => p.Replace('\\', '/').TrimStart('/')).ToArray();
        return _deferred.Keys.Where(k => normalized.Length == 0 || normalized.Any(p => k.StartsWith(p, StringComparison.Ordinal)));
    }

    private void Upload(ArtSprite sprite, string path, ArtRaster raster, bool placeholder)
    {
        DropOwnTexture(path);
        var texture = _host.CreateTexture(raster.Width, raster.Height, raster.Pixels);
        _ownTextures[path] = texture;
        sprite.Set(texture, new RectI(0, 0, raster.Width, raster.Height), ArtRasterInfo.Of(raster), placeholder);
    }

    private ArtSprite SpriteFor(string path)
    {
        if (!_sprites.TryGetValue(path, out var sprite))
        {
            sprite = new ArtSprite(path);
            _sprites[path] = sprite;
        }
        return sprite;
    }

    private void ShowMissing(ArtSprite sprite)
    {
        if (_missingRaster is null || _missingRaster.Scale != Scale)
        {
            if (_missingTexture.IsValid)
            {
                _host.DestroyTexture(_missingTexture);
            }
            _missingRaster = ArtPlaceholder.Create(Scale);
            _missingTexture = _host.CreateTexture(_missingRaster.Width, _missingRaster.Height, _missingRaster.Pixels);
        }
        sprite.Set(_missingTexture, new RectI(0, 0, _missingRaster.Width, _missingRaster.Height), ArtRasterInfo.Of(_missingRaster), placeholder: true);
    }

    private void RefreshGenerated()
    {
        // Generated pictures follow the scale too.
        foreach (var key in _generated.Keys.ToArray())
        {
            if (_sprites.TryGetValue(key, out var sprite) && sprite.Scale != Scale && _generatedSources.TryGetValue(key, out var bytes))
            {
                GetGenerated(key, Encoding.UTF8.GetString(bytes));
            }
        }
    }

    private void DropOwnTexture(string path)
    {
        if (_ownTextures.Remove(path, out var texture))
        {
            _host.DestroyTexture(texture);
        }
    }

    private void ReleaseFolderTextures()
    {
        foreach (var page in _pages)
        {
            _host.DestroyTexture(page);
        }
        _pages.Clear();
        _pageSizes.Clear();
        _pageMembers.Clear();
        _pagesInFlight.Clear();
        _files.Clear();
        _pageImages.Clear();
        _placements.Clear();
        foreach (var texture in _retired)
        {
            _host.DestroyTexture(texture);
        }
        _retired.Clear();
        foreach (var (_, texture) in _ownTextures)
        {
            _host.DestroyTexture(texture);
        }
        _ownTextures.Clear();
    }

    private void StartWatching()
    {
        if (_watcher is not null || !Directory.Exists(_options.Root))
        {
            return;
        }
        try
        {
            var watcher = new FileSystemWatcher(_options.Root, "*" + ArtPath.Extension)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
            };
            watcher.Changed += (_, e) => Queue(e.FullPath);
            watcher.Created += (_, e) => Queue(e.FullPath);
            watcher.Deleted += (_, e) => Queue(e.FullPath);
            watcher.Renamed += (_, e) =>
            {
                Queue(e.OldFullPath);
                Queue(e.FullPath);
            };
            watcher.Error += (_, e) => _log(LogLevel.Warning, $"art: watching {_options.Root} failed: {e.GetException().Message}");
            watcher.EnableRaisingEvents = true;
            _watcher = watcher;
            _log(LogLevel.Info, $"art: watching {_options.Root} for changes");
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            _log(LogLevel.Warning, $"art: cannot watch {_options.Root} for changes: {e.Message}");
        }
    }

    private void Queue(string file)
    {
        if (file.EndsWith(ArtPath.Extension, StringComparison.OrdinalIgnoreCase))
        {
            _pendingReloads[file] = DateTime.UtcNow;
        }
    }
}
