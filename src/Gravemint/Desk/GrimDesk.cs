/*
 * Keeps the desk's fixed items and salary coins in lists and does the work that concerns them
 * together: refreshing ownership, saving and restoring the layout, and turning money into coins or
 * a banked amount. Fixed items must be added through AddDeskObject before a layout is saved or
 * restored, because both walk that list. Coins come and go with the money, so a restore creates
 * them anew from the saved keys. A timer run each frame lets a random coin wail, and InputManager
 * calls Interact for a click on the bare desk.
 */
using System.Numerics;
using Gravemint.Core;
using Gravemint.Gadgets;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.State;

namespace Gravemint.Desk;

/// <summary>
/// The desk itself: the parent of everything lying on it, the list of its fixed items, the saved layout, and
/// the salary coins that stand for the player's money. A click on the bare desk puts down the held tool.
/// </summary>
public sealed class GrimDesk : SingletonBehaviour<GrimDesk>, Interactable
{
    public Node? PaperWorkSpawnMarker;
    public Node? MoneySpawnMarker;

    /// <summary>Parent of everything lying on the desk (items outside the drawers).</summary>
    public Node? MasterObjectTransform;

    /// <summary>The fixed desk items of the scene, in scene order.</summary>
    public readonly List<DeskItem> DeskObjects = new();

    /// <summary>For each entry of <see cref="DeskObjects"/>, the first <see cref="Ownable"/> on it or below it.</summary>
    public readonly List<Ownable> BuyableDeskObjects = new();

    public ObjectTemplate? SalaryCoinTemplate;

    /// <summary>
    /// New coins join at the end and SpendSalary takes from the end, so the newest coin is spent
    /// first.
    /// </summary>
    public readonly List<SalaryCoin> SalaryCoinList = new();

    public GrimDeskDrawer? DrawerLeft;
    public GrimDeskDrawer? DrawerRight;

    /// <summary>Seconds until the next coin wail.</summary>
    public float CoinWailingTimer;

    /// <summary>Items that do not count for <see cref="AreAllItemsInDrawers"/> (the egg, the piglets, the spirits).</summary>
    public readonly HashSet<string> IgnoredForTidyDesk = new(StringComparer.Ordinal) { "Egg", "Piglet", "Spirit" };

    /// <summary>Adds a fixed desk item (scene order) and its ownable part.</summary>
    public void AddDeskObject(DeskItem item)
    {
        DeskObjects.Add(item);
        // Only items with an ownable part join the second list, so the two lists can differ in
        // length and must not be matched by index.
        if (item.Node.GetInChildren<Ownable>() is { } ownable)
        {
            BuyableDeskObjects.Add(ownable);
        }
    }

    public void UpdateDeskItemOwnedStatus()
    {
        foreach (var ownable in BuyableDeskObjects)
        {
            ownable.HandleOwnedStatus();
        }
        // The salary coins are made and spent as the money moves, so they are not among the fixed items.
        foreach (var coin in SalaryCoinList)
        {
            coin.HandleOwnedStatus();
        }
    }

    // --- Saved layout -------------------------------------------------------------------------------

    public static string SaveKey(Behaviour item) => item.Node.Name + " (" + item.GetType().Name + ")";

    public Dictionary<string, DeskItemStatus> GetDeskItemsStatus()
    {
        var map = new Dictionary<string, DeskItemStatus>(StringComparer.Ordinal);
        void Add(DeskItem item)
        {
            if (item.IsDestroyed)
            {
                return;
            }
            // The position is local, so what is saved is relative to the item's present parent,
            // drawer or desk. Items with the same name and type share a key, and the later one
            // replaces the earlier.
            item.ItemStatus.Position = item.Node.LocalPosition;
            map[SaveKey(item)] = item.ItemStatus;
        }
        foreach (var item in DeskObjects)
        {
            Add(item);
        }
        if (PaperworkManager.instance is { } papers)
        {
            foreach (var paperwork in papers.PaperworkList)
            {
                Add(paperwork);
            }
        }
        foreach (var coin in SalaryCoinList)
        {
            Add(coin);
        }
        return map;
    }

    /// <summary>
    /// A fixed item missing from the map silently keeps its present state, while a missing document
    /// is logged. Coins have no object waiting for their status, so they are created from the map.
    /// </summary>
    public void RestoreDeskItemStatus(Dictionary<string, DeskItemStatus> map)
    {
        foreach (var item in DeskObjects)
        {
            if (map.TryGetValue(SaveKey(item), out var status))
            {
                item.RestoreStatus(status);
            }
        }
        if (PaperworkManager.instance is { } papers)
        {
            foreach (var paperwork in papers.PaperworkList)
            {
                string key = SaveKey(paperwork);
                if (map.TryGetValue(key, out var status))
                {
                    paperwork.RestoreStatus(status);
                }
                else
                {
                    GameContext.Log.Error("No saved profile data found for: " + key);
                }
            }
        }
        RestoreSalaryCoins(map);
    }

    public void RestoreSalaryCoins(Dictionary<string, DeskItemStatus> map)
    {
        foreach (var (key, status) in map)
        {
            if (!key.Contains("SalaryCoin", StringComparison.Ordinal))
            {
                continue;
            }
            var coin = SpawnSalaryCoin();
            if (coin is null)
            {
                return;
            }
            // Cuts off the type that SaveKey added: "Coin3 (SalaryCoin)" gives "Coin3". The coin
            // then saves under the same key again, whatever number SpawnSalaryCoin gave it.
            int paren = key.LastIndexOf(" (", StringComparison.Ordinal);
            coin.Node.Name = paren > 0 ? key[..paren] : key;
            coin.RestoreStatus(status);
        }
    }

