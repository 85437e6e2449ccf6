using Gravemint.Building;
using Gravemint.Desk;
using Gravemint.Desk.Portraits;
using Gravemint.Frontend;
using Gravemint.Platform.Art;
using Gravemint.Platform.Core;
using Gravemint.Platform.Logging;
using Gravemint.Narrative;

namespace Gravemint.Core;

/// <summary>
/// Puts the game on an engine, the one way there is: the content, the art and the people's portraits, the
/// managers' templates, the scenes with the boot scene "World" first, and the hooks by which the game's parts
/// reach each other (<see cref="GameWiring"/>). The game, every <c>--scene</c> mode, <c>simulate</c>, the
/// benchmarks and the tests all start here; they choose only what <see cref="BootOptions"/> offers.
/// The game's shared services (<see cref="GameContext"/>, <see cref="Paperwork.PhotoLookup"/>) are filled here
/// and nowhere else, and emptied again by <see cref="Dispose"/>.
/// </summary>
public sealed class GameBoot : IDisposable
{
    private GameBoot(Engine engine, BootOptions options, ArtLibrary? art)
    {
        Engine = engine;
        Options = options;
        Art = art;
    }

    public Engine Engine { get; }

    public BootOptions Options { get; }

    /// <summary>The folder holding "content" and "assets".</summary>
    public string DataRoot => Options.DataRoot;

    public ArtLibrary? Art { get; }

    /// <summary>Collects load-time garbage after each scene load (in the window).</summary>
    public LoadGarbageCollector? Garbage { get; private set; }

    /// <summary>The loaded content; null when it did not load.</summary>
    public NarrativeDatabase? Database => GameContext.Database;

    /// <summary>Problems that kept the content from loading; empty when it loaded.</summary>
    public IReadOnlyList<string> ContentErrors { get; private set; } = Array.Empty<string>();

    private bool _deskRunStarted;

    /// <summary>
    /// Boots the game from <paramref name="dataRoot"/>; <paramref name="firstScene"/> is loaded after the boot
    /// scene. Same as <see cref="Start(Engine, BootOptions)"/> with those two options.
    /// </summary>
    public static GameBoot Start(Engine engine, string dataRoot, string firstScene, bool loadArt = true) =>
        Start(engine, new BootOptions { DataRoot = dataRoot, FirstScene = firstScene, LoadArt = loadArt });

    /// <summary>
    /// Loads content and art for <paramref name="engine"/>, registers the scenes and loads the boot scene (the
    /// managers are made on its first frame). A content error does not stop the boot: the error scene shows the
    /// problems instead.
    /// </summary>
    public static GameBoot Start(Engine engine, BootOptions options)
    {
        GameContext.Log = engine.Log;
        GameContext.Random = engine.Random;
        // The content compiles (or comes from its cache) on another thread while the art loads.
        var content = options.Content is null ? Task.Run(() => ReadContent(engine, options.DataRoot)) : null;
        // What the managers read at their start is read meanwhile too, so that the menu's first frame does not.
        OnlineApi.AchievementCatalogueFile.ReadBuiltInAhead();
        var sectionStarts = StartReadingSectionStarts(options.DataRoot);
        var art = options.LoadArt ? LoadArt(engine, options.DataRoot) : null;
        engine.Log.Info($"Memory: {Environment.WorkingSet / 1048576} MB resident after the art, peak {PeakResidentMegabytes()} MB.");
        engine.VideoDecoder ??= Platform.Video.FfmpegVideoDecoder.TryCreate();
        var boot = new GameBoot(engine, options, art) { _sectionStartsAhead = sectionStarts };
        boot.LoadContent(content);
        Frontend.LanguageFonts.Install(engine.Fonts, GameContext.Database);
        engine.Log.Info($"Memory: {Environment.WorkingSet / 1048576} MB resident after the content, peak {PeakResidentMegabytes()} MB.");
        if (art is not null && engine.Backends.Render is Platform.Backend.IRetainedRenderBackend)
        {
            // Loading leaves a lot behind (decoded pictures, file buffers): it is given back once each scene is up.
            boot.Garbage = new LoadGarbageCollector(engine, () => art.PendingLoads > 0);
        }
        GameWiring.Install(boot.OnRunStarted, art is { LoadsInBackground: true } ? () => art.PendingLoads > 0 : null);
        engine.CloseRequested = () => GameWiring.AskBeforeWindowCloses(engine);
        boot.RegisterScenes();
        if (GameContext.Database is { } db)
        {
            options.StartState?.Invoke(db);
        }
        engine.Scenes.LoadScene(StartupSceneName);
        return boot;
    }

    /// <summary>The first scene loaded: it only passes on to the boot scene.</summary>
    public const string StartupSceneName = "Startup";

    /// <summary>Longest wait of the first scene for its pictures.</summary>
    public const double FirstSceneHoldSeconds = 3;

    /// <summary>Art folders the main menu draws: ready before its first frame.</summary>
    public static readonly string[] FirstArtFolders = ["menu", "pointer"];

