using System.Numerics;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.State;

namespace Gravemint.Gadgets;

/// <summary>
/// A little spirit, one for each of the five spirit bottles the player has won at the bar. It drifts in a
/// slowly changing circle around a point to the right of where it was last put down, changes speed and
/// direction at random, blinks now and then, and floats no more while it lies in a drawer.
/// </summary>
public sealed class Spirit : OwnableDeskItem
{
    private static readonly Spirit?[] Instances = new Spirit?[(int)ECustomName.MAX];

    public SpriteRenderer? Renderer;
    public ECustomName SpiritType;

    public float MaxFloatSpeed = 50f, MinFloatSpeed = -50f, CurrentFloatSpeed;
    public Vector3 OrbitAxis = new(0, 0, 1);
    public Vector3 DesiredOrbitPosition;
    public float OrbitRadius = 2f, OrbitRadiusMin = 0.3f, OrbitRadiusMax = 2f, OrbitRadiusSpeed = 0.5f;

    /// <summary>Localisation key of the spirit's name.</summary>
    public string SpiritName = "";

    public Sprite? SpriteNormal, SpriteBlink;

    /// <summary>The centre of the orbit.</summary>
    public Vector3 OrbitPosition;

    public float MinBlinkTime = 5.5f, MaxBlinkTime = 12f, MinBlinkDuration = 0.2f, MaxBlinkDuration = 0.9f;
    public float CurrentBlinkTime;
    public bool bIsBlinking;

    /// <summary>The spirit of one of the five kinds, or null when the desk has none.</summary>
    public static Spirit? GetInstance(ECustomName type) => type is >= 0 and < ECustomName.MAX ? Instances[(int)type] : null;

    public override bool IsOwned() => SaveManager.GetCurrentCarryoverPlayerState()?.OwnedSpirits.Contains(SpiritType) == true;

    public override void Configure(SceneSettings settings)
    {
        if (Enum.TryParse(settings.GetString("spirit"), out ECustomName type))
        {
            SpiritType = type;
        }
        SpiritName = settings.GetString("spirit_name", "General.Spirit." + SpiritType);
        SpriteNormal = GadgetParts.Art(settings.GetString("picture"));
        SpriteBlink = GadgetParts.Art(settings.GetString("picture_blink"));
        Renderer = GadgetParts.Look(Node);
        Register();
    }

    /// <summary>Takes this spirit's kind's place (the one spirit of its kind).</summary>
    public void Register()
    {
        if (SpiritType is >= 0 and < ECustomName.MAX)
        {
            Instances[(int)SpiritType] = this;
        }
    }

    protected override void OnDestroyed()
    {
        if (SpiritType is >= 0 and < ECustomName.MAX && Instances[(int)SpiritType] == this)
        {
            Instances[(int)SpiritType] = null;
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        Register();
        InitOrbit();
    }

    public void InitOrbit()
    {
        MaxFloatSpeed = 50f;
        MinFloatSpeed = -50f;
        CurrentFloatSpeed = GameContext.Random.Range(-50f, 50f);
        OrbitPosition = Node.WorldPosition + new Vector3(OrbitRadius, 0, 0);
    }

    public override void RestoreStatus(DeskItemStatus status)
    {
        base.RestoreStatus(status);
        InitOrbit();
    }

    public override void ToggleDragging(bool drag)
    {
        base.ToggleDragging(drag);
        if (!drag)
        {
            InitOrbit();
        }
    }

    protected override void OnUpdate()
    {
        float dt = Engine.Time.DeltaTime;
        StandardUpdate();
        if (!bIsDragging && !IsInDrawer())
        {
            Float(dt);
        }
        Blink(dt);
    }

    private void Float(float dt)
    {
        CurrentFloatSpeed = Math.Clamp(CurrentFloatSpeed + GameContext.Random.Range(-100f, 100f) * dt, MinFloatSpeed, MaxFloatSpeed);
        var p = Node.WorldPosition;
        var centre = new Vector2(OrbitPosition.X, OrbitPosition.Y);
        var offset = new Vector2(p.X, p.Y) - centre;
        // Turning about the view axis; an axis pointing away turns the other way round.
        float angle = CurrentFloatSpeed * dt * MathF.PI / 180f * (OrbitAxis.Z < 0 ? -1f : 1f);
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        offset = new Vector2(offset.X * cos - offset.Y * sin, offset.X * sin + offset.Y * cos);
        var turned = centre + offset;
        float length = offset.Length();
        // Right on the centre there is no way round: the spirit is pulled to the centre until it drifts off it.
        var desired = length < 0.00001f ? centre : centre + offset / length * OrbitRadius;
        DesiredOrbitPosition = new Vector3(desired, p.Z);
        OrbitRadius = Math.Clamp(OrbitRadius + dt * GameContext.Random.Range(-0.1f, 0.1f), OrbitRadiusMin, OrbitRadiusMax);
        var toward = desired - turned;
        float distance = toward.Length();
        float step = OrbitRadiusSpeed * dt;
        var moved = distance <= step || distance < 1e-6f ? desired : turned + toward / distance * step;
        Node.WorldPosition = new Vector3(moved, p.Z);
        Node.LocalRotation = 0f;
    }

    private void Blink(float dt)
    {
        CurrentBlinkTime -= dt;
        if (CurrentBlinkTime > 0f)
        {
            return;
        }
        bIsBlinking = !bIsBlinking;
        if (Renderer is not null && (bIsBlinking ? SpriteBlink : SpriteNormal) is { } picture)
        {
            Renderer.Sprite = picture;
        }
        CurrentBlinkTime = bIsBlinking
            ? GameContext.Random.Range(MinBlinkDuration, MaxBlinkDuration)
            : GameContext.Random.Range(MinBlinkTime, MaxBlinkTime);
    }

    public override string GetHoverText() => DeskText.L(SpiritName);
}
