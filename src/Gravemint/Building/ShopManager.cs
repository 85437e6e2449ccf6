using System.Globalization;
using Gravemint.Core;
using Gravemint.Frontend;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.State;

namespace Gravemint.Building;

/// <summary>
/// Mortimer's shop: the catalogue read from the narrative database (items by shelf slot, every head and body
/// look), the day's offer of at most three items rolled from what the player does not own and kept in the save,
/// the shelf items, the eraser's rising price, the keeper's greetings, and the clothing catalogue the rest of
/// the game asks for looks and hats.
/// </summary>
public sealed class ShopManager : ManagerBase<ShopManager>
{
    public const int SlotCount = 3;

    /// <summary>The eraser never costs more than this, however many were bought.</summary>
    public const int EraserMaxPrice = 2000;

    // Scene settings: references into the database by technical name.
    public string ItemFolderReference = "";
    public string StarterHeadReference = "";
    public string StarterBodyReference = "";
    public string ShopKeeperAltGreetReference = "";
    public string ShopKeeperHelloDialogueReference = "";
    public string MirrorReference = "";
    public string EraserReference = "";
    public string RaVisualTemplateRef = "";

    /// <summary>Object template of one shelf item; the shop floor supplies it when the manager has none.</summary>
    public ObjectTemplate? ShopItemTemplate;

    /// <summary>How far the mirror stands above its shelf position, and where its collider sits (world units).</summary>
    public float MirrorRaise = 2.84f;
    public float MirrorColliderOffsetY = -1.69f;

    public NarrativeObject? MirrorTemplate, EraserTemplate, RaTemplate;
    public NarrativeObject? StarterHead, StarterBody;
    public NarrativeObject? HelloDialogue;

    public readonly Dictionary<int, List<NarrativeObject>> ItemDictionary = new();
    public readonly List<NarrativeObject> HeadList = new();
    public readonly List<NarrativeObject> BodyList = new();
    public readonly List<NarrativeObject> BaseHeadList = new();
    public readonly List<NarrativeObject> BaseBodyList = new();

    // Hat pictures by hat index, one list per head shape (scene settings).
    public readonly List<string> HatListGeneral = new();
    public readonly List<string> HatListAnubis = new();
    public readonly List<string> HatListSmokingMan = new();
    public readonly List<string> HatListPlagueDoctor = new();
    public readonly List<string> HatListCthulhu = new();
    public readonly List<string> HatListWoman = new();
    public readonly List<string> HatListRa = new();
    public readonly List<string> HatListPumpkin = new();
    public readonly List<HatHeadOverridePair> HatHeadOverridesAnubis = new();
    public readonly List<HatHeadOverridePair> HatHeadOverridesKitty = new();

    /// <summary>The items on the shelf now.</summary>
    public readonly List<ShopItem> SpawnedItems = new();

    /// <summary>Mortimer's greetings, one per day index.</summary>
    public readonly List<NarrativeObject> AltGreetFragments = new();

    /// <summary>Mortimer's speech: a dialogue played as a cascade of bubbles, and one line on its own.</summary>
    public static Action<NarrativeObject> BubbleCascade = static d => SpeechBubbleManager.instance?.StartBubbleCascadeFromDialogue(d);

    public static Action<NarrativeObject> SingleBubble = static f => SpeechBubbleManager.instance?.StartSingleBubble(f);

    private static readonly Func<bool> BuyConfirmShown = static () => BuyConfirm.instance?.IsVisible() == true;

    /// <summary>While speech bubbles talk, the shop (and every floor) waits: only the bubbles take clicks.</summary>
    private static readonly Func<bool> BubblesTalking = static () => SpeechBubbleManager.instance?.IsBubbleSpeechActive() == true;

    private static NarrativeDatabase? Db => GameContext.Database;

