using System.Numerics;
using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Picking;
using Gravemint.Platform.Text;
using Gravemint.State;

namespace Gravemint.Gadgets;

/// <summary>
/// Puts the gadgets and ornaments on the desk from their scene settings ("assets/scenes/desk_gadgets.yaml", next
/// to the desk's own): the decision coin, the piggy bank and its piglets, the cactus, the cat toy, the spinner,
/// the five spirits, the egg, the lamp and its light, the radio, the calendar, the plaque, the flyer, the paw
/// prints and the clock; and gives the salary coins their faces, flips and wails. Positions are world units
/// from the screen centre (y up); sizes are design pixels; missing values take the defaults written here.
/// </summary>
public static class DeskGadgets
{
    public const string SettingsFile = "desk_gadgets.yaml";

    /// <summary>Reads the gadgets' settings beside the desk's; empty settings (all defaults) when missing.</summary>
    public static SceneSettings LoadSettings(SceneSettings desk)
    {
        string? folder = Path.GetDirectoryName(desk.Source);
        string path = string.IsNullOrEmpty(folder) ? SettingsFile : Path.Combine(folder, SettingsFile);
        if (!File.Exists(path))
        {
            return new SceneSettings(path);
        }
        var settings = SceneSettings.Load(path);
        settings.Log = GameContext.Log;
        return settings;
    }

    public static void Build(GrimDesk desk, Node master, SceneSettings deskSettings)
    {
        var s = LoadSettings(deskSettings);
        desk.AddDeskObject(BuildDecisionCoin(master, Section(s, "decision_coin")));
        var bank = BuildPiggyBank(master, Section(s, "piggy_bank"));
        desk.AddDeskObject(bank);
        foreach (var piglet in bank.Piglets)
        {
            desk.AddDeskObject(piglet);
        }
        desk.AddDeskObject(BuildCactus(master, Section(s, "cactus")));
        desk.AddDeskObject(BuildCatToy(master, Section(s, "cat_toy")));
        desk.AddDeskObject(BuildSpinner(master, Section(s, "spinner")));
        var spirits = Section(s, "spirits");
        for (var type = ECustomName.Gravemint; type < ECustomName.MAX; type++)
        {
            desk.AddDeskObject(BuildSpirit(master, Section(spirits, type.ToString()), type));
        }
        desk.AddDeskObject(BuildEgg(master, Section(s, "egg")));
        desk.AddDeskObject(BuildLamp(master, Section(s, "lamp")));
        desk.AddDeskObject(BuildRadio(master, Section(s, "radio")));
        desk.AddDeskObject(BuildCalendar(master, Section(s, "calendar")));
        desk.AddDeskObject(BuildPlaque(master, Section(s, "plaque")));
        desk.AddDeskObject(BuildFlyer(master, Section(s, "flyer")));
        BuildPawPrints(master, Section(s, "paw_prints"));
        BuildClock(master, Section(s, "clock"));
    }

    // --- Helpers ------------------------------------------------------------------------------------------

    private static SceneSettings Section(SceneSettings s, string key) => s.GetSection(key) ?? new SceneSettings(s.Source);

    private static Sprite? Art(string path) => string.IsNullOrEmpty(path) ? null : GameContext.SpriteLookup(path);

    private static Node Child(Node parent, string name, Vector3 local)
    {
        var n = parent.CreateChild(name);
        n.LocalPosition = local;
        return n;
    }

    private static SpriteRenderer Picture(Node node, string path, Vector2 sizePx, Color solid, int order = 0)
    {
        var r = node.AddBehaviour<SpriteRenderer>();
        r.Sprite = Art(path);
        r.SolidSize = sizePx / 100f;
        r.OrderInLayer = order;
        if (r.Sprite is null)
        {
            r.Tint = solid;
        }
        return r;
    }

    private static Node Item(Node master, string name, SceneSettings s, Vector3 position)
    {
        var node = Child(master, name, s.GetVector3("position", position));
        node.LocalRotation = s.GetFloat("rotation", 0f);
        return node;
    }

