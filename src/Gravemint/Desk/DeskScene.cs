/*
 * Turns scene settings into a working desk: each builder takes one settings section, makes nodes
 * with pictures, colliders and texts, and hands the finished parts to the behaviour that uses
 * them. Build runs the builders in a fixed order: root and object parent first, then drawers,
 * items, the coin template, the managers with their dialogs, and last the calls that expect a
 * complete desk. Documents and salary coins are only described here as templates, whose callbacks
 * build a node each time one is made. The managers are reached through their static instances, and
 * an absent one is logged and its share of the work left out.
 */
using System.Numerics;
using Gravemint.Core;
using Gravemint.Frontend;
using Gravemint.Gadgets;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Picking;
using Gravemint.Platform.Text;

namespace Gravemint.Desk;

/// <summary>
/// Builds the desk from its scene settings ("assets/scenes/desk.yaml"): the desk top, the two drawers, the
/// fax, the letter, the marker, the eraser, the templates of documents and salary coins, the heads-up display
/// and the confirmations. Positions are world units from the screen centre (y up, 100 design pixels a unit);
/// sizes are design pixels; pictures are asset paths under assets/art. Missing values take the desk's defaults.
/// </summary>
public static class DeskScene
{
    public const string SettingsFile = "assets/scenes/desk.yaml";

    /// <summary>Drawing order of the desk top, behind everything.</summary>
    public const int BackgroundOrder = -10;

    /// <summary>
    /// Shared by the letter's texts and the document's labels and texts; the fax counters take
    /// their colour from the settings instead.
    /// </summary>
    public static readonly Color Ink = new(0x1B, 0x15, 0x26);

    /// <summary>Reads the scene settings under <paramref name="dataRoot"/>; empty settings (all defaults) when missing.</summary>
    public static SceneSettings LoadSettings(string dataRoot)
    {
        string path = Path.Combine(dataRoot, SettingsFile);
        // A missing file is not an error: the empty settings make every later read fall back to
        // the default written at its call, so the desk is still built whole. The path is passed on
        // so that messages can name the source.
        if (!File.Exists(path))
        {
            GameContext.Log.Warning("Desk scene settings not found: " + path + "; using the built-in layout.");
            return new SceneSettings(path);
        }
        var settings = SceneSettings.Load(path);
        settings.Log = GameContext.Log;
        return settings;
    }

    /// <summary>
    /// A section the settings lack becomes an empty one with the same source, so the builders never
    /// test for null and a partly written settings file works: the sections it has are used, the
    /// others give their defaults.
    /// </summary>
    private static SceneSettings Section(SceneSettings s, string key) => s.GetSection(key) ?? new SceneSettings(s.Source);

    /// <summary>
    /// An empty path means "no picture" and skips the lookup; the result may also be null when the
    /// lookup finds nothing. Callers have to accept null, as Picture does by falling back to a
    /// coloured rectangle.
    /// </summary>
    internal static Sprite? Art(string path) => string.IsNullOrEmpty(path) ? null : GameContext.SpriteLookup(path);

    /// <summary>
    /// Design pixels to world units at 100 to one: the 1920 by 1080 desk top becomes 19.2 by 10.8,
    /// the same measures as the desk's collider.
    /// </summary>
    private static Vector2 Px(Vector2 pixels) => pixels / 100f;

    /// <summary>
    /// Puts a renderer on the node itself, not on a child. The size goes only to SolidSize and the
    /// node's scale stays as it is, unlike DeskItemsBuilder.AddPicture, which scales a child to
    /// fit; art used through this method therefore has to be drawn at the intended size.
    /// </summary>
    internal static SpriteRenderer Picture(Node node, string path, Vector2 sizePx, int order = 0, Color? solid = null)
    {
        var r = node.AddBehaviour<SpriteRenderer>();
        r.Sprite = Art(path);
        r.SolidSize = Px(sizePx);
        r.OrderInLayer = order;
        if (r.Sprite is null)
        {
            r.Tint = solid ?? new Color(200, 190, 170);
        }
        return r;
    }

    /// <summary>
    /// The position is relative to the parent, and a smaller z is nearer to the viewer: in a
    /// drawer, the front at -1.5 lies before an item at -1, which lies before the picture at 0.5.
    /// </summary>
    internal static Node Child(Node parent, string name, Vector3 local)
    {
        var n = parent.CreateChild(name);
        n.LocalPosition = local;
        return n;
    }

