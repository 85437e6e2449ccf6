using System.Numerics;
using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Logging;
using Gravemint.State;
using Gravemint.Narrative;

namespace Gravemint.Tests.Desk;

/// <summary>
/// The desk mode of the game (<c>--scene desk</c>) booted headless through the game's boot on the real content:
/// a new run at the desk on day one, with a pointer the test moves. Dispose it at the end of the test.
/// </summary>
internal sealed class DeskWorld : IDisposable
{
    private static NarrativeDatabase? _db;

    private readonly TestBoot _boot;

    private DeskWorld(int seed, Action<NarrativeDatabase>? before, bool art, string? dataDir)
    {
        if (_db is null)
        {
            // The content is read once for the desk's tests and put back to its authored state for each.
            var loaded = NarrativeDatabase.Load(NarrativeFixture.FindContentDir(), new NarrativeLoadOptions { CacheDir = Path.Combine(TestBoot.SharedCache, "content") });
            _db = loaded.Database ?? throw new InvalidOperationException("content did not load: " + string.Join("; ", loaded.Errors));
        }
        _db.ResetAll();
        _boot = TestBoot.Start(new BootOptions { DeskRun = true, LoadArt = art, Content = _db, StartState = before }, seed, dataDir, input: Pointer);
        Host = _boot.Host;
        for (int i = 0; i < 600 && !DeskReady(); i++)
        {
            Frames(1);
        }
        Assert.True(DeskReady(), "the desk mode never reached the desk; last log lines:\n" + _boot.LastLines());
    }

    private static bool DeskReady() =>
        ElevatorManager.instance is { bIsChangingScene: false } manager && manager.GetCurrentScene() == EScene.Desktop
        && GrimDesk.instance is not null && PaperworkManager.instance?.PaperworkList.Count > 0;

    /// <summary>
    /// A new run at the desk; <paramref name="before"/> is the developer's start state (as <c>--set</c>), applied
    /// when the run starts, before the day's documents are laid out. With <paramref name="art"/> the pictures are
    /// loaded as in a window (slower; for tests of what the documents show). A given <paramref name="dataDir"/> is
    /// kept afterwards, so that a later game can continue the run saved there.
    /// </summary>
    public static DeskWorld Create(int seed = 11, Action<NarrativeDatabase>? before = null, bool art = false, string? dataDir = null) => new(seed, before, art, dataDir);

    public HeadlessHost Host { get; }
    public string DataDir => _boot.DataDir;
    public Engine Engine => Host.Engine;
    public Log Log => _boot.Log;
    public TestPointer Pointer { get; } = new();
    public NarrativeDatabase Db => _db!;

    /// <summary>Older tests reached the managers through a session object; the world itself now serves.</summary>
    public DeskWorld Session => this;

    public GameManager Game => GameManager.instance!;
    public DesktopManager Desktop => DesktopManager.instance!;
    public ProfileManager Profiles => ProfileManager.instance!;
    public SaveManager Save => SaveManager.instance!;
    public PlayerState Player => SaveManager.GetCurrentPlayerState()!;
    public CarryoverPlayerState Carryover => SaveManager.GetCurrentCarryoverPlayerState()!;

    public GrimDesk Desk => GrimDesk.instance!;
    public PaperworkManager Papers => PaperworkManager.instance!;
    public InputManager Input => InputManager.instance!;
    public FaxMachine Fax => FaxMachine.instance!;
    public MarkerOfDeath Marker => MarkerOfDeath.instance!;
    public HUDManager Hud => HUDManager.instance!;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Pointer.Latch();
            Host.RunFrame();
            Pointer.ClearKeys();
        }
    }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s * 60f) + 1);

    public static Vector2 Screen(Vector2 world) => new(960 + world.X * 100f, 540 - world.Y * 100f);

    public void MoveTo(Vector2 world, int frames = 1)
    {
        Pointer.Position = Screen(world);
        Frames(frames);
    }

    public void MoveToScreen(Vector2 design, int frames = 1)
    {
        Pointer.Position = design;
        Frames(frames);
    }

    public void Press()
    {
        Pointer.Down = true;
        Frames(1);
    }

    public void Release()
    {
        Pointer.Down = false;
        Frames(1);
    }

    public void Click(Vector2 world)
    {
        MoveTo(world);
        Press();
        Release();
    }

    public void ClickScreen(Vector2 design)
    {
        MoveToScreen(design);
        Press();
        Release();
    }

    /// <summary>Press at <paramref name="from"/>, glide in steps to <paramref name="to"/>, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        MoveTo(from);
        Press();
        for (int i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        }
        Release();
    }

    /// <summary>The yes button of a confirmation, in design pixels.</summary>
    public static readonly Vector2 YesButton = new(820, 664);
    public static readonly Vector2 NoButton = new(1100, 664);
    public static readonly Vector2 OkButton = new(960, 664);

    /// <summary>A point of document <paramref name="i"/> on the desk that no later document covers (its left strip).</summary>
    public Vector2 DeskPoint(int i)
    {
        var p = Papers.PaperworkList[i].Node.WorldPosition;
        return new Vector2(p.X - 1.1f, p.Y);
    }

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    public void Dispose()
    {
        _boot.Dispose();
    }
}