    private static BoxCollider Box(Node node, SceneSettings s, Vector2 sizePx, Vector2 offsetPx = default)
    {
        var box = node.AddBehaviour<BoxCollider>();
        box.Size = s.GetVector2("collider", sizePx) / 100f;
        box.Offset = s.GetVector2("collider_offset", offsetPx) / 100f;
        return box;
    }

    /// <summary>The shop item's name when the content has it; a missing one is reported once and left out.</summary>
    private static string ShopItem(string name)
    {
        if (string.IsNullOrEmpty(name) || GameContext.Database is not { } db || db.FindObject(name) is not null)
        {
            return name;
        }
        if (MissingItems.Add(name))
        {
            GameContext.Log.Warning($"Desk gadgets: the content has no shop item '{name}'; its gadget shows no flavour texts.");
        }
        return "";
    }

    private static readonly HashSet<string> MissingItems = new(StringComparer.Ordinal);

    private static void Sounds(List<string> into, IReadOnlyList<string> names)
    {
        into.Clear();
        into.AddRange(names);
    }

    private static IReadOnlyList<string> List(SceneSettings s, string key, params string[] fallback)
    {
        var list = s.GetStringList(key);
        return list.Count > 0 ? list : fallback;
    }

    private static ParticleSystem Particles(Node node, string picture, float size, float rate, int max)
    {
        var p = node.AddBehaviour<ParticleSystem>();
        p.Sprite = Art(picture);
        p.StartSize = size;
        p.EndSize = size * 1.2f;
        p.EmissionRate = rate;
        p.MaxParticles = max;
        p.PlayOnEnable = false;
        p.Looping = true;
        return p;
    }

    // --- Coins ----------------------------------------------------------------------------------------------

    /// <summary>Gives a new salary coin its faces, flips and wail (the settings are read once, here).</summary>
    public static Action<Node> SalaryCoinDresser(SceneSettings deskSettings)
    {
        var s = Section(LoadSettings(deskSettings), "salary_coin");
        return node => DressSalaryCoin(node, s);
    }

    private static void DressSalaryCoin(Node node, SceneSettings s)
    {
        var coin = node.GetBehaviour<SalaryCoin>() ?? node.AddBehaviour<SalaryCoin>();
        var face = Child(node, "Face", Vector3.Zero);
        coin.SpriteHeads = Art(s.GetString("heads", "desk/coin-front"));
        coin.SpriteTails = Art(s.GetString("tails", "desk/coin-back"));
        coin.SpriteEdge = Art(s.GetString("edge", "desk/coin-edge"));
        coin.CoinRenderer = Picture(face, "", new Vector2(104, 104), new Color(220, 180, 60));
        coin.CoinRenderer.Sprite = coin.SpriteHeads;
        coin.SpinScale = new Vector2(s.GetFloat("spin_scale", 1.3f));
        Sounds(coin.FlipClips, List(s, "flip_clips", "FlipClips_1", "FlipClips_2"));
        Sounds(coin.DropClips, List(s, "drop_clips", "DropClips_1", "DropClips_2"));
        Sounds(coin.WailClips, List(s, "wail_clips", "WailClips_1", "WailClips_2"));
        var wail = Child(node, "ParticleWail", new Vector3(0, 0.2f, -0.01f));
        var ps = Particles(wail, s.GetString("wail_picture", "particles/wail-wisp"), 0.36f, 7f, 12);
        ps.Direction = 90f;
        ps.Spread = 50f;
        ps.SpeedMin = 0.6f;
        ps.SpeedMax = 1.1f;
        ps.LifetimeMin = 0.9f;
        ps.LifetimeMax = 1.4f;
        ps.SpawnRadius = 0.2f;
        ps.AngularSpeedMax = 30f;
        ps.StartColor = Color.White;
        ps.EndColor = Color.White.WithAlpha(0);
        coin.ParticleWail = ps;
        coin.WailDuration = s.GetFloat("wail_duration", 1f);
    }

