using Gravemint.Audio;
using Gravemint.Building;
using Gravemint.Platform.Audio;
using Gravemint.Platform.Core;
using Gravemint.Narrative;
using Gravemint.Tests.Core;

namespace Gravemint.Tests.Building;

/// <summary>Silent clips made on the spot, one second long unless named with a length; every request is recorded.</summary>
internal sealed class ToneClips : IAudioClipSource
{
    private readonly AudioSystem _audio;
    private readonly Dictionary<string, AudioClip> _made = new();

    public ToneClips(AudioSystem audio) => _audio = audio;

    public List<string> Requests { get; } = new();

    /// <summary>Names that have no clip.</summary>
    public HashSet<string> Missing { get; } = new();

    public Dictionary<string, float> Lengths { get; } = new();

    public AudioClip? GetClip(string name)
    {
        Requests.Add(name);
        if (Missing.Contains(name))
        {
            return null;
        }
        if (!_made.TryGetValue(name, out var clip))
        {
            int rate = 1000;
            float seconds = Lengths.GetValueOrDefault(name, 1f);
            clip = _audio.CreateClip(name, new float[(int)(rate * seconds)], 1, rate);
            _made[name] = clip;
        }
        return clip;
    }

    public int Count(string name) => Requests.Count(r => r == name);
}

/// <summary>
/// The building of the game booted headless on fixture content, entered from the main menu as a continued run
/// would be (the menu's music playing, no floor entered yet), the audio manager on silent clips under short
/// names, and days that need no documents so that a day can be finished at once.
/// </summary>
internal sealed class BuildingRig : IDisposable
{
    public static readonly (EScene Scene, float Height)[] Heights =
    {
        (EScene.Office, -17.6f), (EScene.Shop, -9.2f), (EScene.Desktop, -0.8f), (EScene.DressingRoom, 7.6f), (EScene.Bar, 16f),
    };

    public static readonly EScene[] FloorTypes = { EScene.Elevator, EScene.Desktop, EScene.Office, EScene.DressingRoom, EScene.Shop, EScene.Bar };

    /// <summary>The audio manager's clip names in the rig.</summary>
    private static readonly (string Key, string Clip)[] Music =
    {
        ("MenuTheme", "menu"), ("ElevatorTheme", "elevator"), ("FateTheme", "fate"), ("ShopTheme", "shop"), ("BedroomTheme", "bedroom"),
        ("DeskThemeNormal", "desk"), ("DeskThemeSwing", "swing"), ("DeskThemeChill", "chill"), ("BarTheme", "bar"),
        ("ClipElevatorDing", "ding"), ("ClipButtonClick", "click"), ("ClipTest", "test"),
    };

    private ToneClips? _clips;

    private BuildingRig(NarrativeFixture content)
    {
        W = GameWorld.Create(content, building: true,
            configure: settings =>
            {
                var audio = settings.GetSection("audio_manager") ?? throw new InvalidOperationException("world.yaml has no audio_manager section");
                foreach (string key in audio.Keys.ToList())
                {
                    audio.Set(key, audio.GetList(key).Count > 0 ? new List<object?>() : "");
                }
                foreach (var (key, clip) in Music)
                {
                    audio.Set(key, clip);
                }
            },
            prepare: (engine, options) => options.Sounds = _clips = new ToneClips(engine.Audio));
        Clips = _clips!;
        foreach (var type in FloorTypes)
        {
            var floor = Manager.GetGameSceneByType(type) ?? throw new InvalidOperationException("the building has no floor " + type);
            floor.Shown += s => Events.Add("show " + s.SceneType);
            floor.Hidden += s => Events.Add("hide " + s.SceneType);
        }
        W.Host.RunFrame();
    }

    public GameWorld W { get; }

    public ToneClips Clips { get; }
    public AudioManager Audio => AudioManager.instance!;
    public ElevatorManager Manager => ElevatorManager.instance!;
    public Elevator Elevator => W.Elevator;
    public List<string> Events { get; } = new();

    /// <summary>Where the save and the options of this world are written (its data folder).</summary>
    public Gravemint.Tests.State.TempFolder Folder => new(W.Boot.DataDir);

    public HeadlessHost Host => W.Host;

    public ElevatorButton Button(EScene scene) => Elevator.GetElevatorButtonBySceneType(scene)!;

    public static BuildingRig Create(NarrativeFixture? content = null) => new(content ?? Days());

    /// <summary>A run of days in a row, none with documents.</summary>
    public static NarrativeFixture Days(int count = 4)
    {
        string days = string.Concat(Enumerable.Range(1, count).Select(i => $"""

            day day_{i} "Day {i}"
              day_task_slot: task_x
              day_fate_slot: fate_x
            {(i < count ? $"  -> day_{i + 1}" : "  end")}

            """));
        return NarrativeFixture.WithGameSchema()
            .Speakers("fate")
            .Objects(RulesContent.Folders)
            .Objects("""
                - template: template_day_task
                  name: task_x
                  task_profile_count: day.profile_count = 0
                """)
            .Flow($"""
                fragment master "Run"
                  children: intro
                  -> day_1

                dialogue intro
                  FATE: Welcome. #a

                dialogue fate_x
                  FATE: Night. #a
                {days}
                """);
    }

    /// <summary>Runs frames until the switch in progress has settled; fails when it never does.</summary>
    public void Settle(int maxFrames = 600)
    {
        Assert.True(Host.RunUntil(() => !Manager.bIsChangingScene, maxFrames), "the switch never settled");
    }

    /// <summary>Switches and waits for the switch to settle.</summary>
    public void GoTo(EScene scene, bool endDay = false)
    {
        Manager.SwitchScene(scene, endDay);
        Settle();
    }

    public void Dispose() => W.Dispose();
}
