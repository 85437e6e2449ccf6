using System.Collections;
using System.Numerics;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.State;

namespace Gravemint.Desk;

/// <summary>
/// The chaos globe: four little scenes inside the glass show the band of each world parameter, the middle one
/// the band of the worst, and clouds of particles whether each rose, fell or stayed today (the middle cloud:
/// the world as a whole). Dragging it shakes the clouds and plays its loop louder the harder it moves; a click
/// brings it up close.
/// </summary>
public sealed class ChaosGlobe : DeskItem, KeyboardFocusable, Ownable
{
    public static ChaosGlobe? instance;

    public const string OwnedVariable = "inventory.snowglobe";
    public const float FocusDuration = 0.4f;
    public const float CrossFadeDuration = 1f;
    public const float SlowdownCooldown = 3f;
    public const float LoopFadePerSecond = 0.12f;

    /// <summary>The world's parameters changed since the globe last brought its pictures up to date.</summary>
    public static bool bSituationDirty;

    public static void MarkSituationDirty() => bSituationDirty = true;

    public Vector2 ScaleFocus = new(1.5f), ScaleDesk = new(0.55f);

    public SpriteRenderer? InsideRenderer, EcologyRenderer, PeaceRenderer, ProsperityRenderer, HealthRenderer;
    public SpriteRenderer? InsideTargetRenderer, EcologyTargetRenderer, PeaceTargetRenderer, ProsperityTargetRenderer, HealthTargetRenderer;
    public readonly List<Sprite?> InsideSprites = new(), EcologySprites = new(), PeaceSprites = new(), ProsperitySprites = new(), HealthSprites = new();
    public StatusParticle? ParticleInside, ParticleEcology, ParticlePeace, ParticleProsperity, ParticleHealth;

    public EPaperworkStatus Status = EPaperworkStatus.DESK;
    public float GlobeZOffset = -24f;
    public Vector3 PositionDesktop;
    public float RotationDesktop;
    public float CurrentSlowdownCooldown;
    public int TimesClicked;
    public float LoopClipFactor;
    public Vector3 WorldPointForDrag, PreviousPos, DragDirection;

    /// <summary>Band index shown by each picture pair, once its cross-fade has finished (tests read it).</summary>
    public readonly Dictionary<EStat, int> ShownBands = new();

    private int _focusAnimations;

    public IEnumerable<StatusParticle> Clouds
    {
        get
        {
            foreach (var c in new[] { ParticleInside, ParticleEcology, ParticlePeace, ParticleProsperity, ParticleHealth })
            {
                if (c is not null)
                {
                    yield return c;
                }
            }
        }
    }

