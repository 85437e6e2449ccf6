using System.Collections;
using System.Globalization;
using System.Numerics;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Picking;
using Gravemint.Platform.Routines;
using Gravemint.Platform.Text;
using Gravemint.State;

namespace Gravemint.Desk;

/// <summary>
/// One person's profile document: filled from a profile, laid on the desk, focused by a click, drawn on
/// with the marker, marked in one of its two boxes, and dissolved in towards the desk and out towards the fax.
/// </summary>
public sealed class Paperwork : DeskItem, KeyboardFocusable
{
    public const float PaperworkZOffset = -24f;
    public const float FocusDuration = 0.4f;
    public const float StrokeWidthDesk = 0.083f;
    public const float StrokeWidthFocus = 0.2f;

    public static readonly Color SubplotProfileBackgroundColor = new(203, 48, 48);

    public NarrativeObject? AssignedProfile;

    /// <summary>The photo of a person (a drawn portrait or a generated one); null keeps the template's photo.</summary>
    public static Func<NarrativeObject, Sprite?>? PhotoLookup;

    public TextRenderer? TextName, TextAge, TextPosition, TextSituation;
    public TextRenderer? LabelName, LabelAge, LabelPosition, LabelLive, LabelDie;
    public SpriteRenderer? ImagePhoto, ImageMarkDie, ImageMarkLive, ImageBackground, ImageSubplotTint, ImageAttentionNote;

    /// <summary>The consequence row: base icon, plus and minus badge per parameter, in the order ecology, prosperity, health, peace.</summary>
    public readonly SpriteRenderer?[] SpriteSin = new SpriteRenderer?[4];
    public readonly SpriteRenderer?[] SpriteSinPlus = new SpriteRenderer?[4];
    public readonly SpriteRenderer?[] SpriteSinMinus = new SpriteRenderer?[4];
    public SpriteRenderer? SpriteSinOverlay;
    public Sprite? SpritePlus, SpriteMinus, SpriteUnknown;
    public Sprite? TextureSkull, TextureSkullWhite, TextureAnkh;

    public PaperworkMark? MarkDie, MarkLive;
    public BoxCollider? ColliderPaperwork, ColliderMarkLive, ColliderMarkDie;

    public Vector2 ScaleDesktop = new(0.5f);
    public Vector2 ScaleFocus = Vector2.One;
    public Vector3 PositionDesktop;
    public float RotationDesktop;

    public EPaperworkStatus Status = EPaperworkStatus.DESK;
    public EPaperworkMarkType MarkStatus = EPaperworkMarkType.Unmarked;

    /// <summary>Edge colours of the two dissolve looks: the ordinary one and the doomed one.</summary>
    public Color YellowEdge = new(255, 196, 64);
    public Color BlackEdge = new(24, 8, 12);

    public Node? FaxTraceMarker;
    public Node? LinesParent;
    public readonly List<Line> AllLines = new();
    public Line? CurrentLine;
    public Color StrokeColor = new(22, 17, 30);

    public string ClipPaperFocus = "";

    public int numOfClicks;
    public bool bFadingOut;
    public bool bFadingIn;
    public bool bIsCreditsProfile;
    public bool bFateAttentionSpare;
    public bool bIsErasingLines;
    public int OrderIndex;
    public float DraggedDistance;

    public ParticleSystem? FadeInParticle, FadeOutParticle;
    private ParticleAttraction? _fadeInAttraction, _fadeOutAttraction;

    public RoutineHandle LerpRoutine;
    private bool _lerping;
    private RoutineHandle _fadeRoutine;
    private float _level;
    private bool _black;
    private Vector2? _lastStrokePoint;

    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<TextRenderer> _texts = new();

    public NarrativeObject? GetProfile() => AssignedProfile;

    public float GetZOffset() => PaperworkZOffset - OrderIndex;

    public void SetPosition(Vector3 p) => Node.WorldPosition = p;

    public bool IsMarked() => MarkStatus != EPaperworkMarkType.Unmarked;

    private static NarrativeDatabase? Db => GameContext.Database;

    private bool IsOwnProfile => AssignedProfile is not null && AssignedProfile == GameManager.instance?.GrimReaperPaperworkProfile;

    private bool IsFateProfile => AssignedProfile is not null && AssignedProfile == GameManager.instance?.FatePaperworkProfile;

    // --- Filling -----------------------------------------------------------------------------------------

