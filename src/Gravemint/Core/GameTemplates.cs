/*
 * Turns the parsed scene settings into a library of named factories, one per manager. LoadSettings
 * reads the file, Register stores the factories, and each factory adds its behaviour to a fresh
 * node and fills it in when the template is instantiated, not while Register runs. GameManager's
 * factory looks up the names in its manager list in that same library, and GameManager.InitManager
 * then instantiates the resulting templates in list order. Register must therefore have finished
 * before the GameManager template is instantiated.
 */
using Gravemint.Building;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.Narrative;
using Gravemint.Online;
using Gravemint.Platform.Core;
using Gravemint.State;

namespace Gravemint.Core;

/// <summary>
/// The object templates of the game's managers, configured from the scene settings file
/// "assets/scenes/world.yaml" (references into the narrative database by name, the manager list).
/// </summary>
public static class GameTemplates
{
    /// <summary>
    /// Relative to the data root given to LoadSettings. Its folder also decides where Register
    /// looks for access.yaml.
    /// </summary>
    public const string SettingsFile = "assets/scenes/world.yaml";

    /// <summary>
    /// Registers every manager template; <paramref name="settings"/> is the parsed world.yaml. The audio manager
    /// plays <paramref name="sounds"/> when given (tests), else the game's synthesised sounds.
    /// </summary>
    public static TemplateLibrary Register(TemplateLibrary library, SceneSettings settings, Gravemint.Audio.IAudioClipSource? sounds = null,
        Func<string, IReadOnlyList<double>?>? sectionStarts = null)
    {
        // An absent section becomes empty settings that keep the same source path, so the
        // factories need no null checks and log messages can still name the file.
        var game = settings.GetSection("game_manager") ?? new SceneSettings(settings.Source);
        var profiles = settings.GetSection("profile_manager") ?? new SceneSettings(settings.Source);

        // Registered first although its list names templates registered further down. That works
        // because the lambda searches the library only when it runs, by which time the other
        // entries are in place.
        library.Register("GameManager", (node, _) => Configure(node.AddBehaviour<GameManager>(), game, library), game);
        library.Register("ProfileManager", (node, _) => Configure(node.AddBehaviour<ProfileManager>(), profiles), profiles);
        Simple<SaveManager>(library, "SaveManager");
        var audio = settings.GetSection("audio_manager") ?? new SceneSettings(settings.Source);
        library.Register("AudioManager", (node, _) =>
        {
            var manager = Gravemint.Audio.AudioManagerSettings.Apply(node.AddBehaviour<Gravemint.Audio.AudioManager>(), audio);
            // Runs after Apply, so a clip source that is already set wins and the passed one only
            // fills a null.
            manager.Clips ??= sounds;
            // Start points are applied to the manager that Apply has already configured. Without
            // the lookup function this step is skipped.
            if (sectionStarts is not null)
            {
                Gravemint.Audio.AudioManagerSettings.ApplyStartPoints(manager, audio, sectionStarts, GameContext.Log);
            }
        }, audio);
        Simple<OptionsManager>(library, "OptionsManager");
        Simple<DesktopManager>(library, "DesktopManager");
        Simple<PaperworkManager>(library, "PaperworkManager");
        var dialogue = settings.GetSection("dialogue_manager") ?? new SceneSettings(settings.Source);
        library.Register("DialogueManager", (node, _) => Configure(node.AddBehaviour<DialogueManager>(), dialogue), dialogue);
        var shop = settings.GetSection("shop_manager") ?? new SceneSettings(settings.Source);
        library.Register("ShopManager", (node, _) => ShopManagerSettings.Apply(node.AddBehaviour<ShopManager>(), shop), shop);
        Simple<ElevatorManager>(library, "ElevatorManager");
        Simple<HUDManager>(library, "HUDManager");
        Simple<InputManager>(library, "InputManager");
        var online = settings.GetSection("online_manager") ?? new SceneSettings(settings.Source);
        library.Register("OnlineManager", (node, _) =>
        {
            var m = node.AddBehaviour<OnlineManager>();
            // The component's own initial value is the fallback, so a key missing from the
            // settings leaves the default declared in OnlineManager.
            m.TitleId = online.GetString("TitleId", m.TitleId);
            m.RequestTimeoutSeconds = online.GetFloat("RequestTimeoutSeconds", m.RequestTimeoutSeconds);
        }, online);
        Simple<StatsServiceController>(library, "StatsServiceController");
        Simple<AnalyticsManager>(library, "AnalyticsManager");
        Simple<AchievementManager>(library, "AchievementManager");
        Simple<CloudSaveManager>(library, "CloudSaveManager");
        Simple<SessionManager>(library, "SessionManager");
        Simple<PlayerManager>(library, "PlayerManager");
        Simple<BarManager>(library, "BarManager");
        Simple<Online.Chat.StreamChatManager>(library, "StreamChatManager");
        // The accessibility settings in effect and the captions' table ("assets/scenes/access.yaml" beside world.yaml).
        string accessFile = Path.Combine(Path.GetDirectoryName(settings.Source) ?? "", "access.yaml");
        // Read once, during registration, unlike the configuration inside the factories. A later
        // edit of the file is seen only after Register runs again. A missing file gives empty
        // settings and logs nothing.
        var access = File.Exists(accessFile) ? SceneSettings.Load(accessFile) : new SceneSettings(accessFile);
        library.Register("AccessibilityManager", (node, _) => node.AddBehaviour<AccessibilityManager>().Configure(access), access);
        var bubbles = settings.GetSection("speech_bubble_manager") ?? new SceneSettings(settings.Source);
        library.Register("SpeechBubbleManager", (node, _) => SpeechBubbleManagerSettings.Apply(node.AddBehaviour<SpeechBubbleManager>(), bubbles), bubbles);
        return library;
    }

