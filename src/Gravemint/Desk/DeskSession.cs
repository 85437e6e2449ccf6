using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.Online;
using Gravemint.Platform.Art;
using Gravemint.Platform.Core;
using Gravemint.State;

namespace Gravemint.Desk;

/// <summary>
/// A working day at the desk on its own: the managers the day needs, the desk scene built from its settings,
/// and the first day of the content started. The launcher's <c>--scene desk</c>, the desk tests, the desk
/// benchmark and the screenshot tool run on it.
/// </summary>
public sealed class DeskSession : IDisposable
{
    private DeskSession(Engine engine, NarrativeDatabase db)
    {
        Engine = engine;
        Db = db;
    }

    public Engine Engine { get; }
    public NarrativeDatabase Db { get; }
    public SaveManager Save { get; private set; } = null!;
    public GameManager Game { get; private set; } = null!;
    public DesktopManager Desktop { get; private set; } = null!;
    public ProfileManager Profiles { get; private set; } = null!;

    public PlayerState Player => Save.LocalCopyOfData.CurrentPlayerState;
    public CarryoverPlayerState Carryover => Save.LocalCopyOfData.LatestFinishedPlayerState;

    /// <summary>
    /// Makes the managers in the engine's persistent scene, registers the desk scene and asks for it to be
    /// loaded (it is built, and the day started, between this frame and the next).
    /// </summary>
    public static DeskSession Start(Engine engine, NarrativeDatabase db, SceneSettings world, SceneSettings desk, int seed, bool debug = false)
    {
        GameContext.Database = db;
        GameContext.Random = new Platform.Core.GameRandom(seed);
        var session = new DeskSession(engine, db);
        var templates = GameTemplates.Register(new TemplateLibrary(), world);
        var keep = engine.Scenes.Persistent;
        T Make<T>(string name) where T : class => templates.Instantiate(name, keep).GetBehaviour<T>()!;
        session.Save = Make<SaveManager>("SaveManager");
        session.Game = Make<GameManager>("GameManager");
        session.Game.ManagerList.Clear();
        session.Game.bDebugMode |= debug;
        session.Profiles = Make<ProfileManager>("ProfileManager");
        session.Desktop = Make<DesktopManager>("DesktopManager");
        Make<PaperworkManager>("PaperworkManager");
        Make<DialogueManager>("DialogueManager");
        Make<AchievementManager>("AchievementManager");
        Make<AnalyticsManager>("AnalyticsManager");
        Make<Frontend.HUDManager>("HUDManager");
        if (templates.Get("InputManager") is not null)
        {
            Make<InputManager>("InputManager");
        }
        session.Game.InitManager();
        // The desk is shown on its own: the game manager's aspect fit belongs to the building's scenes.
        session.Game.Enabled = false;
        session.Profiles.InitManager();
        DialogueManager.instance?.InitManager();
        session.Player.SetSpawnCounter(GameContext.Range(10, 100));
        session.Player.SetIntroDone(true);
        engine.Camera.Size = 5.4f;
        engine.Scenes.Register(DeskScene.Name, scene =>
        {
            DeskScene.Build(scene, desk);
            session.Desktop.StartDay(false);
        });
        engine.Scenes.LoadScene(DeskScene.Name);
        return session;
    }

    /// <summary>The desk's pictures, when they were loaded (a window); null headless.</summary>
    public ArtLibrary? Art { get; private set; }

    /// <summary>
    /// Loads content, settings and (with a window) the art from <paramref name="dataRoot"/> and starts the desk.
    /// A content that does not load is logged and leaves the engine on an empty scene.
    /// </summary>
    public static DeskSession StartFromDataRoot(Engine engine, string dataRoot, int seed, bool debug)
    {
        GameContext.Log = engine.Log;
        ArtLibrary? art = null;
        string artRoot = Path.Combine(dataRoot, "assets", "art");
        if (engine.Backends.Render is not Platform.Backend.NullRenderBackend && Directory.Exists(artRoot))
        {
            string? cache = engine.Options.Folders is { } folders ? Path.Combine(folders.CacheDir, "art") : null;
            float scale = Math.Max(0.25f, engine.Backends.Window.Height / (float)engine.Options.DesignHeight);
            art = new ArtLibrary(new ArtLibraryOptions { Root = artRoot, CacheFolder = cache, Scale = scale }, engine.Backends.Render, engine.Log);
            art.Load();
            GameContext.SpriteLookup = path => art.Get(path).Sprite;
            string portraits = Path.Combine(artRoot, "portraits");
            if (Directory.Exists(portraits))
            {
                var photos = new Portraits.PortraitPhotos(art, Portraits.PortraitGenerator.Load(portraits));
                Paperwork.PhotoLookup = profile => photos.PhotoFor(profile.Id, profile.Preview,
                    profile.GetString(Fields.ProfileAgeValue), profile.GetInt(Fields.ProfileOccupationSelector)).Sprite;
            }
        }
        var (db, world, desk, errors) = LoadData(dataRoot);
        foreach (string error in errors)
        {
            engine.Log.Error(error);
        }
        if (db is null)
        {
            engine.Log.Error("The desk needs the content; it did not load from " + Path.Combine(dataRoot, "content") + ".");
            var empty = new DeskSession(engine, null!) { Art = art };
            return empty;
        }
        var session = Start(engine, db, world, desk, seed, debug);
        session.Art = art;
        return session;
    }

    public void Dispose()
    {
        Art?.Dispose();
        Art = null;
        GameContext.SpriteLookup = _ => null;
        Paperwork.PhotoLookup = null;
    }

    /// <summary>Loads the content and the scene settings from a data folder (holding content/ and assets/).</summary>
    public static (NarrativeDatabase? Db, SceneSettings World, SceneSettings Desk, IReadOnlyList<string> Errors) LoadData(string dataRoot)
    {
        var loaded = NarrativeDatabase.Load(Path.Combine(dataRoot, "content"));
        var world = GameTemplates.LoadSettings(dataRoot);
        var desk = DeskScene.LoadSettings(dataRoot);
        return (loaded.Database, world, desk, loaded.Errors.Select(e => e.ToString() ?? "").ToList());
    }
}