    private static DecisionCoin BuildDecisionCoin(Node master, SceneSettings s)
    {
        var node = Item(master, "DecisionCoin", s, new Vector3(3.4f, 1.4f, -1.9f));
        var coin = node.AddBehaviour<DecisionCoin>();
        coin.ItemTemplateReference = ShopItem(s.GetString("item", "item_coin"));
        coin.SpriteSkull = Art(s.GetString("skull", "desk/decision-coin-skull"));
        coin.SpriteAnkh = Art(s.GetString("ankh", "desk/decision-coin-ankh"));
        coin.SpriteEdge = Art(s.GetString("edge", "desk/coin-edge"));
        var face = Child(node, "Face", Vector3.Zero);
        coin.CoinRenderer = Picture(face, "", new Vector2(104, 104), new Color(60, 50, 80));
        coin.CoinRenderer.Sprite = coin.SpriteSkull;
        coin.SpinScale = new Vector2(s.GetFloat("spin_scale", 1.3f));
        Sounds(coin.FlipClips, List(s, "flip_clips", "FlipClips_1", "FlipClips_2"));
        Sounds(coin.DropClips, List(s, "drop_clips", "DropClips_1", "DropClips_2"));
        node.AddBehaviour<CircleCollider>().Radius = s.GetFloat("radius", 0.46f);
        return coin;
    }

    // --- Piggy bank -----------------------------------------------------------------------------------------

    private static PiggyBank BuildPiggyBank(Node master, SceneSettings s)
    {
        var node = Item(master, "PiggyBank", s, new Vector3(6.1f, -0.35f, -1.6f));
        var bank = node.AddBehaviour<PiggyBank>();
        bank.ItemTemplateReference = ShopItem(s.GetString("item", "item_oinkbank"));
        bank.ClipOink = s.GetString("sound_oink", "ClipOink");
        bank.SpriteThin = Art(s.GetString("thin", "desk/piggy-bank-thin"));
        bank.SpriteNormal = Art(s.GetString("normal", "desk/piggy-bank-normal"));
        bank.SpriteChunk = Art(s.GetString("chunk", "desk/piggy-bank-chunk"));
        bank.Renderer = Picture(node, "", new Vector2(190, 150), new Color(232, 150, 170));
        bank.Renderer.Sprite = bank.SpriteThin;
        Box(node, s, new Vector2(160, 110), new Vector2(0, -6));
        var slot = Child(node, "Slot", new Vector3(0, 0, 0));
        var slotBox = slot.AddBehaviour<BoxCollider>();
        slotBox.Size = s.GetVector2("slot_size", new Vector2(170, 130)) / 100f;
        slotBox.Layer = InputManager.OinkBankLayer;
        var piglets = Section(s, "piglets");
        var at = piglets.GetList("positions");
        for (int i = 0; i < 3; i++)
        {
            var pn = Child(master, "Piglet" + i, PigletPosition(at, i, node.LocalPosition));
            var piglet = pn.AddBehaviour<Piglet>();
            piglet.PigletIndex = i;
            piglet.ItemTemplateReference = ShopItem(piglets.GetString("item", "item_oinkbank"));
            piglet.ClipOink = piglets.GetString("sound_oink", "ClipOink");
            piglet.Renderer = Picture(pn, piglets.GetString("picture", "desk/piglet"), new Vector2(96, 76), new Color(240, 170, 185));
            var box = pn.AddBehaviour<BoxCollider>();
            box.Size = new Vector2(0.8f, 0.6f);
            bank.Piglets.Add(piglet);
        }
        return bank;
    }

    private static Vector3 PigletPosition(IReadOnlyList<object?> positions, int i, Vector3 bank)
    {
        if (i < positions.Count && positions[i] is IReadOnlyList<object?> xyz && xyz.Count >= 2)
        {
            float F(object? o) => Convert.ToSingle(o, System.Globalization.CultureInfo.InvariantCulture);
            return new Vector3(F(xyz[0]), F(xyz[1]), xyz.Count > 2 ? F(xyz[2]) : bank.Z - 0.05f * (i + 1));
        }
        return bank + new Vector3(-1.0f * (i + 1), 0.15f * (i % 2), -0.05f * (i + 1));
    }

