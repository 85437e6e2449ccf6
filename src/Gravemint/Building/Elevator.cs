using System.Collections;
using System.Numerics;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Routines;
using Gravemint.State;

namespace Gravemint.Building;

/// <summary>
/// The elevator view: the building and the sky scroll past the fixed cabin, freely with a damped velocity
/// or in a ride to a floor; the day, night and chaos pictures; the player's small figure in the cabin.
/// </summary>
public sealed class Elevator : SingletonBehaviour<Elevator>
{
    public const float DampingPerSecond = 10f;
    public const float RideSpeed = 3f;
    public const float DingLead = 0.2f;


    public SpriteRenderer? BackgroundRenderer;
    public SpriteRenderer? BuildingRenderer;
    public SpriteRenderer? ElevatorRenderer;
    public string BackgroundChaos = "";
    public string BackgroundDay = "";
    public string BuildingDay = "";
    public string BackgroundNight = "";
    public string BuildingNight = "";
    public float ScrollVelocity;
    public float MaxScrollVelocity = 10f;
    public float YOffsetMin = -24f;
    public float YOffsetMax = 18f;
    public readonly List<ElevatorFloorPoint> FloorList = new();
    public SpriteRenderer? ChibiHatRenderer;
    public SpriteRenderer? ChibiHeadRenderer;
    public SpriteRenderer? ChibiBodyRenderer;
    public string HatTopHat = "", HatPeaky = "", HatSombrero = "";
    public string HeadSkull = "", HeadSugarSkull = "", HeadAnubis = "", HeadKitty = "", HeadCthulhu = "";
    public string HeadPlague = "", HeadJohn = "", HeadJane = "", HeadRa = "", HeadPumpkin = "";
    public string BodySuit = "", BodyCape = "";
    public bool bIsMovingToFloor;
    public bool bPlayedDing;
    public readonly List<ElevatorButton> ButtonList = new();

    /// <summary>The cabin's and floors' buttons by destination.</summary>
    public readonly Dictionary<EScene, ElevatorButton> ButtonDictionary = new();

    public Vector3 ScrollPosition;
    public Vector3 MoveToFloorOrigin;
    public Vector3 MoveToFloorTarget;
    public Node? BackgroundParent;
    public Node? BuildingParent;
    public readonly List<Node> RandomDayChibiLayoutsFatePresent = new();
    public readonly List<Node> RandomDayChibiLayoutsFateGone = new();
    public readonly List<Node> RandomNightChibiLayoutsFatePresent = new();
    public readonly List<Node> RandomNightChibiLayoutsFateGone = new();
    public RoutineHandle? CurrentMoveRoutine;
    public EScene TargetFloor = EScene.MAX;
    public Node? CurrentChibiLayout;

    /// <summary>Whether the night pictures are shown (after the day's fax).</summary>
    public bool bNightSprites;

    /// <summary>The pictures now shown, by asset path.</summary>
    public string CurrentBackground = "", CurrentBuilding = "", CurrentHead = "", CurrentBody = "", CurrentHat = "";


    /// <summary>Files the buttons of <see cref="ButtonList"/> under their destinations.</summary>
    public void IndexButtons()
    {
        foreach (var button in ButtonList)
        {
            ButtonDictionary[button.DestinationScene] = button;
        }
    }

    protected override void OnStart()
    {
        IndexButtons();
        if (SaveManager.GetCurrentPlayerState() is { } player)
        {
            SetElevatorPosition(new Vector3(0f, Math.Clamp(player.ElevatorHeight, YOffsetMin, YOffsetMax), 0f));
            if (player.bFaxSent)
            {
                SetNightSprites();
            }
            else
            {
                SetDaySprites();
            }
        }
        UpdatePlayerChibi();
    }

    protected override void OnUpdate()
    {
        UpdateScroll(Engine.Time.DeltaTime, ElevatorManager.instance is { bIsChangingScene: true });
    }

    /// <summary>One frame of free scrolling: damping, motion, stops at both ends.</summary>
    public void UpdateScroll(float dt, bool switching)
    {
        if (bIsMovingToFloor && switching)
        {
            ScrollVelocity = 0f;
            return;
        }
        if (ScrollVelocity > 0f)
        {
            ScrollVelocity = Math.Clamp(ScrollVelocity - DampingPerSecond * dt, 0f, MaxScrollVelocity);
        }
        else if (ScrollVelocity < 0f)
        {
            ScrollVelocity = Math.Clamp(ScrollVelocity + DampingPerSecond * dt, -MaxScrollVelocity, 0f);
        }
        if (ScrollVelocity == 0f)
        {
            Settle(dt);
            return;
        }
        _settling = true;
        float y = Math.Clamp(ScrollPosition.Y + ScrollVelocity * dt, YOffsetMin, YOffsetMax);
        SetElevatorPosition(new Vector3(0f, y, 0f));
        if (y >= YOffsetMax || y <= YOffsetMin)
        {
            ScrollVelocity = 0f;
        }
    }