    /// <summary>
    /// The wrap width stays in design pixels, while positions are world units. Zero or less leaves
    /// the renderer's own wrap setting alone, which the fax counters use for their short numbers.
    /// </summary>
    internal static TextRenderer WorldText(Node node, float size, Color color, float wrapPx, TextAlignment align = TextAlignment.Center)
    {
        var t = node.AddBehaviour<TextRenderer>();
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        if (wrapPx > 0)
        {
            t.WrapWidth = wrapPx;
        }
        return t;
    }

    /// <summary>Builds the desk into <paramref name="scene"/> and wires the managers to it.</summary>
    public static GrimDesk Build(Scene scene, SceneSettings settings)
    {
        scene.Engine.Drawing.Layers.SetOrder(new[] { "Default", "HUD" });
        var deskS = Section(settings, "desk");
        // Windows of another shape than 16:9 show the whole desk with bars in the desk's shadow colour.
        scene.Engine.Drawing.BarColor = deskS.GetColor("bar_color", new Color(0x1E, 0x16, 0x1A));
        var root = scene.CreateNode("Desk");
        // Depth 10 puts the desk top and its screen-wide collider behind everything under the
        // object parent, where the drawers sit at 2 and the tools at negative depths, so the desk
        // does not take the pointer from what lies on it.
        root.LocalPosition = new Vector3(0, 0, 10);
        var desk = root.AddBehaviour<GrimDesk>();
        Picture(root, deskS.GetString("picture", "desk/desk-top"), deskS.GetVector2("size", new Vector2(1920, 1080)), BackgroundOrder, new Color(92, 64, 51));
        var deskCollider = root.AddBehaviour<BoxCollider>();
        // Fixed to the whole visible world, twice DeskItem.BoundsX by twice DeskItem.BoundsY; the
        // "size" setting changes the picture alone.
        deskCollider.Size = new Vector2(19.2f, 10.8f);

        // A scene node of its own rather than a child of the desk, so the desk's depth of 10 is
        // not added to the items. Items dragged out of a drawer are put back under this node,
        // which is why the desk has to know it.
        var master = scene.CreateNode("DeskObjects");
        desk.MasterObjectTransform = master;
        desk.PaperWorkSpawnMarker = Child(master, "PaperWorkSpawnMarker", deskS.GetVector3("paperwork_spawn", new Vector3(-1.5f, 0.9f, 0)));
        desk.PaperWorkSpawnMarker.LocalRotation = deskS.GetFloat("paperwork_rotation", 0f);
        desk.MoneySpawnMarker = Child(master, "MoneySpawnMarker", deskS.GetVector3("money_spawn", new Vector3(8f, -1.2f, 0)));

        // The drawers come before the items because DeskItem.RestoreStatus and GetDrawer look them
        // up by side; an item that belongs in a drawer needs that drawer to exist.
        desk.DrawerLeft = BuildDrawer(scene, master, Section(settings, "drawer_left"), ELeftOrRight.Left);
        desk.DrawerRight = BuildDrawer(scene, master, Section(settings, "drawer_right"), ELeftOrRight.Right);

        var fax = BuildFax(master, Section(settings, "fax"));
        desk.AddDeskObject(fax);
        var letter = BuildLetter(master, Section(settings, "letter"));
        desk.AddDeskObject(letter);
        var marker = BuildMarker(master, Section(settings, "marker"));
        desk.AddDeskObject(marker);
        var eraser = BuildEraser(master, Section(settings, "eraser"));
        desk.AddDeskObject(eraser);
        DeskInstruments.Build(desk, master, settings);
        DeskItemsBuilder.Build(desk, master, settings);
        DeskGadgets.Build(desk, master, settings);

        desk.SalaryCoinTemplate = CoinTemplate(Section(settings, "salary_coin"), DeskGadgets.SalaryCoinDresser(settings));
        EnsureManagers(scene, settings);
        // EnsureManagers only reports a missing PaperworkManager and does not create one, so it
        // still has to be tested here. Without it the desk is built but gets no document template
        // and no document hover texts.
        if (PaperworkManager.instance is { } papers)
        {
            papers.PaperworkTemplate = PaperworkTemplate(Section(settings, "paperwork"));
            var hover = Section(settings, "paperwork_manager");
            // Emptied before filling, so building a desk again on the same manager replaces the
            // texts instead of adding them a second time. The same holds for the unhappy texts
            // below.
            papers.PaperworkHoverTexts.Clear();
            papers.PaperworkHoverTexts.AddRange(hover.GetStringList("PaperworkHoverTexts"));
            papers.PaperworkHoverTextsUnhappy.Clear();
            papers.PaperworkHoverTextsUnhappy.AddRange(hover.GetStringList("PaperworkHoverTextsUnhappy"));
        }
        // Runs after all the builders above have added their items to the desk, so that none is
        // missing when ownership is applied.
        desk.UpdateDeskItemOwnedStatus();
        HUDManager.instance?.ToggleHUD(true);
        marker.MarkerAppear();
        // Told last, when the drawers, items, templates and dialogs are in place, so that work on
        // saved state started from here meets a finished desk.
        State.SaveManager.instance?.NotifyDeskBuilt();
        return desk;
    }

