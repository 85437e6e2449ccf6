using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Drawing;
using Gravemint.State;

namespace Gravemint.Gadgets;

/// <summary>
/// The decision coin from the shop: a toy for the undecided. A flip shows a skull or an ankh and decides
/// nothing; the flips are counted for life (for the achievement of a hundred flips).
/// </summary>
public sealed class DecisionCoin : FlippingCoin, Ownable
{
    public const string OwnedVariable = "inventory.coin";

    /// <summary>Flips that make one step of the flip achievement's progress.</summary>
    public const int FlipsPerProgressStep = 100;

    public static DecisionCoin? instance;

    /// <summary>Told the achievement progress after each flip: the lifetime flips divided by a hundred.</summary>
    public static Action<int>? ReportFlipProgress;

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

    protected override int ChooseTurns() => GameContext.Range(3, 9);

    protected override void OnFlipStarted()
    {
        if (SaveManager.GetCurrentCarryoverPlayerState() is not { } carry)
        {
            return;
        }
        carry.AmountOfCoinFlips++;
        ReportFlipProgress?.Invoke(carry.AmountOfCoinFlips / FlipsPerProgressStep);
        SaveManager.instance?.MarkSavegameDirty();
    }

    public void HandleOwnedStatus() => Node.SetActive(GameContext.Database?.GetBool(OwnedVariable) == true);

    public void HandleUsed()
    {
    }
}