    public void InitFromProfile(NarrativeObject profile, Vector3 position, float rotation, bool restoreFromSave, int orderIndex, bool fateAttention)
    {
        AssignedProfile = profile;
        OrderIndex = orderIndex;
        SetOrigin(position);
        if (profile == GameManager.instance?.DorvanPaperworkProfile)
        {
            Online.AchievementManager.instance?.UnlockAchievement(Online.AchievementManager.DemonHunter);
        }
        bFateAttentionSpare = fateAttention;
        if (ImageAttentionNote is not null)
        {
            ImageAttentionNote.Visible = fateAttention;
        }
        FillTexts();
        if (IsOwnProfile && !string.IsNullOrEmpty(GameManager.instance?.GrimReaperProfileAvatar))
        {
            SetPhoto(GameManager.instance!.GrimReaperProfileAvatar);
        }
        else if (PhotoLookup?.Invoke(profile) is { } photo && ImagePhoto is not null)
        {
            ImagePhoto.Sprite = photo;
        }

        if (GrimDesk.instance?.MasterObjectTransform is { } master)
        {
            Node.SetParent(master, keepWorldPosition: false);
        }
        Node.WorldPosition = position;
        PositionDesktop = position;
        Node.WorldRotation = rotation;
        RotationDesktop = rotation;
        Node.LocalScale = ScaleDesktop;
        OriginalZ = Node.LocalPosition.Z;
        Status = EPaperworkStatus.DESK;

        if (!restoreFromSave)
        {
            MarkStatus = EPaperworkMarkType.Unmarked;
            SetVisible(ImageMarkLive, false);
            SetVisible(ImageMarkDie, false);
        }
        else if (!IsOwnProfile && SaveManager.GetCurrentPlayerState() is { } player)
        {
            switch (player.GetProfileMarkStatusByID(profile.Id))
            {
                case EPaperworkMarkType.Die:
                    MarkPaperworkDie();
                    FaxMachine.instance?.NotifyDeath();
                    MarkDie?.ToggleMarkIcon(true);
                    SetVisible(ImageMarkDie, true);
                    MarkStatus = EPaperworkMarkType.Die;
                    break;
                case EPaperworkMarkType.Live:
                    MarkPaperworkLive();
                    FaxMachine.instance?.NotifySpare();
                    MarkLive?.ToggleMarkIcon(true);
                    SetVisible(ImageMarkLive, true);
                    MarkStatus = EPaperworkMarkType.Live;
                    break;
            }
        }

        bool subplot = ProfileManager.instance?.SubplotProfiles.Contains(profile) == true;
        if (ImageBackground is not null)
        {
            ImageBackground.Material = Material.Dissolve(0f, YellowEdge);
            ImageBackground.Tint = Color.White;
        }
        if (ImageSubplotTint is not null)
        {
            ImageSubplotTint.Visible = subplot;
        }
        else if (subplot && ImageBackground is not null)
        {
            ImageBackground.Tint = SubplotProfileBackgroundColor;
        }
    }

    private void SetPhoto(string path)
    {
        if (ImagePhoto is not null && GameContext.SpriteLookup(path) is { } sprite)
        {
            ImagePhoto.Sprite = sprite;
        }
    }

    private static void SetVisible(Renderable? r, bool visible)
    {
        if (r is not null)
        {
            r.Visible = visible;
        }
    }

    /// <summary>The name as shown: the spawn counter written in for every "[SPAWN_COUNTER]".</summary>
    public string ShownName
    {
        get
        {
            if (AssignedProfile is null || Db is not { } db)
            {
                return "";
            }
            string counter = (SaveManager.GetCurrentPlayerState()?.SpawnCounter ?? 0).ToString(CultureInfo.InvariantCulture);
            return db.Localize(AssignedProfile, Fields.ProfileName).Replace("[SPAWN_COUNTER]", counter, StringComparison.Ordinal);
        }
    }

    private void FillTexts()
    {
        if (AssignedProfile is not { } profile || Db is not { } db)
        {
            return;
        }
        SetText(TextName, ShownName);
        SetText(TextAge, ShownAge(db, profile));
        SetText(TextPosition, db.Localize(profile, "profile_job"));
        string situation = db.Localize(profile, "profile_bio");
        if (bFateAttentionSpare && ProfileManager.instance is { } pm && pm.FateSpareNote.Length > 0)
        {
            situation += " " + DeskText.L(pm.FateSpareNote);
        }
        SetText(TextSituation, situation);
    }