    // --- Drawers --------------------------------------------------------------------------------------

    private static GrimDeskDrawer BuildDrawer(Scene scene, Node master, SceneSettings s, ELeftOrRight type)
    {
        // Mirrors the default layout: the picture, inner area and front sit at x = -5 or 5, the
        // same 5 that DeskItem.KeepInPlace uses for the middle of a drawer. Change the two
        // together, or strayed items will return to the wrong spot.
        float side = type == ELeftOrRight.Left ? -1f : 1f;
        string name = type == ELeftOrRight.Left ? "DrawerLeft" : "DrawerRight";
        // The mask hangs on the object parent and not on the drawer, so it stays still while the
        // drawer slides behind it like a window. By default it is 2.8 high around y = -4, showing
        // what lies between -5.4 and -2.6.
        var maskNode = Child(master, name + "Mask", s.GetVector3("mask_centre", new Vector3(5f * side, -4.0f, 0)));
        var mask = maskNode.AddBehaviour<SpriteMask>();
        mask.Size = Px(s.GetVector2("mask_size", new Vector2(720, 280)));

        var node = Child(master, name, new Vector3(0, s.GetFloat("closed", -1.78f), 2f));
        var drawer = node.AddBehaviour<GrimDeskDrawer>();
        // The side has to be set before Register, which takes no argument and can learn it only
        // from the drawer itself.
        drawer.Type = type;
        drawer.Register();
        // The drawer opens downwards, so the closed place is the maximum and the open one the
        // minimum: from -1.78 to -3.48, a travel of 1.7, with the threshold at -2.2 in between.
        // The node above starts from the same "closed" setting and default, so keep both reads
        // alike.
        drawer.YOffsetMax = s.GetFloat("closed", -1.78f);
        drawer.YOffsetMin = s.GetFloat("open", -3.48f);
        drawer.YOffsetOpenThreshold = s.GetFloat("open_threshold", -2.2f);
        drawer.DrawerOpen = s.GetString("sound_open", "DrawerOpen");
        drawer.DrawerClose = s.GetString("sound_close", "DrawerClose");
        drawer.Mask = mask;

        var picture = Child(node, "Picture", new Vector3(5f * side, 0, 0.5f));
        var sprite = Picture(picture, s.GetString("picture", type == ELeftOrRight.Left ? "desk/drawer-left-open" : "desk/drawer-right-open"),
            s.GetVector2("picture_size", new Vector2(736, 440)), 0, new Color(70, 48, 38));
        sprite.Mask = mask;

        // The area items lie in, moving with the drawer. By default it is 1.74 high around -0.05:
        // open, it spans about -4.40 to -2.66 and fits inside the mask; closed, it spans about
        // -2.70 to -0.96, leaving only a thin strip unmasked.
        var inner = Child(node, "Inner", new Vector3(5f * side, s.GetFloat("inner_offset_y", -0.05f), 0));
        drawer.Collider = inner.AddBehaviour<BoxCollider>();
        drawer.Collider.Size = Px(s.GetVector2("inner_size", new Vector2(628, 174)));
        drawer.Collider.Layer = InputManager.DrawerLayer;
        drawer.Collider.Mask = mask;

        // The front is nearer than anything lying in the drawer, so its pull can always be grabbed.
        var front = Child(node, "Front", new Vector3(5f * side, s.GetFloat("front_offset_y", -1.54f), -1.5f));
        var frontCollider = front.AddBehaviour<BoxCollider>();
        frontCollider.Size = Px(s.GetVector2("front_size", new Vector2(720, 112)));
        frontCollider.Mask = mask;
        return drawer;
    }

    // --- Fax and letter -----------------------------------------------------------------------------------