    /// <summary>The other art folders, in the order a new player meets them: drawn in the background after the start.</summary>
    public static readonly string[] LaterArtFolders =
        ["hud", "comic", "characters", "office", "document", "desk", "particles", "building", "shop", "drinks", "bedroom", "gallery", "postgame", "portraits"];

    /// <summary>The process's peak resident memory in megabytes (0 where the system does not say).</summary>
    public static long PeakResidentMegabytes()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) / 1024;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }
        return 0;
    }

    private static ArtLibrary? LoadArt(Engine engine, string dataRoot)
    {
        string artRoot = Path.Combine(dataRoot, "assets", "art");
        if (!Directory.Exists(artRoot))
        {
            engine.Log.Warning("No art folder at " + artRoot + "; pictures are drawn as plain shapes.");
            return null;
        }
        string cache = Path.Combine(engine.Folders.CacheDir, "art");
        bool inWindow = engine.Backends.Render is Platform.Backend.IRetainedRenderBackend;
        float scale = ArtScaleFollower.ScaleFor(engine);
        var art = new ArtLibrary(new ArtLibraryOptions
        {
            Root = artRoot,
            CacheFolder = cache,
            Scale = scale,
            DeveloperMode = engine.DebugMode,
            // The portrait parts are read as text and put together into each person's photo; never drawn alone.
            SkipFolders = [PortraitGenerator.PartsFolder],
            // In the window the menu's pictures are made first; the rest follow in the background in the order a
            // new player meets them.
            FirstFolders = inWindow ? FirstArtFolders : null,
            LaterFolders = LaterArtFolders,
        }, engine.Backends.Render, engine.Log);
        art.Load();
        if (inWindow)
        {
            // In the window no frame waits for a large picture: they load in the background while the last picture
            // stays on screen, and those no longer shown are let go.
            art.ServeDrawing(engine);
            // The first scene may wait a little longer for its pictures (on a first start they are being drawn);
            // the main menu's first presented frame sets the usual limit again.
            engine.Drawing.MaxHoldSeconds = FirstSceneHoldSeconds;
            // The menu's backgrounds are decoded while the rest of the game starts.
            art.Prefetch(FirstArtFolders.Select(f => f + "/").ToArray());
        }
        // Resizing the window or switching to full screen makes the pictures again at the new size.
        ArtScaleFollower.Follow(art, engine);
        if (engine.DebugMode)
        {
            // Developers see an edited SVG without restarting.
            art.FollowEngine(engine);
        }
        GameContext.SpriteLookup = path => art.Get(path).Sprite;
        GameContext.GeneratedSpriteLookup = (key, svg) => art.GetGenerated(key, svg).Sprite;
        GameContext.ArtRoot = artRoot;
        string portraits = Path.Combine(artRoot, "portraits");
        if (Directory.Exists(portraits))
        {
            var photos = new PortraitPhotos(art, PortraitGenerator.Load(portraits));
            Paperwork.PhotoLookup = profile => photos.PhotoFor(profile.Id, profile.Preview,
                profile.GetString(Fields.ProfileAgeValue), profile.GetInt(Fields.ProfileOccupationSelector)).Sprite;
        }
        else
        {
            engine.Log.Warning("No portrait parts at " + portraits + "; documents show no photos.");
        }
        return art;
    }

    private static NarrativeLoadResult ReadContent(Engine engine, string dataRoot)
    {
        string contentDir = Path.Combine(dataRoot, "content");
        string cache = Path.Combine(engine.Folders.CacheDir, "content");
        return NarrativeDatabase.Load(contentDir, new NarrativeLoadOptions { CacheDir = cache, Log = new NarrativeLogAdapter(engine.Log) });
    }

    private void LoadContent(Task<NarrativeLoadResult>? reading)
    {
        if (Options.Content is { } given)
        {
            GameContext.Database = given;
            return;
        }
        string contentDir = Path.Combine(DataRoot, "content");
        var result = reading?.GetAwaiter().GetResult() ?? ReadContent(Engine, DataRoot);
        GameContext.Database = result.Database;
        var errors = result.Errors.Select(e => e.ToString()).ToList();
        foreach (string error in errors)
        {
            Engine.Log.Error(error);
        }
        if (result.Database is not null)
        {
            Engine.Log.Info($"Content loaded from {contentDir}{(result.FromCache ? " (compiled cache)" : "")}");
        }
        ContentErrors = errors;
    }

    private void RegisterScenes()
    {
        var settings = Options.WorldSettings ?? GameTemplates.LoadSettings(DataRoot);
        var templates = GameTemplates.Register(new TemplateLibrary(), settings, Options.Sounds, SectionStarts());
        GameContext.Templates = templates;
        bool contentOk = GameContext.Database is not null;
        // The start-up scene holds only the yolk, which loads the boot scene on its first frame.
        Engine.Scenes.Register(StartupSceneName, scene => scene.CreateNode("Yolk").AddBehaviour<Gadgets.Yolk>());
        Engine.Scenes.Register(GameManager.BootSceneName, scene =>
        {
            var world = scene.CreateNode("World").AddBehaviour<World>();
            if (contentOk)
            {
                world.GameManagerTemplate = templates.Get("GameManager");
                world.MenuSceneName = Options.FirstScene;
            }
            else
            {
                world.MenuSceneName = ContentErrorScene.Name;
            }
        });
        ContentErrorScene.Register(Engine, () => ContentErrors);
        OfficeScene.Register(Engine, DataRoot);
        MenuScene.Register(Engine, DataRoot, Options.DeskRun ? StartDeskRun : null);
        Comics.ComicScene.RegisterAll(Engine, DataRoot);
    }

    /// <summary>
    /// Where the sections of each piece of music begin, read from its score (the themes start at them). The scores
    /// are read on another thread from the boot on, so that the audio manager's first frame finds them read; a
    /// piece asked for before that reading has finished is read where it is asked for.
    /// </summary>
    private Func<string, IReadOnlyList<double>?>? SectionStarts()
    {
        string root = Path.Combine(DataRoot, "assets", "sound");
        if (!Directory.Exists(root))
        {
            return null;
        }
        var ahead = _sectionStartsAhead ?? StartReadingSectionStarts(DataRoot)!;
        Audio.SoundCatalog? catalog = null;
        var known = new Dictionary<string, IReadOnlyList<double>?>(StringComparer.Ordinal);
        return name =>
        {
            if (known.TryGetValue(name, out var starts))
            {
                return starts;
            }
            if (ahead.IsCompletedSuccessfully && ahead.Result.TryGetValue(name, out var read))
            {
                known[name] = read;
                return read;
            }
            try
            {
                catalog ??= new Audio.SoundCatalog(root);
                starts = catalog.SectionStarts(name).Select(s => s.Seconds).ToList();
            }
            catch (Exception e) when (IsScoreReadFailure(e))
            {
                Engine.Log.Warning($"The score of '{name}' could not be read for its sections: {e.Message}");
                starts = null;
            }
            known[name] = starts;
            return starts;
        };
    }

    private Task<Dictionary<string, IReadOnlyList<double>?>>? _sectionStartsAhead;

    private static Task<Dictionary<string, IReadOnlyList<double>?>>? StartReadingSectionStarts(string dataRoot)
    {
        string root = Path.Combine(dataRoot, "assets", "sound");
        return Directory.Exists(root) ? Task.Run(() => ReadSectionStarts(root)) : null;
    }

    private static bool IsScoreReadFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or KeyNotFoundException or ArgumentException or InvalidOperationException or Synth.SynthDataException;

    /// <summary>The section starts of every piece of music that reads; a piece that does not is left out (and read,
    /// with its warning, when it is asked for).</summary>
    private static Dictionary<string, IReadOnlyList<double>?> ReadSectionStarts(string root)
    {
        var starts = new Dictionary<string, IReadOnlyList<double>?>(StringComparer.Ordinal);
        try
        {
            var catalog = new Audio.SoundCatalog(root);
            foreach (var entry in catalog.Entries)
            {
                if (entry.Kind != Audio.SoundKind.Music)
                {
                    continue;
                }
                try
                {
                    starts[entry.Name] = catalog.SectionStarts(entry.Name).Select(s => s.Seconds).ToList();
                }
                catch (Exception e) when (IsScoreReadFailure(e))
                {
                }
            }
        }
        catch (Exception e) when (IsScoreReadFailure(e))
        {
        }
        return starts;
    }

    /// <summary>The desk mode's run: once, the first time the main menu is up.</summary>
    private void StartDeskRun(IntroController menu)
    {
        if (_deskRunStarted)
        {
            return;
        }
        _deskRunStarted = true;
        menu.StartRunAtDesk();
    }

    private void OnRunStarted()
    {
        if (GameContext.Database is { } db)
        {
            Options.StartState?.Invoke(db);
        }
    }

    /// <summary>
    /// Sets a global variable from text (a developer's start state): "true"/"false", a whole number or a
    /// text. An unknown name or a value of the wrong kind is logged and changes nothing.
    /// </summary>
    public static bool SetVariable(NarrativeDatabase db, string name, string value, Log log)
    {
        object parsed = bool.TryParse(value, out bool b) ? b
            : int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int i) ? i
            : value;
        bool ok = db.Variables.SetValue(name, parsed);
        log.Write(ok ? LogLevel.Info : LogLevel.Warning, ok ? $"Developer start state: {name} = {value}" : $"--set {name}={value} was not applied");
        return ok;
    }

    /// <inheritdoc cref="SetVariable(NarrativeDatabase, string, string, Log)"/>
    public bool SetVariable(string name, string value) =>
        GameContext.Database is { } db && SetVariable(db, name, value, Engine.Log);

    public void Dispose()
    {
        GameWiring.Reset();
        Engine.CloseRequested = null;
        Art?.Dispose();
        GameContext.SpriteLookup = _ => null;
        GameContext.GeneratedSpriteLookup = (_, _) => null;
        GameContext.ArtRoot = "";
        Paperwork.PhotoLookup = null;
        GameContext.Database = null;
        GameContext.Templates = new TemplateLibrary();
        GameContext.Log = Log.Silent();
    }
}