    /// <summary>Reads "assets/scenes/world.yaml" under <paramref name="dataRoot"/>; empty settings when it is missing.</summary>
    public static SceneSettings LoadSettings(string dataRoot)
    {
        string path = Path.Combine(dataRoot, SettingsFile);
        if (!File.Exists(path))
        {
            // A missing file is only a warning. The empty settings returned make Register use
            // empty sections throughout, so the templates still get registered.
            GameContext.Log.Warning("Scene settings not found: " + path);
            return new SceneSettings(path);
        }
        var settings = SceneSettings.Load(path);
        settings.Log = GameContext.Log;
        return settings;
    }

    /// <summary>
    /// For managers that take nothing from the scene settings. The name is the key that ManagerList
    /// entries are looked up by, so renaming it here means changing world.yaml too.
    /// </summary>
    private static void Simple<T>(TemplateLibrary library, string name) where T : ManagerBase, new() =>
        library.Register(name, (node, _) => node.AddBehaviour<T>());

    /// <summary>
    /// Must run before GameManager.InitManager, which reads the references and the list set here.
    /// The references are only names at this point; StartStory resolves them in the narrative
    /// database, and an empty profile or dialogue name resolves to null.
    /// </summary>
    private static void Configure(GameManager manager, SceneSettings s, TemplateLibrary library)
    {
        manager.bDebugMode = s.GetBool("bDebugMode", manager.bDebugMode);
        manager.MasterReference = s.GetString("MasterReference");
        manager.GrimReaperPaperworkProfileRef = s.GetString("GrimReaperPaperworkProfileRef");
        manager.FatePaperworkProfileRef = s.GetString("FatePaperworkProfileRef");
        manager.DorvanPaperworkProfileRef = s.GetString("DorvanPaperworkProfileRef");
        manager.GrimReaperProfileAvatar = s.GetString("GrimReaperProfileAvatar");
        manager.PostGameDialogueRef = s.GetString("PostGameDialogueRef");
        manager.PostGameDialogueSubplotRef = s.GetString("PostGameDialogueSubplotRef");
        // The current value's name is the fallback, so a missing key parses back to the same
        // ratio. The match is case-sensitive: "a16_9" is accepted, while "A16_9" fails to parse
        // and leaves the ratio unchanged.
        if (Enum.TryParse(s.GetString("CurrentAspectRatio", manager.CurrentAspectRatio.ToString()), out EAspectRatio ratio))
        {
            manager.CurrentAspectRatio = ratio;
        }
        // The order of names in the file becomes the order in which managers are created and
        // initialised. A name listed twice is added twice, and so would be instantiated twice.
        foreach (string name in s.GetStringList("ManagerList"))
        {
            if (library.Get(name) is { } template)
            {
                manager.ManagerList.Add(template);
            }
            else
            {
                // A missing entry is skipped; the others are still created.
                GameContext.Log.Error($"{s.Source}: ManagerList names no template '{name}'");
            }
        }
    }

    /// <summary>
    /// These fields are assigned without a fallback, so whatever the component held before is
    /// replaced even when a key is absent.
    /// </summary>
    private static void Configure(DialogueManager m, SceneSettings s)
    {
        m.YouRef = s.GetString("YouRef");
        m.FateRef = s.GetString("FateRef");
        m.FatePhoneRef = s.GetString("FatePhoneRef");
        m.CatRef = s.GetString("CatRef");
        m.ConscienceRef = s.GetString("ConscienceRef");
        m.ShopkeeperRef = s.GetString("ShopkeeperRef");
        m.CatToyRef = s.GetString("CatToyRef");
        m.BartenderEntityRef = s.GetString("BartenderEntityRef");
        m.PlantGrimEntityRef = s.GetString("PlantGrimEntityRef");
        m.AggressiveGrimEntityRef = s.GetString("AggressiveGrimEntityRef");
        m.NihilistGrimEntityRef = s.GetString("NihilistGrimEntityRef");
        m.AnxietyGrimEntityRef = s.GetString("AnxietyGrimEntityRef");
        m.ArchivistEntityRef = s.GetString("ArchivistEntityRef");
        m.JanitorEntityRef = s.GetString("JanitorEntityRef");
        m.RaVisualTemplateRef = s.GetString("RaVisualTemplateRef");
    }

    private static void Configure(ProfileManager manager, SceneSettings s)
    {
        manager.RandoProfilesReference = s.GetString("RandoProfilesReference");
        manager.LastHumanProfilesReference = s.GetString("LastHumanProfilesReference");
        manager.PlantProfilesReference = s.GetString("PlantProfilesReference");
        manager.DeveloperProfilesReference = s.GetString("DeveloperProfilesReference");
        // Appends to the existing list, while the other fields are overwritten. Configuring the
        // same manager twice would duplicate these references.
        manager.SubplotProfileReferences.AddRange(s.GetStringList("SubplotProfileReferences"));
        manager.AnyRandomTemplateReference = s.GetString("AnyRandomTemplateReference");
        manager.FateSpareNote = s.GetString("FateSpareNote");
    }
}