    private static FaxMachine BuildFax(Node master, SceneSettings s)
    {
        var node = Child(master, "FaxMachine", s.GetVector3("position", new Vector3(7.1f, 2.4f, -1f)));
        var fax = node.AddBehaviour<FaxMachine>();
        fax.ClipSendFax = s.GetString("sound_send", "ClipSendFax");
        fax.ClipKilledFate = s.GetString("sound_killed_fate", "ClipKilledFate");
        fax.ClipInteract = s.GetString("sound_interact", "ClipFaxInteract");
        Picture(node, s.GetString("picture", "desk/fax"), new Vector2(460, 400), 0, new Color(60, 60, 70));
        var glow = Child(node, "Glow", new Vector3(0, 0, -0.01f));
        Picture(glow, s.GetString("glow", "desk/fax-display-glow"), new Vector2(460, 400), 0, new Color(0, 0, 0, 0));
        var body = node.AddBehaviour<BoxCollider>();
        body.Size = Px(s.GetVector2("collider_size", new Vector2(420, 274)));
        body.Offset = Px(s.GetVector2("collider_offset", new Vector2(0, -31)));
        body.Layer = InputManager.FaxLayer;
        // A second area for the part above the body, on the same layer so both count as the fax.
        // By default the body reaches up to y = 1.06 and this one covers 0.9 to 1.9, so they
        // overlap and leave no gap for the pointer.
        var tray = Child(node, "Tray", Vector3.Zero).AddBehaviour<BoxCollider>();
        tray.Size = new Vector2(1.84f, 1f);
        tray.Offset = new Vector2(0.48f, 1.4f);
        tray.Layer = InputManager.FaxLayer;
        var color = s.GetColor("counter_color", new Color(0x30, 0xE5, 0xFF));
        var death = Child(node, "TextDeathCounter", s.GetVector3("death_display", new Vector3(0.01f, -0.14f, -0.02f)));
        fax.TextDeathCounter = WorldText(death, 40, color, 0);
        fax.TextDeathCounter.Style = FontStyle.Bold;
        var spare = Child(node, "TextSpareCounter", s.GetVector3("spare_display", new Vector3(1.29f, -0.14f, -0.02f)));
        fax.TextSpareCounter = WorldText(spare, 40, color, 0);
        fax.TextSpareCounter.Style = FontStyle.Bold;
        fax.TextComponents.Add(fax.TextDeathCounter);
        fax.TextComponents.Add(fax.TextSpareCounter);
        fax.ParticleMarkerDeath = death;
        fax.ParticleMarkerSpare = spare;
        fax.ParticleMarkerAppear = Child(node, "ParticleMarkerAppear", s.GetVector3("appear", new Vector3(0.5f, -1.45f, 0)));
        // Called only after both counters, their text list and the particle markers are assigned,
        // so the fax starts its day with its displays present.
        fax.NotifyStartDay();
        return fax;
    }

    private static LetterOfFate BuildLetter(Node master, SceneSettings s)
    {
        var at = s.GetVector3("position", new Vector3(-7.0f, 2.1f, -1.5f));
        var node = Child(master, "LetterOfFate", at);
        var letter = node.AddBehaviour<LetterOfFate>();
        // A sibling of the letter at the same place, not a child, so it keeps marking the starting
        // position when the letter is moved. The eraser's spawn marker is set up the same way.
        letter.LetterMarker = Child(master, "LetterMarker", at);
        letter.ClipInteract = s.GetString("sound_interact", "ClipLetterInteract");
        letter.RotationDeskEuler = s.GetFloat("rotation_desk", 0f);
        letter.RotationDrawerEuler = s.GetFloat("rotation_drawer", 90f);
        // Pictures keep the order of the settings, and one that is not found is added as null
        // rather than left out, so the entries after it do not shift to another index.
        foreach (string p in s.GetStringList("closed_pictures"))
        {
            letter.DailyLetterSpritesClosed.Add(Art(p));
        }
        foreach (string p in s.GetStringList("open_pictures"))
        {
            letter.DailyLetterSpritesOpen.Add(Art(p));
        }
        letter.DailyLetterFrontText.AddRange(s.GetStringList("front_texts"));
        letter.Renderer = Picture(node, "", new Vector2(400, 280), 0, new Color(226, 214, 186));
        letter.DailyClosedSprite = letter.DailyLetterSpritesClosed.FirstOrDefault();
        letter.Renderer.Sprite = letter.DailyClosedSprite;
        var closed = node.AddBehaviour<BoxCollider>();
        closed.Size = new Vector2(3.72f, 2.44f);
        // The larger open area, 4.28 by 5.68 against 3.72 by 2.44, gets its own node, so a search
        // for the BoxCollider on the letter's node finds just the closed one.
        var openNode = Child(node, "OpenArea", Vector3.Zero);
        var open = openNode.AddBehaviour<BoxCollider>();
        open.Size = new Vector2(4.28f, 5.68f);
        letter.ColliderClosed = closed;
        letter.ColliderOpen = open;
        var front = Child(node, "TextLetterFront", new Vector3(-0.32f, -0.76f, -0.01f));
        letter.TextLetterFront = WorldText(front, 22, Ink, 236);
        letter.TextLetterFront.Box = LetterOfFate.FrontBox;
        // The task texts hang from the top of their boxes on the letterhead, so long ones grow downwards.
        var top = Child(node, "TextLetterTop", new Vector3(0f, 1.24f, -0.01f));
        letter.TextLetterTop = WorldText(top, 24, Ink, 330);
        letter.TextLetterTop.Box = LetterOfFate.TopBox;
        letter.TextLetterTop.Pivot = new Vector2(0.5f, 1f);
        var bottom = Child(node, "TextLetterBottom", new Vector3(0f, -1.04f, -0.01f));
        letter.TextLetterBottom = WorldText(bottom, 21, Ink, 330);
        letter.TextLetterBottom.Box = LetterOfFate.BottomBox;
        letter.TextLetterBottom.Pivot = new Vector2(0.5f, 1f);
        letter.TextComponents.AddRange(new[] { letter.TextLetterFront, letter.TextLetterTop, letter.TextLetterBottom });
        return letter;
    }

