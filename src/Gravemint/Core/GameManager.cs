using System.Numerics;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.State;

namespace Gravemint.Core;

/// <summary>
/// The spine of the game: creates every manager of <see cref="ManagerList"/> and then initialises them
/// in list order, keeps the current day of the narrative, finds the next day, and scores loyalty.
/// </summary>
public sealed class GameManager : ManagerBase<GameManager>
{
    public const string BootSceneName = "World";

    /// <summary>Turns on the developer keys, panel and version text.</summary>
    public bool bDebugMode;

    /// <summary>Templates of the managers to create, in creation and initialisation order.</summary>
    public readonly List<ObjectTemplate> ManagerList = new();

    /// <summary>Name of the master flow fragment that holds the whole run.</summary>
    public string MasterReference = "";

    public string GrimReaperPaperworkProfileRef = "";
    public string FatePaperworkProfileRef = "";
    public string DorvanPaperworkProfileRef = "";

    public NarrativeObject? GrimReaperPaperworkProfile;
    public NarrativeObject? FatePaperworkProfile;
    public NarrativeObject? DorvanPaperworkProfile;

    /// <summary>Picture shown on the player's own document.</summary>
    public string GrimReaperProfileAvatar = "";

    /// <summary>Band limits of the world parameters, indexed by <see cref="EChaosThreshold"/>.</summary>
    public int[] ChaosThresholds = { -350, -100, 100, 350 };

    public NarrativeObject? IntroDialogue;

    /// <summary>Names of the shopkeeper's conversations after the ending comic (scene settings).</summary>
    public string PostGameDialogueRef = "";
    public string PostGameDialogueSubplotRef = "";

    /// <summary>The shopkeeper's conversation after a run that ended properly.</summary>
    public NarrativeObject? PostGameDialogue;

    /// <summary>The shopkeeper's conversation for a player who never finished a run properly.</summary>
    public NarrativeObject? PostGameDialogueSubplot;
    public NarrativeObject? CurrentDay;
    public bool bLoreMode;
    public EAspectRatio CurrentAspectRatio = EAspectRatio.a21_9;

    public Vector3 RetroBackgroundScale = new(1.4f);
    public Vector3 UltraRetroBackgroundScale = new(1.3f);
    public Vector3 RegularMortimerBackgroundScale = new(1.22f);
    public Vector3 NotUltraWideMortimerBackgroundScale = new(1.4f);
    public Vector3 UltraWideMortimerBackgroundScale = new(1.6f);

    /// <summary>
    /// Backgrounds of the building scaled by the aspect fit besides the elevator's sky, the shop's and the dressing
    /// room's (found by themselves).
    /// </summary>
    public readonly List<Node> BuildingBackgrounds = new();

    /// <summary>A post-game background scaled besides the shopkeeper's own (found by itself).</summary>
    public Node? PostGameBackground;

    /// <summary>Managers created by <see cref="InitManager"/>, in list order.</summary>
    public readonly List<ManagerBase> Managers = new();

    private static NarrativeDatabase? Db => GameContext.Database;

    protected override void OnStart() => InitManager();

    protected override void OnUpdate() => FitAspectRatio();

    /// <summary>
    /// How the content's localisation writes a string into a text element: a text (plain or with rich-text tags)
    /// gets it as its text; any other element is left alone.
    /// </summary>
    public static void WriteLocalizedText(object element, string text)
    {
        if (element is Platform.Text.TextRenderer t && t.Text != text)
        {
            t.Text = text;
        }
    }

