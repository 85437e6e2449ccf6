using System.Numerics;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.State;

namespace Gravemint.Gadgets;

/// <summary>
/// The decision coin from the shop: a toy for the undecided. A flip shows a skull or an ankh and decides
/// nothing; the flips are counted for life (for the achievement of a hundred flips).
/// </summary>
public sealed class DecisionCoin : FlippingCoin
{
    public const string OwnedVariable = "inventory.coin";

    public static DecisionCoin? instance;

    public Sprite? SpriteSkull;
    public Sprite? SpriteAnkh;

    protected override Sprite? FirstFace => SpriteSkull;
    protected override Sprite? SecondFace => SpriteAnkh;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public override bool IsOwned() => Flag(OwnedVariable);

    public override void Configure(SceneSettings s)
    {
        SpriteSkull = GadgetParts.Art(s.GetString("skull", "desk/decision-coin-skull"));
        SpriteAnkh = GadgetParts.Art(s.GetString("ankh", "desk/decision-coin-ankh"));
        SpriteEdge = GadgetParts.Art(s.GetString("edge", "desk/coin-edge"));
        if (GadgetParts.Look(Node) is { } face)
        {
            SetFace(face);
        }
        SpinScale = new Vector2(s.GetFloat("spin_scale", 1.3f));
        GadgetParts.Names(FlipClips, s, "flip_clips", "FlipClips_1", "FlipClips_2");
        GadgetParts.Names(DropClips, s, "drop_clips", "DropClips_1", "DropClips_2");
    }

    protected override int ChooseTurns() => GameContext.Range(3, 9);

    protected override void OnFlipStarted()
    {
        if (SaveManager.GetCurrentCarryoverPlayerState() is not { } carry)
        {
            return;
        }
        carry.AmountOfCoinFlips++;
        // The flip achievement counts the flips of all runs (a hundred complete it).
        Online.AchievementManager.instance?.ReportProgress(Online.AchievementManager.Twoface, carry.AmountOfCoinFlips);
        SaveManager.instance?.MarkSavegameDirty();
    }
}