    // --- Fidget toys ------------------------------------------------------------------------------------------

    private static Cactus BuildCactus(Node master, SceneSettings s)
    {
        var node = Item(master, "Cactus", s, new Vector3(-3.8f, 2.6f, -1.7f));
        var cactus = node.AddBehaviour<Cactus>();
        cactus.ItemTemplateReference = ShopItem(s.GetString("item", "item_cactus"));
        cactus.ClipGuitar = s.GetString("sound_guitar", "ClipGuitar");
        cactus.ClipMeow = s.GetString("sound_meow", "ClipMeow");
        Picture(node, s.GetString("picture", "desk/cactus"), new Vector2(130, 170), new Color(70, 140, 100));
        Box(node, s, new Vector2(100, 150));
        return cactus;
    }

    private static CatToy BuildCatToy(Node master, SceneSettings s)
    {
        var node = Item(master, "CatToy", s, new Vector3(3.85f, 2.95f, -1.75f));
        var toy = node.AddBehaviour<CatToy>();
        toy.ItemTemplateReference = ShopItem(s.GetString("item", "item_toy_cat"));
        Sounds(toy.SqueakList, List(s, "squeaks", "SqueakList_1", "SqueakList_2", "SqueakList_3"));
        Picture(node, s.GetString("picture", "desk/cat-toy"), new Vector2(150, 110), new Color(150, 130, 170));
        Box(node, s, new Vector2(120, 80));
        return toy;
    }

    private static Spinner BuildSpinner(Node master, SceneSettings s)
    {
        var node = Item(master, "Spinner", s, new Vector3(-3.85f, 0.85f, -1.8f));
        var spinner = node.AddBehaviour<Spinner>();
        spinner.ItemTemplateReference = ShopItem(s.GetString("item", "item_fidget_thing"));
        spinner.SpriteNormal = Art(s.GetString("normal", "desk/spinner"));
        spinner.SpriteFast = Art(s.GetString("fast", "desk/spinner-fast"));
        spinner.SpriteSuperfast = Art(s.GetString("superfast", "desk/spinner-flaming"));
        Sounds(spinner.ClipFidgetClickList, List(s, "click_sounds", "ClipFidgetClickList_1", "ClipFidgetClickList_2"));
        spinner.ClipFlameEffect = s.GetString("sound_flame", "ClipFlameEffect");
        var body = Child(node, "SpinnerBody", Vector3.Zero);
        spinner.SpinnerBody = body;
        spinner.SpinnerBodyRenderer = Picture(body, "", new Vector2(150, 150), new Color(60, 140, 150));
        spinner.SpinnerBodyRenderer.Sprite = spinner.SpriteNormal;
        node.AddBehaviour<CircleCollider>().Radius = s.GetFloat("radius", 0.6f);
        var embers = Child(node, "ParticleFlames", new Vector3(0, 0, -0.02f));
        var ps = Particles(embers, s.GetString("ember_picture", ""), 0.12f, 40f, 48);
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
        spinner.ParticleFlames = ps;
        return spinner;
    }

    private static readonly Vector3[] SpiritPlaces =
    {
        new(-6.6f, -0.45f, -1.62f), new(-4.6f, 1.9f, -1.64f), new(2.3f, 3.1f, -1.66f), new(1.3f, -2.3f, -1.68f), new(-2.7f, -2.35f, -1.7f),
    };

    private static readonly string[] SpiritPictures = { "gravemint", "sugarandspice", "rainbowsandpuppies", "bloodandguts", "beepsandboops" };

