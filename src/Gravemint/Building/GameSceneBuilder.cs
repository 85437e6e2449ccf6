/*
 * Turns two settings files into the node tree of the building. Register stores the desk's build
 * step and hands the engine a callback, so both files are read afresh at each build. Build then
 * makes the elevator view and five floor roots, with BuildFloor and BuildElevator passing most
 * pictures through Picture and Button, which convert design pixels to world units. Two static
 * fields carry state between calls: DesktopBuilder, which must be set before the desk floor is
 * built, and _pendingDesk, which holds a desk floor built before the elevator manager existed
 * until FillPendingFloors completes it.
 */
using System.Numerics;
using Gravemint.Core;
using Gravemint.Narrative;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Picking;

namespace Gravemint.Building;

/// <summary>
/// The scene "Game": the building with a floor root for each place (one shown at a time), laid out from
/// "assets/scenes/game.yaml": the elevator view with sky, building, cabin, figure, buttons and shaft
/// indicator; the desk floor (filled by the desk's builder through <see cref="DesktopBuilder"/>); the office;
/// the dressing room with the mirror and the bed; the shop and the bar; and the dialogue screen, which the
/// office's and the bar's conversations share.
/// </summary>
public static class GameSceneBuilder
{
    public const string Name = "Game";
    public const string SettingsFile = "assets/scenes/game.yaml";
    /// <summary>
    /// Scale between design pixels and world units: the 1920 by 1080 design screen is 19.2 by 10.8
    /// units. The settings give positions and sizes in pixels, while floor heights and the
    /// elevator's scroll limits are passed on unscaled.
    /// </summary>
    public const float PixelsPerUnit = 100f;

    /// <summary>Fills the desk floor's root; the nodes it makes at the top of the scene are moved under the root.</summary>
    public static Action<Scene, Node>? DesktopBuilder;

    /// <summary>
    /// Has to run before the scene "Game" is asked for, since GameScene.LoadScreen and the engine
    /// find scenes by registered name. Calling it again replaces DesktopBuilder.
    /// </summary>
    public static void Register(Engine engine, string dataRoot)
    {
        // The desk floor holds the desk's own scene, with its heads-up display and dialogs.
        DesktopBuilder = (scene, _) =>
        {
            var desk = Desk.DeskScene.LoadSettings(dataRoot);
            Desk.DeskScene.EnsureManagers(scene, desk);
            // The floor root is ignored here: the desk's nodes land at the top of the scene, and
            // FillDesk moves them under the root afterwards.
            Desk.DeskScene.Build(scene, desk);
        };
        engine.Scenes.Register(Name, scene => Build(scene, Load(Path.Combine(dataRoot, SettingsFile), engine), Load(Path.Combine(dataRoot, DialogueScreenBuilder.SettingsFile), engine)));
    }