    // --- Tools -----------------------------------------------------------------------------------------

    private static MarkerOfDeath BuildMarker(Node master, SceneSettings s)
    {
        var node = Child(master, "MarkerOfDeath", s.GetVector3("position", new Vector3(5.8f, -1.4f, -2f)));
        var marker = node.AddBehaviour<MarkerOfDeath>();
        marker.RotationInactive = s.GetFloat("rotation", -70f);
        // The resting angle is applied at once, so the marker already lies as it will when put
        // down. The tip below is a child and is therefore given in the marker's unrotated frame.
        node.LocalRotation = marker.RotationInactive;
        marker.SpriteInactive = Art(s.GetString("picture", "desk/marker"));
        marker.SpriteActive = Art(s.GetString("picture_held", "desk/marker-held"));
        marker.RendererMarker = Picture(node, s.GetString("picture", "desk/marker"), new Vector2(80, 340), 0, new Color(30, 24, 30));
        marker.ClipPickUp = s.GetString("sound_pick_up", "ClipPickUp");
        marker.ClipPutDown = s.GetString("sound_put_down", "ClipPutDown");
        var collider = node.AddBehaviour<BoxCollider>();
        collider.Size = new Vector2(0.57f, 3.12f);
        collider.Offset = new Vector2(0.035f, -0.04f);
        marker.Collider = collider;
        marker.ActiveOffset = Child(node, "ActiveOffsetMarker", s.GetVector3("tip", new Vector3(-0.79f, -1.74f, 0)));
        return marker;
    }

    private static Eraser BuildEraser(Node master, SceneSettings s)
    {
        var at = s.GetVector3("position", new Vector3(8.3f, -0.3f, -2.2f));
        var node = Child(master, "Eraser", at);
        var eraser = node.AddBehaviour<Eraser>();
        eraser.ItemTemplateReference = s.GetString("item", "item_eraser");
        Picture(node, s.GetString("picture", "desk/eraser"), new Vector2(180, 110), 0, new Color(60, 160, 150));
        var collider = node.AddBehaviour<PolygonCollider>();
        // Four corners in world units around the eraser's centre, following its slanted outline.
        // They go round the shape in order; swapping two neighbours would make the edges cross.
        collider.Points.AddRange(new[] { new Vector2(-0.78f, 0.25f), new Vector2(0.82f, 0.35f), new Vector2(0.84f, -0.29f), new Vector2(-0.76f, -0.37f) });
        eraser.Collider = collider;
        eraser.ActiveOffset = Child(node, "ActiveOffsetEraser", s.GetVector3("tip", new Vector3(-0.75f, -0.11f, 0)));
        eraser.SpawnMarker = Child(master, "EraserSpawnMarker", at);
        eraser.ClipPickUp = s.GetString("sound_pick_up", "ClipEraserPickUp");
        eraser.ClipPutDown = s.GetString("sound_put_down", "ClipEraserPutDown");
        return eraser;
    }

    /// <summary>
    /// The callback runs for each coin made, reading radius and depth from the section it keeps
    /// hold of. It fixes only the depth and leaves x and y at zero, so placing the coin is up to
    /// whoever spawns it.
    /// </summary>
    private static ObjectTemplate CoinTemplate(SceneSettings s, Action<Node> dress) => new("SalaryCoin", (node, _) =>
    {
        node.AddBehaviour<SalaryCoin>();
        dress(node);
        node.AddBehaviour<CircleCollider>().Radius = s.GetFloat("radius", 0.46f);
        node.LocalPosition = new Vector3(0, 0, s.GetFloat("depth", -1.8f));
    });

    // --- The document ------------------------------------------------------------------------------------