    public override void InitManager()
    {
        base.InitManager();
        if (HUDManager.instance is { } hud)
        {
            hud.IsShopScene = static () => ElevatorManager.instance?.GetCurrentScene() == EScene.Shop;
        }
        foreach (var blocker in new[] { BuyConfirmShown, BubblesTalking })
        {
            if (!Desk.InputManager.InputBlockers.Contains(blocker))
            {
                Desk.InputManager.InputBlockers.Add(blocker);
            }
        }
        SpeechBubbleManager.SetShopkeeperTalking = static talking => ShopMortimer.instance?.SetMortimerTalking(talking);
        SpeechBubbleManager.ClearShopLabels = static () =>
        {
            Shop.instance?.SetPriceText(0);
            Shop.instance?.SetNameText("");
        };
        ReadCatalogue();
    }

    // --- Reading the catalogue ---------------------------------------------------------------------

    /// <summary>Reads every shop item below the item folder into the slot lists and the look lists.</summary>
    public void ReadCatalogue()
    {
        ItemDictionary.Clear();
        HeadList.Clear();
        BodyList.Clear();
        BaseHeadList.Clear();
        BaseBodyList.Clear();
        AltGreetFragments.Clear();
        if (Db is not { } db)
        {
            return;
        }
        MirrorTemplate = Item(db, MirrorReference);
        EraserTemplate = Item(db, EraserReference);
        RaTemplate = Item(db, RaVisualTemplateRef);
        HelloDialogue = string.IsNullOrEmpty(ShopKeeperHelloDialogueReference) ? null : db.Resolve(ShopKeeperHelloDialogueReference);
        if (!string.IsNullOrEmpty(ShopKeeperAltGreetReference))
        {
            ReadGreetings(db.Resolve(ShopKeeperAltGreetReference));
        }
        for (int slot = 0; slot < SlotCount; slot++)
        {
            ItemDictionary[slot] = new List<NarrativeObject>();
        }
        StarterBody = Item(db, StarterBodyReference);
        StarterHead = Item(db, StarterHeadReference);
        if (!string.IsNullOrEmpty(ItemFolderReference) && db.Resolve(ItemFolderReference) is { } folder)
        {
            foreach (var category in folder.Children)
            {
                foreach (var child in category.Children)
                {
                    if (child.Is(Templates.Item))
                    {
                        ReadItemData(child);
                    }
                    else if (child.Kind == NarrativeKind.Folder)
                    {
                        foreach (var item in child.Children.Where(c => c.Is(Templates.Item)))
                        {
                            ReadItemData(item);
                        }
                    }
                }
            }
        }
        else if (!string.IsNullOrEmpty(ItemFolderReference))
        {
            GameContext.Log.Error("Shop: no item folder '" + ItemFolderReference + "' in the content");
        }
        var log = GameContext.Log;
        for (int slot = 0; slot < SlotCount; slot++)
        {
            log.Info("Found " + ItemDictionary[slot].Count.ToString(CultureInfo.InvariantCulture) + " Slot " + slot.ToString(CultureInfo.InvariantCulture) + " items");
        }
        log.Info("Found " + HeadList.Count.ToString(CultureInfo.InvariantCulture) + " heads");
        log.Info("Found " + BodyList.Count.ToString(CultureInfo.InvariantCulture) + " bodies");
    }

    private static NarrativeObject? Item(NarrativeDatabase db, string reference) =>
        string.IsNullOrEmpty(reference) ? null : db.Resolve(reference, Templates.Item);

    /// <summary>
    /// The greetings: the lines of a dialogue in their written order, or, for a folder of dialogues, the first
    /// line of each in folder order.
    /// </summary>
    private void ReadGreetings(NarrativeObject? source)
    {
        if (source is null)
        {
            GameContext.Log.Error("Shop: no greetings '" + ShopKeeperAltGreetReference + "' in the content");
            return;
        }
        if (source.Kind == NarrativeKind.Folder)
        {
            foreach (var dialogue in source.Children.Where(c => c.Kind == NarrativeKind.Dialogue))
            {
                if (FirstElement(dialogue) is { Kind: NarrativeKind.DialogueFragment } first)
                {
                    AltGreetFragments.Add(first);
                }
            }
            return;
        }
        var lines = new List<NarrativeObject>();
        for (var e = FirstElement(source); e is { Kind: NarrativeKind.DialogueFragment } && !lines.Contains(e); e = FirstElement(e))
        {
            lines.Add(e);
        }
        AltGreetFragments.AddRange(lines.OrderBy(l => l.VerticalPosition));
    }

