using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Frontend;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Logging;
using Gravemint.State;

namespace Gravemint.Tests.Building;

/// <summary>
/// The shop manager with a shop floor, the heads-up display and the buy confirmation, headless, on fixture
/// content or the real content. Creating one replaces the game's global services; dispose it at the end.
/// </summary>
internal sealed class ShopRig : IDisposable
{
    private ShopRig(NarrativeDatabase db, int seed, Action<ShopManager> configure)
    {
        Db = db;
        Log = Log.Silent(keepLines: true);
        GameContext.Log = Log;
        GameContext.Database = db;
        GameContext.Random = new GameRandom(seed);
        Host = HeadlessHost.Create(new EngineOptions { Seed = seed }, Log);
        var scene = Host.Engine.Scenes.Active;
        Save = scene.CreateNode("SaveManager").AddBehaviour<SaveManager>();
        Hud = scene.CreateNode("HUDManager").AddBehaviour<HUDManager>();
        Hud.Build();
        Money = scene.CreateNode("MoneyNotification").AddBehaviour<MoneyNotification>();
        Manager = scene.CreateNode("ShopManager").AddBehaviour<ShopManager>();
        configure(Manager);
        Manager.ReadCatalogue();
        Shop = ShopBuilder.Build(scene.CreateNode("Shop"), new SceneSettings());
        Confirm = BuyConfirm.Create(Hud.Node);
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }
    public NarrativeDatabase Db { get; }
    public Log Log { get; }
    public SaveManager Save { get; }
    public HUDManager Hud { get; }
    public MoneyNotification Money { get; }
    public ShopManager Manager { get; }
    public Shop Shop { get; }
    public BuyConfirm Confirm { get; }

    public PlayerState Player => Save.LocalCopyOfData.CurrentPlayerState;
    public CarryoverPlayerState Carryover => Save.LocalCopyOfData.LatestFinishedPlayerState;

    /// <summary>The shop on fixture content whose items sit in the folder <c>shop_items</c>.</summary>
    public static ShopRig Create(NarrativeFixture fixture, int seed = 3, Action<ShopManager>? configure = null) =>
        new(fixture.Build(), seed, configure ?? (m => m.ItemFolderReference = "shop_items"));

    private static NarrativeDatabase? _real;

    /// <summary>The shop on the game's own content and scene settings.</summary>
    public static ShopRig CreateReal(int seed = 3)
    {
        _real ??= NarrativeFixture.FromContent(NarrativeFixture.FindContentDir()).Build();
        _real.ResetAll();
        string root = Path.GetDirectoryName(NarrativeFixture.FindContentDir())!;
        var settings = GameTemplates.LoadSettings(root).GetSection("shop_manager") ?? new SceneSettings();
        return new ShopRig(_real, seed, m => ShopManagerSettings.Apply(m, settings));
    }

    public NarrativeObject Item(string name) => Db.FindObject(name) ?? throw new InvalidOperationException("no object " + name);

    public bool Logged(string text) => Log.Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public ShopItem Shelved(string name) => Manager.SpawnedItems.Single(i => i.ItemData?.Name == name);

    public void Dispose()
    {
        Host.Engine.Dispose();
        GameContext.Database = null;
        GameContext.Log = Log.Silent();
    }
}
