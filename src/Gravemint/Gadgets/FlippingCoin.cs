using System.Collections;
using System.Numerics;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Drawing;

namespace Gravemint.Gadgets;

/// <summary>
/// A coin on the desk that a click flips: it rises, grows, turns over a number of times about its horizontal
/// axis and lands on one of its two faces with a clink. Turning is drawn by squashing the face's height with the
/// cosine of the angle and by showing the coin's rim while it stands edge-on. While it flips the coin is drawn
/// above everything on the desk, ignores drags and stays out of the drawers.
/// </summary>
public abstract class FlippingCoin : OwnableDeskItem
{
    public const float SpinDuration = 0.9f;

    /// <summary>Fraction of the flip spent rising; the rest is the fall.</summary>
    public const float RiseFraction = 0.7f;

    /// <summary>Height of the flip's top, world units.</summary>
    public const float LiftHeight = 0.9f;

    /// <summary>Drawing order of every part of a flipping coin.</summary>
    public const int SpinOrder = 10;

    /// <summary>The rim is shown instead of a face while the face would be thinner than this.</summary>
    public const float EdgeThreshold = 0.26f;

    public SpriteRenderer? CoinRenderer;

    /// <summary>The face's scale lying flat (its picture fitted to the coin's size).</summary>
    private Vector2 _faceScale = Vector2.One;

    /// <summary>The coin seen on its rim, for the moments it stands edge-on (may be null).</summary>
    public Sprite? SpriteEdge;

    public readonly List<string> FlipClips = new();
    public readonly List<string> DropClips = new();

    public Vector2 BaseScale = Vector2.One;
    public Vector2 SpinScale = new(1.3f, 1.3f);

    public int PendingSpins;
    public bool bIsSpinning;
    public float SpinStartY;
    public bool bPlayedDropSound;

    /// <summary>The turn about the horizontal axis, degrees (0 when lying flat).</summary>
    public float FlipAngle;

    /// <summary>True while the first face shows (skull, heads); false for the second (ankh, tails).</summary>
    public bool bShowsFirstFace = true;

    /// <summary>Faces that landed up, counted for each face (first, second).</summary>
    public readonly int[] Landings = new int[2];

    private readonly Dictionary<Renderable, int> _spinOrders = new();

    protected abstract Sprite? FirstFace { get; }
    protected abstract Sprite? SecondFace { get; }

    /// <summary>Full turns of a new flip.</summary>
    protected abstract int ChooseTurns();

    /// <summary>Runs when a flip starts, after its turns are chosen.</summary>
    protected virtual void OnFlipStarted()
    {
    }

    protected override void OnAddedToTree()
    {
        base.OnAddedToTree();
        BaseScale = Node.LocalScale;
    }

    protected override bool CanChangeDrawer() => !bIsSpinning;

    public override void ToggleDragging(bool drag) => bIsDragging = drag && !bIsSpinning;

    /// <summary>The picture that shows the faces; it is squashed as the coin turns.</summary>
    public void SetFace(SpriteRenderer face)
    {
        CoinRenderer = face;
        _faceScale = face.Node.LocalScale;
    }

    public override void Interact()
    {
        if (FaxMachine.instance?.bIsFaxTransmitting == true || bIsSpinning || IsInDrawer())
        {
            return;
        }
        if (FlipClips.Count > 0)
        {
            AudioManager.instance?.PlayOneShotEffect(FlipClips[GameContext.Range(0, FlipClips.Count)], 1f);
        }
        PendingSpins = ChooseTurns();
        OnFlipStarted();
        SpinStartY = Node.WorldPosition.Y;
        StartRoutine(SpinRoutine(SpinDuration));
    }

    /// <summary>Shows the given face flat on the desk.</summary>
    public void ShowFace(bool first)
    {
        bShowsFirstFace = first;
        ApplyFlipPicture();
    }

    private IEnumerator SpinRoutine(float d)
    {
        bIsSpinning = true;
        bIsDragging = false;
        _spinOrders.Clear();
        foreach (var part in RecordedParts)
        {
            _spinOrders[part] = part.OrderInLayer;
            part.OrderInLayer = SpinOrder;
        }
        bPlayedDropSound = false;
        float elapsed = 0f;
        float turned = 0f;
        while (elapsed < d)
        {
            elapsed += Engine.Time.DeltaTime;
            float t = elapsed / d;
            float a = PendingSpins * 360f * Math.Clamp(t, 0f, 1f) % 360f;
            turned += FlipAngle - a;
            FlipAngle = a;
            if (MathF.Abs(turned) > 90f)
            {
                turned = 0f;
                bShowsFirstFace = !bShowsFirstFace;
            }
            float f = t < RiseFraction ? Math.Clamp(t / RiseFraction, 0f, 1f) : Math.Clamp((1f - t) / (1f - RiseFraction), 0f, 1f);
            var p = Node.WorldPosition;
            Node.WorldPosition = new Vector3(p.X, SpinStartY + LiftHeight * f, p.Z);
            Node.LocalScale = BaseScale + (SpinScale - BaseScale) * f;
            ApplyFlipPicture();
            if (t > 0.9f && !bPlayedDropSound)
            {
                bPlayedDropSound = true;
                if (DropClips.Count > 0)
                {
                    AudioManager.instance?.PlayOneShotEffect(DropClips[GameContext.Range(0, DropClips.Count)], 1f);
                }
            }
            yield return null;
        }
        FinishSpin();
    }

    /// <summary>The end of a flip: flat, back at its height and size, in its own drawing order.</summary>
    private void FinishSpin()
    {
        FlipAngle = 0f;
        var p = Node.WorldPosition;
        Node.WorldPosition = new Vector3(p.X, SpinStartY, p.Z);
        Node.LocalScale = BaseScale;
        foreach (var (part, order) in _spinOrders)
        {
            part.OrderInLayer = order;
        }
        _spinOrders.Clear();
        bPlayedDropSound = false;
        bIsSpinning = false;
        Landings[bShowsFirstFace ? 0 : 1]++;
        ApplyFlipPicture();
    }

    /// <summary>The face (or the rim) and its squash for the current angle.</summary>
    protected void ApplyFlipPicture()
    {
        if (CoinRenderer is null)
        {
            return;
        }
        float thickness = MathF.Abs(MathF.Cos(FlipAngle * MathF.PI / 180f));
        bool edge = thickness < EdgeThreshold && SpriteEdge is not null;
        CoinRenderer.Sprite = edge ? SpriteEdge : bShowsFirstFace ? FirstFace : SecondFace;
        var node = CoinRenderer.Node;
        if (node != Node)
        {
            node.LocalScale = _faceScale * new Vector2(1f, edge ? 1f : Math.Max(thickness, EdgeThreshold));
        }
    }

    protected override void OnDisabled()
    {
        // Hidden in the middle of a flip (the desk was left): the routine is gone, so the coin lands at once.
        if (bIsSpinning)
        {
            FinishSpin();
        }
    }
}
