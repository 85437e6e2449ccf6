using Gravemint.Building;
using Gravemint.Core;
using Gravemint.Frontend;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Logging;
using Gravemint.Tests.Core;
using Gravemint.State;

namespace Gravemint.Tests.Building;

/// <summary>
/// The shop floor of the game booted headless through the game's boot on fixture content or the real content,
/// entered from the elevator as a player does (the heads-up display and the buy confirmation with it). Dispose it
/// at the end.
/// </summary>
internal sealed class ShopRig : IDisposable
{
    private readonly GameWorld _world;

    private ShopRig(NarrativeFixture content, int seed, Action<ShopManager> configure)
    {
        _world = GameWorld.Create(content, seed, building: true);
        configure(Manager);
        Manager.ReadCatalogue();
        ElevatorManager.instance!.SwitchScene(EScene.Shop, false);
        Assert.True(Host.RunUntil(() => !ElevatorManager.instance.bIsChangingScene && BuyConfirm.instance is not null, 300), "the shop never opened");
    }

    public HeadlessHost Host => _world.Host;
    public NarrativeDatabase Db => _world.Db;
    public Log Log => _world.Log;
    public SaveManager Save => _world.Save;
    public HUDManager Hud => HUDManager.instance!;
    public MoneyNotification Money => MoneyNotification.instance ?? throw new InvalidOperationException("the building has no money notification");
    public ShopManager Manager => ShopManager.instance!;
    public Shop Shop => Shop.instance!;
    public BuyConfirm Confirm => BuyConfirm.instance!;

    public PlayerState Player => Save.LocalCopyOfData.CurrentPlayerState;
    public CarryoverPlayerState Carryover => Save.LocalCopyOfData.LatestFinishedPlayerState;

    /// <summary>The shop on fixture content whose items sit in the folder <c>shop_items</c>.</summary>
    public static ShopRig Create(NarrativeFixture fixture, int seed = 3, Action<ShopManager>? configure = null) =>
        new(fixture, seed, configure ?? (m => m.ItemFolderReference = "shop_items"));

    /// <summary>The shop on the game's own content and scene settings.</summary>
    public static ShopRig CreateReal(int seed = 3) =>
        new(NarrativeFixture.FromContent(NarrativeFixture.FindContentDir()), seed, _ => { });

    public NarrativeObject Item(string name) => Db.FindObject(name) ?? throw new InvalidOperationException("no object " + name);

    public bool Logged(string text) => Log.Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public ShopItem Shelved(string name) => Manager.SpawnedItems.Single(i => i.ItemData?.Name == name);

    public void Dispose() => _world.Dispose();
}
