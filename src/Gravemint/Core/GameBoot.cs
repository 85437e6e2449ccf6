using Gravemint.Building;
using Gravemint.Frontend;
using Gravemint.Platform.Art;
using Gravemint.Platform.Core;
using Gravemint.Platform.Logging;
using Gravemint.Narrative;

namespace Gravemint.Core;

/// <summary>
/// Puts the game on an engine: loads the content and the art, registers the managers' templates and the
/// game's scenes, with the boot scene "World" first.
/// </summary>
public sealed class GameBoot : IDisposable
{
    private GameBoot(Engine engine, string dataRoot, ArtLibrary? art)
    {
        Engine = engine;
        DataRoot = dataRoot;
        Art = art;
    }

    public Engine Engine { get; }

    /// <summary>The folder holding "content" and "assets".</summary>
    public string DataRoot { get; }

    public ArtLibrary? Art { get; }

    /// <summary>Problems that kept the content from loading; empty when it loaded.</summary>
    public IReadOnlyList<string> ContentErrors { get; private set; } = Array.Empty<string>();

    /// <summary>
    /// Loads content and art for <paramref name="engine"/> from <paramref name="dataRoot"/> and registers the
    /// scenes. The scene loaded after the boot scene is <paramref name="firstScene"/>. A content error does not
    /// stop the boot: the error scene shows the problems instead.
    /// </summary>
    public static GameBoot Start(Engine engine, string dataRoot, string firstScene, bool loadArt = true)
    {
        GameContext.Log = engine.Log;
        GameContext.Random = engine.Random;
        ArtLibrary? art = null;
        string artRoot = Path.Combine(dataRoot, "assets", "art");
        if (loadArt && Directory.Exists(artRoot))
        {
            string? cache = engine.Options.Folders is { } folders ? Path.Combine(folders.CacheDir, "art") : null;
            float scale = ArtScaleFollower.ScaleFor(engine);
            art = new ArtLibrary(new ArtLibraryOptions { Root = artRoot, CacheFolder = cache, Scale = scale, DeveloperMode = engine.DebugMode }, engine.Backends.Render, engine.Log);
            art.Load();
            // Resizing the window or switching to full screen makes the pictures again at the new size.
            ArtScaleFollower.Follow(art, engine);
            if (engine.DebugMode)
            {
                // Developers see an edited SVG without restarting.
                art.FollowEngine(engine);
            }
            GameContext.SpriteLookup = path => art.Get(path).Sprite;
        }
        engine.VideoDecoder ??= Platform.Video.FfmpegVideoDecoder.TryCreate();
        var boot = new GameBoot(engine, dataRoot, art);
        boot.LoadContent();
        boot.RegisterScenes(firstScene);
        engine.Scenes.LoadScene(GameManager.BootSceneName);
        return boot;
    }

    private void LoadContent()
    {
        string contentDir = Path.Combine(DataRoot, "content");
        string? cache = Engine.Options.Folders is { } folders ? Path.Combine(folders.CacheDir, "content") : null;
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

    private void RegisterScenes(string firstScene)
    {
        var templates = GameTemplates.Register(new TemplateLibrary(), GameTemplates.LoadSettings(DataRoot));
        GameContext.Templates = templates;
        bool contentOk = GameContext.Database is not null;
        Engine.Scenes.Register(GameManager.BootSceneName, scene =>
        {
            var world = scene.CreateNode("World").AddBehaviour<World>();
            if (contentOk)
            {
                world.GameManagerTemplate = templates.Get("GameManager");
                world.MenuSceneName = firstScene;
            }
            else
            {
                world.MenuSceneName = ContentErrorScene.Name;
            }
        });
        ContentErrorScene.Register(Engine, () => ContentErrors);
        OfficeScene.Register(Engine, DataRoot);
        MenuScene.Register(Engine, DataRoot);
        Comics.ComicScene.RegisterAll(Engine, DataRoot);
    }

    /// <summary>
    /// Sets a global variable from text (a developer's start state): "true"/"false", a whole number or a
    /// text. An unknown name or a value of the wrong kind is logged and changes nothing.
    /// </summary>
    public bool SetVariable(string name, string value)
    {
        if (GameContext.Database is not { } db)
        {
            return false;
        }
        object parsed = bool.TryParse(value, out bool b) ? b
            : int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int i) ? i
            : value;
        bool ok = db.Variables.SetValue(name, parsed);
        Engine.Log.Write(ok ? LogLevel.Info : LogLevel.Warning, ok ? $"Developer start state: {name} = {value}" : $"--set {name}={value} was not applied");
        return ok;
    }

    public void Dispose()
    {
        Art?.Dispose();
        GameContext.SpriteLookup = _ => null;
    }
}