    protected override void OnCreated()
    {
        instance = this;
        RotationDesktop = Node.LocalRotation;
        PositionDesktop = Node.LocalPosition;
        Node.LocalScale = ScaleDesk;
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void OnEnabled() => bSituationDirty = true;

    // --- Bands ----------------------------------------------------------------------------------------------

    /// <summary>The band 0..4 of <paramref name="parameter"/>: at or below -350, -100, 100, 350, else 4.</summary>
    public static int GetParameterThresholdIndex(EStat stat, float parameter) =>
        WorldParameters.GetBand((int)MathF.Ceiling(parameter), GameManager.instance?.ChaosThresholds ?? new[] { -350, -100, 100, 350 });

    private (SpriteRenderer? Base, SpriteRenderer? Target, List<Sprite?> Sprites) Pair(EStat stat) => stat switch
    {
        EStat.ECOLOGY => (EcologyRenderer, EcologyTargetRenderer, EcologySprites),
        EStat.HEALTH => (HealthRenderer, HealthTargetRenderer, HealthSprites),
        EStat.PROSPERITY => (ProsperityRenderer, ProsperityTargetRenderer, ProsperitySprites),
        EStat.PEACE => (PeaceRenderer, PeaceTargetRenderer, PeaceSprites),
        _ => (InsideRenderer, InsideTargetRenderer, InsideSprites),
    };

    public void UpdateSituation()
    {
        bSituationDirty = false;
        var db = GameContext.Database;
        int Value(string name) => db?.GetInt(name) ?? 0;
        StartRoutine(SwitchParameterSpriteRoutine(EStat.ECOLOGY, GetParameterThresholdIndex(EStat.ECOLOGY, Value(GlobalVars.Ecology))));
        StartRoutine(SwitchParameterSpriteRoutine(EStat.PEACE, GetParameterThresholdIndex(EStat.PEACE, Value(GlobalVars.Peace))));
        StartRoutine(SwitchParameterSpriteRoutine(EStat.PROSPERITY, GetParameterThresholdIndex(EStat.PROSPERITY, Value(GlobalVars.Prosperity))));
        StartRoutine(SwitchParameterSpriteRoutine(EStat.HEALTH, GetParameterThresholdIndex(EStat.HEALTH, Value(GlobalVars.Health))));
        UpdateGlobeParticlesForStat(EStat.ECOLOGY_DAILY);
        UpdateGlobeParticlesForStat(EStat.PEACE_DAILY);
        UpdateGlobeParticlesForStat(EStat.PROSPERITY_DAILY);
        UpdateGlobeParticlesForStat(EStat.HEALTH_DAILY);
        StartRoutine(SwitchParameterSpriteRoutine(EStat.MAX, GetParameterThresholdIndex(EStat.MAX, Value(GlobalVars.WorstParameterValue))));
        UpdateGlobeParticlesForStat(EStat.MAX);
    }

    /// <summary>Cross-fades a picture pair to band <paramref name="targetSpriteIndex"/> over one second.</summary>
    public IEnumerator SwitchParameterSpriteRoutine(EStat stat, int targetSpriteIndex)
    {
        var (baseRenderer, target, sprites) = Pair(stat);
        if (baseRenderer is null || target is null || targetSpriteIndex < 0 || targetSpriteIndex >= sprites.Count)
        {
            if (targetSpriteIndex >= sprites.Count && sprites.Count > 0)
            {
                GameContext.Log.Warning($"ChaosGlobe: no picture for band {targetSpriteIndex} of {stat} ({sprites.Count} in the list)");
            }
            yield return null;
            yield break;
        }
        var picture = sprites[targetSpriteIndex];
        if (ReferenceEquals(baseRenderer.Sprite, picture) && ShownBands.GetValueOrDefault(stat, -1) == targetSpriteIndex)
        {
            yield return null;
            yield break;
        }
        target.Sprite = picture;
        var colour = baseRenderer.Tint;
        float elapsed = 0f;
        while (elapsed < CrossFadeDuration)
        {
            elapsed = Math.Clamp(elapsed + Engine.Time.DeltaTime, 0f, CrossFadeDuration);
            float t = elapsed / CrossFadeDuration;
            baseRenderer.Tint = colour.WithAlpha((byte)MathF.Round(255f * (1f - t)));
            target.Tint = colour.WithAlpha((byte)MathF.Round(255f * t));
            if (elapsed >= CrossFadeDuration)
            {
                break;
            }
            yield return null;
        }
        baseRenderer.Sprite = picture;
        baseRenderer.Tint = colour.WithAlpha(255);
        target.Tint = colour.WithAlpha(0);
        ShownBands[stat] = targetSpriteIndex;
    }

    public void UpdateGlobeParticlesForStat(EStat stat)
    {
        if (SaveManager.GetCurrentPlayerState() is not { } player)
        {
            return;
        }
        if (stat == EStat.MAX)
        {
            int average = (player.GetStat(EStat.ECOLOGY) + player.GetStat(EStat.PEACE) + player.GetStat(EStat.PROSPERITY) + player.GetStat(EStat.HEALTH)) / 4;
            ParticleInside?.SetStatus(average > 100 ? EGoodBadNeutral.Good : average < -100 ? EGoodBadNeutral.Bad : EGoodBadNeutral.Neutral);
            return;
        }
        int v = player.GetStat(stat);
        var status = v > 0 ? EGoodBadNeutral.Good : v < 0 ? EGoodBadNeutral.Bad : EGoodBadNeutral.Neutral;
        var cloud = stat switch
        {
            EStat.ECOLOGY_DAILY => ParticleEcology,
            EStat.HEALTH_DAILY => ParticleHealth,
            EStat.PROSPERITY_DAILY => ParticleProsperity,
            EStat.PEACE_DAILY => ParticlePeace,
            _ => null,
        };
        cloud?.SetStatus(status);
    }

    // --- Interaction -----------------------------------------------------------------------------------------

    public void Interact()
    {
        TimesClicked++;
        if (IsInDrawer())
        {
            HandleDragOutOfDrawer();
        }
        if (Status == EPaperworkStatus.FOCUS)
        {
            UnFocusGlobe();
        }
        else
        {
            FocusGlobe();
        }
    }

    public void FocusGlobe()
    {
        StartFocusAnimation(PositionDesktop.Z, ScaleDesk, RotationDesktop, GlobeZOffset, ScaleFocus, 0f);
        Status = EPaperworkStatus.FOCUS;
    }

    public void UnFocusGlobe()
    {
        StartFocusAnimation(GlobeZOffset, ScaleFocus, 0f, PositionDesktop.Z, ScaleDesk, RotationDesktop);
        Status = EPaperworkStatus.DESK;
    }

    public bool IsFocusAnimating => _focusAnimations > 0;

    private void StartFocusAnimation(float z0, Vector2 s0, float r0, float z1, Vector2 s1, float r1)
    {
        if (!Node.ActiveInHierarchy)
        {
            Apply(new Vector2(Node.LocalPosition.X, Node.LocalPosition.Y), z1, s1, r1);
            return;
        }
        // A running animation is not stopped: both run, and the later one finishes last.
        StartRoutine(FocusRoutine(z0, s0, r0, z1, s1, r1));
    }

    private IEnumerator FocusRoutine(float z0, Vector2 s0, float r0, float z1, Vector2 s1, float r1)
    {
        _focusAnimations++;
        try
        {
            var at = new Vector2(Node.LocalPosition.X, Node.LocalPosition.Y);
            float elapsed = 0f;
            while (elapsed < FocusDuration)
            {
                elapsed = Math.Clamp(elapsed + Engine.Time.DeltaTime, 0f, FocusDuration);
                float t = elapsed / FocusDuration;
                Apply(at, z0 + (z1 - z0) * t, Vector2.Lerp(s0, s1, t), r0 + (r1 - r0) * t);
                if (elapsed >= FocusDuration)
                {
                    break;
                }
                yield return null;
            }
            Apply(at, z1, s1, r1);
        }
        finally
        {
            _focusAnimations--;
        }
    }

    private void Apply(Vector2 at, float z, Vector2 scale, float rotation)
    {
        Node.LocalScale = scale;
        Node.LocalRotation = rotation;
        Node.LocalPosition = new Vector3(at.X, at.Y, z);
    }

    public void HandleOwnedStatus() => Node.SetActive(GameContext.Database?.GetBool(OwnedVariable) == true);

    public void HandleUsed()
    {
    }

    public void Hover()
    {
    }

    public void Unhover()
    {
    }

    // --- Drawers --------------------------------------------------------------------------------------------

    protected override bool CanChangeDrawer() => Status != EPaperworkStatus.FOCUS;

    protected override float DrawerDepth => -1.1f;

    protected override int DrawerOrderFor(Renderable part, int recordedOrder) =>
        part is ParticleSystem ? DrawerOrderBase + 1 : base.DrawerOrderFor(part, recordedOrder);

    protected override void OnDrawerChanged(bool inDrawer)
    {
        foreach (var cloud in Clouds)
        {
            cloud.Node.SetActive(!inDrawer);
            if (!inDrawer)
            {
                // Shown again and played, unless its status keeps it still.
                cloud.SetStatus(cloud.CurrentStatus);
            }
        }
    }

    public override void ToggleDragging(bool drag)
    {
        bIsDragging = drag;
        if (drag)
        {
            PreviousPos = Node.WorldPosition;
        }
    }

    // --- Per frame ------------------------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        if (bSituationDirty)
        {
            UpdateSituation();
        }
        AudioManager.instance?.UpdateChaosGlobeLoopVolume(LoopClipFactor);
        float dt = Engine.Time.DeltaTime;
        if (!bIsDragging)
        {
            LoopClipFactor = Math.Clamp(LoopClipFactor - LoopFadePerSecond * dt, 0f, 1f);
            if (CurrentSlowdownCooldown <= 0f)
            {
                ParticleInside?.SlowDownParticles(-0.01f * dt);
                ParticleInside?.FallDownParticles();
            }
            else
            {
                CurrentSlowdownCooldown -= dt;
            }
            KeepInPlace();
            return;
        }
        PreviousPos = Node.WorldPosition;
        var pointer = Engine.Input.PointerWorld;
        WorldPointForDrag = new Vector3(pointer, PreviousPos.Z);
        Node.WorldPosition = new Vector3(pointer.X + GrabPosition.X, pointer.Y + GrabPosition.Y, PreviousPos.Z);
        PositionDesktop = new Vector3(Node.LocalPosition.X, Node.LocalPosition.Y, Status == EPaperworkStatus.FOCUS ? PositionDesktop.Z : Node.LocalPosition.Z);
        if (Status == EPaperworkStatus.FOCUS && _focusAnimations == 0)
        {
            var lp = Node.LocalPosition;
            Node.LocalPosition = new Vector3(lp.X, lp.Y, GlobeZOffset);
        }
        Shake(Node.WorldPosition - PreviousPos, dt);
    }

    /// <summary>One frame's movement of <paramref name="moved"/>: the loop grows and every cloud is thrown along it.</summary>
    public void Shake(Vector3 moved, float dt)
    {
        var flat = new Vector3(moved.X, moved.Y, 0f);
        float d = flat.Length();
        LoopClipFactor = Math.Clamp(LoopClipFactor + d * dt * 1.5f, 0f, 1f);
        DragDirection = d <= 0.00001f ? Vector3.Zero : flat / d;
        // With less motion asked for, the clouds stay settled: the globe is carried, not shaken.
        if (!Frontend.AccessibilityManager.ReducedMotion)
        {
            foreach (var cloud in Clouds)
            {
                cloud.SpeedUpParticles(dt * d * 80f, DragDirection);
            }
        }
        CurrentSlowdownCooldown = SlowdownCooldown;
    }
}
