using System.Numerics;
using Gravemint.Cli;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Frontend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Logging;
using Gravemint.Narrative;

namespace Gravemint.Tests.Desk;

/// <summary>
/// The desk on the game's real content, headless, with a pointer the test moves. Creating one replaces the
/// game's global services; dispose it at the end of the test.
/// </summary>
internal sealed class DeskWorld : IDisposable
{
    private static NarrativeDatabase? _db;
    private static (SceneSettings World, SceneSettings Desk)? _settings;

    private DeskWorld(int seed, Action<NarrativeDatabase>? before)
    {
        Log = Log.Silent(keepLines: true);
        GameContext.Log = Log;
        string content = DataPaths.FindContentDir() ?? throw new InvalidOperationException("no content folder");
        string root = DataPaths.FindDataRoot(content);
        if (_db is null)
        {
            var data = DeskSession.LoadData(root);
            _db = data.Db ?? throw new InvalidOperationException("content did not load: " + string.Join("; ", data.Errors));
            _settings = (data.World, data.Desk);
        }
        _db.ResetAll();
        before?.Invoke(_db);
        // Its own data folder: the desk's saves must not become another test's saved game.
        DataDir = Path.Combine(Path.GetTempPath(), "gravemint-desk-tests", Guid.NewGuid().ToString("N"));
        Host = HeadlessHost.Create(new EngineOptions { Seed = seed, Folders = Gravemint.Platform.Storage.DataFolders.Resolve(DataDir) }, Log);
        Host.Engine.InputSource = Pointer;
        Session = DeskSession.Start(Host.Engine, _db, _settings!.Value.World, _settings.Value.Desk, seed);
        Frames(2);
    }

    public static DeskWorld Create(int seed = 11, Action<NarrativeDatabase>? before = null) => new(seed, before);

    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public Engine Engine => Host.Engine;
    public Log Log { get; }
    public DeskSession Session { get; }
    public TestPointer Pointer { get; } = new();
    public NarrativeDatabase Db => _db!;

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
        Engine.Dispose();
        MarkConfirm.bSkipMarkPopUp = false;
        GameContext.Database = null;
        GameContext.Log = Log.Silent();
        GameContext.SpriteLookup = _ => null;
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