    /// <summary>What a dialogue begins with, or what follows a line.</summary>
    private static NarrativeObject? FirstElement(NarrativeObject o)
    {
        var pins = o.Kind == NarrativeKind.Dialogue ? o.InputPins : o.OutputPins;
        return pins.Count > 0 && pins[0].Connections.Count > 0 ? pins[0].Connections[0].Target : null;
    }

    public bool IsStarterOrGranted(NarrativeObject item) => item == StarterHead || item == StarterBody || item == RaTemplate;

    /// <summary>Reads one item into its slot list (clothing also into the look lists); bad items are skipped with a log line.</summary>
    public void ReadItemData(NarrativeObject item)
    {
        var log = GameContext.Log;
        string name = ItemName(item);
        if (item.GetScript(ShopFields.Variable).Source.Trim().Length == 0)
        {
            log.Warning("No item variable for item: " + name);
            return;
        }
        int slot = item.GetInt(ShopFields.SlotNumber);
        bool special = IsStarterOrGranted(item);
        if (slot == -1 && !special)
        {
            log.Info("Item set to be not listed in shop: " + name);
            return;
        }
        if (!special && (slot < 0 || slot >= SlotCount))
        {
            log.Error("Item with a shelf slot out of range (" + slot.ToString(CultureInfo.InvariantCulture) + "): " + name);
            return;
        }
        if (item.GetNumber(ShopFields.PriceValue) < 0)
        {
            log.Error("Item with a negative price: " + name);
            return;
        }
        switch ((EItemCategory)item.GetInt(ShopFields.TypeCategory))
        {
            case EItemCategory.ItemVisualAccessory:
                var variations = item.GetReferences(ShopFields.Variations);
                if (variations.Count == 0)
                {
                    log.Warning("Skipping visual accessory without variations: " + item.DisplayName);
                    return;
                }
                ItemDictionary[special ? 0 : slot].Add(item);
                foreach (var variation in variations)
                {
                    switch ((EAccessoryType)(variation.GetInt(ShopFields.AccessoryType) - 1))
                    {
                        case EAccessoryType.Body:
                            BodyList.Add(variation);
                            if (!BaseBodyList.Contains(item))
                            {
                                BaseBodyList.Add(item);
                            }
                            log.Info("Body: " + variation.DisplayName);
                            break;
                        case EAccessoryType.Head:
                            HeadList.Add(variation);
                            if (!BaseHeadList.Contains(item))
                            {
                                BaseHeadList.Add(item);
                            }
                            log.Info("Head: " + variation.DisplayName);
                            break;
                    }
                }
                break;
            case EItemCategory.ItemToy:
            case EItemCategory.ItemInfoTool:
                ItemDictionary[slot].Add(item);
                break;
        }
    }

    /// <summary>The item's name in the current language (its technical name when it has none).</summary>
    public static string ItemName(NarrativeObject item)
    {
        string name = Db?.Localize(item, ShopFields.Name) ?? "";
        return name.Length > 0 ? name : item.DisplayName;
    }

    public static EItemCategory CategoryOf(NarrativeObject item) => (EItemCategory)item.GetInt(ShopFields.TypeCategory);

    public static bool IsOwned(NarrativeObject item) => Db?.EvaluateCondition(item, ShopFields.Variable) == true;

    // --- The day's offer ----------------------------------------------------------------------------

    public void NotifyStartDay(bool restoreFromSave)
    {
        ClearShop(restoreFromSave);
        PopulateShop(restoreFromSave);
    }