    private static Spirit BuildSpirit(Node master, SceneSettings s, ECustomName type)
    {
        int i = (int)type;
        var node = Item(master, "Spirit" + type, s, SpiritPlaces[i]);
        var spirit = node.AddBehaviour(new Spirit { SpiritType = type });
        spirit.SpiritName = s.GetString("name", "General.Spirit." + type);
        spirit.SpriteNormal = Art(s.GetString("picture", "desk/spirit-" + SpiritPictures[i]));
        spirit.SpriteBlink = Art(s.GetString("picture_blink", "desk/spirit-" + SpiritPictures[i] + "-blink"));
        spirit.Renderer = Picture(node, "", new Vector2(96, 110), new Color(200, 230, 220, 200));
        spirit.Renderer.Sprite = spirit.SpriteNormal;
        Box(node, s, new Vector2(76, 96));
        return spirit;
    }

    private static Egg BuildEgg(Node master, SceneSettings s)
    {
        var node = Item(master, "Egg", s, new Vector3(4.45f, 1.45f, -1.95f));
        var egg = node.AddBehaviour<Egg>();
        egg.ClipBreak = s.GetString("sound_break", "ClipBreak");
        egg.ClipCrack = s.GetString("sound_crack", "ClipCrack");
        egg.ClipPoke = s.GetString("sound_poke", "ClipPoke");
        egg.EggSpriteNormal = Art(s.GetString("normal", "desk/egg"));
        egg.EggSpriteCracked = Art(s.GetString("cracked", "desk/egg-cracked"));
        egg.EggSpriteBroken = Art(s.GetString("broken", "desk/egg-broken"));
        egg.EggRenderer = Picture(node, "", new Vector2(90, 110), new Color(239, 230, 210));
        egg.EggRenderer.Sprite = egg.EggSpriteNormal;
        Box(node, s, new Vector2(70, 90));
        return egg;
    }

    // --- Ornaments -----------------------------------------------------------------------------------------

    private static DeskLamp BuildLamp(Node master, SceneSettings s)
    {
        var node = Item(master, "DeskLamp", s, new Vector3(-5.0f, 4.45f, -1.3f));
        var lamp = node.AddBehaviour<DeskLamp>();
        // A lamp that leaves the screen comes back to the middle of the desk (at its own depth).
        lamp.SetOrigin(new Vector3(0, 0, node.LocalPosition.Z));
        lamp.ItemTemplateReference = ShopItem(s.GetString("item", "item_desklamp"));
        lamp.SinBulbTemplateReference = ShopItem(s.GetString("sin_bulb_item", "item_sin_bulb"));
        lamp.ClipInteract = s.GetString("sound_interact", "ClipSwitchClick");
        Picture(node, s.GetString("picture", "desk/lamp"), new Vector2(250, 190), new Color(61, 46, 92));
        Box(node, s, new Vector2(220, 150));

        var light = Section(s, "light");
        var lightNode = Child(node, "DeskLampLight", light.GetVector3("offset", new Vector3(2.55f, -1.75f, -0.05f)));
        var lampLight = lightNode.AddBehaviour<DeskLampLight>();
        lampLight.SpriteNormal = Art(light.GetString("picture", "desk/lamp-light"));
        lampLight.SpriteSinBulb = Art(light.GetString("picture_sin", "desk/lamp-light-sin"));
        var size = light.GetVector2("size", new Vector2(1040, 720));
        lampLight.RendererLight = Picture(lightNode, "", size, new Color(255, 227, 154, 40), light.GetInt("order", 5));
        lampLight.RendererLight.Sprite = lampLight.SpriteNormal;
        lampLight.MaskSinBulb = lightNode.AddBehaviour<SpriteMask>();
        lampLight.MaskSinBulb.Size = size / 100f;
        lightNode.SetActive(light.GetBool("on", true));
        lamp.Light = lampLight;

        // What the sin bulb shows: writing on the desk that only its light brings out.
        var ink = Section(s, "sin_ink");
        var inkNode = Child(master, "SinInk", ink.GetVector3("position", new Vector3(-2.3f, 2.2f, -0.4f)));
        var inkPicture = Picture(inkNode, ink.GetString("picture", "desk/sin-ink"), ink.GetVector2("size", new Vector2(860, 520)), new Color(176, 37, 42, 0));
        inkPicture.Visible = false;
        lampLight.SinInk.Add(inkPicture);
        return lamp;
    }

