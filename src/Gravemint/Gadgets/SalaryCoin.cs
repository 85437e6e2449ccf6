using System.Collections;
using System.Numerics;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Routines;

namespace Gravemint.Gadgets;

/// <summary>
/// A salary coin lying on the desk: a hundred of the player's money. It is dragged like any desk item, dropped
/// into the piggy bank or a drawer, flipped by a click (an odd number of turns) and now and then it wails: little
/// ghosts rise from it with a moan, muffled when its drawer is shut. It shows only once the player owns the coin
/// from the shop.
/// </summary>
public sealed class SalaryCoin : FlippingCoin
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

    /// <summary>Coins lie on the desk once the player owns the coin from the shop; until then the money only shows in the shop.</summary>
    public override bool IsOwned() => Flag(DecisionCoin.OwnedVariable);

    /// <summary>Faces, flip and wail from the desk's "salary_coin" settings (the desk's coin template calls it).</summary>
    public override void Configure(SceneSettings s)
    {
        SpriteHeads = GadgetParts.Art(s.GetString("heads", "desk/coin-front"));
        SpriteTails = GadgetParts.Art(s.GetString("tails", "desk/coin-back"));
        SpriteEdge = GadgetParts.Art(s.GetString("edge", "desk/coin-edge"));
        SetFace(GadgetParts.Look(Node) ?? DeskItemsBuilder.AddPicture(Node, s.GetString("heads", "desk/coin-front"), s.GetVector2("size", new Vector2(104, 104))));
        SpinScale = new Vector2(s.GetFloat("spin_scale", 1.3f));
        GadgetParts.Names(FlipClips, s, "flip_clips", "FlipClips_1", "FlipClips_2");
        GadgetParts.Names(DropClips, s, "drop_clips", "DropClips_1", "DropClips_2");
        GadgetParts.Names(WailClips, s, "wail_clips", "WailClips_1", "WailClips_2");
        var wail = GadgetParts.Child(Node, "ParticleWail", new Vector3(0, 0.2f, -0.01f));
        var ps = GadgetParts.Particles(wail, s.GetString("wail_picture", "particles/wail-wisp"), 0.36f, 7f, 12);
        ps.Direction = 90f;
        ps.Spread = 50f;
        ps.SpeedMin = 0.6f;
        ps.SpeedMax = 1.1f;
        ps.LifetimeMin = 0.9f;
        ps.LifetimeMax = 1.4f;
        ps.SpawnRadius = 0.2f;
        ps.AngularSpeedMax = 30f;
        ps.StartColor = Color.White;
        ps.EndColor = Color.White.WithAlpha(0);
        ParticleWail = ps;
        WailDuration = s.GetFloat("wail_duration", 1f);
    }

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
        ParticleWail?.Play();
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

    public override string GetHoverText()
    {
        if (FaxMachine.instance?.bIsFaxTransmitting == true)
        {
            return "";
        }
        return DeskText.L("General.HoverText.SalaryCoin" + GameContext.Range(0, HoverTextCount));
    }
}