    /// <summary>
    /// Draws the building's composed pictures (the bar's) on other threads, so that the build, when the building
    /// is loaded, finds them drawn. Reads its own copy of the settings; a file that does not read leaves the
    /// drawing to the build, which reports it.
    /// </summary>
    public static void PrepareAhead(string dataRoot)
    {
        string path = Path.Combine(dataRoot, SettingsFile);
        // Nothing waits for this task, so the caller goes on at once and the build may start
        // before the drawing is finished.
        Task.Run(() =>
        {
            try
            {
                // A missing file is passed over silently here, because Load logs the warning when
                // the building is really built. The section is the same "floors" and "Bar" one
                // that BuildFloor receives, so both work from the same values.
                if (File.Exists(path) && SceneSettings.Load(path).GetSection("floors")?.GetSection(nameof(EScene.Bar)) is { } bar)
                {
                    BarBuilder.PrepareAhead(bar);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
            {
            }
        });
    }

    /// <summary>
    /// A missing file gives empty settings and a warning instead of an exception. The building is
    /// then still made, with the fallback given at each lookup.
    /// </summary>
    private static SceneSettings Load(string path, Engine engine)
    {
        var settings = File.Exists(path) ? SceneSettings.Load(path) : new SceneSettings(path);
        if (!File.Exists(path))
        {
            engine.Log.Warning("Scene settings not found: " + path);
        }
        settings.Log = engine.Log;
        return settings;
    }

    /// <summary>Design pixels (origin top-left, y down) to world units (origin at the screen's centre, y up).</summary>
    public static Vector3 ToWorld(Vector2 design) => new((design.X - 960f) / PixelsPerUnit, (540f - design.Y) / PixelsPerUnit, 0f);

    /// <summary>
    /// For sizes only: it scales without moving the origin or flipping y, so 84 pixels become 0.84
    /// units. Positions on the screen go through ToWorld.
    /// </summary>
    private static Vector2 Px(Vector2 size) => size / PixelsPerUnit;

    /// <summary>
    /// Stands in an empty section for a missing one, so that callers can read on and get their
    /// fallbacks; the source is kept for error messages. Where a missing section means "do not
    /// build this part", the code calls GetSection directly and tests for null instead.
    /// </summary>
    private static SceneSettings Section(SceneSettings s, string key) => s.GetSection(key) ?? new SceneSettings(s.Source);

    /// <summary>
    /// The size is in design pixels, but the local position is already in world units. With an
    /// empty picture name no sprite is looked up: the plain colour background relies on this and
    /// sets a tint, and the hat starts this way.
    /// </summary>
    private static SpriteRenderer Picture(Node parent, string name, string picture, Vector2 sizePx, int order, Vector3 local)
    {
        var node = parent.CreateChild(name);
        node.LocalPosition = local;
        var r = node.AddBehaviour<SpriteRenderer>();
        r.OrderInLayer = order;
        r.SolidSize = Px(sizePx);
        if (picture.Length > 0)
        {
            r.Sprite = GameContext.SpriteLookup(picture);
        }
        return r;
    }

    /// <summary>
    /// When an elevator manager already runs, each GameScene added here joins it from OnCreated.
    /// Otherwise the manager collects the floors of the active scene when it initialises.
    /// </summary>
    public static void Build(Scene scene, SceneSettings settings, SceneSettings officeSettings)
    {
        // The building is seen from the middle; a screen before it (the comic) may have moved the camera.
        scene.Engine.Camera.Position = System.Numerics.Vector2.Zero;
        var floors = Section(settings, "floors");
        var elevatorRoot = scene.AddFloorRoot(nameof(EScene.Elevator));
        elevatorRoot.AddBehaviour(new GameScene { SceneType = EScene.Elevator });
        BuildElevator(elevatorRoot, Section(settings, "elevator"));

        foreach (var type in new[] { EScene.Desktop, EScene.Office, EScene.DressingRoom, EScene.Shop, EScene.Bar })
        {
            var root = scene.AddFloorRoot(type.ToString());
            // A floor with no section of its own still gets its root and its GameScene, so a
            // switch to that place finds something to show.
            var s = Section(floors, type.ToString());
            BuildFloor(scene, root, type, s, officeSettings);
            // Last, so that the floor's own content exists when the manager shows or hides it.
            root.AddBehaviour(new GameScene { SceneType = type });
        }
        // These two nodes stand beside the floor roots, not under one, so hiding a floor does not
        // deactivate them. They are made after the floors, outside the span in which FillDesk
        // collects new nodes.
        scene.CreateNode("BuildingInput").AddBehaviour<BuildingInput>();
        scene.CreateNode("BuildingStart").AddBehaviour<BuildingStart>();
    }

    private static void BuildFloor(Scene scene, Node root, EScene type, SceneSettings s, SceneSettings officeSettings)
    {
        // Running draw order of the floor's own pictures: the background takes 0 and later
        // pictures go in front. The call button is placed 100 above wherever the count ends.
        int order = 0;
        if (s.GetSection("background") is { } background)
        {
            // The default position (960, 540) is the centre of the design screen and becomes the
            // world origin, so a picture of the default size fills the view exactly.
            Picture(root, "Background", background.GetString("picture"), background.GetVector2("size", new Vector2(1920, 1080)), order++, ToWorld(background.GetVector2("position", new Vector2(960, 540))));
        }
        else if (s.Has("color"))
        {
            var r = Picture(root, "Background", "", new Vector2(1920, 1080), order++, Vector3.Zero);
            r.Tint = s.GetColor("color", new Color(40, 30, 40));
        }
        switch (type)
        {
            // Without a desk builder the case is skipped, and the desk floor keeps just its
            // background and call button.
            case EScene.Desktop when DesktopBuilder is not null:
                if (ElevatorManager.instance is null)
                {
                    // The building was loaded before the managers exist: the desk joins them once they do.
                    _pendingDesk = (scene, root);
                }
                else
                {
                    FillDesk(scene, root);
                }
                break;
            case EScene.Office:
                // The dialogue screen is the building's, not the office's: the bar's conversations use it too.
                DialogueScreenBuilder.Build(scene, null, officeSettings);
                break;
            case EScene.Bar:
                BarBuilder.Build(root, s);
                break;
            case EScene.Shop:
                ShopBuilder.Build(root, s);
                break;
            case EScene.DressingRoom:
                // The reflection lies behind the mirror's frame, the arrows and the name card in front of it.
                if (s.GetSection("mirror") is { } mirror)
                {
                    MirrorBuilder.Build(root, mirror);
                }
                // Restarts the count at the mirror's frame order, whatever the background used.
                // With both frame and bed present they take OrderFrame and OrderFrame + 1, and the
                // call button below gets OrderFrame + 102.
                order = MirrorBuilder.OrderFrame;
                if (s.GetSection("frame") is { } frame)
                {
                    Picture(root, "MirrorFrame", frame.GetString("picture"), frame.GetVector2("size", new Vector2(1920, 1080)), order++, ToWorld(frame.GetVector2("position", new Vector2(960, 540))));
                }
                if (s.GetSection("bed") is { } bedS)
                {
                    var size = bedS.GetVector2("size", new Vector2(760, 580));
                    var r = Picture(root, "Bed", bedS.GetString("picture"), size, order++, ToWorld(bedS.GetVector2("position", new Vector2(1514, 770))));
                    // The bed needs its renderer to show its two tints; a tint missing from the
                    // settings keeps the default of the Bed behaviour. The collider takes the
                    // picture's full size, so the two must change together.
                    var bed = r.Node.AddBehaviour(new Bed { Renderer = r });
                    bed.TintNotDone = bedS.GetColor("tint_not_done", bed.TintNotDone);
                    bed.TintDone = bedS.GetColor("tint_done", bed.TintDone);
                    r.Node.AddBehaviour<BoxCollider>().Size = Px(size);
                }
                break;
        }
        if (s.GetSection("call_button") is { } call)
        {
            // In front of the floor's own objects (the desk's lie at depth 0 to -3, its focused documents at -24).
            var at = ToWorld(call.GetVector2("position", new Vector2(1840, 80))) with { Z = call.GetFloat("depth", -20f) };
            var button = Button(root, "CallButton", call, EScene.Elevator, new Vector2(84, 84), order + 100, at);
            // The bar keeps its call button because GameScene.HideScene unhovers it on leaving.
            // This works only after BarBuilder has run, as the Bar behaviour is looked up on the
            // floor root.
            if (type == EScene.Bar && root.GetBehaviour<Bar>() is { } bar)
            {
                bar.BarElevatorButton = button;
            }
        }
    }

    /// <summary>
    /// The desk floor waiting for the managers, or null. It holds one floor at most, so a later
    /// build replaces an earlier one that was never filled.
    /// </summary>
    private static (Scene Scene, Node Root)? _pendingDesk;

    /// <summary>Fills a desk floor that was built before the managers existed; the elevator manager calls it when it starts.</summary>
    public static void FillPendingFloors()
    {
        if (_pendingDesk is { } pending)
        {
            // Cleared before the filling, so a second call does nothing. The scene may have been
            // unloaded while the desk waited; in that case the entry is simply dropped.
            _pendingDesk = null;
            if (pending.Scene.IsLive && !pending.Root.IsDestroyed)
            {
                FillDesk(pending.Scene, pending.Root);
            }
        }
    }

    private static void FillDesk(Scene scene, Node root)
    {
        if (DesktopBuilder is not { } desk)
        {
            return;
        }
        // Remembers which nodes stood at the top of the scene, because the desk builder does not
        // report what it makes. Anything new afterwards counts as the desk's.
        var before = scene.TopLevel.ToHashSet();
        desk(scene, root);
        // The root itself and the other floors must stay at the top, or hiding the desk would hide
        // them too. The result is copied to a list first, because moving a node changes the
        // collection being read.
        foreach (var node in scene.TopLevel.Where(n => !before.Contains(n) && n != root && !scene.FloorRoots.Contains(n)).ToList())
        {
            node.SetParent(root, keepWorldPosition: true);
        }
    }

    private static ElevatorButton Button(Node parent, string name, SceneSettings s, EScene destination, Vector2 sizePx, int order, Vector3 local)
    {
        string art = s.GetString("art");
        // Builds the picture name from the button's art and state: art "shop" in state "lit" gives
        // "building/button-shop-lit". Without art the name stays empty and the button has no
        // picture.
        string Art(string state) => art.Length == 0 ? "" : $"building/button-{art}-{state}";
        var r = Picture(parent, name, Art("normal"), sizePx, order, local);
        var button = r.Node.AddBehaviour(new ElevatorButton
        {
            DestinationScene = destination,
            Renderer = r,
            TextHover = s.GetString("hover"),
            TextHoverFallback = s.GetString("hover_text"),
            SpriteHover = Art("lit"),
            SpriteUnhover = Art("normal"),
            SpriteDisabled = s.GetBool("hide_when_disabled") ? "" : Art("disabled"),
            AskForDayEnd = s.GetBool("ask_for_day_end", art == "endday"),
        });
        // The clickable area is the whole picture, converted to world units: a button of 84 pixels
        // gets a collider 0.84 wide.
        r.Node.AddBehaviour<BoxCollider>().Size = Px(sizePx);
        return button;
    }

    private static void BuildElevator(Node root, SceneSettings s)
    {
        var elevator = root.AddBehaviour<Elevator>();
        // Passing the behaviour's own value as the fallback keeps its default when the key is
        // missing. The same pattern is used for the scroll limits and the look scale.
        elevator.MaxScrollVelocity = s.GetFloat("MaxScrollVelocity", elevator.MaxScrollVelocity);
        elevator.YOffsetMin = s.GetFloat("YOffsetMin", elevator.YOffsetMin);
        elevator.YOffsetMax = s.GetFloat("YOffsetMax", elevator.YOffsetMax);
        elevator.BackgroundDay = s.GetString("sky_day");
        elevator.BackgroundNight = s.GetString("sky_night");
        elevator.BackgroundChaos = s.GetString("sky_chaos");
        elevator.BuildingDay = s.GetString("building_day");
        elevator.BuildingNight = s.GetString("building_night");
        var sizes = Section(s, "sizes");
        var offset = s.GetVector2("picture_offset", new Vector2(0, 3));

        // Sky and building hang on separate parents, so each can be moved without the other. The
        // small figures of BuildLayouts are children of the building's parent and travel with it.
        elevator.BackgroundParent = root.CreateChild("BackgroundParent");
        elevator.BackgroundRenderer = Picture(elevator.BackgroundParent, "Sky", elevator.BackgroundDay, sizes.GetVector2("sky", new Vector2(1920, 5400)), -20, new Vector3(offset, 0));
        elevator.BuildingParent = root.CreateChild("BuildingParent");
        elevator.BuildingRenderer = Picture(elevator.BuildingParent, "Building", elevator.BuildingDay, sizes.GetVector2("building", new Vector2(1400, 5400)), -10, new Vector3(offset, 0));

        foreach (var item in s.GetList("floors").OfType<SceneSettings>())
        {
            // The name must match an EScene member in upper and lower case; an entry that does not
            // is logged and left out. The floors come first because the needle below takes its
            // points from this list.
            if (Enum.TryParse(item.GetString("scene"), out EScene floor))
            {
                elevator.FloorList.Add(new ElevatorFloorPoint(floor, item.GetFloat("height")));
            }
            else
            {
                GameContext.Log.Error($"{s.Source}: elevator floor names no scene '{item.GetString("scene")}'");
            }
        }

        var figure = Section(s, "figure");
        // These are picture names, not loaded sprites. They are read before the cabin is built
        // because the figure starts with HeadSkull, and with BodySuit when the section has no
        // "body" entry.
        elevator.HatTopHat = figure.GetString("HatTopHat");
        elevator.HatPeaky = figure.GetString("HatPeaky");
        elevator.HatSombrero = figure.GetString("HatSombrero");
        elevator.HeadSkull = figure.GetString("HeadSkull");
        elevator.HeadSugarSkull = figure.GetString("HeadSugarSkull");
        elevator.HeadAnubis = figure.GetString("HeadAnubis");
        elevator.HeadKitty = figure.GetString("HeadKitty");
        elevator.HeadCthulhu = figure.GetString("HeadCthulhu");
        elevator.HeadPlague = figure.GetString("HeadPlague");
        elevator.HeadJohn = figure.GetString("HeadJohn");
        elevator.HeadJane = figure.GetString("HeadJane");
        elevator.HeadRa = figure.GetString("HeadRa");
        elevator.HeadPumpkin = figure.GetString("HeadPumpkin");
        elevator.BodySuit = figure.GetString("BodySuit");
        elevator.BodyCape = figure.GetString("BodyCape");

        var cabin = Section(s, "cabin");
        var cabinSize = cabin.GetVector2("size", new Vector2(340, 600));
        elevator.ElevatorRenderer = Picture(root, "Cabin", cabin.GetString("back"), cabinSize, 0, Vector3.Zero);
        var cabinNode = elevator.ElevatorRenderer.Node;
        // Reads an offset from the cabin's centre, with y pointing down. Unlike ToWorld it does
        // not subtract the screen's centre: the body's default (0, 212) becomes (0, -2.12).
        Vector3 FromCabin(string key, Vector2 fallback)
        {
            var p = cabin.GetVector2(key, fallback);
            return new Vector3(p.X / PixelsPerUnit, -p.Y / PixelsPerUnit, 0);
        }
        elevator.ChibiBodyRenderer = Picture(cabinNode, "ChibiBody", figure.GetString("body", elevator.BodySuit), new Vector2(100, 110), 1, FromCabin("body", new Vector2(0, 212)));
        elevator.ChibiHeadRenderer = Picture(cabinNode, "ChibiHead", elevator.HeadSkull, new Vector2(120, 120), 2, FromCabin("head", new Vector2(0, 148)));
        elevator.ChibiHatRenderer = Picture(cabinNode, "ChibiHat", "", new Vector2(120, 90), 3, FromCabin("hat", new Vector2(0, 94)));
        // The hat has no picture yet, so it stays hidden until one is chosen.
        elevator.ChibiHatRenderer.Visible = false;
        elevator.LookOffset = FromCabin("look", new Vector2(0, 120));
        elevator.LookScale = cabin.GetFloat("look_scale", elevator.LookScale);
        Picture(cabinNode, "Gate", cabin.GetString("gate"), cabinSize, 4, Vector3.Zero);

        var dial = Section(s, "dial_angles");
        if (s.GetSection("needle") is { } needleS)
        {
            var pivot = needleS.GetVector2("pivot", new Vector2(0, -200));
            var size = needleS.GetVector2("size", new Vector2(90, 30));
            // The needle picture hangs on this empty node so that turning the node swings the
            // picture about the pivot. With the default width of 90 pixels the picture's centre
            // lies 90 / 2 - 10 = 35 pixels, or 0.35 units, to the right.
            var pivotNode = cabinNode.CreateChild("NeedlePivot");
            pivotNode.LocalPosition = new Vector3(pivot.X / PixelsPerUnit, -pivot.Y / PixelsPerUnit, 0);
            // The needle turns about its left end, 10 pixels in from the picture's edge.
            Picture(pivotNode, "Needle", needleS.GetString("picture"), size, 5, new Vector3((size.X / 2 - 10) / PixelsPerUnit, 0, 0));
            var needle = pivotNode.AddBehaviour<ElevatorDial>();
            foreach (var point in elevator.FloorList)
            {
                // Pairs each floor's height with its angle on the dial, looked up by the scene's
                // name; a floor without an entry gets 270.
                needle.Points.Add((point.DestinationHeight, dial.GetFloat(point.DestinationType.ToString(), 270f)));
            }
        }

        var panel = Section(s, "panel");
        var panelPos = panel.GetVector2("position", new Vector2(1200, 560));
        Picture(root, "ButtonPanel", panel.GetString("picture"), panel.GetVector2("size", new Vector2(120, 520)), 10, ToWorld(panelPos));
        var buttonSize = s.GetVector2("button_size", new Vector2(84, 84));
        foreach (var item in s.GetList("buttons").OfType<SceneSettings>())
        {
            if (!Enum.TryParse(item.GetString("scene"), out EScene destination))
            {
                GameContext.Log.Error($"{s.Source}: elevator button names no scene '{item.GetString("scene")}'");
                continue;
            }
            // The socket is a distance down from the panel's centre, in design pixels. With the
            // default panel at (1200, 560), a socket of -100 gives (1200, 460), which is (2.4,
            // 0.8) in world units.
            var at = ToWorld(panelPos + new Vector2(0, item.GetFloat("socket")));
            elevator.ButtonList.Add(Button(root, "Button" + destination, item, destination, buttonSize, 11, at));
        }
        if (s.GetSection("end_day_button") is { } moon)
        {
            // The end-of-day button leads to the elevator view itself, so the list can hold a
            // button whose destination is the place it is shown in.
            elevator.ButtonList.Add(Button(root, "EndDayButton", moon, EScene.Elevator, buttonSize, 11, ToWorld(moon.GetVector2("position", new Vector2(1200, 880)))));
        }
        elevator.IndexButtons();
        NotificationsBuilder.Build(elevator, Section(s, "notifications"));

        if (s.GetSection("indicator") is { } ind)
        {
            var indPos = ToWorld(ind.GetVector2("position", new Vector2(1840, 540)));
            var indicator = Picture(root, "ShaftIndicator", ind.GetString("picture"), ind.GetVector2("size", new Vector2(100, 640)), 10, indPos);
            var m = Section(s, "indicator_marker");
            var marker = Picture(indicator.Node, "Marker", m.GetString("picture"), m.GetVector2("size", new Vector2(60, 44)), 11, new Vector3(m.GetFloat("x", -56) / PixelsPerUnit, 0, 0));
            var follow = marker.Node.AddBehaviour<ElevatorIndicatorMarker>();
            // Settings measure y downwards from the indicator's centre, so the sign is turned: the
            // default -260 becomes 2.6 and 260 becomes -2.6. The marker is a child of the
            // indicator, which makes these local positions.
            follow.TopY = -m.GetFloat("top", -260) / PixelsPerUnit;
            follow.BottomY = -m.GetFloat("bottom", 260) / PixelsPerUnit;
            // The office is taken as the top of the shaft and the bar as the bottom. If both
            // heights were equal the marker would stay still, as its update skips that case.
            follow.TopHeight = elevator.GetFloorHeight(EScene.Office);
            follow.BottomHeight = elevator.GetFloorHeight(EScene.Bar);
        }

        BuildLayouts(elevator, s);
    }

    /// <summary>
    /// Needs BuildingParent, so BuildElevator calls it after the building is made. It fills four
    /// lists, by day or night and by whether Fate is present, with one hidden node per layout.
    /// </summary>
    private static void BuildLayouts(Elevator elevator, SceneSettings s)
    {
        var figures = Section(s, "figures");
        var layouts = Section(s, "layouts");
        var lists = new (string Key, List<Node> List)[]
        {
            ("day_fate_present", elevator.RandomDayChibiLayoutsFatePresent),
            ("day_fate_gone", elevator.RandomDayChibiLayoutsFateGone),
            ("night_fate_present", elevator.RandomNightChibiLayoutsFatePresent),
            ("night_fate_gone", elevator.RandomNightChibiLayoutsFateGone),
        };
        var parent = elevator.BuildingParent!;
        foreach (var (key, list) in lists)
        {
            int index = 0;
            foreach (var layout in layouts.GetList(key))
            {
                var layoutNode = parent.CreateChild($"Layout_{key}_{index++}");
                // Starts hidden, so that the alternatives do not all appear at once. The node
                // joins its list even when the entry holds no spots, which makes an empty layout a
                // valid choice.
                layoutNode.SetActive(false);
                list.Add(layoutNode);
                if (layout is not IReadOnlyList<object?> spots)
                {
                    continue;
                }
                foreach (var spot in spots.OfType<SceneSettings>())
                {
                    BuildFigure(layoutNode, spot, Section(figures, spot.GetString("who")), s.GetVector2("picture_offset", new Vector2(0, 3)));
                }
            }
        }
    }

    /// <summary>
    /// Places one figure with its feet on a floor line given in pixels of the building picture. A
    /// figure is either a single picture or a body with a separate head; the step limits apply to
    /// both.
    /// </summary>
    private static void BuildFigure(Node layout, SceneSettings spot, SceneSettings who, Vector2 offset)
    {
        float x = spot.GetFloat("x");
        float floorLine = spot.GetFloat("floor");
        // Building-picture pixels to the building's local units: its centre sits at the picture offset.
        Vector3 Local(float px, float py) => new(offset.X + (px - 700f) / PixelsPerUnit, offset.Y + (2700f - py) / PixelsPerUnit, 0);
        var node = layout.CreateChild("Figure_" + spot.GetString("who"));
        var chibi = node.AddBehaviour(new ChibiController { AllowedStepsLeft = spot.GetInt("left"), AllowedStepsRight = spot.GetInt("right") });
        if (who.Has("picture"))
        {
            float feet = who.GetFloat("feet", 35);
            // Positions refer to a picture's centre, so the distance from centre to feet is taken
            // off the floor line. The 700 and 2700 in Local are half of the default building size
            // of 1400 by 5400; another size in the settings would need other numbers there.
            node.LocalPosition = Local(x, floorLine - feet);
            chibi.ChibiRenderer = Picture(node, "Body", who.GetString("picture"), who.GetVector2("size", new Vector2(120, 90)), 1, Vector3.Zero);
            return;
        }
        // For a two-part figure the distance is fixed at 48 pixels. With the default offset (0,
        // 3), x 800 and floor 2748 give the picture point (800, 2700), which is (1, 3) locally.
        node.LocalPosition = Local(x, floorLine - 48);
        chibi.ChibiRenderer = Picture(node, "Body", who.GetString("body"), new Vector2(100, 110), 1, Vector3.Zero);
        // The head sits 64 pixels above the body's centre, the same distance as the cabin figure's
        // defaults (212 - 148). As a child of the figure's node it moves along with the body.
        Picture(node, "Head", who.GetString("head"), new Vector2(120, 120), 2, new Vector3(0, 0.64f, 0));
    }
}
