using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using System.Numerics;

namespace Gravemint.Gadgets;

/// <summary>
/// The fidget spinner from the shop. Each click flicks it a hundred degrees per second faster; it slows by a
/// hundred degrees per second every second. From 7000 it blurs, from 10000 it bursts into flames (with a whoosh,
/// once, and embers); its whirr grows with the speed and is muted while it lies in a closed drawer.
/// </summary>
public sealed class Spinner : OwnableDeskItem<Spinner>
{
    public const string OwnedVariable = "inventory.fidget_thing";
    public const float ClickSpeed = 100f;
    public const float Decay = 100f;
    public const float FastSpeed = 7000f;
    public const float FlameSpeed = 10000f;

    /// <summary>The speed at which the whirr is at its loudest.</summary>
    public const float LoudSpeed = 1000f;

    /// <summary>Degrees per second.</summary>
    public float SpinSpeed;

    public Node? SpinnerBody;
    public SpriteRenderer? SpinnerBodyRenderer;
    public Sprite? SpriteNormal, SpriteFast, SpriteSuperfast;
    public readonly List<string> ClipFidgetClickList = new();
    public string ClipFlameEffect = "";
    public bool bHasPlayedFlameEffect;

    /// <summary>Embers thrown off while it burns (may be null).</summary>
    public ParticleSystem? ParticleFlames;

    /// <summary>The picture shown now.</summary>
    public ESpinnerLook Look { get; private set; } = ESpinnerLook.Normal;

    protected override float DrawerDepth => -0.8f;

    public override bool IsOwned() => Flag(OwnedVariable);

    protected override void OnCreated()
    {
        base.OnCreated();
        Online.AchievementConditions.SpinnerFlaming = static () => instance is { } spinner && spinner.Node.ActiveInHierarchy && spinner.IsFlaming();
    }

    /// <summary>Its turning body is the item's picture; the blurred and burning pictures and the embers come from the settings.</summary>
    public override void Configure(SceneSettings s)
    {
        SpriteNormal = GadgetParts.Art(s.GetString("normal", "desk/spinner"));
        SpriteFast = GadgetParts.Art(s.GetString("fast", "desk/spinner-fast"));
        SpriteSuperfast = GadgetParts.Art(s.GetString("superfast", "desk/spinner-flaming"));
        GadgetParts.Names(ClipFidgetClickList, s, "click_sounds", "ClipFidgetClickList_1", "ClipFidgetClickList_2");
        ClipFlameEffect = s.GetString("sound_flame", "ClipFlameEffect");
        SpinnerBodyRenderer = GadgetParts.Look(Node);
        SpinnerBody = SpinnerBodyRenderer?.Node;
        var embers = GadgetParts.Child(Node, "ParticleFlames", new Vector3(0, 0, -0.02f));
        var ps = GadgetParts.Particles(embers, s.GetString("ember_picture", ""), 0.12f, 40f, 48);
        ps.Direction = 90f;
        ps.Spread = 120f;
        ps.SpeedMin = 0.6f;
        ps.SpeedMax = 1.6f;
        ps.LifetimeMin = 0.4f;
        ps.LifetimeMax = 0.9f;
        ps.SpawnRadius = 0.55f;
        ps.EndSize = 0.03f;
        ps.StartColor = new Color(0xFF, 0xE3, 0x9A);
        ps.EndColor = new Color(0xB0, 0x25, 0x2A, 0);
        ParticleFlames = ps;
    }

    protected override void OnEnabled()
    {
        var audio = AudioManager.instance;
        audio?.ToggleFidgetSpinnerLoop(true);
        audio?.UpdateFidgetLoopVolume(0f);
    }

    public override void Interact()
    {
        if (ClipFidgetClickList.Count > 0)
        {
            AudioManager.instance?.PlayOneShotEffect(ClipFidgetClickList[GameContext.Range(0, ClipFidgetClickList.Count)], 1f);
        }
        SpinSpeed += ClickSpeed;
    }

    /// <summary>Stops the spinner dead and silences its whirr (the desk was left).</summary>
    public void StopSpinner()
    {
        SpinSpeed = 0f;
        AudioManager.instance?.UpdateFidgetLoopVolume(0f);
    }

    public bool IsFlaming() => Look == ESpinnerLook.Superfast;

    protected override void OnUpdate()
    {
        float dt = Engine.Time.DeltaTime;
        if (SpinSpeed >= 0f)
        {
            if (SpinnerBody is not null)
            {
                SpinnerBody.LocalRotation = (SpinnerBody.LocalRotation + dt * SpinSpeed) % 360f;
            }
            SpinSpeed -= Decay * dt;
        }
        UpdateLook();
        if (AudioManager.instance is { } audio)
        {
            bool closedDrawer = IsInDrawer() && GetDrawer()?.IsOpen() != true;
            audio.ToggleMuteFidgetSpinnerLoop(SpinSpeed <= 0f || closedDrawer);
            audio.UpdateFidgetLoopVolume(Math.Min(SpinSpeed / LoudSpeed, 1f));
        }
        StandardUpdate();
    }

    private void UpdateLook()
    {
        var look = ESpinnerLook.Normal;
        if (SpinSpeed >= FastSpeed && SpinSpeed < FlameSpeed)
        {
            look = ESpinnerLook.Fast;
            bHasPlayedFlameEffect = false;
        }
        else if (SpinSpeed >= FlameSpeed)
        {
            look = ESpinnerLook.Superfast;
            if (!bHasPlayedFlameEffect)
            {
                bHasPlayedFlameEffect = true;
                AudioManager.instance?.PlayOneShotEffect(ClipFlameEffect, 1f);
            }
        }
        else
        {
            bHasPlayedFlameEffect = false;
        }
        if (look == Look && SpinnerBodyRenderer?.Sprite == SpriteFor(look))
        {
            return;
        }
        Look = look;
        if (SpinnerBodyRenderer is not null)
        {
            SpinnerBodyRenderer.Sprite = SpriteFor(look);
        }
        if (ParticleFlames is { } flames)
        {
            if (look == ESpinnerLook.Superfast)
            {
                flames.Play();
            }
            else
            {
                flames.Stop();
            }
        }
    }

    private Sprite? SpriteFor(ESpinnerLook look) => look switch
    {
        ESpinnerLook.Fast => SpriteFast,
        ESpinnerLook.Superfast => SpriteSuperfast,
        _ => SpriteNormal,
    };
}