    /// <summary>Units per second the building glides at to bring the nearest floor to the cabin after a scroll.</summary>
    public const float SettleSpeed = 4f;

    private bool _settling;

    /// <summary>
    /// After free scrolling comes to rest between two floors, the nearest floor glides to the cabin, so the cabin
    /// never waits half in a ceiling. Beyond the top and the bottom floor (the roof, the cellar) it stays put.
    /// </summary>
    private void Settle(float dt)
    {
        if (!_settling || bIsMovingToFloor || FloorList.Count == 0)
        {
            return;
        }
        float y = ScrollPosition.Y;
        float lowest = FloorList.Min(f => f.DestinationHeight), highest = FloorList.Max(f => f.DestinationHeight);
        if (y < lowest || y > highest)
        {
            _settling = false;
            return;
        }
        float target = FloorList.Select(f => f.DestinationHeight).OrderBy(h => MathF.Abs(h - y)).First();
        float step = SettleSpeed * dt;
        if (MathF.Abs(target - y) <= step)
        {
            SetElevatorPosition(new Vector3(0f, target, 0f));
            _settling = false;
            return;
        }
        SetElevatorPosition(new Vector3(0f, y + MathF.Sign(target - y) * step, 0f));
    }

    public ElevatorButton? GetElevatorButtonBySceneType(EScene type) => ButtonDictionary.GetValueOrDefault(type);

    public void SetElevatorPosition(Vector3 pos)
    {
        ScrollPosition = pos;
        if (BuildingParent is { } building)
        {
            building.LocalPosition = pos;
        }
        if (BackgroundParent is { } background)
        {
            background.LocalPosition = pos;
        }
        if (SaveManager.GetCurrentPlayerState() is { } player)
        {
            player.ElevatorHeight = pos.Y;
        }
    }

    /// <summary>The top speed of free scrolling while the player asked for less motion (world units a second).</summary>
    public const float ReducedMotionScrollVelocity = 3f;

    private float TopSpeed => Frontend.AccessibilityManager.ReducedMotion ? Math.Min(MaxScrollVelocity, ReducedMotionScrollVelocity) : MaxScrollVelocity;

    public void AddElevatorVelocity(float v) => ScrollVelocity = Math.Clamp(ScrollVelocity + v, -TopSpeed, TopSpeed);

    /// <summary>The building offset at which a floor faces the cabin: the last entry for it, 0 when none.</summary>
    public float GetFloorHeight(EScene floor)
    {
        float h = 0f;
        foreach (var point in FloorList)
        {
            if (point.DestinationType == floor)
            {
                h = point.DestinationHeight;
            }
        }
        return h;
    }

    /// <summary>Rides to a floor; a ride already running stops and the new one starts from here.</summary>
    public void MoveToFloor(EScene floor)
    {
        TargetFloor = floor;
        StopRide();
        if (floor == EScene.DressingRoom)
        {
            ShopNotification.instanceMirror?.ToggleSpriteOpen(true);
        }
        else if (floor == EScene.Desktop)
        {
            ShopNotification.instanceOffice?.ToggleSpriteOpen(true);
        }
        CurrentMoveRoutine = StartRoutine(MoveToFloorRoutine());
    }

    private void StopRide()
    {
        if (CurrentMoveRoutine is { } ride)
        {
            StopRoutine(ride);
            CurrentMoveRoutine = null;
        }
    }

