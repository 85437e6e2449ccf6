using System.Numerics;
using Gravemint.Audio;
using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Gadgets;
using Gravemint.Narrative;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Logging;
using Gravemint.State;
using Gravemint.Tests.Building;
using Gravemint.Tests.Desk;
using Gravemint.Tests.Frontend;
using Gravemint.Comics;

namespace Gravemint.Tests.Gadgets;

/// <summary>
/// The whole game booted headless on the real content, brought to the first day's desk with every gadget
/// owned (or the ones a test names). Pictures are stand-ins, one per path, so a test can tell which picture an
/// object shows; sounds are silent clips whose requests are recorded; the pointer is the test's.
/// </summary>
internal sealed class GadgetDesk : IDisposable
{
    public static readonly string[] GadgetVariables =
    {
        "inventory.cactus", "inventory.radio", "inventory.fidget_thing", "inventory.toy_cat", "inventory.desklamp",
        "inventory.coin", "inventory.calendar", "inventory.award_plaque", "inventory.oinkbank",
    };

    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    private GadgetDesk(string? dataDir, int seed, IEnumerable<string> owned, Action<GadgetDesk>? beforeDesk)
    {
        GameContext.SpriteLookup = Picture;
        Game = MenuGame.Start(dataDir, seed: seed);
        try
        {
            Engine.InputSource = Pointer;
            Clips = new ToneClips(Engine.Audio);
            AudioManager.instance!.Clips = Clips;
            if (dataDir is null)
            {
                Game.Menu.StartNewGame();
                Assert.True(Game.RunUntil(() => Game.Scene == ComicScene.IntroComicName, 120), "the intro comic never came");
                ComicEndConfirm.instance!.Show();
                ComicEndConfirm.instance.OnYesClicked();
            }
            else
            {
                Game.Menu.ContinueGame();
            }
            Assert.True(Game.RunUntil(() => Game.Scene == GameSceneBuilder.Name && ElevatorManager.instance is not null, 600), "the building never came up");
            if (!Player.IsIntroDone())
            {
                Assert.True(RunUntil(() => Manager.GetCurrentScene() == EScene.Office && !Manager.bIsChangingScene && DialogueManager.instance!.IsDialogueActive(), 3600),
                    "the intro never started");
                DialogueManager.instance!.EndDialogueInstantly();
            }
            foreach (string variable in owned)
            {
                Db.SetBool(variable, true);
            }
            beforeDesk?.Invoke(this);
            Arrive(EScene.Desktop);
            GrimDesk.instance!.UpdateDeskItemOwnedStatus();
            DeskLampLight.instance?.CheckSinBulbActive();
            Frames(2);
        }
        catch
        {
            Abandon();
            throw;
        }
    }

    /// <summary>A new game's first desk with every gadget owned (or only <paramref name="owned"/>); with a data
    /// folder, the saved game there continued from the main menu.</summary>
    public static GadgetDesk Start(IEnumerable<string>? owned = null, int seed = 7, string? continueFrom = null, Action<GadgetDesk>? beforeDesk = null) =>
        new(continueFrom, seed, owned ?? GadgetVariables, beforeDesk);

    /// <summary>The game's boot for a desk that failed on its way: nothing of it may stay behind for the next test.</summary>
    private void Abandon()
    {
        try
        {
            Game.Dispose();
        }
        finally
        {
            GameContext.SpriteLookup = _ => null;
        }
    }

    public MenuGame Game { get; }
    public string DataDir => Game.DataDir;
    public Log Log => Game.Log;
    public HeadlessHost Host => Game.Host;
    public ToneClips Clips { get; }
    public TestPointer Pointer { get; } = new();
    public Engine Engine => Host.Engine;
    public ElevatorManager Manager => ElevatorManager.instance!;
    public NarrativeDatabase Db => GameContext.Database!;
    public PlayerState Player => SaveManager.GetCurrentPlayerState()!;
    public CarryoverPlayerState Carry => SaveManager.GetCurrentCarryoverPlayerState()!;
    public GrimDesk Desk => GrimDesk.instance!;

    /// <summary>The stand-in picture for an art path (the same one for the same path).</summary>
    public Sprite Picture(string path)
    {
        if (!_sprites.TryGetValue(path, out var sprite))
        {
            sprite = new Sprite(new TextureHandle(_sprites.Count + 1, 100, 100), new RectI(0, 0, 100, 100), new Vector2(0.5f, 0.5f));
            _sprites[path] = sprite;
        }
        return sprite;
    }

    /// <summary>Waits until the game has brought the player to <paramref name="scene"/> by itself.</summary>
    public void Arrive(EScene scene) =>
        Assert.True(RunUntil(() => Manager.GetCurrentScene() == scene && !Manager.bIsChangingScene, 60 * 30), $"never arrived at {scene}; at {Manager.GetCurrentScene()}");

    /// <summary>Rides to <paramref name="scene"/> (as the elevator's button would) and waits for the arrival.</summary>
    public void GoTo(EScene scene)
    {
        Assert.True(RunUntil(() => !Manager.bIsChangingScene, 1200), "a switch never settled");
        Manager.SwitchScene(scene, false);
        Arrive(scene);
    }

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

    public bool RunUntil(Func<bool> condition, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }
            Frames(1);
        }
        return condition();
    }

    public void MoveTo(Vector2 world, int frames = 1)
    {
        Pointer.Position = DeskWorld.Screen(world);
        Frames(frames);
    }

    public void Click(Vector2 world)
    {
        MoveTo(world);
        Pointer.Down = true;
        Frames(1);
        Pointer.Down = false;
        Frames(1);
    }

    public void Click(DeskItem item) => Click(Flat(item.Node.WorldPosition));

    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        MoveTo(from);
        Pointer.Down = true;
        Frames(1);
        for (int i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        }
        Pointer.Down = false;
        Frames(1);
    }

    /// <summary>Clicks the drawer's front until it is open (or shut).</summary>
    public void SetDrawer(GrimDeskDrawer drawer, bool open)
    {
        if (drawer.IsOpen() != open)
        {
            Click(new Vector2(drawer.Type == ELeftOrRight.Left ? -5f : 5f, open ? -3.35f : -4.9f));
        }
        Assert.Equal(open, drawer.IsOpen());
    }

    /// <summary>A point on the felt of a fully open drawer.</summary>
    public static Vector2 Felt(ELeftOrRight side) => new(side == ELeftOrRight.Left ? -5f : 5f, -3.6f);

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>The hover line the player reads over <paramref name="world"/> (the pointer is moved away first, so it is asked anew).</summary>
    public string HoverAt(Vector2 world)
    {
        MoveTo(new Vector2(0f, 5.3f));
        MoveTo(world);
        return Gravemint.Frontend.HUDManager.instance!.HoverText;
    }

    public void Dispose()
    {
        Game.Dispose();
        GameContext.SpriteLookup = _ => null;
    }
}
