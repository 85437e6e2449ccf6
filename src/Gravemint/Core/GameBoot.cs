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
        var art = options.LoadArt ? LoadArt(engine, options.DataRoot) : null;
        engine.VideoDecoder ??= Platform.Video.FfmpegVideoDecoder.TryCreate();
        var boot = new GameBoot(engine, options, art);
        boot.LoadContent();
        Frontend.LanguageFonts.Install(engine.Fonts, GameContext.Database);
        GameWiring.Install(boot.OnRunStarted);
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

    private static ArtLibrary? LoadArt(Engine engine, string dataRoot)
    {
        string artRoot = Path.Combine(dataRoot, "assets", "art");
        if (!Directory.Exists(artRoot))
        {
            engine.Log.Warning("No art folder at " + artRoot + "; pictures are drawn as plain shapes.");
            return null;
        }
        string cache = Path.Combine(engine.Folders.CacheDir, "art");
        float scale = ArtScaleFollower.ScaleFor(engine);
        var art = new ArtLibrary(new ArtLibraryOptions { Root = artRoot, CacheFolder = cache, Scale = scale, DeveloperMode = engine.DebugMode }, engine.Backends.Render, engine.Log);
        art.Load();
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

    private void LoadContent()
    {
        if (Options.Content is { } given)
        {
            GameContext.Database = given;
            return;
        }
        string contentDir = Path.Combine(DataRoot, "content");
        string cache = Path.Combine(Engine.Folders.CacheDir, "content");
        var result = NarrativeDatabase.Load(contentDir, new NarrativeLoadOptions { CacheDir = cache, Log = new NarrativeLogAdapter(Engine.Log) });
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

    /// <summary>Where the sections of each piece of music begin, read from its score (the themes start at them).</summary>
    private Func<string, IReadOnlyList<double>?>? SectionStarts()
    {
        string root = Path.Combine(DataRoot, "assets", "sound");
        if (!Directory.Exists(root))
        {
            return null;
        }
        Audio.SoundCatalog? catalog = null;
        var known = new Dictionary<string, IReadOnlyList<double>?>(StringComparer.Ordinal);
        return name =>
        {
            if (known.TryGetValue(name, out var starts))
            {
                return starts;
            }
            try
            {
                catalog ??= new Audio.SoundCatalog(root);
                starts = catalog.SectionStarts(name).Select(s => s.Seconds).ToList();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or KeyNotFoundException or ArgumentException or InvalidOperationException or Synth.SynthDataException)
            {
                Engine.Log.Warning($"The score of '{name}' could not be read for its sections: {e.Message}");
                starts = null;
            }
            known[name] = starts;
            return starts;
        };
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