    private IEnumerator MoveToFloorRoutine()
    {
        bIsMovingToFloor = true;
        MoveToFloorOrigin = ScrollPosition;
        MoveToFloorTarget = new Vector3(0f, GetFloorHeight(TargetFloor), 0f);
        float duration = Vector3.Distance(MoveToFloorTarget, MoveToFloorOrigin) / RideSpeed;
        bPlayedDing = false;
        if (Frontend.AccessibilityManager.ReducedMotion && duration > 0f)
        {
            // Less motion: no floors rushing past; the cabin is at the floor at once, the bell rings, the doors follow.
            SetElevatorPosition(MoveToFloorTarget);
            AudioManager.instance?.PlayElevatorDing();
            bPlayedDing = true;
            float held = 0f;
            while (held < ReducedMotionArrivalSeconds)
            {
                held += Engine.Time.DeltaTime;
                yield return null;
            }
            duration = 0f;
        }
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Engine.Time.DeltaTime;
            float t = Math.Clamp(elapsed / duration, 0f, 1f);
            SetElevatorPosition(MoveToFloorOrigin + (MoveToFloorTarget - MoveToFloorOrigin) * t);
            if (duration - elapsed < DingLead && !bPlayedDing)
            {
                AudioManager.instance?.PlayElevatorDing();
                bPlayedDing = true;
            }
            yield return null;
        }
        ScrollVelocity = 0f;
        bIsMovingToFloor = false;
        CurrentMoveRoutine = null;
        ElevatorManager.instance?.SwitchScene(TargetFloor, false);
    }

    /// <summary>How long the cabin waits at the floor before the doors open, under reduced motion.</summary>
    public const float ReducedMotionArrivalSeconds = 0.5f;

    public void CancelMoveToFloor()
    {
        ShopNotification.instanceMirror?.ToggleSpriteOpen(false);
        ShopNotification.instanceOffice?.ToggleSpriteOpen(false);
        bIsMovingToFloor = false;
        StopRide();
    }

    // --- Day, night and chaos ------------------------------------------------------------------------

    public void SetDaySprites() => SetTimeOfDay(night: false);

    public void SetNightSprites() => SetTimeOfDay(night: true);

    /// <summary>The finale: the subplot's finale is on, Fate was not spared, and the day is past the 27th.</summary>
    public static bool IsFinale()
    {
        var db = GameContext.Database;
        var player = SaveManager.GetCurrentPlayerState();
        return db is not null && player is not null
            && db.GetBool(BuildingVars.SubplotFinaleActivated) && !db.GetBool(BuildingVars.FateSpared)
            && player.DayIndex + 1 > 27;
    }

    /// <summary>Whether the sky shows chaos: the finale, an evil trigger, or a world average at or below half the first threshold.</summary>
    public static bool IsChaos(bool finale)
    {
        var db = GameContext.Database;
        if (finale)
        {
            return true;
        }
        if (db is null)
        {
            return false;
        }
        if (db.GetBool(GlobalVars.EvilEcologyTrigger) || db.GetBool(GlobalVars.EvilHealthTrigger)
            || db.GetBool(GlobalVars.EvilPeaceTrigger) || db.GetBool(GlobalVars.EvilProsperityTrigger))
        {
            return true;
        }
        int sum = db.GetInt(GlobalVars.Ecology) + db.GetInt(GlobalVars.Prosperity) + db.GetInt(GlobalVars.Peace) + db.GetInt(GlobalVars.Health);
        int threshold = GameManager.instance?.ChaosThresholds[0] ?? -350;
        return sum / 4 <= threshold / 2;
    }

    private void SetTimeOfDay(bool night)
    {
        bNightSprites = night;
        bool finale = IsFinale();
        CurrentBackground = IsChaos(finale) ? BackgroundChaos : night ? BackgroundNight : BackgroundDay;
        CurrentBuilding = night ? BuildingNight : BuildingDay;
        Show(BackgroundRenderer, CurrentBackground);
        Show(BuildingRenderer, CurrentBuilding);

        CurrentChibiLayout?.SetActive(false);
        bool fateGone = finale || (GameContext.Database?.GetBool(BuildingVars.FateAbsent) ?? false);
        var list = (night, fateGone) switch
        {
            (false, false) => RandomDayChibiLayoutsFatePresent,
            (false, true) => RandomDayChibiLayoutsFateGone,
            (true, false) => RandomNightChibiLayoutsFatePresent,
            (true, true) => RandomNightChibiLayoutsFateGone,
        };
        CurrentChibiLayout = list.Count > 0 ? list[GameContext.Range(0, list.Count)] : null;
        CurrentChibiLayout?.SetActive(true);
    }

    private static void Show(SpriteRenderer? renderer, string picture)
    {
        if (renderer is not null && !string.IsNullOrEmpty(picture))
        {
            renderer.Sprite = GameContext.SpriteLookup(picture);
        }
    }

    // --- The player's figure -------------------------------------------------------------------------

    public string GetChibiHeadSprite() => CurrentHead;

    /// <summary>The figure in the worn look's own pictures: where the look canvas's centre sits from the cabin's centre (world units) and its scale.</summary>
    public Vector3 LookOffset = new(0f, -1.2f, 0f);
    public float LookScale = 0.38f;

    /// <summary>Whether the figure shows the look's own pictures now (else the figure heads and bodies above).</summary>
    public bool bShowsLook;

    private (Vector3 Position, Vector2 Size)[]? _figureLayout;

    public void UpdatePlayerChibi()
    {
        var carry = SaveManager.GetCurrentCarryoverPlayerState();
        string? head = carry?.GetCurrentHeadAsset();
        string? lookBody = carry?.GetCurrentBodyAsset();
        if (LookPictures.IsLookPicture(head) && LookPictures.IsLookPicture(lookBody))
        {
            DressLook(head!, lookBody!, carry?.GetCurrentHatAsset() ?? "");
            return;
        }
        UseFigureLayout(look: false);
        if (string.IsNullOrEmpty(head))
        {
            SetHead(HeadSkull);
            return;
        }
        string? body = carry?.GetCurrentBodyAsset();
        if (string.IsNullOrEmpty(body))
        {
            SetBody(BodySuit);
            return;
        }
        string? hat = carry?.GetCurrentHatAsset();
        if (string.IsNullOrEmpty(hat))
        {
            SetHat("");
        }
        else if (PickHat(hat) is { } hatPicture)
        {
            SetHat(hatPicture);
        }
        if (PickHead(head) is { } headPicture)
        {
            SetHead(headPicture);
        }
        if (PickBody(body) is { } bodyPicture)
        {
            SetBody(bodyPicture);
        }
    }

    /// <summary>
    /// The figure in the look the mirror shows (the same pictures, masked the same way), small: the body, the head
    /// drawn inside the body's neck mask, and the hat, with the hat-friendly head under a hat.
    /// </summary>
    private void DressLook(string head, string body, string hat)
    {
        UseFigureLayout(look: true);
        if (hat.Length > 0 && ShopManager.instance is { } shop)
        {
            head = Mirror.HatFriendlyHead(head, shop);
        }
        string? mask = LookPictures.IsUnmasked(head) ? null : LookPictures.DefaultMaskFor(body);
        CurrentHead = head;
        CurrentBody = body;
        CurrentHat = hat;
        if (ChibiBodyRenderer is { } b)
        {
            b.Sprite = Core.SvgCompose.ScaledSprite(body, LookScale);
        }
        if (ChibiHeadRenderer is { } h)
        {
            h.Sprite = LookPictures.HeadSprite("looks/cabin-head", head, mask, LookScale);
        }
        if (ChibiHatRenderer is { } t)
        {
            t.Visible = hat.Length > 0;
            t.Sprite = hat.Length > 0 ? Core.SvgCompose.ScaledSprite(hat, LookScale) : null;
        }
    }

    /// <summary>Puts the three figure layers where the figure pictures (separate places) or the look pictures (one canvas) need them.</summary>
    private void UseFigureLayout(bool look)
    {
        var layers = new[] { ChibiBodyRenderer, ChibiHeadRenderer, ChibiHatRenderer };
        _figureLayout ??= layers.Select(r => r is null ? default : (r.Node.LocalPosition, r.SolidSize)).ToArray();
        bShowsLook = look;
        var lookSize = new Vector2(LookPictures.Width, LookPictures.Height) * LookScale / 100f;
        for (int i = 0; i < layers.Length; i++)
        {
            if (layers[i] is not { } r)
            {
                continue;
            }
            r.Node.LocalPosition = look ? LookOffset : _figureLayout[i].Position;
            r.SolidSize = look ? lookSize : _figureLayout[i].Size;
        }
    }

    public string? PickHat(string name) =>
        name.Contains("Tophat", StringComparison.Ordinal) ? HatTopHat
        : name.Contains("Peaky", StringComparison.Ordinal) ? HatPeaky
        : name.Contains("Sombrero", StringComparison.Ordinal) ? HatSombrero
        : null;

    public string? PickHead(string name)
    {
        name = LookMarks.Normalize(name);
        // "_sugarskull_" does not contain "_skull_", so the order only matters for names that hold several marks.
        (string Mark, string Picture)[] heads =
        {
            ("_cthulhu_", HeadCthulhu), ("_skull_", HeadSkull), ("_sugarskull_", HeadSugarSkull), ("_plague_", HeadPlague),
            ("_anubis_", HeadAnubis), ("_kitty_", HeadKitty), ("_john_", HeadJohn), ("_jane_", HeadJane),
            ("_ra_", HeadRa), ("_pumpkin_", HeadPumpkin),
        };
        foreach (var (mark, picture) in heads)
        {
            if (name.Contains(mark, StringComparison.Ordinal))
            {
                return picture;
            }
        }
        return null;
    }

    public string? PickBody(string name) =>
        LookMarks.Has(name, "_tie_") || LookMarks.Has(name, "_bowtie_") ? BodySuit
        : LookMarks.Has(name, "_cape_") ? BodyCape
        : null;

    private void SetHead(string picture)
    {
        CurrentHead = picture;
        Show(ChibiHeadRenderer, picture);
    }

    private void SetBody(string picture)
    {
        CurrentBody = picture;
        Show(ChibiBodyRenderer, picture);
    }

    private void SetHat(string picture)
    {
        CurrentHat = picture;
        if (ChibiHatRenderer is { } renderer)
        {
            renderer.Visible = !string.IsNullOrEmpty(picture);
            Show(renderer, picture);
        }
    }
}