    public void ClearShop(bool restoreFromSave)
    {
        for (int i = SpawnedItems.Count - 1; i >= 0; i--)
        {
            RemoveSpawnedItem(SpawnedItems[i], restoreFromSave);
        }
        if (!restoreFromSave)
        {
            // A new day's offer replaces whatever was recorded, shelf or no shelf.
            SaveManager.GetCurrentPlayerState()?.CurrentDayItems.Clear();
        }
    }

    public void RemoveSpawnedItem(ShopItem item, bool restoreFromSave)
    {
        SpawnedItems.Remove(item);
        if (!restoreFromSave && item.ItemData is { } data)
        {
            SaveManager.GetCurrentPlayerState()?.RemoveCurrentDayItem(data.Id);
        }
        item.Node.Destroy();
    }

    public void PopulateShop(bool restoreFromSave)
    {
        if (restoreFromSave)
        {
            RestoreOffer();
            return;
        }
        var player = SaveManager.GetCurrentPlayerState();
        foreach (var (item, position) in RollOffer(GameContext.Random))
        {
            SpawnItem(item, position);
            player?.AddCurrentDayItem(item.Id);
        }
    }

    /// <summary>
    /// The day's offer as (item, shelf position) in the order rolled: for each slot one unowned item drawn at
    /// random; when every slot-1 item is owned, position 1 offers a slot-2 item, which slot 2 then cannot repeat.
    /// </summary>
    public List<(NarrativeObject Item, int Position)> RollOffer(GameRandom random)
    {
        var offer = new List<(NarrativeObject, int)>();
        NarrativeObject? placed = null;
        bool slotOneEmpty = true;
        for (int slot = 0; slot < SlotCount; slot++)
        {
            var candidates = new List<NarrativeObject>();
            var fromSlotTwo = new HashSet<NarrativeObject>();
            foreach (var item in ItemDictionary.GetValueOrDefault(slot) ?? new List<NarrativeObject>())
            {
                if (IsOwned(item) || item == placed)
                {
                    continue;
                }
                if (slot == 1)
                {
                    slotOneEmpty = false;
                }
                if (!IsStarterOrGranted(item))
                {
                    candidates.Add(item);
                }
            }
            if (slot == 1 && slotOneEmpty)
            {
                foreach (var item in ItemDictionary.GetValueOrDefault(2) ?? new List<NarrativeObject>())
                {
                    if (!IsOwned(item) && !IsStarterOrGranted(item))
                    {
                        candidates.Add(item);
                        fromSlotTwo.Add(item);
                    }
                }
            }
            if (candidates.Count == 0)
            {
                continue;
            }
            var chosen = candidates[random.Range(0, candidates.Count)];
            offer.Add((chosen, slot));
            if (fromSlotTwo.Contains(chosen))
            {
                placed = chosen;
            }
        }
        return offer;
    }

