using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Drawing;
using Gravemint.State;

namespace Gravemint.Gadgets;

/// <summary>
/// The piggy bank from the shop. Once owned it swallows the salary (no coins are made for it) and every coin
/// dropped on its slot; its figure fattens and thins with the money it holds, and as the lifetime deposits
/// grow, up to three piglets turn up and trot after it. A click makes it oink.
/// </summary>
public sealed class PiggyBank : DeskItem, Interactable, Ownable
{
    public const string OwnedVariable = "inventory.oinkbank";

    public static PiggyBank? instance;

    public string ClipOink = "";
    public SpriteRenderer? Renderer;
    public Sprite? SpriteThin, SpriteNormal, SpriteChunk;

    /// <summary>The three piglets, in order: the first follows the bank, the others the piglet before them.</summary>
    public readonly List<Piglet> Piglets = new();

    public int Clicks;

    /// <summary>The figure now shown.</summary>
    public EPiggyFigure Figure { get; private set; } = EPiggyFigure.Thin;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>The figure for a balance: it fattens towards 700, 2500 and 8100 and thins again as each piglet arrives.</summary>
    public static EPiggyFigure FigureFor(int banked) => banked switch
    {
        < 400 => EPiggyFigure.Thin,
        <= 600 => EPiggyFigure.Normal,
        >= 700 and <= 900 => EPiggyFigure.Chunk,
        >= 1000 and <= 1500 => EPiggyFigure.Thin,
        >= 1600 and <= 2400 => EPiggyFigure.Normal,
        >= 2500 and <= 2900 => EPiggyFigure.Chunk,
        >= 3000 and <= 4000 => EPiggyFigure.Thin,
        >= 4100 and <= 8000 => EPiggyFigure.Normal,
        >= 8100 and <= 9900 => EPiggyFigure.Chunk,
        >= 10000 and <= 14900 => EPiggyFigure.Normal,
        > 14999 => EPiggyFigure.Chunk,
        _ => EPiggyFigure.Normal,
    };

    public void UpdateChunkiness()
    {
        int banked = SaveManager.GetCurrentCarryoverPlayerState()?.AmountOfMoneyBanked ?? 0;
        Figure = FigureFor(banked);
        if (Renderer is not null)
        {
            Renderer.Sprite = Figure switch
            {
                EPiggyFigure.Thin => SpriteThin,
                EPiggyFigure.Chunk => SpriteChunk,
                _ => SpriteNormal,
            };
        }
    }

    /// <summary>A salary coin dropped on the slot: it leaves the desk for the bank; the player's money stays the same.</summary>
    public void DepositCoin(SalaryCoin coin)
    {
        GrimDesk.instance?.HandleDepositCoin(coin);
        if (SaveManager.GetCurrentCarryoverPlayerState() is { } carry)
        {
            carry.AmountOfMoneyBanked += 100;
            carry.AmountOfMoneyBankedTotal += 100;
        }
        RefreshPiglets();
        UpdateChunkiness();
        AudioManager.instance?.PlayOneShotEffect(ClipOink, 1f);
        SaveManager.instance?.MarkSavegameDirty();
    }

    private void RefreshPiglets()
    {
        foreach (var piglet in Piglets)
        {
            piglet.HandleOwnedStatus();
        }
    }

    public void Interact()
    {
        AudioManager.instance?.PlayOneShotEffect(ClipOink, 0.3f);
        Clicks++;
    }

    public void HandleOwnedStatus()
    {
        bool owned = GameContext.Database?.GetBool(OwnedVariable) == true;
        Node.SetActive(owned);
        if (owned)
        {
            UpdateChunkiness();
        }
    }

    public void HandleUsed()
    {
    }

    public override void HandleDropIntoDrawer(GrimDeskDrawer hitDrawer)
    {
        base.HandleDropIntoDrawer(hitDrawer);
        foreach (var piglet in Piglets)
        {
            piglet.HandleDropIntoDrawer(hitDrawer);
        }
    }

    public override void HandleDragOutOfDrawer()
    {
        base.HandleDragOutOfDrawer();
        foreach (var piglet in Piglets)
        {
            piglet.HandleDragOutOfDrawer();
        }
    }

    public void Hover()
    {
    }

    public void Unhover()
    {
    }
}