    private static Radio BuildRadio(Node master, SceneSettings s)
    {
        var node = Item(master, "Radio", s, new Vector3(2.75f, 4.6f, -1.35f));
        var radio = node.AddBehaviour<Radio>();
        radio.ItemTemplateReference = ShopItem(s.GetString("item", "item_radio"));
        radio.ClipInteract = s.GetString("sound_interact", "ClipRadioTune");
        Picture(node, s.GetString("picture", "desk/radio"), new Vector2(240, 160), new Color(91, 58, 46));
        var glow = Child(node, "DialGlow", s.GetVector3("dial", new Vector3(0.34f, 0.12f, -0.01f)));
        radio.DialGlow = Picture(glow, s.GetString("glow_picture", "desk/radio-dial-glow"), new Vector2(110, 50), new Color(255, 227, 154, 120));
        var needles = s.GetList("needle_positions");
        for (int i = 0; i < radio.NeedlePositions.Length; i++)
        {
            radio.NeedlePositions[i] = i < needles.Count && needles[i] is IReadOnlyList<object?> xyz && xyz.Count >= 2
                ? new Vector3(Convert.ToSingle(xyz[0], System.Globalization.CultureInfo.InvariantCulture), Convert.ToSingle(xyz[1], System.Globalization.CultureInfo.InvariantCulture), -0.02f)
                : new Vector3(0.04f + 0.2f * i, 0.12f, -0.02f);
        }
        radio.Needle = Child(node, "Needle", radio.NeedlePositions[0]);
        Picture(radio.Needle, s.GetString("needle_picture", "desk/radio-needle"), new Vector2(12, 44), new Color(176, 37, 42));
        var notes = Child(node, "ParticleNotes", s.GetVector3("notes", new Vector3(-0.6f, 0.5f, -0.03f)));
        var ps = Particles(notes, s.GetString("notes_picture", "particles/music-note"), 0.3f, 0.9f, 6);
        ps.Direction = 100f;
        ps.Spread = 50f;
        ps.SpeedMin = 0.25f;
        ps.SpeedMax = 0.45f;
        ps.LifetimeMin = 1.8f;
        ps.LifetimeMax = 2.6f;
        ps.AngularSpeedMax = 25f;
        ps.StartColor = Color.White;
        ps.EndColor = Color.White.WithAlpha(0);
        ps.EndSize = 0.36f;
        radio.ParticleNotes = ps;
        Box(node, s, new Vector2(220, 140));
        return radio;
    }

    private static Calendar BuildCalendar(Node master, SceneSettings s)
    {
        var node = Item(master, "Calendar", s, new Vector3(-2.55f, 4.5f, -1.4f));
        var calendar = node.AddBehaviour<Calendar>();
        calendar.ItemTemplateReference = ShopItem(s.GetString("item", "item_calendar"));
        Picture(node, s.GetString("picture", "desk/calendar"), new Vector2(240, 180), new Color(239, 230, 210));
        // The month's squares: seven columns (Monday first), four rows, as drawn in the picture.
        var grid = Section(s, "grid");
        var first = grid.GetVector2("first_cell", new Vector2(-0.84f, 0.24f));
        var step = grid.GetVector2("step", new Vector2(0.28f, -0.25f));
        int columns = grid.GetInt("columns", 7), days = grid.GetInt("days", 28);
        string marker = s.GetString("marker_picture", "desk/calendar-cross");
        for (int d = 0; d < days; d++)
        {
            var cell = new Vector3(first.X + step.X * (d % columns), first.Y + step.Y * (d / columns), -0.01f);
            calendar.DayCells.Add(cell);
            var m = Child(node, "DayMarker" + d, cell);
            Picture(m, marker, new Vector2(30, 26), new Color(176, 37, 42));
            m.SetActive(false);
            calendar.DayMarkers.Add(m);
        }
        var today = Child(node, "Today", calendar.DayCells.Count > 0 ? calendar.DayCells[0] : Vector3.Zero);
        Picture(today, s.GetString("today_picture", "desk/calendar-today"), new Vector2(36, 32), new Color(62, 138, 140, 120));
        calendar.TodayMarker = today;
        Box(node, s, new Vector2(220, 165));
        return calendar;
    }