    /// <summary>The saved offer put back on the shelf: each item at its slot's position, a second slot-2 item at position 1.</summary>
    public List<(NarrativeObject Item, int Position)> SavedOffer()
    {
        var offer = new List<(NarrativeObject, int)>();
        if (SaveManager.GetCurrentPlayerState() is not { } player || Db is not { } db)
        {
            return offer;
        }
        bool slotTwoSeen = false;
        foreach (ulong id in player.GetCurrentDayItems())
        {
            if (db.GetObject(id) is not { } item || !item.Is(Templates.Item))
            {
                GameContext.Log.Warning("Shop: the saved offer names no item " + id.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            int slot = Math.Clamp(item.GetInt(ShopFields.SlotNumber), 0, SlotCount - 1);
            if (slot == 2)
            {
                if (slotTwoSeen)
                {
                    slot = 1;
                }
                slotTwoSeen = true;
            }
            offer.Add((item, slot));
        }
        return offer;
    }

    private void RestoreOffer()
    {
        foreach (var (item, position) in SavedOffer())
        {
            SpawnItem(item, position);
        }
    }

    /// <summary>Puts an item on the shelf at a position; without a shop floor nothing is shown.</summary>
    public ShopItem? SpawnItem(NarrativeObject item, int position)
    {
        var shop = Shop.instance;
        var template = ShopItemTemplate ?? shop?.ShopItemTemplate;
        if (shop is null || template is null || shop.Node.Scene is not { } scene)
        {
            return null;
        }
        var node = template.Instantiate(scene, shop.GetShelf());
        var shopItem = node.GetBehaviour<ShopItem>() ?? node.AddBehaviour<ShopItem>();
        shopItem.InitItemFromData(item);
        var marker = shop.GetShopItemSpawnMarkerForPosition(position);
        var at = marker?.WorldPosition ?? shop.GetShelf().WorldPosition;
        if (item == MirrorTemplate)
        {
            at.Y += MirrorRaise;
        }
        node.WorldPosition = at;
        SpawnedItems.Add(shopItem);
        return shopItem;
    }

    /// <summary>Called by the shop floor when it comes into being after the day's offer was made.</summary>
    public void EnsureShelfStocked()
    {
        if (SpawnedItems.Count == 0 && SaveManager.GetCurrentPlayerState() is { CurrentDayItems.Count: > 0 })
        {
            NotifyStartDay(true);
        }
    }

    // --- Price ----------------------------------------------------------------------------------------

    /// <summary>The price of an item now: its authored price; the eraser's grows with every one bought.</summary>
    public int GetPrice(NarrativeObject item)
    {
        double price = item.GetNumber(ShopFields.PriceValue);
        if (item == EraserTemplate && SaveManager.GetCurrentCarryoverPlayerState() is { } carry)
        {
            price = EraserPrice(price, carry.EraserBuyCount);
        }
        return (int)Math.Round(price, MidpointRounding.ToEven);
    }

    /// <summary>The eraser's price: base times the number bought so far, at least the base and at most 2000.</summary>
    public static double EraserPrice(double basePrice, int buyCount) =>
        Math.Min(Math.Max(basePrice * buyCount, basePrice), EraserMaxPrice);

    // --- Greetings ----------------------------------------------------------------------------------

    /// <summary>Each time the shop is shown: the hello until it is done, else the day's greeting once a day.</summary>
    public void StartShopKeeperHello()
    {
        var player = SaveManager.GetCurrentPlayerState();
        var carry = SaveManager.GetCurrentCarryoverPlayerState();
        if (Db is not { } db || player is null)
        {
            return;
        }
        if (!db.GetBool(ShopVars.KeeperHelloDone))
        {
            if (HelloDialogue is not null)
            {
                BubbleCascade(HelloDialogue);
            }
            carry?.AddShopKeeperHello(0);
        }
        else if (!player.bShopkeeperVisited)
        {
            int day = player.GetCurrentDayIndex();
            if (GetGreeting(day) is { } greeting)
            {
                SingleBubble(greeting);
            }
            carry?.AddShopKeeperHello(day);
        }
        player.SetHasVisitedShopkeeperToday(true);
    }

    /// <summary>The greeting of a day index; past the last one, the last one again.</summary>
    public NarrativeObject? GetGreeting(int dayIndex) =>
        AltGreetFragments.Count == 0 ? null : AltGreetFragments[Math.Clamp(dayIndex, 0, AltGreetFragments.Count - 1)];

    // --- The clothing catalogue ------------------------------------------------------------------------

    public NarrativeObject? GetHeadByID(ulong id) => HeadList.FirstOrDefault(v => v.Id == id) ?? LookById(id, EAccessoryType.Head);

    public NarrativeObject? GetBodyByID(ulong id) => BodyList.FirstOrDefault(v => v.Id == id) ?? LookById(id, EAccessoryType.Body);

    /// <summary>A look the catalogue skipped (an unlisted item) is still found by its id.</summary>
    private static NarrativeObject? LookById(ulong id, EAccessoryType type)
    {
        var look = Db?.GetObject(id);
        return look is not null && look.Is(Templates.ItemVariation) && look.GetInt(ShopFields.AccessoryType) - 1 == (int)type ? look : null;
    }

    public string? GetHeadAssetByID(ulong id) => Picture(GetHeadByID(id));

    public string? GetBodyAssetByID(ulong id) => Picture(GetBodyByID(id));

    public string? GetHeadAssetByName(ulong id) => GetHeadAssetByID(id);

    private static string? Picture(NarrativeObject? look) => look is { HasPreview: true } ? look.Preview : null;

    /// <summary>The hat picture for an index; none for -1, none without a head, else from the list for the worn head's shape.</summary>
    public string? GetHatAssetByIndex(int index)
    {
        if (index < 0)
        {
            return null;
        }
        var carry = SaveManager.GetCurrentCarryoverPlayerState();
        string? head = carry?.GetCurrentHeadAsset();
        if (string.IsNullOrEmpty(head))
        {
            return null;
        }
        var list = HatListFor(head);
        return index < list.Count ? list[index] : null;
    }

    public List<string> HatListFor(string headPicture)
    {
        string name = LookMarks.Normalize(headPicture);
        return name.Contains("_cthulhu_", StringComparison.Ordinal) ? HatListCthulhu
            : name.Contains("_plague_", StringComparison.Ordinal) ? HatListPlagueDoctor
            : name.Contains("_anubis_", StringComparison.Ordinal) ? HatListAnubis
            : name.Contains("_john_", StringComparison.Ordinal) ? HatListSmokingMan
            : name.Contains("_jane_", StringComparison.Ordinal) ? HatListWoman
            : name.Contains("_pumpkin_", StringComparison.Ordinal) ? HatListPumpkin
            : name.Contains("_ra_", StringComparison.Ordinal) ? HatListRa
            : HatListGeneral;
    }

    /// <summary>The item's head and body looks, in authored order.</summary>
    public IReadOnlyList<NarrativeObject> GetItemVariations(NarrativeObject item) =>
        item.GetReferences(ShopFields.Variations).Where(v => v.GetInt(ShopFields.AccessoryType) is 1 or 2).ToList();

    public NarrativeObject? GetStarterHead() => StarterHead;

    public NarrativeObject? GetStarterBody() => StarterBody;

    public NarrativeObject? GetRandomHead() => BaseHeadList.Count == 0 ? null : BaseHeadList[GameContext.Random.Range(0, BaseHeadList.Count)];

    public NarrativeObject? GetRandomBody() => BaseBodyList.Count == 0 ? null : BaseBodyList[GameContext.Random.Range(0, BaseBodyList.Count)];

    /// <summary>
    /// A new run's clothes: the starter body, then the starter head, each with its on-buy instruction and every
    /// look it has.
    /// </summary>
    public void GiveStarterLooks()
    {
        var carry = SaveManager.GetCurrentCarryoverPlayerState();
        foreach (var item in new[] { StarterBody, StarterHead })
        {
            if (item is null || Db is not { } db)
            {
                continue;
            }
            db.RunInstruction(item, ShopFields.InstructionOnBuy);
            foreach (var look in GetItemVariations(item))
            {
                if (look.GetInt(ShopFields.AccessoryType) == 1)
                {
                    carry?.AddOwnedHeadID(look.Id);
                }
                else
                {
                    carry?.AddOwnedBodyID(look.Id);
                }
            }
        }
    }

    /// <summary>Developer: every clothing item of the catalogue.</summary>
    public void AddAllAccessories()
    {
        if (SaveManager.instance is not { } save)
        {
            return;
        }
        foreach (var item in ItemDictionary.Values.SelectMany(l => l).Where(i => CategoryOf(i) == EItemCategory.ItemVisualAccessory).ToList())
        {
            if (!IsOwned(item))
            {
                save.AddItemDataToPlayer(item);
            }
        }
    }
}
