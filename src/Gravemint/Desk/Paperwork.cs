/*
 * Runs one profile document on the desk from its filling to its dissolve. InitFromProfile sets
 * texts, photo, pose and any saved mark; OnStart then collects the sprites and texts that SetLevel
 * fades and starts the fade-in. A click switches Status between desk and focus, and one lerp
 * routine moves depth, scale, angle and stroke width between the two poses. While it is dragged,
 * OnUpdate either moves the document or, when it is focused and the marker is held, draws a stroke
 * that can end in one of the mark boxes. StartFadeOutParticle finally dissolves it, with a look
 * and a target that depend on MarkStatus.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Frontend;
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
    /// <summary>
    /// Stroke widths are world units and SetLineWidth converts them to the stroke's own scale, so
    /// the two values can be compared directly.
    /// </summary>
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
    /// <summary>
    /// The resting pose on the desk. Dragging on the desk updates the position, and the focus
    /// animation takes its depth and angle from here when the document is opened or put back.
    /// </summary>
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
    /// <summary>
    /// True while FadeOutPaperwork dissolves the document. Clicks are ignored meanwhile, and being
    /// shown again does not start a new fade-in.
    /// </summary>
    public bool bFadingOut;
    public bool bFadingIn;
    public bool bIsCreditsProfile;
    public bool bFateAttentionSpare;
    public bool bIsErasingLines;
    public int OrderIndex;
    /// <summary>
    /// Distance gathered since the last stroke point; UpdateStroke adds a point once it passes 0.1
    /// and sets it back to 0.
    /// </summary>
    public float DraggedDistance;

    public ParticleSystem? FadeInParticle, FadeOutParticle;
    private ParticleAttraction? _fadeInAttraction, _fadeOutAttraction;

    public RoutineHandle LerpRoutine;
    /// <summary>
    /// True from StartLerp until the routine has applied its end pose. OnUpdate leaves the depth
    /// alone meanwhile, since the routine writes it each frame.
    /// </summary>
    private bool _lerping;
    private RoutineHandle _fadeRoutine;
    /// <summary>
    /// The current dissolve level, also read when a new stroke or the doomed material is made, so
    /// that these match the rest of the document.
    /// </summary>
    private float _level;
    private bool _black;
    /// <summary>
    /// The place of the stroke's last added point in world units; null until the stroke has its
    /// first point.
    /// </summary>
    private Vector2? _lastStrokePoint;

    /// <summary>
    /// Filled once in OnStart. Until then SetLevel reaches no sprite or text, and OnEnabled takes
    /// the empty list to mean that the document has not started yet.
    /// </summary>
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<TextRenderer> _texts = new();

    public NarrativeObject? GetProfile() => AssignedProfile;

    /// <summary>
    /// The depth while focused, different for each place in the pile: OrderIndex 0 gives -24 and
    /// OrderIndex 3 gives -27.
    /// </summary>
    public float GetZOffset() => PaperworkZOffset - OrderIndex;

    public void SetPosition(Vector3 p) => Node.WorldPosition = p;

    public bool IsMarked() => MarkStatus != EPaperworkMarkType.Unmarked;

    private static NarrativeDatabase? Db => GameContext.Database;

    /// <summary>
    /// The null test comes first because two nulls would compare as equal, and an unfilled document
    /// would count as the player's own.
    /// </summary>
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
        // Must be set before FillTexts, which adds Fate's note to the bio only when this flag is
        // on.
        bFateAttentionSpare = fateAttention;
        if (ImageAttentionNote is not null)
        {
            ImageAttentionNote.Visible = fateAttention;
        }
        FillTexts();
        // The player's own document takes the avatar chosen for it. Without one it goes the
        // ordinary way through PhotoLookup, and if that gives nothing the photo already there
        // stays.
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
            // The parent is set first without keeping the world position; the world position,
            // rotation and scale are then written, so nothing of the old pose is left.
            Node.SetParent(master, keepWorldPosition: false);
        }
        Node.WorldPosition = position;
        PositionDesktop = position;
        Node.WorldRotation = rotation;
        RotationDesktop = rotation;
        Node.LocalScale = ScaleDesktop;
        // A local depth depends on the parent, so it is read only after the parent and the world
        // position are set. Dragging on the desk puts this value back.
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
            // Restoring repeats what marking does: the profile's flag, the fax's count through its
            // notify call, and the stamp. The player's own document is kept out, because
            // MarkPaperworkDie restarts the game for it. A saved Unmarked matches no case and
            // changes nothing.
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
            // Set here so that the background already has its material when OnStart runs; the loop
            // there skips it for that reason.
            ImageBackground.Material = Material.Dissolve(0f, YellowEdge);
            ImageBackground.Tint = Color.White;
        }
        if (ImageSubplotTint is not null)
        {
            ImageSubplotTint.Visible = subplot;
        }
        else if (subplot && ImageBackground is not null)
        {
            // Without a separate tint picture, the background itself is coloured to set a subplot
            // profile apart.
            ImageBackground.Tint = SubplotProfileBackgroundColor;
        }
    }

    private void SetPhoto(string path)
    {
        // A path for which no sprite is found leaves the photo that is already there.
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
            // Without a player state the counter is written as 0. The invariant culture keeps the
            // digits the same in every language.
            string counter = (SaveManager.GetCurrentPlayerState()?.SpawnCounter ?? 0).ToString(CultureInfo.InvariantCulture);
            return db.Localize(AssignedProfile, Fields.ProfileName).Replace("[SPAWN_COUNTER]", counter, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Called from InitFromProfile and again from UpdateLocaStatus. The bio is built anew from the
    /// profile each time, so Fate's note is not added twice when the language changes.
    /// </summary>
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

    /// <summary>A document's name and a remark after it, joined as the language joins them ("Name. Remark.").</summary>
    public static string NameAndRemark(string name, string remark) =>
        DeskText.Localize("General.HoverText.NameAndRemark", "{0}. {1}").Replace("{0}", name, StringComparison.Ordinal).Replace("{1}", remark, StringComparison.Ordinal);

    /// <summary>The age as the document shows it: the age in words in the current language when the profile has one, else its number.</summary>
    public static string ShownAge(NarrativeDatabase db, NarrativeObject profile)
    {
        // The template is asked first whether the field exists at all; a field that exists but is
        // empty in this language also falls back to the number.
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

    /// <summary>
    /// High contrast (the option): every text of the document is pure black, the small labels bold and the stamps
    /// darker; otherwise the house look. The labels keep their words, so the boxes read without colour either way.
    /// </summary>
    public void ApplyContrast()
    {
        bool contrast = Frontend.AccessibilityManager.HighContrast;
        var ink = contrast ? Color.Black : DeskScene.Ink;
        // Only the colour changes for these four; the bold style of the bio is set in
        // UpdateLocaStatus and does not depend on the contrast.
        foreach (var t in new[] { TextName, TextAge, TextPosition, TextSituation })
        {
            if (t is not null)
            {
                t.Color = ink;
            }
        }
        foreach (var t in new[] { LabelName, LabelAge, LabelPosition, LabelDie, LabelLive })
        {
            if (t is not null)
            {
                t.Color = ink;
                t.Style = contrast ? FontStyle.Bold : FontStyle.Regular;
            }
        }
        // The stamps darker, so that they stand off the paper by lightness too, not by their colour alone.
        foreach (var mark in new[] { ImageMarkDie, ImageMarkLive })
        {
            if (mark is not null)
            {
                mark.Tint = contrast ? new Color(150, 150, 150) : Color.White;
            }
        }
    }


    /// <summary>The document's boxes (design pixels of the focused document): the name and age on one line (two
    /// when a long name must), the job, the bio's eight lines with Fate's note, the labels over the fields.</summary>
    public static readonly TextBox NameBox = new("document.name", 236, 40, 15, 1);
    public static readonly TextBox JobBox = new("document.job", 236, 40, 15, 1);
    public static readonly TextBox BioBox = new("document.bio", 430, 160, 14);
    public static readonly TextBox LabelBox = new("document.label", 240, 24, 11, 1);
    public static readonly TextBox MarkLabelBox = new("document.mark_label", 180, 24, 11, 1);

    /// <summary>
    /// Fonts, sizes and texts for the current language. Every language has the same sizes: the fonts follow the
    /// language (its face, at the scale that gives it the same apparent size), and each text shrinks into its box
    /// when a translation runs long.
    /// </summary>
    public void UpdateLocaStatus()
    {
        // Sizes a text that exists; a template may lack any of them.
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
        // FillTexts follows the sizes so that the texts are rewritten in the current language. The
        // static labels need the database, and without one they keep the words they have.
        ApplyContrast();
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
        // The parts must be collected before StartFadeInParticle, whose routine begins with
        // SetLevel(1) and hides only what is in these lists. Strokes drawn later are not in them
        // and are faded through AllLines.
        Node.GetAllInChildren(_sprites);
        Node.GetAllInChildren(_texts);
        foreach (var s in _sprites)
        {
            // The background keeps the material from InitFromProfile; the other sprites get a
            // dissolve material here, because SetLevel writes the level into it.
            if (s == ImageBackground && s.HasMaterial)
            {
                continue;
            }
            s.Material = Material.Dissolve(0f, YellowEdge);
        }
        // The consequence badges stay hidden until a mark box is hovered.
        UnHoverMark();
        StartFadeInParticle();
    }

    /// <summary>
    /// The first enabling comes before OnStart has filled the sprite list, and OnStart starts that
    /// fade itself; only later ones start it here.
    /// </summary>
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
        // EraseLines refuses to run while this is set, and the routine that would have cleared it
        // is gone, so it is cleared here.
        bIsErasingLines = false;
    }

    // --- Dissolve --------------------------------------------------------------------------------------

    /// <summary>The dissolve level of every part: 0 shown, 1 gone.</summary>
    public float Level => _level;

    /// <summary>
    /// One level drives three kinds of parts: sprites through their dissolve material, texts
    /// through the tint's alpha, and strokes through their colour's alpha. Level 0.25 gives an
    /// alpha of 255 × 0.75 = 191.25, rounded to 191.
    /// </summary>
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
        // The stroke being drawn joins AllLines only when the drag ends, so it is faded
        // separately.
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

    /// <summary>
    /// Creates both effects on first need. They are made together, so testing the first is enough;
    /// a document that is not in a scene yet makes none and can try again later.
    /// </summary>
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
            // The effects hang beside the document, not below it, so they neither scale nor turn
            // with it. DestroyWithEffects therefore has to remove them by hand.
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

    /// <summary>
    /// Sends white skulls from the fax's marker towards the document and starts the fade-in
    /// routine. Without a fax, or without its marker, they start at the document itself.
    /// </summary>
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
        // A fade still running is stopped first, as two routines would write different levels in
        // the same frame.
        if (Node.IsRoutineRunning(_fadeRoutine))
        {
            Node.StopRoutine(_fadeRoutine);
        }
        _fadeRoutine = StartRoutine(FadeInPaperwork(3.6f));
    }

    /// <summary>
    /// The document stays gone for 1.5 seconds while the particles fly, then appears over the given
    /// duration. With 3.6 the whole takes about 5.1 seconds, and 0.9 seconds into the second part
    /// the level is 0.75. bFadingIn is true only in that second part.
    /// </summary>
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

    /// <summary>
    /// Sets up the particles from the mark, then starts the dissolve. Anything not marked to die,
    /// an unmarked document included, gets the ankh and the spare target. On a hidden document the
    /// particles are set up but no dissolve runs.
    /// </summary>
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
            // In the credits, or when the fax gives no target, the particles drift to a point 3
            // units above the document.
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
            // The stopped fade-in never reaches the line that clears this flag.
            bFadingIn = false;
        }
        _fadeRoutine = StartRoutine(FadeOutPaperwork(3.6f));
    }

    public IEnumerator FadeOutPaperwork(float duration)
    {
        bFadingOut = true;
        if (MarkStatus == EPaperworkMarkType.Die)
        {
            // A doomed document dissolves with the dark edge and darkened parts; the paper and its
            // subplot tint keep their colours, so the darkening shows against them.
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
            // Repeated each frame, because the pointer may come onto the document again while it
            // dissolves.
            ForgetHover();
            elapsed += Engine.Time.DeltaTime;
            float t = Math.Clamp(elapsed / duration, 0f, 1f);
            // Emission ends at the halfway point, 1.8 of 3.6 seconds, which gives the last
            // particles time to reach their target before the document is gone.
            if (t > 0.5f && !stopped)
            {
                FadeOutParticle?.Stop();
                stopped = true;
            }
            SetLevel(t);
            // Leaves the loop before the yield, so the clean-up follows in the same frame in which
            // level 1 is reached.
            if (elapsed >= duration)
            {
                break;
            }
            yield return null;
        }
        FadeOutParticle?.Stop();
        bFadingOut = false;
        // Only a credits document removes itself, once its last particle has died; any other stays
        // in place, fully dissolved but not destroyed.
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

    /// <summary>
    /// Clears the input's last hit when it is this document or something on it, such as a mark box,
    /// so that no later Unhover goes to it. A hit on another object is left alone.
    /// </summary>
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
        // Has to come before the nodes are destroyed, because ForgetHover passes over a hit whose
        // node is already gone.
        ForgetHover();
        FadeInParticle?.Node.Destroy();
        FadeOutParticle?.Node.Destroy();
        Node.Destroy();
    }

    // --- Focus ------------------------------------------------------------------------------------------

    public bool IsFocusAnimating => _lerping;

    /// <summary>
    /// The open document's size: <see cref="ScaleFocus"/>, larger by the player's text size (so every text on it
    /// grows and still fits its box), but a little smaller where that would not leave the whole document (with
    /// the keyboard's ring round it) on the screen and clear of the hover line.
    /// </summary>
    public Vector2 OpenScale
    {
        get
        {
            // A text size below 1 does not shrink the document.
            float text = Math.Max(1f, Node.Engine?.Fonts.TextScale ?? 1f);
            // Without a collider there is nothing to measure, and a zero scale would give zero
            // divisors below.
            if (ColliderPaperwork is null || ScaleFocus.X == 0f || ScaleFocus.Y == 0f)
            {
                return ScaleFocus * text;
            }
            // The frame is the picture, or the collider and the ring's reach, whichever is further out: each part
            // grows with the scale, the ring and the margin do not.
            var (bottom, top) = OpenBand();
            var (pictureMin, pictureSize) = ImageBackground?.LocalRect ?? (Vector2.Zero, Vector2.Zero);
            var col = ColliderPaperwork.Size * Vector2.Abs(ScaleFocus);
            var pic = pictureSize * Vector2.Abs(ScaleFocus);
            // The largest factor that fits along one axis. With a span of 10 and both sizes 8, the
            // picture allows (10 - 0.24) / 8 = 1.22 and the collider with its ring (10 - 0.58) / 8
            // = 1.18, so 1.18 is returned. A picture of size 0 sets no limit.
            float Room(float span, float picture, float collider) => Math.Min(
                picture > 0f ? (span - 2f * OpenMargin) / picture : float.MaxValue,
                (span - 2f * (OpenMargin + RingReach)) / collider);
            // The tighter axis decides, which keeps the proportions. The result can be below 1,
            // and then the document opens smaller than ScaleFocus.
            float fit = Math.Min(Room(2f * BoundsX, pic.X, col.X), Room(top - bottom, pic.Y, col.Y));
            return ScaleFocus * Math.Min(text, fit);
        }
    }

    /// <summary>How far the keyboard's ring reaches out from a thing's collider, world units (6 + 3 + 5 + 3 design pixels).</summary>
    private const float RingReach = 0.17f;

    /// <summary>The gap an open document keeps to the screen's edges and to the hover line, world units.</summary>
    private const float OpenMargin = 0.12f;

    /// <summary>Where an open document may be, bottom and top in world units: below the screen's top, above the hover line.</summary>
    private static (float Bottom, float Top) OpenBand()
    {
        // HoverLineTop is in design pixels down from the screen's top, so it is converted to world
        // units and subtracted from the upper bound.
        float hoverTop = HUDManager.instance?.HoverLineTop ?? 1000f;
        return (BoundsY - hoverTop / SpriteRenderer.DesignPixelsPerUnit, BoundsY);
    }

    /// <summary>The open document's outer box around its node at <paramref name="scale"/>: picture or ring, and the margin.</summary>
    private (Vector2 Min, Vector2 Max) OpenFrame(Vector2 scale)
    {
        // Absolute values keep minimum and maximum in order when a scale is negative.
        var s = Vector2.Abs(scale);
        var box = ColliderPaperwork!;
        // The ring's reach is added after the scaling, because the ring does not grow with the
        // document.
        var min = (box.Offset - box.Size / 2f) * s - new Vector2(RingReach);
        var max = (box.Offset + box.Size / 2f) * s + new Vector2(RingReach);
        if (ImageBackground is { } picture)
        {
            var (at, size) = picture.LocalRect;
            min = Vector2.Min(min, at * s);
            max = Vector2.Max(max, (at + size) * s);
        }
        return (min - new Vector2(OpenMargin), max + new Vector2(OpenMargin));
    }

    /// <summary>Where the document lay on the desk before it was opened (an enlarged one is moved to stay on the screen).</summary>
    private Vector2? _deskPlace;

    /// <summary>
    /// The scale the document was last opened at. Closing starts from it rather than from
    /// OpenScale, which can have changed meanwhile with the text size; null until the first
    /// opening.
    /// </summary>
    private Vector2? _openScale;
    /// <summary>
    /// Tells LerpPlaces which way the animation goes. It is read when the routine starts, so it has
    /// to be set before StartLerp is called.
    /// </summary>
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

    /// <summary>
    /// Runs the same animation from the open pose back to the desk pose; LerpPlaces then returns
    /// the document to _deskPlace if opening had moved it.
    /// </summary>
    public void UnFocusPaperwork()
    {
        _opening = false;
        StartLerp(GetZOffset(), _openScale ?? ScaleFocus, 0f, StrokeWidthFocus,
            PositionDesktop.Z, ScaleDesktop, RotationDesktop, StrokeWidthDesk);
        Status = EPaperworkStatus.DESK;
        AudioManager.instance?.PlayOneShotEffect(ClipPaperFocus, 1f);
    }

    /// <summary>
    /// Arguments ending in 0 are the start and those ending in 1 the end: depth, scale, angle and
    /// stroke width. A running animation is stopped first so that only one writes the pose.
    /// </summary>
    private void StartLerp(float z0, Vector2 s0, float r0, float w0, float z1, Vector2 s1, float r1, float w1)
    {
        if (_lerping)
        {
            Node.StopRoutine(LerpRoutine);
            _lerping = false;
        }
        // A hidden node takes the end pose at once, at the place where it is.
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
        // Worked out once at the start; the place comes from the node as it is now, the other
        // start values from the caller.
        var (from, to) = LerpPlaces(s1, _opening);
        float elapsed = 0;
        while (elapsed < FocusDuration)
        {
            // Clamping makes the last step end exactly at t = 1: 0.39 seconds plus a frame of
            // 0.016 counts as 0.4.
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
    /// Where a focus animation starts and ends: in place, except that a document that would open over an edge of
    /// the screen or under the hover line (large text, or one left near an edge) slides inwards to stay whole on
    /// the screen, and goes back to its place when put back.
    /// </summary>
    private (Vector2 From, Vector2 To) LerpPlaces(Vector2 endScale, bool opening)
    {
        var at = new Vector2(Node.WorldPosition.X, Node.WorldPosition.Y);
        if (opening)
        {
            if (ColliderPaperwork is null)
            {
                return (at, at);
            }
            var (min, max) = OpenFrame(endScale);
            var (bottom, top) = OpenBand();
            // The frame's reach is taken off each limit to get the range for the node itself. With
            // BoundsX 8 and a frame of 3 to either side, x may lie from -5 to 5, so a document at
            // 6.5 slides to 5.
            var to = new Vector2(Inside(at.X, -BoundsX - min.X, BoundsX - max.X), Inside(at.Y, bottom - min.Y, top - max.Y));
            // Kept only when the document really moves; null means that it is put back where it
            // then lies.
            _deskPlace = to == at ? null : at;
            return (at, to);
        }
        var back = _deskPlace ?? at;
        // Used once, so that the next opening does not inherit an old place.
        _deskPlace = null;
        return (at, back);
    }

    /// <summary><paramref name="v"/> kept between <paramref name="lo"/> and <paramref name="hi"/>, or their middle when they cross.</summary>
    private static float Inside(float v, float lo, float hi) => lo <= hi ? Math.Clamp(v, lo, hi) : (lo + hi) / 2f;

    /// <summary>
    /// Turns the short way round. From 350 to 10 the difference -340 becomes 20, so the angle runs
    /// from 350 to 370 and not back through 180; from 10 to 350 it becomes -20.
    /// </summary>
    private static float LerpAngle(float a, float b, float t)
    {
        float d = ((b - a) % 360f + 540f) % 360f - 180f;
        return a + d * t;
    }

    private void ApplyLerp(Vector2 at, float z, Vector2 scale, float rotation, float strokeWidth)
    {
        // The scale is written before the stroke widths, because SetLineWidth divides by the
        // stroke's resulting world scale.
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
            // The renderer's width is scaled along with the node, so the world width is divided by
            // the scale: 0.083 at scale 0.5 is stored as 0.166. A scale near zero skips the
            // division.
            r.Width = s > 1e-6f ? worldWidth / s : worldWidth;
        }
    }

    // --- Per frame ------------------------------------------------------------------------------------

    private bool MarkerHeld => MarkerOfDeath.instance?.bIsPickedUp == true;

    protected override void OnUpdate()
    {
        if (bIsDragging)
        {
            // The same drag means two things: with the marker held over a focused document it
            // draws, otherwise it moves the document.
            if (MarkerHeld && Status == EPaperworkStatus.FOCUS)
            {
                UpdateStroke();
            }
            else
            {
                var pointer = Engine.Input.PointerWorld;
                // GrabPosition is added so that the document stays under the pointer at the spot
                // where it was gripped.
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
                    // The local depth is put back before PositionDesktop is recorded, so a later
                    // unfocus returns to the right depth.
                    Node.LocalPosition = new Vector3(Node.LocalPosition.X, Node.LocalPosition.Y, OriginalZ);
                    PositionDesktop = Node.WorldPosition;
                }
            }
            return;
        }
        // From here on the document is not being dragged. Unless an animation runs, the rest
        // corrects only the depth and writes it only when it differs.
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
            // A focused document uses its raised depth, one lying on the desk the depth of its
            // origin.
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
        // Acts only on a change of bIsDragging: repeated calls with true do not begin a second
        // stroke, and an ending drag hands the current stroke to AllLines, where fading and
        // erasing find it.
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

    /// <summary>
    /// Without a LinesParent no stroke is made; the drag still goes on, and UpdateStroke then adds
    /// no points but still notices the mark boxes.
    /// </summary>
    private void StartStroke()
    {
        if (LinesParent is null)
        {
            return;
        }
        var node = LinesParent.CreateChild("Line" + AllLines.Count.ToString(CultureInfo.InvariantCulture));
        var renderer = node.AddBehaviour<LineRenderer>();
        // A stroke begun during a dissolve starts as faint as the document is at that moment.
        renderer.Color = StrokeColor.WithAlpha((byte)MathF.Round(255f * (1f - _level)));
        renderer.OrderInLayer = IsInDrawer() ? DrawerOrderBase + 1 : 0;
        CurrentLine = node.AddBehaviour<Line>();
        CurrentLine.Renderer = renderer;
        SetLineWidth(CurrentLine, StrokeWidthFocus);
        // Registers the renderer as a part of this item; EraseLinesRoutine takes it out again with
        // ForgetPart.
        RecordPart(renderer);
        DraggedDistance = 0;
        _lastStrokePoint = null;
    }

    private void UpdateStroke()
    {
        var p = Engine.Input.PointerWorld;
        // The boxes are tested before the paper, so a point inside both counts as the box.
        // Reaching one marks an unmarked document and ends the stroke; on a marked document it
        // only ends the stroke.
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
            // The first distance is measured from the document's centre, so a pen set down more
            // than 0.1 away from it makes its first point at once.
            var from = _lastStrokePoint ?? new Vector2(Node.WorldPosition.X, Node.WorldPosition.Y);
            DraggedDistance += Vector2.Distance(from, p);
            // The distance to the last point is added again each frame. A pointer held 0.04 away
            // gives 0.04, 0.08 and 0.12, so the third frame adds a point.
            if (DraggedDistance > 0.1f && CurrentLine is not null && LinesParent is not null)
            {
                // Points are stored relative to LinesParent, so the stroke moves, turns and scales
                // with the document.
                var local = LinesParent.WorldToLocal(p);
                CurrentLine.AddPoint(new Vector3(local, 0));
                DraggedDistance = 0;
                _lastStrokePoint = p;
            }
        }
        else
        {
            // Leaving the paper ends the stroke, and with it the drag.
            ToggleDragging(false);
        }
    }

    /// <summary>
    /// Does nothing while an erasing is under way or the document is hidden; the strokes go only
    /// when the routine has finished.
    /// </summary>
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
                // The higher of the two levels is used, so erasing does not make strokes visible
                // again on a document that is more dissolved: 0.2 erased on a document at 0.6
                // stays at 0.6.
                SetLineLevel(line, Math.Max(level, _level));
            }
            yield return null;
        }
        foreach (var line in AllLines)
        {
            if (line.Renderer is { } r)
            {
                // The renderer is taken off the item's list before its node is destroyed, so that
                // the item keeps no destroyed part.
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
        // A document clicked in a drawer comes out first and is then focused or erased like one on
        // the desk.
        if (IsInDrawer())
        {
            HandleDragOutOfDrawer();
        }
        // With the eraser held a click clears the strokes and leaves the focus as it is.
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
        // A mark has its own box to click, which this key cannot point at while the document
        // itself is chosen, so the use is passed on to the box that holds the mark. An unmarked
        // document goes through Interact, where the eraser clears strokes.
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
        // The player's own document and Fate's have fixed texts, which come before any mark or
        // remark.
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
            return NameAndRemark(ShownName, MarkStatus == EPaperworkMarkType.Die
                ? DeskText.Localize("General.HoverText.PaperworkMarkedDie", "Marked to die.")
                : DeskText.Localize("General.HoverText.PaperworkMarkedLive", "Marked to be spared."));
        }
        string remark = PaperworkManager.instance?.GetRandomHoverText() ?? "";
        // With no remark the name stands alone, without the full stop the joining would add.
        return remark.Length == 0 ? ShownName : NameAndRemark(ShownName, remark);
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
        // Sets the data only; the stamp is shown by the caller, as InitFromProfile does when it
        // restores a mark.
        MarkStatus = EPaperworkMarkType.Live;
        AssignedProfile?.SetBool(Fields.ProfileMarkedForDeath, false);
        numOfClicks++;
    }

    /// <summary>
    /// Records the verdict on the document and on its profile. For the player's own document it
    /// goes on to end the game, so callers must expect a restart from this call.
    /// </summary>
    public void MarkPaperworkDie()
    {
        MarkStatus = EPaperworkMarkType.Die;
        AssignedProfile?.SetBool(Fields.ProfileMarkedForDeath, true);
        numOfClicks++;
        if (IsOwnProfile)
        {
            if (SaveManager.GetCurrentCarryoverPlayerState() is { } carry)
            {
                // Set before ForceSave, so that the save made just before the restart contains it.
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
        // Removing a mark counts as well, so the number is that of changes and not of marks.
        numOfClicks++;
    }

    // --- Consequence preview ----------------------------------------------------------------------------

    public void HoverMark(EPaperworkMarkType type)
    {
        // Shows what the hovered choice would do to the four parameters, or question marks while
        // the player has not learned it yet.
        if (type == EPaperworkMarkType.Unmarked || AssignedProfile is not { } profile)
        {
            return;
        }
        var carry = SaveManager.GetCurrentCarryoverPlayerState();
        bool sinBulb = Db?.GetBool("inventory.sin_bulb") == true;
        bool doomed = carry?.HasProfileBeenDoomedBefore(profile.Id) == true;
        bool spared = carry?.HasProfileBeenSparedBefore(profile.Id) == true;
        // A choice is known when it was made for this profile before, or when the opposite was
        // made and the sin bulb is owned. A profile that was only spared so far shows its spare
        // values, and its death values just with the bulb.
        bool revealed = type == EPaperworkMarkType.Die ? doomed || (spared && sinBulb) : spared || (doomed && sinBulb);
        if (!revealed)
        {
            for (int i = 0; i < 4; i++)
            {
                // Both badges are switched on with the unknown picture; DescribeBadges recognises
                // this state by the pair being visible.
                ShowBadge(SpriteSinPlus[i], true, SpriteUnknown);
                ShowBadge(SpriteSinMinus[i], true, SpriteUnknown);
            }
            return;
        }
        string word = type == EPaperworkMarkType.Die ? "death" : "spare";
        // The order has to match the badge arrays. The joined names read like
        // "profile_death_ecology_value", and a value of 0 shows neither badge.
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
        // A hidden badge, or one given no picture, keeps its old sprite.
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
            // A known value cannot be above and below zero at once, so two visible badges mean
            // unknown. Values of 2, -1, 0 and 3 read "+-.+".
            chars[i] = plus && minus ? '?' : plus ? '+' : minus ? '-' : '.';
        }
        return new string(chars);
    }

    // --- Drawer moves ------------------------------------------------------------------------------------

    protected override bool CanChangeDrawer() => !bIsCreditsProfile && Status != EPaperworkStatus.FOCUS && !MarkerHeld;

    protected override void OnDrawerChanged(bool inDrawer)
    {
        // Existing strokes take the same drawing order that StartStroke gives new ones, so they
        // stay above the paper in the drawer as well.
        foreach (var line in AllLines)
        {
            if (line.Renderer is { } r)
            {
                r.OrderInLayer = inDrawer ? DrawerOrderBase + 1 : 0;
            }
        }
    }
}