    private static Plaque BuildPlaque(Node master, SceneSettings s)
    {
        var node = Item(master, "Plaque", s, new Vector3(0.05f, 4.66f, -1.45f));
        var plaque = node.AddBehaviour<Plaque>();
        plaque.ItemTemplateReference = ShopItem(s.GetString("item", "item_award_plaque"));
        Picture(node, s.GetString("picture", "desk/plaque"), new Vector2(240, 140), new Color(91, 58, 46));
        var title = Child(node, "TextTitle", s.GetVector3("title", new Vector3(0.22f, 0.1f, -0.01f)));
        var t = title.AddBehaviour<TextRenderer>();
        t.FontSize = s.GetFloat("title_size", 16f);
        t.Color = s.GetColor("text_color", new Color(0x1B, 0x15, 0x26));
        t.Style = FontStyle.Bold;
        t.WrapWidth = s.GetFloat("title_width", 130f);
        t.Text = DeskText.L(s.GetString("title_key", "General.Plaque.Title"));
        var number = Child(node, "TextEngraving", s.GetVector3("engraving", new Vector3(0.22f, -0.28f, -0.01f)));
        plaque.TextEngraving = number.AddBehaviour<TextRenderer>();
        plaque.TextEngraving.FontSize = s.GetFloat("engraving_size", 18f);
        plaque.TextEngraving.Color = t.Color;
        plaque.EngravingKey = s.GetString("engraving_key", "General.Plaque.Number");
        Box(node, s, new Vector2(220, 120));
        return plaque;
    }

    private static Flyer BuildFlyer(Node master, SceneSettings s)
    {
        var node = Item(master, "Flyer", s, new Vector3(-6.75f, -0.2f, -0.6f));
        if (!s.Has("rotation"))
        {
            node.LocalRotation = -7f;
        }
        var flyer = node.AddBehaviour<Flyer>();
        flyer.ItemTemplateReference = ShopItem(s.GetString("item", ""));
        flyer.SpriteFlyerNorm = Art(s.GetString("picture", "desk/flyer"));
        flyer.SpriteFlyerZHS = Art(s.GetString("picture_zhs", "desk/flyer-zhs"));
        flyer.SpriteFlyerZHT = Art(s.GetString("picture_zht", "desk/flyer-zht"));
        flyer.FlyerRenderer = Picture(node, "", new Vector2(180, 240), new Color(226, 211, 176));
        flyer.FlyerRenderer.Sprite = flyer.SpriteFlyerNorm;
        Box(node, s, new Vector2(160, 220));
        return flyer;
    }

    private static void BuildPawPrints(Node master, SceneSettings s)
    {
        var node = Item(master, "PawPrints", s, new Vector3(1.4f, -0.2f, -0.3f));
        node.AddBehaviour<PawPrints>();
        Picture(node, s.GetString("picture", "desk/paw-prints"), new Vector2(380, 150), new Color(27, 21, 38, 90));
        Box(node, s, new Vector2(360, 120));
        node.SetActive(false);
    }

    private static void BuildClock(Node master, SceneSettings s)
    {
        var node = Item(master, "DeskClock", s, new Vector3(-5.2f, -1.1f, -1.25f));
        node.AddBehaviour<DeskClock>();
        Picture(node, s.GetString("picture", "desk/clock"), new Vector2(150, 170), new Color(61, 46, 92));
    }
}
