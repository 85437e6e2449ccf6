using System.Collections;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Routines;

namespace Gravemint.Gadgets;

/// <summary>
/// A salary coin lying on the desk: a hundred of the player's money. It is dragged like any desk item, dropped
/// into the piggy bank or a drawer, flipped by a click (an odd number of turns) and now and then it wails: a
/// little ghost rises from it with a moan, muffled when its drawer is shut.
/// </summary>
public sealed class SalaryCoin : FlippingCoin, Ownable
{
    public const int HoverTextCount = 5;

    public Sprite? SpriteHeads;
    public Sprite? SpriteTails;

    public readonly List<string> WailClips = new();

    /// <summary>The little ghosts of a wail.</summary>
    public ParticleSystem? ParticleWail;

    /// <summary>How long the ghosts keep rising after a wail starts, seconds.</summary>
    public float WailDuration = 1f;

    /// <summary>How often the coin wailed.</summary>
    public int WailCount;

    protected override Sprite? FirstFace => SpriteHeads;
    protected override Sprite? SecondFace => SpriteTails;

    protected override void OnStart()
    {
        base.OnStart();
        ShowFace(GameContext.Range(0, 2) == 0);
    }

    /// <summary>3 to 8, raised by one when even: 3, 5, 7 or 9 turns.</summary>
    protected override int ChooseTurns()
    {
        int turns = GameContext.Range(3, 9);
        return turns % 2 == 0 ? turns + 1 : turns;
    }

    protected override int DrawerOrderFor(Renderable part, int recordedOrder) =>
        part is ParticleSystem ? DrawerOrderBase + 2 : base.DrawerOrderFor(part, recordedOrder);

    public void Wail()
    {
        if (WailClips.Count == 0)
        {
            return;
        }
        WailCount++;
        if (ParticleWail is { } wail)
        {
            wail.Play();
        }
        string clip = WailClips[GameContext.Range(0, WailClips.Count)];
        if (IsInDrawer())
        {
            AudioManager.instance?.PlayDrawerEffect(clip, ItemStatus.DrawerStatus, 0.3f);
        }
        else
        {
            AudioManager.instance?.PlayOneShotEffect(clip, 0.25f);
        }
        StartRoutine(StopWailRoutine());
    }

    private IEnumerator StopWailRoutine()
    {
        yield return new WaitSeconds(WailDuration);
        ParticleWail?.Stop();
    }

    /// <summary>Money is always on the desk: a coin shows whether or not the player owns the decision coin.</summary>
    public void HandleOwnedStatus() => Node.SetActive(true);

    public void HandleUsed()
    {
    }

    public override string GetHoverText()
    {
        if (FaxMachine.instance?.bIsFaxTransmitting == true)
        {
            return "";
        }
        return DeskText.L("General.HoverText.SalaryCoin" + GameContext.Range(0, HoverTextCount));
    }
}
