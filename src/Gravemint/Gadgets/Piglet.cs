using System.Numerics;
using Gravemint.Audio;
using Gravemint.Desk;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.State;

namespace Gravemint.Gadgets;

/// <summary>
/// One of the piggy bank's three piglets. It turns up once enough money has ever been banked (the first at
/// 1000, the second at 3000, the third above 9999), trots after its leader (the bank, or the piglet before it)
/// whenever the leader is more than a unit away, and oinks softly when clicked. It goes into and out of a drawer
/// with the bank.
/// </summary>
public sealed class Piglet : OwnableDeskItem
{
    /// <summary>Lifetime deposits at which each piglet turns up.</summary>
    public static readonly int[] BankedNeeded = { 1000, 3000, 10000 };

    /// <summary>The leader counts as close within this distance, world units.</summary>
    public const float FollowDistance = 1f;

    /// <summary>Trotting speed, world units per second.</summary>
    public const float TrotSpeed = 2f;

    public string ClipOink = PiggyBank.DefaultClipOink;

    /// <summary>Which piglet: 0, 1 or 2.</summary>
    public int PigletIndex;

    public int Clicks;

    /// <summary>The picture, turned to face the way the piglet trots.</summary>
    public SpriteRenderer? Renderer;

    /// <summary>True while the piglet is trotting.</summary>
    public bool bIsTrotting;

    public static bool IsShownFor(int index, int bankedTotal) => bankedTotal >= BankedNeeded[Math.Clamp(index, 0, BankedNeeded.Length - 1)];

    public override bool IsOwned() => IsShownFor(PigletIndex, SaveManager.GetCurrentCarryoverPlayerState()?.AmountOfMoneyBankedTotal ?? 0);

    public override void Configure(SceneSettings settings)
    {
        PigletIndex = settings.GetInt("index", PigletIndex);
        ClipOink = settings.GetString("sound_oink", ClipOink);
        Renderer = GadgetParts.Look(Node);
    }

    /// <summary>The object this piglet follows: the bank for the first, else the piglet before it.</summary>
    public DeskItem? Leader
    {
        get
        {
            var bank = PiggyBank.instance;
            if (PigletIndex <= 0 || bank is null)
            {
                return bank;
            }
            return PigletIndex - 1 < bank.Piglets.Count ? bank.Piglets[PigletIndex - 1] : null;
        }
    }

    protected override void OnUpdate()
    {
        bIsTrotting = false;
        if (bIsDragging || IsInDrawer())
        {
            StandardUpdate();
            return;
        }
        CheckAndCorrectOutOfBounds();
        if (Leader is not { } leader)
        {
            return;
        }
        var p = Node.WorldPosition;
        var to = leader.Node.WorldPosition;
        var delta = new Vector2(to.X - p.X, to.Y - p.Y);
        float distance = delta.Length();
        if (distance <= FollowDistance)
        {
            return;
        }
        float step = Math.Min(TrotSpeed * Engine.Time.DeltaTime, distance);
        var move = delta / distance * step;
        Node.WorldPosition = new Vector3(p.X + move.X, p.Y + move.Y, p.Z);
        bIsTrotting = true;
        if (Renderer is not null && MathF.Abs(move.X) > 1e-4f)
        {
            // The picture looks left; it turns round to trot to the right.
            Renderer.FlipX = move.X > 0;
        }
    }

    public override void Interact()
    {
        AudioManager.instance?.PlayOneShotEffect(ClipOink, 0.3f);
        Clicks++;
    }
}
