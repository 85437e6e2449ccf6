using System.Numerics;
using Gravemint.Audio;
using Gravemint.Desk;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Picking;
using Gravemint.State;

namespace Gravemint.Gadgets;

/// <summary>
/// The piggy bank from the shop. Once owned it swallows the salary (no coins are made for it) and every coin
/// dropped on its slot; its figure fattens and thins with the money it holds, and as the lifetime deposits
/// grow, up to three piglets turn up and trot after it. A click makes it oink.
/// </summary>
public sealed class PiggyBank : OwnableDeskItem<PiggyBank>
{
    public const string OwnedVariable = "inventory.oinkbank";
    public const string DefaultClipOink = "ClipOink";

    /// <summary>The bank's oink (also heard as a shown money change fades).</summary>
    public string ClipOink = DefaultClipOink;

    public SpriteRenderer? Renderer;
    public Sprite? SpriteThin, SpriteNormal, SpriteChunk;

    private readonly List<Piglet> _piglets = new();

    public int Clicks;

    /// <summary>The figure now shown.</summary>
    public EPiggyFigure Figure { get; private set; } = EPiggyFigure.Thin;

    /// <summary>The three piglets, in order: the first follows the bank, the others the piglet before them.</summary>
    public IReadOnlyList<Piglet> Piglets
    {
        get
        {
            if (_piglets.Count == 0 && GrimDesk.instance is { } desk)
            {
                _piglets.AddRange(desk.DeskObjects.OfType<Piglet>().OrderBy(p => p.PigletIndex));
            }
            return _piglets;
        }
    }

    public override bool IsOwned() => Flag(OwnedVariable);

    protected override void OnCreated()
    {
        base.OnCreated();
        // The fattest figure is worth an achievement.
        Online.AchievementConditions.PiggyBankAtFattest = static () => instance is { } bank && bank.Node.ActiveInHierarchy && bank.Figure == EPiggyFigure.Chunk;
    }

    public override void Configure(SceneSettings s)
    {
        ClipOink = s.GetString("sound_oink", DefaultClipOink);
        SpriteThin = GadgetParts.Art(s.GetString("thin", "desk/piggy-bank-thin"));
        SpriteNormal = GadgetParts.Art(s.GetString("normal", "desk/piggy-bank-normal"));
        SpriteChunk = GadgetParts.Art(s.GetString("chunk", "desk/piggy-bank-chunk"));
        Renderer = GadgetParts.Look(Node);
        // Coins are dropped anywhere on the bank's back.
        var slot = GadgetParts.Child(Node, "Slot", Vector3.Zero).AddBehaviour<BoxCollider>();
        slot.Size = s.GetVector2("slot_size", new Vector2(170, 130)) / 100f;
        slot.Layer = InputManager.OinkBankLayer;
    }

    protected override void OnOwnedStatusChecked(bool owned)
    {
        if (owned)
        {
            UpdateChunkiness();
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

    /// <summary>Chooses the bank's figure by the money banked.</summary>
    public void UpdateChunkiness()
    {
        int banked = SaveManager.GetCurrentCarryoverPlayerState()?.AmountOfMoneyBanked ?? 0;
        Figure = FigureFor(banked);
        var picture = Figure switch
        {
            EPiggyFigure.Thin => SpriteThin,
            EPiggyFigure.Chunk => SpriteChunk,
            _ => SpriteNormal,
        };
        if (Renderer is not null && picture is not null)
        {
            Renderer.Sprite = picture;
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
        foreach (var piglet in Piglets)
        {
            piglet.HandleOwnedStatus();
        }
        UpdateChunkiness();
        AudioManager.instance?.PlayOneShotEffect(ClipOink, 1f);
        SaveManager.instance?.MarkSavegameDirty();
    }

    public override void Interact()
    {
        AudioManager.instance?.PlayOneShotEffect(ClipOink, 0.3f);
        Clicks++;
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
}