    private static ObjectTemplate PaperworkTemplate(SceneSettings s) => new("Paperwork", (node, _) => BuildPaperwork(node, s));

    /// <summary>
    /// Runs for each document made from the template. Positions are in the sheet's own units at
    /// scale 1, and the parts share drawing order 0, so depth alone stacks them: sheet 0, tint
    /// -0.005, photo -0.01, texts and icons -0.02, clip and badges -0.03, note -0.04, lines -0.05.
    /// A new part needs a depth that fits this sequence.
    /// </summary>
    private static void BuildPaperwork(Node node, SceneSettings s)
    {
        var doc = node.AddBehaviour<Paperwork>();
        // The sheet is 5.2 by 7 units, so at the default scales it measures 2.6 by 3.5 on the
        // desktop and its full size in focus, still within the 10.8 units of screen height.
        doc.ScaleDesktop = new Vector2(s.GetFloat("scale_desktop", 0.5f));
        doc.ScaleFocus = new Vector2(s.GetFloat("scale_focus", 1f));
        doc.ClipPaperFocus = s.GetString("sound_focus", "ClipPaperFocus");
        doc.ImageBackground = Picture(node, s.GetString("picture", "document/profile"), new Vector2(520, 700), 0, new Color(236, 226, 200));
        var tint = Child(node, "SubplotTint", new Vector3(0, 0, -0.005f));
        doc.ImageSubplotTint = Picture(tint, s.GetString("subplot_picture", "document/subplot-tint"), new Vector2(520, 700), 0, new Color(203, 48, 48, 120));
        doc.ImageSubplotTint.Visible = false;
        doc.ColliderPaperwork = node.AddBehaviour<BoxCollider>();
        doc.ColliderPaperwork.Size = new Vector2(4.92f, 6.74f);
        doc.ColliderPaperwork.Offset = new Vector2(0, -0.01f);

        var photo = Child(node, "ImagePhoto", new Vector3(-1.34f, 1.62f, -0.01f));
        doc.ImagePhoto = Picture(photo, s.GetString("photo", "document/photo-unknown"), new Vector2(180, 216), 0, new Color(120, 110, 100));
        var clip = Child(node, "PaperClip", new Vector3(-2.08f, 2.52f, -0.03f));
        Picture(clip, "document/paper-clip", new Vector2(48, 124), 0, new Color(160, 160, 170));

        TextRenderer Text(string name, Vector3 at, float size, float wrap, TextAlignment align = TextAlignment.Center)
        {
            var n = Child(node, name, at);
            return WorldText(n, size, Ink, wrap, align);
        }
        // Each label stands just above its value in the same column: 2.60 over 2.29 for the name,
        // 1.86 over 1.55 for the age, 1.12 over 0.75 for the position. Move them as pairs.
        doc.LabelName = Text("LabelName", new Vector3(1.01f, 2.60f, -0.02f), 17, 240);
        doc.LabelAge = Text("LabelAge", new Vector3(1.01f, 1.86f, -0.02f), 17, 240);
        doc.LabelPosition = Text("LabelPosition", new Vector3(1.01f, 1.12f, -0.02f), 17, 240);
        doc.LabelDie = Text("LabelDie", new Vector3(-1.03f, -2.14f, -0.02f), 17, 180);
        doc.LabelLive = Text("LabelLive", new Vector3(1.33f, -2.14f, -0.02f), 17, 180);
        doc.TextName = Text("TextName", new Vector3(1.01f, 2.29f, -0.02f), 24, 236);
        doc.TextAge = Text("TextAge", new Vector3(1.01f, 1.55f, -0.02f), 24, 236);
        doc.TextPosition = Text("TextPosition", new Vector3(1.01f, 0.75f, -0.02f), 24, 236);
        doc.TextSituation = Text("TextSituation", new Vector3(0.02f, -0.44f, -0.02f), 22, 430);
        foreach (var label in new[] { doc.LabelName, doc.LabelAge, doc.LabelPosition })
        {
            label.Box = Paperwork.LabelBox;
        }
        doc.LabelDie.Box = doc.LabelLive.Box = Paperwork.MarkLabelBox;
        doc.TextName.Box = doc.TextAge.Box = Paperwork.NameBox;
        doc.TextPosition.Box = Paperwork.JobBox;
        doc.TextSituation.Box = Paperwork.BioBox;

        // One index ties together the picture, the column, the icon's Parameter and its two
        // badges, so a reordering here also changes which consequence each slot stands for.
        // Columns are 1.14 apart and the hover areas 0.9 wide, which leaves 0.24 between
        // neighbours.
        string[] icons = { "document/icon-ecology", "document/icon-prosperity", "document/icon-health", "document/icon-peace" };
        float[] xs = { -1.68f, -0.54f, 0.60f, 1.74f };
        doc.SpritePlus = Art("document/badge-plus");
        doc.SpriteMinus = Art("document/badge-minus");
        doc.SpriteUnknown = Art("document/badge-unknown");
        for (int i = 0; i < 4; i++)
        {
            var icon = Child(node, "SpriteSin" + i, new Vector3(xs[i], -1.60f, -0.02f));
            doc.SpriteSin[i] = Picture(icon, icons[i], new Vector2(64, 64), 0, new Color(90, 120, 90));
            // Hovered, the icon explains itself and its diamonds; clicked, it is the document.
            var explain = icon.AddBehaviour<ConsequenceIcon>();
            explain.Parameter = i;
            explain.Document = doc;
            icon.AddBehaviour<BoxCollider>().Size = new Vector2(0.9f, 0.9f);
            // The badges sit to the right of the icon, 0.24 above and below its centre at -1.60.
            // Being 0.4 high, they keep 0.08 between them, so both can show at once.
            var plus = Child(node, "SpriteSinPlus" + i, new Vector3(xs[i] + 0.34f, -1.36f, -0.03f));
            doc.SpriteSinPlus[i] = Picture(plus, "document/badge-plus", new Vector2(40, 40), 0, new Color(40, 160, 140));
            var minus = Child(node, "SpriteSinMinus" + i, new Vector3(xs[i] + 0.34f, -1.84f, -0.03f));
            doc.SpriteSinMinus[i] = Picture(minus, "document/badge-minus", new Vector2(40, 40), 0, new Color(170, 40, 44));
        }

        // The collider comes back through an out argument straight into the document's field, so
        // document and mark hold the same one. The centres are 2.36 apart and the areas 2.28 wide,
        // so one click cannot land on both marks.
        doc.MarkDie = BuildMark(node, doc, EPaperworkMarkType.Die, new Vector3(-1.16f, -2.67f, -0.02f), "document/mark-skull", out doc.ColliderMarkDie);
        doc.ImageMarkDie = doc.MarkDie.ImageMark;
        doc.MarkLive = BuildMark(node, doc, EPaperworkMarkType.Live, new Vector3(1.20f, -2.67f, -0.02f), "document/mark-ankh", out doc.ColliderMarkLive);
        doc.ImageMarkLive = doc.MarkLive.ImageMark;

        var note = Child(node, "AttentionNote", new Vector3(2.05f, 2.80f, -0.04f));
        doc.ImageAttentionNote = Picture(note, "document/attention-note", new Vector2(170, 160), 0, new Color(203, 48, 48));
        doc.ImageAttentionNote.Visible = false;

        // The nearest depth on the sheet, so whatever is drawn under this node covers the texts,
        // the marks and the attention note.
        doc.LinesParent = Child(node, "Lines", new Vector3(0, 0, -0.05f));
        doc.FaxTraceMarker = Child(node, "FaxTraceMarker", new Vector3(0, -3.2f, 0));
        doc.TextureSkull = Art("particles/skull");
        doc.TextureSkullWhite = Art("particles/skull-white");
        doc.TextureAnkh = Art("particles/ankh");
    }