    /// <summary>The age as the document shows it: the age in words in the current language when the profile has one, else its number.</summary>
    public static string ShownAge(NarrativeDatabase db, NarrativeObject profile)
    {
        string words = profile.Template?.FindField(Fields.ProfileAgeText) is not null ? db.Localize(profile, Fields.ProfileAgeText) : "";
        return words.Length > 0 ? words : profile.GetString(Fields.ProfileAgeValue);
    }

    private static void SetText(TextRenderer? t, string text)
    {
        if (t is not null)
        {
            t.Text = text;
        }
    }

    /// <summary>The document's boxes (design pixels of the focused document): the name and age on one line (two
    /// when a long name must), the job, the bio's eight lines with Fate's note, the labels over the fields.</summary>
    public static readonly TextBox NameBox = new("document.name", 236, 40, 15, 1);
    public static readonly TextBox JobBox = new("document.job", 236, 40, 15, 1);
    public static readonly TextBox BioBox = new("document.bio", 430, 205, 15);
    public static readonly TextBox LabelBox = new("document.label", 240, 24, 11, 1);
    public static readonly TextBox MarkLabelBox = new("document.mark_label", 180, 24, 11, 1);

    /// <summary>
    /// Fonts, sizes and texts for the current language. Every language has the same sizes: the fonts follow the
    /// language (its face, at the scale that gives it the same apparent size), and each text shrinks into its box
    /// when a translation runs long.
    /// </summary>
    public void UpdateLocaStatus()
    {
        void Size(TextRenderer? t, float size)
        {
            if (t is not null)
            {
                t.FontSize = size;
            }
        }
        Size(TextName, 24);
        Size(TextAge, 24);
        Size(TextPosition, 24);
        Size(TextSituation, 22);
        if (TextSituation is not null)
        {
            TextSituation.LineSpacing = 1f;
            TextSituation.Style = FontStyle.Bold;
        }
        FillTexts();
        if (Db is { } db)
        {
            void Label(TextRenderer? t, string key, string english)
            {
                if (t is not null)
                {
                    t.Text = DeskText.Localize(key, english);
                }
            }
            Label(LabelName, "General.Paperwork.LabelName", "Name");
            Label(LabelAge, "General.Paperwork.LabelAge", "Age");
            Label(LabelPosition, "General.Paperwork.LabelJob", "Job");
            Label(LabelDie, "General.Paperwork.LabelDie", "Die");
            Label(LabelLive, "General.Paperwork.LabelLive", "Spare");
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        UpdateLocaStatus();
        Node.GetAllInChildren(_sprites);
        Node.GetAllInChildren(_texts);
        foreach (var s in _sprites)
        {
            if (s == ImageBackground && s.HasMaterial)
            {
                continue;
            }
            s.Material = Material.Dissolve(0f, YellowEdge);
        }
        UnHoverMark();
        StartFadeInParticle();
    }

    protected override void OnEnabled()
    {
        // Shown again with the desk scene: the document materialises anew.
        if (_sprites.Count > 0 && !bFadingOut && Status != EPaperworkStatus.FAX)
        {
            StartFadeInParticle();
        }
    }

    protected override void OnDisabled()
    {
        // Hidden routines stop; forget the focus animation so the next one starts clean.
        _lerping = false;
        LerpRoutine = RoutineHandle.None;
        bIsErasingLines = false;
    }

    // --- Dissolve --------------------------------------------------------------------------------------

    /// <summary>The dissolve level of every part: 0 shown, 1 gone.</summary>
    public float Level => _level;

    public void SetLevel(float level)
    {
        _level = Math.Clamp(level, 0f, 1f);
        foreach (var s in _sprites)
        {
            if (!s.IsDestroyed)
            {
                s.Material.SetFloat(Material.Level, _level);
            }
        }
        var alpha = (byte)MathF.Round(255f * (1f - _level));
        foreach (var t in _texts)
        {
            if (!t.IsDestroyed)
            {
                t.Tint = Color.White.WithAlpha(alpha);
            }
        }
        foreach (var line in AllLines)
        {
            SetLineLevel(line, _level);
        }
        if (CurrentLine is not null)
        {
            SetLineLevel(CurrentLine, _level);
        }
    }

    private void SetLineLevel(Line line, float level)
    {
        if (line.Renderer is { } r && !r.IsDestroyed)
        {
            r.Color = StrokeColor.WithAlpha((byte)MathF.Round(255f * (1f - level)));
        }
    }

    private void MakeParticles()
    {
        if (FadeInParticle is not null || Node.Scene is not { } scene)
        {
            return;
        }
        var parent = GrimDesk.instance?.MasterObjectTransform;
        ParticleSystem Make(string name, out ParticleAttraction attraction)
        {
            var node = new Node(Node.Name + name);
            if (parent is not null)
            {
                node.SetParent(parent, keepWorldPosition: false);
            }
            else
            {
                scene.Add(node);
            }
            var ps = node.AddBehaviour<ParticleSystem>();
            ps.PlayOnEnable = false;
            ps.Stop(); // it started when it was added to the live scene
            ps.EmissionRate = 24f;
            ps.LifetimeMin = 1.2f;
            ps.LifetimeMax = 2.2f;
            ps.SpeedMin = 1.5f;
            ps.SpeedMax = 3.5f;
            ps.Spread = 140f;
            ps.StartSize = 0.42f;
            ps.EndSize = 0.26f;
            ps.StartColor = Color.White;
            ps.EndColor = Color.White.WithAlpha(60);
            ps.SpawnRadius = 0.3f;
            ps.OrderInLayer = 60;
            ps.MaxParticles = 96;
            attraction = node.AddBehaviour<ParticleAttraction>();
            return ps;
        }
        FadeInParticle = Make("FadeIn", out _fadeInAttraction);
        FadeOutParticle = Make("FadeOut", out _fadeOutAttraction);
    }

    public void StartFadeInParticle()
    {
        if (!Node.ActiveInHierarchy)
        {
            return;
        }
        MakeParticles();
        var fax = FaxMachine.instance;
        if (FadeInParticle is { } ps && _fadeInAttraction is { } attraction)
        {
            var from = fax?.ParticleMarkerAppear?.WorldPosition ?? Node.WorldPosition;
            ps.Node.WorldPosition = new Vector3(from.X, from.Y, -30f);
            ps.Sprite = TextureSkullWhite;
            attraction.Target = Node;
            ps.Play();
        }
        if (Node.IsRoutineRunning(_fadeRoutine))
        {
            Node.StopRoutine(_fadeRoutine);
        }
        _fadeRoutine = StartRoutine(FadeInPaperwork(3.6f));
    }

    public IEnumerator FadeInPaperwork(float duration)
    {
        SetLevel(1f);
        yield return new WaitSeconds(1.5f);
        FadeInParticle?.Stop();
        bFadingIn = true;
        float elapsed = 0;
        while (elapsed < duration)
        {
            elapsed += Engine.Time.DeltaTime;
            SetLevel(1f - elapsed / duration);
            yield return null;
        }
        SetLevel(0f);
        bFadingIn = false;
    }

    public void StartFadeOutParticle()
    {
        MakeParticles();
        var fax = FaxMachine.instance;
        if (FadeOutParticle is { } ps && _fadeOutAttraction is { } attraction)
        {
            var at = Node.WorldPosition;
            ps.Node.WorldPosition = new Vector3(at.X, at.Y, -30f);
            if (MarkStatus == EPaperworkMarkType.Die)
            {
                ps.Sprite = TextureSkull;
                attraction.Target = bIsCreditsProfile ? null : fax?.ParticleMarkerDeath;
            }
            else
            {
                ps.Sprite = TextureAnkh;
                attraction.Target = bIsCreditsProfile ? null : fax?.ParticleMarkerSpare;
            }
            if (attraction.Target is null)
            {
                attraction.TargetPoint = new Vector2(at.X, at.Y + 3f);
            }
            ps.Play();
        }
        if (!Node.ActiveInHierarchy)
        {
            return;
        }
        if (Node.IsRoutineRunning(_fadeRoutine))
        {
            Node.StopRoutine(_fadeRoutine);
            bFadingIn = false;
        }
        _fadeRoutine = StartRoutine(FadeOutPaperwork(3.6f));
    }

    public IEnumerator FadeOutPaperwork(float duration)
    {
        bFadingOut = true;
        if (MarkStatus == EPaperworkMarkType.Die)
        {
            _black = true;
            foreach (var s in _sprites)
            {
                s.Material = Material.Dissolve(_level, BlackEdge);
                if (s != ImageBackground && s != ImageSubplotTint)
                {
                    s.Tint = new Color(70, 60, 66);
                }
            }
        }
        float elapsed = 0;
        bool stopped = false;
        while (true)
        {
            ForgetHover();
            elapsed += Engine.Time.DeltaTime;
            float t = Math.Clamp(elapsed / duration, 0f, 1f);
            if (t > 0.5f && !stopped)
            {
                FadeOutParticle?.Stop();
                stopped = true;
            }
            SetLevel(t);
            if (elapsed >= duration)
            {
                break;
            }
            yield return null;
        }
        FadeOutParticle?.Stop();
        bFadingOut = false;
        if (bIsCreditsProfile)
        {
            while (FadeOutParticle is { ParticleCount: > 0 })
            {
                yield return null;
            }
            ForgetHover();
            DestroyWithEffects();
        }
    }

    /// <summary>True once the doomed look was put on for the dissolve.</summary>
    public bool IsBlack => _black;

    private void ForgetHover()
    {
        if (InputManager.instance is { } input && input.LastHitInteractable is Behaviour b && b.Node.IsDestroyed == false && IsPartOfThis(b.Node))
        {
            input.LastHitInteractable = null;
        }
    }

    private bool IsPartOfThis(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n == Node)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Destroys the document with its two particle effects.</summary>
    public void DestroyWithEffects()
    {
        ForgetHover();
        FadeInParticle?.Node.Destroy();
        FadeOutParticle?.Node.Destroy();
        Node.Destroy();
    }

    // --- Focus ------------------------------------------------------------------------------------------

    public bool IsFocusAnimating => _lerping;

    /// <summary>
    /// The open document's size: <see cref="ScaleFocus"/>, larger by the player's text size (so every text on it
    /// grows and still fits its box), but never taller than the screen.
    /// </summary>
    public Vector2 OpenScale
    {
        get
        {
            float text = Node.Engine?.Fonts.TextScale ?? 1f;
            if (text <= 1f || ColliderPaperwork is not { } box || box.Size.Y * ScaleFocus.Y <= 0f)
            {
                return ScaleFocus;
            }
            float fit = 0.97f * 2f * BoundsY / (box.Size.Y * ScaleFocus.Y);
            return ScaleFocus * Math.Min(text, Math.Max(1f, fit));
        }
    }

    /// <summary>Where the document lay on the desk before it was opened (an enlarged one is moved to stay on the screen).</summary>
    private Vector2? _deskPlace;

    private Vector2? _openScale;
    private bool _opening;

    public void FocusPaperwork()
    {
        // One file in the hand at a time: a file picked up from under a focused one would otherwise enlarge behind
        // it (the depth of a focused file follows its place in the pile), so the other goes back to the desk.
        foreach (var other in PaperworkManager.instance?.PaperworkList ?? new List<Paperwork>())
        {
            if (other != this && other.Status == EPaperworkStatus.FOCUS && !other.bFadingOut)
            {
                other.UnFocusPaperwork();
            }
        }
        var open = OpenScale;
        _openScale = open;
        _opening = true;
        StartLerp(PositionDesktop.Z, ScaleDesktop, RotationDesktop, StrokeWidthDesk, GetZOffset(), open, 0f, StrokeWidthFocus);
        Status = EPaperworkStatus.FOCUS;
        AudioManager.instance?.PlayOneShotEffect(ClipPaperFocus, 1f);
    }

    public void UnFocusPaperwork()
    {
        _opening = false;
        StartLerp(GetZOffset(), _openScale ?? ScaleFocus, 0f, StrokeWidthFocus,
            PositionDesktop.Z, ScaleDesktop, RotationDesktop, StrokeWidthDesk);
        Status = EPaperworkStatus.DESK;
        AudioManager.instance?.PlayOneShotEffect(ClipPaperFocus, 1f);
    }

    private void StartLerp(float z0, Vector2 s0, float r0, float w0, float z1, Vector2 s1, float r1, float w1)
    {
        if (_lerping)
        {
            Node.StopRoutine(LerpRoutine);
            _lerping = false;
        }
        if (!Node.ActiveInHierarchy)
        {
            ApplyLerp(new Vector2(Node.WorldPosition.X, Node.WorldPosition.Y), z1, s1, r1, w1);
            return;
        }
        _lerping = true;
        LerpRoutine = StartRoutine(LerpRoutineBody(z0, s0, r0, w0, z1, s1, r1, w1));
    }

    private IEnumerator LerpRoutineBody(float z0, Vector2 s0, float r0, float w0, float z1, Vector2 s1, float r1, float w1)
    {
        var (from, to) = LerpPlaces(s1, _opening);
        float elapsed = 0;
        while (elapsed < FocusDuration)
        {
            elapsed = Math.Clamp(elapsed + Engine.Time.DeltaTime, 0f, FocusDuration);
            float t = elapsed / FocusDuration;
            ApplyLerp(Vector2.Lerp(from, to, t), z0 + (z1 - z0) * t, Vector2.Lerp(s0, s1, t), LerpAngle(r0, r1, t), w0 + (w1 - w0) * t);
            if (elapsed >= FocusDuration)
            {
                break;
            }
            yield return null;
        }
        ApplyLerp(to, z1, s1, r1, w1);
        _lerping = false;
    }

    /// <summary>
    /// Where a focus animation starts and ends: in place, except that a document opened larger than the desk
    /// allows (large text) slides inwards to stay whole on the screen, and goes back to its place when put back.
    /// </summary>
    private (Vector2 From, Vector2 To) LerpPlaces(Vector2 endScale, bool opening)
    {
        var at = new Vector2(Node.WorldPosition.X, Node.WorldPosition.Y);
        if (opening)
        {
            if (ColliderPaperwork is not { } box || endScale.Y <= ScaleFocus.Y + 0.001f)
            {
                return (at, at);
            }
            var half = box.Size * Vector2.Abs(endScale) / 2f;
            var offset = box.Offset * endScale;
            float x = half.X >= BoundsX ? -offset.X : Math.Clamp(at.X + offset.X, -BoundsX + half.X, BoundsX - half.X) - offset.X;
            float y = half.Y >= BoundsY ? -offset.Y : Math.Clamp(at.Y + offset.Y, -BoundsY + half.Y, BoundsY - half.Y) - offset.Y;
            var to = new Vector2(x, y);
            _deskPlace = to == at ? null : at;
            return (at, to);
        }
        var back = _deskPlace ?? at;
        _deskPlace = null;
        return (at, back);
    }

    private static float LerpAngle(float a, float b, float t)
    {
        float d = ((b - a) % 360f + 540f) % 360f - 180f;
        return a + d * t;
    }

    private void ApplyLerp(Vector2 at, float z, Vector2 scale, float rotation, float strokeWidth)
    {
        Node.LocalScale = scale;
        Node.WorldRotation = rotation;
        Node.WorldPosition = new Vector3(at.X, at.Y, z);
        foreach (var line in AllLines)
        {
            SetLineWidth(line, strokeWidth);
        }
    }

    private void SetLineWidth(Line line, float worldWidth)
    {
        if (line.Renderer is { } r)
        {
            float s = MathF.Abs(line.Node.WorldScale.X);
            r.Width = s > 1e-6f ? worldWidth / s : worldWidth;
        }
    }

    // --- Per frame ------------------------------------------------------------------------------------

    private bool MarkerHeld => MarkerOfDeath.instance?.bIsPickedUp == true;

    protected override void OnUpdate()
    {
        if (bIsDragging)
        {
            if (MarkerHeld && Status == EPaperworkStatus.FOCUS)
            {
                UpdateStroke();
            }
            else
            {
                var pointer = Engine.Input.PointerWorld;
                var target = new Vector2(pointer.X + GrabPosition.X, pointer.Y + GrabPosition.Y);
                if (Status == EPaperworkStatus.FOCUS)
                {
                    Node.WorldPosition = new Vector3(target, GetZOffset());
                    _deskPlace = null; // moved while open: it is put back where it is now
                }
                else if (IsInDrawer())
                {
                    Node.WorldPosition = new Vector3(target, Node.WorldPosition.Z);
                }
                else
                {
                    Node.WorldPosition = new Vector3(KeepOnScreen(target), Node.WorldPosition.Z);
                    Node.LocalPosition = new Vector3(Node.LocalPosition.X, Node.LocalPosition.Y, OriginalZ);
                    PositionDesktop = Node.WorldPosition;
                }
            }
            return;
        }
        KeepInPlace();
        if (_lerping)
        {
            return;
        }
        if (IsInDrawer())
        {
            var lp = Node.LocalPosition;
            if (lp.Z != DrawerDepth)
            {
                Node.LocalPosition = new Vector3(lp.X, lp.Y, DrawerDepth);
            }
        }
        else
        {
            var w = Node.WorldPosition;
            float z = Status == EPaperworkStatus.FOCUS ? GetZOffset() : OriginPosition.Z;
            if (w.Z != z)
            {
                Node.WorldPosition = new Vector3(w.X, w.Y, z);
            }
        }
    }

    // --- Strokes ----------------------------------------------------------------------------------------

    public override void ToggleDragging(bool drag)
    {
        if (drag && !bIsDragging && MarkerHeld && Status == EPaperworkStatus.FOCUS)
        {
            StartStroke();
        }
        else if (!drag && bIsDragging && CurrentLine is not null)
        {
            AllLines.Add(CurrentLine);
            CurrentLine = null;
        }
        bIsDragging = drag;
    }

    private void StartStroke()
    {
        if (LinesParent is null)
        {
            return;
        }
        var node = LinesParent.CreateChild("Line" + AllLines.Count.ToString(CultureInfo.InvariantCulture));
        var renderer = node.AddBehaviour<LineRenderer>();
        renderer.Color = StrokeColor.WithAlpha((byte)MathF.Round(255f * (1f - _level)));
        renderer.OrderInLayer = IsInDrawer() ? DrawerOrderBase + 1 : 0;
        CurrentLine = node.AddBehaviour<Line>();
        CurrentLine.Renderer = renderer;
        SetLineWidth(CurrentLine, StrokeWidthFocus);
        RecordPart(renderer);
        DraggedDistance = 0;
        _lastStrokePoint = null;
    }

    private void UpdateStroke()
    {
        var p = Engine.Input.PointerWorld;
        if (ColliderMarkDie is { } die && die.ContainsPoint(p))
        {
            if (Status == EPaperworkStatus.FOCUS && !IsMarked())
            {
                MarkDie?.Interact();
            }
            ToggleDragging(false);
        }
        else if (ColliderMarkLive is { } live && live.ContainsPoint(p))
        {
            if (Status == EPaperworkStatus.FOCUS && !IsMarked())
            {
                MarkLive?.Interact();
            }
            ToggleDragging(false);
        }
        else if (ColliderPaperwork is { } paper && paper.ContainsPoint(p))
        {
            var from = _lastStrokePoint ?? new Vector2(Node.WorldPosition.X, Node.WorldPosition.Y);
            DraggedDistance += Vector2.Distance(from, p);
            if (DraggedDistance > 0.1f && CurrentLine is not null && LinesParent is not null)
            {
                var local = LinesParent.WorldToLocal(p);
                CurrentLine.AddPoint(new Vector3(local, 0));
                DraggedDistance = 0;
                _lastStrokePoint = p;
            }
        }
        else
        {
            ToggleDragging(false);
        }
    }

    public void EraseLines()
    {
        if (bIsErasingLines || !Node.ActiveInHierarchy)
        {
            return;
        }
        AudioManager.instance?.PlayOneShotEffect("MarkErase", 1f);
        bIsErasingLines = true;
        StartRoutine(EraseLinesRoutine());
    }

    private IEnumerator EraseLinesRoutine()
    {
        float elapsed = 0;
        while (elapsed < 0.75f)
        {
            elapsed += Engine.Time.DeltaTime;
            float level = Math.Min(1f, elapsed / 0.75f);
            foreach (var line in AllLines)
            {
                SetLineLevel(line, Math.Max(level, _level));
            }
            yield return null;
        }
        foreach (var line in AllLines)
        {
            if (line.Renderer is { } r)
            {
                ForgetPart(r);
            }
            line.Node.Destroy();
        }
        AllLines.Clear();
        bIsErasingLines = false;
    }

    // --- Click and hover -------------------------------------------------------------------------------

    public void Interact()
    {
        if (bFadingOut)
        {
            return;
        }
        if (IsInDrawer())
        {
            HandleDragOutOfDrawer();
        }
        if (Eraser.instance?.bIsPickedUp == true)
        {
            EraseLines();
        }
        else if (Status == EPaperworkStatus.FOCUS)
        {
            UnFocusPaperwork();
        }
        else
        {
            FocusPaperwork();
        }
    }

    /// <summary>The use key: with the eraser held, the mark of the open document goes; otherwise as a click.</summary>
    void KeyboardFocusable.KeyboardInteract()
    {
        if (Status == EPaperworkStatus.FOCUS && IsMarked() && Eraser.instance?.bIsPickedUp == true)
        {
            (MarkStatus == EPaperworkMarkType.Die ? MarkDie : MarkLive)?.Interact();
            return;
        }
        Interact();
    }

    public override string GetHoverText()
    {
        var db = Db;
        if (db is null)
        {
            return "";
        }
        if (IsOwnProfile)
        {
            return DeskText.L("General.HoverText.GrimReaperPaperworkProfile");
        }
        if (IsFateProfile)
        {
            return DeskText.L("General.HoverText.FatePaperworkProfile");
        }
        // A marked file says how it was marked; the remarks (some ask "die, or spare?") are for files still open.
        if (MarkStatus is EPaperworkMarkType.Die or EPaperworkMarkType.Live)
        {
            return ShownName + ". " + (MarkStatus == EPaperworkMarkType.Die
                ? DeskText.Localize("General.HoverText.PaperworkMarkedDie", "Marked to die.")
                : DeskText.Localize("General.HoverText.PaperworkMarkedLive", "Marked to be spared."));
        }
        string remark = PaperworkManager.instance?.GetRandomHoverText() ?? "";
        return remark.Length == 0 ? ShownName : ShownName + ". " + remark;
    }

    public void Hover()
    {
    }

    public void Unhover()
    {
    }

    // --- Marking, document side ---------------------------------------------------------------------------

    public void MarkPaperworkLive()
    {
        MarkStatus = EPaperworkMarkType.Live;
        AssignedProfile?.SetBool(Fields.ProfileMarkedForDeath, false);
        numOfClicks++;
    }

    public void MarkPaperworkDie()
    {
        MarkStatus = EPaperworkMarkType.Die;
        AssignedProfile?.SetBool(Fields.ProfileMarkedForDeath, true);
        numOfClicks++;
        if (IsOwnProfile)
        {
            if (SaveManager.GetCurrentCarryoverPlayerState() is { } carry)
            {
                carry.bDarwinAward = true;
            }
            SaveManager.instance?.ForceSave(false);
            GameManager.instance?.RestartGame(false);
        }
    }

    public void UnMarkPaperwork()
    {
        SetVisible(ImageMarkLive, false);
        SetVisible(ImageMarkDie, false);
        AssignedProfile?.SetBool(Fields.ProfileMarkedForDeath, false);
        numOfClicks++;
    }

    // --- Consequence preview ----------------------------------------------------------------------------

    public void HoverMark(EPaperworkMarkType type)
    {
        if (type == EPaperworkMarkType.Unmarked || AssignedProfile is not { } profile)
        {
            return;
        }
        var carry = SaveManager.GetCurrentCarryoverPlayerState();
        bool sinBulb = Db?.GetBool("inventory.sin_bulb") == true;
        bool doomed = carry?.HasProfileBeenDoomedBefore(profile.Id) == true;
        bool spared = carry?.HasProfileBeenSparedBefore(profile.Id) == true;
        bool revealed = type == EPaperworkMarkType.Die ? doomed || (spared && sinBulb) : spared || (doomed && sinBulb);
        if (!revealed)
        {
            for (int i = 0; i < 4; i++)
            {
                ShowBadge(SpriteSinPlus[i], true, SpriteUnknown);
                ShowBadge(SpriteSinMinus[i], true, SpriteUnknown);
            }
            return;
        }
        string word = type == EPaperworkMarkType.Die ? "death" : "spare";
        string[] fields = { "ecology_value", "prosperity_value", "healthcare_value", "peace_value" };
        for (int i = 0; i < 4; i++)
        {
            double v = profile.GetNumber("profile_" + word + "_" + fields[i]);
            ShowBadge(SpriteSinPlus[i], v > 0, SpritePlus);
            ShowBadge(SpriteSinMinus[i], v < 0, SpriteMinus);
        }
    }

    public void UnHoverMark()
    {
        for (int i = 0; i < 4; i++)
        {
            ShowBadge(SpriteSinPlus[i], false, null);
            ShowBadge(SpriteSinMinus[i], false, null);
        }
    }

    private static void ShowBadge(SpriteRenderer? badge, bool visible, Sprite? sprite)
    {
        if (badge is null)
        {
            return;
        }
        badge.Visible = visible;
        if (visible && sprite is not null)
        {
            badge.Sprite = sprite;
        }
    }

    /// <summary>Which badges show, as text for tests and the developer panel: "+", "-", "?" or "." per parameter.</summary>
    public string DescribeBadges()
    {
        var chars = new char[4];
        for (int i = 0; i < 4; i++)
        {
            bool plus = SpriteSinPlus[i]?.Visible == true, minus = SpriteSinMinus[i]?.Visible == true;
            chars[i] = plus && minus ? '?' : plus ? '+' : minus ? '-' : '.';
        }
        return new string(chars);
    }

    // --- Drawer moves ------------------------------------------------------------------------------------

    protected override bool CanChangeDrawer() => !bIsCreditsProfile && Status != EPaperworkStatus.FOCUS && !MarkerHeld;

    protected override void OnDrawerChanged(bool inDrawer)
    {
        foreach (var line in AllLines)
        {
            if (line.Renderer is { } r)
            {
                r.OrderInLayer = inDrawer ? DrawerOrderBase + 1 : 0;
            }
        }
    }
}