    /// <summary>True unless a shown desk item (other than the egg, the piglets and the spirits) lies on the desk.</summary>
    public bool AreAllItemsInDrawers()
    {
        // Documents and coins have lists of their own and are not looked at here. With no fixed
        // items the desk counts as tidy.
        foreach (var item in DeskObjects)
        {
            if (item.IsDestroyed || !item.Node.ActiveInHierarchy || IgnoredForTidyDesk.Contains(item.GetType().Name))
            {
                continue;
            }
            if (!item.IsInDrawer())
            {
                return false;
            }
        }
        return true;
    }

    // --- Coins ----------------------------------------------------------------------------------------

    private SalaryCoin? SpawnSalaryCoin()
    {
        if (SalaryCoinTemplate is null || Node.Scene is not { } scene)
        {
            GameContext.Log.Warning("GrimDesk: no salary coin template; the money shows no coin.");
            return null;
        }
        var node = SalaryCoinTemplate.Instantiate(scene, MasterObjectTransform);
        var marker = MoneySpawnMarker?.WorldPosition ?? Vector3.Zero;
        var offset = new Vector3(GameContext.Random.Range(-0.5f, 0.5f), GameContext.Random.Range(-0.5f, 0.5f), 0f);
        node.WorldPosition = marker + offset;
        // The number is the list's length before this coin joins, so the first gets 0; it becomes
        // part of the save key.
        node.Name += SalaryCoinList.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var coin = node.GetBehaviour<SalaryCoin>() ?? node.AddBehaviour<SalaryCoin>();
        coin.SetOrigin(node.WorldPosition);
        SalaryCoinList.Add(coin);
        coin.HandleOwnedStatus();
        return coin;
    }

    public void SpawnSalary(int amount)
    {
        var db = GameContext.Database;
        // With the piggy bank owned the whole amount is banked, full hundreds or not, and no coin
        // appears.
        if (db?.GetBool("inventory.oinkbank") == true)
        {
            if (SaveManager.GetCurrentCarryoverPlayerState() is { } carry)
            {
                carry.AmountOfMoneyBanked += amount;
                carry.AmountOfMoneyBankedTotal += amount;
            }
            PiggyBank.instance?.UpdateChunkiness();
            return;
        }
        if (amount < 100)
        {
            return;
        }
        // One coin stands for a full 100: 250 gives two coins, and the other 50 shows none.
        for (int i = 0; i < amount / 100; i++)
        {
            SpawnSalaryCoin();
        }
    }

    public void SpendSalary(int amount)
    {
        // The sign is ignored, so -500 and 500 both make five units. With three coins in the list,
        // those three go and the remaining 200 comes off the banked money.
        int n = Math.Abs(amount) / 100;
        int fromCoins = Math.Min(n, SalaryCoinList.Count);
        for (int i = 0; i < fromCoins; i++)
        {
            var coin = SalaryCoinList[^1];
            SalaryCoinList.RemoveAt(SalaryCoinList.Count - 1);
            ForgetHovered(coin);
            coin.Node.Destroy();
        }
        int rest = n - fromCoins;
        if (rest > 0 && SaveManager.GetCurrentCarryoverPlayerState() is { } carry && carry.AmountOfMoneyBanked > 0)
        {
            carry.AmountOfMoneyBanked -= 100 * rest;
            if (carry.AmountOfMoneyBanked < 0)
            {
                GameContext.Log.Error("Invalid Money Expenditure, OinkBank in negative!");
            }
        }
        if (SaveManager.instance is { } save)
        {
            save.bSaveNextFrame = true;
        }
    }

    public void HandleDepositCoin(SalaryCoin coin)
    {
        SalaryCoinList.Remove(coin);
        ForgetHovered(coin);
        coin.Node.Destroy();
    }

    private static void ForgetHovered(Behaviour b)
    {
        // Nodes are compared because the hovered behaviour may be another one on the coin's node.
        // Clearing it keeps InputManager from calling Unhover on a destroyed coin.
        if (InputManager.instance is { } input && input.LastHitInteractable is Behaviour hovered && hovered.Node == b.Node)
        {
            input.LastHitInteractable = null;
        }
    }

    protected override void OnUpdate()
    {
        CoinWailingTimer -= Engine.Time.DeltaTime;
        if (CoinWailingTimer > 0)
        {
            return;
        }
        // Set before the search, so the next try waits 5 to 10 seconds even when no coin qualifies
        // now.
        CoinWailingTimer = GameContext.Random.Range(5f, 10f);
        var candidates = new List<SalaryCoin>();
        foreach (var coin in SalaryCoinList)
        {
            // A coin in a closed drawer stays silent; one on the desk or in an open drawer may
            // wail.
            if (coin.Node.ActiveSelf && (!coin.IsInDrawer() || coin.GetDrawer()?.IsOpen() == true))
            {
                candidates.Add(coin);
            }
        }
        if (candidates.Count > 0)
        {
            candidates[GameContext.Range(0, candidates.Count)].Wail();
        }
    }

    // --- The bare desk -----------------------------------------------------------------------------------

    public void Interact()
    {
        if (MarkerOfDeath.instance is { bIsPickedUp: true } marker)
        {
            marker.Interact();
        }
        // Eraser.Interact toggles, so it is called only while the eraser is held; otherwise this
        // click would pick it up.
        if (Eraser.instance is { bIsPickedUp: true } eraser)
        {
            eraser.Interact();
        }
    }

    /// <summary>
    /// InputManager shows this text when the pointer enters the desk, so the empty string clears
    /// the line of the item just left.
    /// </summary>
    public string GetHoverText() => "";

    public void Hover()
    {
    }

    public void Unhover()
    {
    }
}