    public override void InitManager()
    {
        if (Db is { } db)
        {
            db.Localization.WriteText = WriteLocalizedText;
        }
        base.InitManager();
        // The command line's developer mode is the game's developer mode too (the menu's day field, the keys).
        bDebugMode |= Node.Engine?.DebugMode == true;
        var window = Node.Engine?.Backends.Window;
        if (window is not null)
        {
            window.TargetFps = 60;
            window.VSync = true;
        }

        StartStory();

        // Every manager exists before the first of them is initialised.
        Managers.Clear();
        var scene = Node.Engine?.Scenes.Active;
        foreach (var template in ManagerList)
        {
            if (scene is null)
            {
                break;
            }
            var node = template.Instantiate(scene);
            if (node.GetBehaviour<ManagerBase>() is { } manager)
            {
                Managers.Add(manager);
            }
        }
        var times = new List<(string Name, double Ms, long Bytes)>(Managers.Count);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        foreach (var manager in Managers)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var started = clock.Elapsed;
            manager.InitManager();
            times.Add((manager.GetType().Name, (clock.Elapsed - started).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before));
        }
        GameContext.Log.Info($"{Managers.Count} managers initialised in {clock.Elapsed.TotalMilliseconds:0} ms; the slowest: "
            + string.Join(", ", times.OrderByDescending(t => t.Ms).Take(4).Select(t => $"{t.Name} {t.Ms:0} ms ({t.Bytes / 1048576.0:0.0} MB)")));
    }

    /// <summary>
    /// Puts the story at its start: the intro dialogue and the first day from the master fragment, and the three
    /// special profiles, and the post-game dialogues. Part of <see cref="InitManager"/>; the simulator calls it again before each run.
    /// </summary>
    public void StartStory()
    {
        var master = Db?.Resolve(MasterReference, Templates.FlowFragment);
        if (master is not null)
        {
            IntroDialogue = master.Children.Count > 0 && master.Children[0].Is(Templates.Dialogue) ? master.Children[0] : null;
            foreach (var pin in master.OutputPins)
            {
                foreach (var connection in pin.Connections)
                {
                    SetCurrentDay(connection.Target.Is(Templates.Day) ? connection.Target : null);
                }
            }
            GrimReaperPaperworkProfile = ResolveProfile(GrimReaperPaperworkProfileRef);
            FatePaperworkProfile = ResolveProfile(FatePaperworkProfileRef);
            DorvanPaperworkProfile = ResolveProfile(DorvanPaperworkProfileRef);
        }
        PostGameDialogue = ResolveDialogue(PostGameDialogueRef);
        PostGameDialogueSubplot = ResolveDialogue(PostGameDialogueSubplotRef);
    }

    private static NarrativeObject? ResolveDialogue(string name) =>
        string.IsNullOrEmpty(name) ? null : Db?.Resolve(name, Templates.Dialogue);

    private static NarrativeObject? ResolveProfile(string name) =>
        string.IsNullOrEmpty(name) ? null : Db?.Resolve(name, Templates.Profile);

    // --- The current day ------------------------------------------------------------------------

    public void SetCurrentDay(NarrativeObject? day)
    {
        if (day is null)
        {
            GameContext.Log.Error("NULL DAY BEING SET");
        }
        CurrentDay = day;
    }

    public NarrativeObject? GetCurrentDay() => CurrentDay;

    public NarrativeObject? GetIntroDialogue() => IntroDialogue;

    public NarrativeObject? GetCurrentDayTask()
    {
        var task = CurrentDay?.GetReference(Fields.DayTaskSlot);
        return task is not null && task.Is(Templates.DayTask) ? task : null;
    }

    public NarrativeObject? GetCurrentDayDialogue()
    {
        var dialogue = CurrentDay?.GetReference(Fields.DayFateSlot);
        return dialogue is not null && dialogue.Is(Templates.Dialogue) ? dialogue : null;
    }

    /// <summary>
    /// The day after <paramref name="currentDay"/>: follows the first connection of its first output pin,
    /// through any chain of condition nodes, running each pin's instruction on the way.
    /// </summary>
    public NarrativeObject? ProgressDay(NarrativeObject? currentDay)
    {
        if (currentDay is null || currentDay.OutputPins.Count == 0 || currentDay.OutputPins[0].Connections.Count == 0)
        {
            GameContext.Log.Error("Broken day! No connection! " + (currentDay?.DisplayName ?? ""));
            return null;
        }
        var db = Db!;
        var pin = currentDay.OutputPins[0];
        var target = pin.Connections[0].Target;
        var next = target.Is(Templates.Day) ? target : null;
        var condition = target.Kind == NarrativeKind.Condition ? target : null;
        db.RunOutputPin(pin);
        while (condition is not null)
        {
            int branch = db.EvaluateConditionNode(condition) ? 0 : 1;
            var branchPin = branch < condition.OutputPins.Count ? condition.OutputPins[branch] : null;
            db.RunOutputPin(branchPin);
            target = branchPin is { Connections.Count: > 0 } ? branchPin.Connections[0].Target : null;
            next = target is not null && target.Is(Templates.Day) ? target : null;
            condition = target is not null && target.Kind == NarrativeKind.Condition ? target : null;
        }
        SaveManager.instance?.MarkSavegameDirty();
        if (next is null)
        {
            GameContext.Log.Error("No day found! Vask fix pls");
        }
        return next;
    }

    /// <summary>Called only by <see cref="PlayerState.IncrementDayIndex"/>: the narrative day moves with the counter.</summary>
    public void NotifyEndDay()
    {
        SetCurrentDay(ProgressDay(CurrentDay));
        SaveManager.instance?.MarkSavegameDirty();
    }

    // --- Pay and loyalty -------------------------------------------------------------------------

    public bool ShouldGetPaid()
    {
        var task = GetCurrentDayTask();
        double asked = task?.GetNumber(Fields.TaskDeathCount) ?? 0;
        return asked == 0 || asked == (Db?.GetInt(GlobalVars.DeathCount) ?? 0);
    }

    public float GetLoyaltyFactor()
    {
        int d = Db?.GetInt(GlobalVars.DeathCount) ?? 0;
        int n = DesktopManager.instance?.GetProfileCountForCurrentDay() ?? 0;
        float t = (float)(GetCurrentDayTask()?.GetNumber(Fields.TaskDeathCount) ?? 0);
        return LoyaltyFactor(d, n, t);
    }

    /// <summary>
    /// How well the day matched the task: 1 for exactly the deaths asked, the ratio of the smaller to the
    /// larger count otherwise, 0 for nobody or everybody (a death count of -1 means all documents).
    /// </summary>
    public static float LoyaltyFactor(int deaths, int documents, float asked)
    {
        if (deaths >= documents || deaths <= 0)
        {
            return 0f;
        }
        if (asked == deaths)
        {
            return 1f;
        }
        if (asked < deaths)
        {
            return asked / deaths;
        }
        if (asked > deaths)
        {
            return deaths / asked;
        }
        GameContext.Log.Error("Invalid case for loyalty calculation! Contact the Vask");
        return 1f;
    }

    // --- Restart and reset -----------------------------------------------------------------------

    /// <summary>Destroys everything kept across scene loads and boots again; only what was saved survives.</summary>
    public void RestartGame(bool newGamePlus)
    {
        if (newGamePlus)
        {
            SaveManager.instance?.NotifyNewGamePlusPending();
        }
        var engine = Node.Engine;
        if (World.instance is { } world)
        {
            world.DestroyAllDDOL();
        }
        // The content stays loaded; its live state is rebuilt from the save like everything else.
        GameContext.Database?.ResetAll();
        engine?.Scenes.LoadScene(BootSceneName);
    }

    public void ResetGlobalVariables()
    {
        GameContext.Database?.ResetVariables();
        SaveManager.instance?.MarkSavegameDirty();
    }

    // --- Aspect-ratio fit --------------------------------------------------------------------------

    /// <summary>The camera size and background scale for the active scene and aspect ratio.</summary>
    public (float CameraSize, Vector3? BackgroundScale) GetAspectFit(string sceneName)
    {
        bool building = sceneName == "Game" || sceneName.Contains("Credits", StringComparison.Ordinal);
        if (building)
        {
            return CurrentAspectRatio switch
            {
                EAspectRatio.a21_9 => (5.4f, RetroBackgroundScale),
                EAspectRatio.a16_9 => (5.4f, Vector3.One),
                EAspectRatio.a16_10 => (6.0f, UltraRetroBackgroundScale),
                EAspectRatio.a3_2 => (6.4f, UltraRetroBackgroundScale),
                EAspectRatio.a4_3 => (7.0f, UltraRetroBackgroundScale),
                _ => (7.6f, RetroBackgroundScale),
            };
        }
        var postGame = CurrentAspectRatio switch
        {
            EAspectRatio.a21_9 => (6.5f, UltraWideMortimerBackgroundScale),
            EAspectRatio.a16_9 => (6.5f, RegularMortimerBackgroundScale),
            EAspectRatio.a16_10 or EAspectRatio.a3_2 => (6.5f, NotUltraWideMortimerBackgroundScale),
            EAspectRatio.a4_3 => (7.2f, NotUltraWideMortimerBackgroundScale),
            _ => (7.6f, NotUltraWideMortimerBackgroundScale),
        };
        return (postGame.Item1, sceneName.Contains("PostGame", StringComparison.Ordinal) ? postGame.Item2 : null);
    }

    private static readonly Building.EScene[] FloorsWithBackgrounds = { Building.EScene.Shop, Building.EScene.DressingRoom };

    private void FitAspectRatio()
    {
        var engine = Node.Engine;
        if (engine is null)
        {
            return;
        }
        string scene = engine.Scenes.ActiveSceneName;
        var (size, scale) = GetAspectFit(scene);
        if (engine.Camera.Size != size)
        {
            engine.Camera.Size = size;
        }
        if (scale is not { } s)
        {
            return;
        }
        var flat = new Vector2(s.X, s.Y);
        if (scene.Contains("PostGame", StringComparison.Ordinal))
        {
            // The shopkeeper's background, while the shopkeeper is there.
            Scale(Comics.MortimerPostGame.instance?.BackgroundRenderer, flat);
            Scale(PostGameBackground, flat);
            return;
        }
        // The elevator's sky, the shop's and the dressing room's backgrounds, and any the scenes added.
        Scale(Building.Elevator.instance?.BackgroundRenderer, flat);
        Scale(Building.Shop.instance?.BackgroundRenderer, flat);
        foreach (var floor in FloorsWithBackgrounds)
        {
            Scale(Building.ElevatorManager.instance?.GetGameSceneByType(floor)?.Node.Find("Background")?.GetBehaviour<Platform.Drawing.SpriteRenderer>(), flat);
        }
        foreach (var background in BuildingBackgrounds)
        {
            Scale(background, flat);
        }
    }

    /// <summary>
    /// Scales a background drawn in the world, which the camera's size enlarges; one drawn in screen pixels is
    /// already fitted to the window by the letterbox and keeps its size.
    /// </summary>
    private static void Scale(Platform.Drawing.SpriteRenderer? background, Vector2 scale)
    {
        if (background is { IsDestroyed: false, Space: Platform.Drawing.RenderSpace.World })
        {
            Scale(background.Node, scale);
        }
    }

    private static void Scale(Node? background, Vector2 scale)
    {
        if (background is { IsDestroyed: false } && background.LocalScale != scale)
        {
            background.LocalScale = scale;
        }
    }
}