    /// <summary>
    /// The area that takes the pointer is a little larger than the mark's picture, 2.28 by 1.34
    /// against 2.2 by 1.1. The picture starts hidden on a child node, so the area works before any
    /// mark has been made.
    /// </summary>
    private static PaperworkMark BuildMark(Node doc, Paperwork paperwork, EPaperworkMarkType type, Vector3 at, string picture, out BoxCollider collider)
    {
        var node = Child(doc, type == EPaperworkMarkType.Die ? "MarkDie" : "MarkLive", at);
        var mark = node.AddBehaviour<PaperworkMark>();
        mark.PaperworkParent = paperwork;
        mark.MarkType = type;
        collider = node.AddBehaviour<BoxCollider>();
        collider.Size = new Vector2(2.28f, 1.34f);
        mark.ColliderMark = collider;
        var image = Child(node, "ImageMark", new Vector3(0, -0.13f, -0.01f));
        mark.ImageMark = Picture(image, picture, new Vector2(220, 110), 0, type == EPaperworkMarkType.Die ? new Color(170, 20, 30) : new Color(30, 150, 140));
        mark.ImageMark.Visible = false;
        return mark;
    }

    // --- Managers, HUD and dialogs ------------------------------------------------------------------------

    /// <summary>Gives the input router its pointer pictures and builds the heads-up display and the dialogs once,
    /// on the managers the game made (a manager the world's list leaves out is logged and its part skipped).</summary>
    public static void EnsureManagers(Scene scene, SceneSettings settings)
    {
        var engine = scene.Engine;
        foreach (var (name, missing) in new (string, bool)[]
        {
            (nameof(PaperworkManager), PaperworkManager.instance is null),
            (nameof(InputManager), InputManager.instance is null),
            (nameof(HUDManager), HUDManager.instance is null),
        })
        {
            if (missing)
            {
                GameContext.Log.Error($"The desk needs the {name}, which the world's manager list does not make.");
            }
        }
        // The null cursor picture serves as the "not set up yet" flag. If the picture cannot be
        // found it stays null, so a later call tries again.
        if (InputManager.instance is { } input && input.TextureCursor is null)
        {
            var pointer = Section(settings, "pointer");
            input.TextureCursor = Art(pointer.GetString("picture", "pointer/pointer"));
            input.CursorHotSpot = pointer.GetVector2("hot_spot", new Vector2(9, 5));
            input.TextureCursorHover = Art(pointer.GetString("picture_hover", "pointer/pointer-hover"));
            input.CursorHotSpotHover = pointer.GetVector2("hot_spot_hover", new Vector2(9, 5));
            input.TextureCursorGrab = Art(pointer.GetString("picture_grab", "pointer/pointer-grab"));
            input.CursorHotSpotGrab = pointer.GetVector2("hot_spot_grab", new Vector2(30, 26));
            if (input.TextureCursor is not null)
            {
                engine.Drawing.SetCursorImage(input.TextureCursor, input.CursorHotSpot);
            }
        }
        // The dialogs are children of the heads-up display's node, so without it there is nowhere
        // to put them.
        if (HUDManager.instance is not { } hud)
        {
            return;
        }
        hud.Build();
        var dialogs = Section(settings, "dialogs");
        // Text keys, shown in the current language.
        string yes = dialogs.GetString("yes", "General.Yes"), no = dialogs.GetString("no", "General.No"), ok = dialogs.GetString("ok", "General.Ok");
        // Each dialog is made only while its instance is null, so building the desk again does not
        // stack a second copy. It is switched off last, after its card and captions are complete,
        // and stays hidden until something activates it.
        if (FaxConfirm.instance is null)
        {
            var fax = hud.Node.CreateChild("FaxConfirm").AddBehaviour<FaxConfirm>();
            fax.BuildCard(yes, no, ok);
            fax.LocalizeCaptions(yes, no, ok);
            fax.Node.SetActive(false);
        }
        if (MarkConfirm.instance is null)
        {
            var mark = hud.Node.CreateChild("MarkConfirm").AddBehaviour<MarkConfirm>();
            mark.BuildCard(yes, no, ok);
            mark.LocalizeCaptions(yes, no, ok);
            mark.BuildOptOut(dialogs.GetString("opt_out", "General.MarkConfirm.OptOut"));
            var prompts = Section(dialogs, "mark_prompts");
            // The prompts default to the texts the dialog already carries, so they can be read
            // only once it exists, and a prompt the settings leave out keeps its present value.
            mark.TextDefault = prompts.GetString("TextDefault", mark.TextDefault);
            mark.TextSelfie = prompts.GetString("TextSelfie", mark.TextSelfie);
            mark.TextSelfieLive = prompts.GetString("TextSelfieLive", mark.TextSelfieLive);
            mark.TextUsurpator = prompts.GetString("TextUsurpator", mark.TextUsurpator);
            mark.TextUsurpatorLive = prompts.GetString("TextUsurpatorLive", mark.TextUsurpatorLive);
            mark.Node.SetActive(false);
        }
        if (EndDayConfirm.instance is null)
        {
            var end = hud.Node.CreateChild("EndDayConfirm").AddBehaviour<EndDayConfirm>();
            end.BuildCard(yes, no, ok);
            end.LocalizeCaptions(yes, no, ok);
            end.Question = dialogs.GetString("end_day_question", "General.EndDayConfirm.Question");
            end.Node.SetActive(false);
        }
        if (RestartConfirm.instance is null)
        {
            var restart = hud.Node.CreateChild("RestartConfirm").AddBehaviour<RestartConfirm>();
            restart.BuildCard(yes, no, ok);
            restart.LocalizeCaptions(yes, no, ok);
            restart.Node.SetActive(false);
        }
        // Guarded like the dialogs but not switched off here, so it stays in whatever state its
        // own Build leaves it.
        if (DebugPanelHUD.instance is null)
        {
            hud.Node.CreateChild("DebugPanelHUD").AddBehaviour<DebugPanelHUD>().Build();
        }
    }
}
