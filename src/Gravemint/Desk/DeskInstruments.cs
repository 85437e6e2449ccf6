using System.Numerics;
using Gravemint.Core;
using Gravemint.Gadgets;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Picking;
using Gravemint.Platform.Text;

namespace Gravemint.Desk;

/// <summary>
/// Builds the desk's instruments from their sections of "assets/scenes/desk.yaml": the phone with its close-up,
/// the chaos globe and the vote counter (the spiritometer is one of the desk's owned items). Same units as the rest of the desk: world units from
/// the screen centre, sizes in design pixels, pictures under assets/art.
/// </summary>
public static class DeskInstruments
{
    public static readonly Color Ink = new(0x1B, 0x15, 0x26);
    public static readonly Color Bone = new(0xEF, 0xE6, 0xD2);

    /// <summary>Drawing order of the phone's close-up: in front of the documents, behind their particles.</summary>
    public const int CloseUpOrder = 50;

    public static void Build(GrimDesk desk, Node master, SceneSettings settings)
    {
        var phone = BuildPhone(master, Section(settings, "phone"));
        desk.AddDeskObject(phone);
        desk.AddDeskObject(BuildGlobe(master, Section(settings, "chaos_globe")));
        desk.AddDeskObject(BuildVoteCounter(master, Section(settings, "vote_counter")));
    }

    private static SceneSettings Section(SceneSettings s, string key) => s.GetSection(key) ?? new SceneSettings(s.Source);

    private static Sprite? Art(string path) => DeskScene.Art(path);

    private static Vector2 Px(Vector2 pixels) => pixels / 100f;

    private static Node Child(Node parent, string name, Vector3 local) => DeskScene.Child(parent, name, local);

    private static SpriteRenderer Picture(Node node, string path, Vector2 sizePx, int order, Color solid) =>
        DeskScene.Picture(node, path, sizePx, order, solid);

    private static TextRenderer Text(Node node, float size, Color color, float wrapPx, TextAlignment align, int order)
    {
        var t = DeskScene.WorldText(node, size, color, wrapPx, align);
        t.OrderInLayer = order;
        return t;
    }

    // --- The phone -------------------------------------------------------------------------------------------

    private static PhoneTable BuildPhone(Node master, SceneSettings s)
    {
        // The phone's close-up is made first: the desk phone hides its badge when it is made.
        var handOn = s.GetVector3("hand_position", new Vector3(3.4f, -0.2f, -28f));
        var handNode = Child(master, "PhoneHand", s.GetVector3("hand_position_off", new Vector3(3.4f, -11f, -28f)));
        var phone = handNode.AddBehaviour<Phone>();
        phone.PhoneHand = handNode;
        phone.PhoneHandMarker = Child(master, "PhoneHandMarker", handOn);
        phone.PhoneHandMarkerOff = Child(master, "PhoneHandMarkerOff", handNode.LocalPosition);
        var handSize = s.GetVector2("hand_size", new Vector2(560, 1000));
        Picture(handNode, s.GetString("hand_picture", "desk/phone-hand"), handSize, CloseUpOrder, new Color(0xEF, 0xE6, 0xD2));
        handNode.AddBehaviour<BoxCollider>().Size = Px(s.GetVector2("hand_collider", new Vector2(420, 900)));

        var screenCentre = s.GetVector3("screen_centre", new Vector3(0f, 0.75f, -0.01f));
        var screenSize = s.GetVector2("screen_size", new Vector2(300, 530));
        var maskNode = Child(handNode, "ScreenMask", screenCentre);
        var mask = maskNode.AddBehaviour<SpriteMask>();
        mask.Size = Px(screenSize);
        phone.ScreenMask = mask;

        var news = Child(handNode, "TextNews", new Vector3(screenCentre.X, screenCentre.Y + screenSize.Y / 200f - 0.12f, -0.02f));
        phone.TextNews = Text(news, s.GetFloat("news_size", 22), Ink, screenSize.X - 24, TextAlignment.Left, CloseUpOrder + 2);
        phone.TextNews.RichText = true;
        phone.TextNews.Pivot = new Vector2(0.5f, 1f);
        phone.TextNews.Mask = mask;
        news.SetActive(false);
        var clock = Child(handNode, "TextClock", s.GetVector3("clock", new Vector3(-1.02f, 3.72f, -0.02f)));
        phone.TextClock = Text(clock, 20, Bone, 0, TextAlignment.Left, CloseUpOrder + 2);
        phone.TextClock.Style = FontStyle.Bold;
        phone.TextClock.Pivot = new Vector2(0f, 0.5f);
        var battery = Child(handNode, "TextBattery", s.GetVector3("battery", new Vector3(1.02f, 3.72f, -0.02f)));
        phone.TextBattery = Text(battery, 20, Bone, 0, TextAlignment.Right, CloseUpOrder + 2);
        phone.TextBattery.Pivot = new Vector2(1f, 0.5f);

        phone.NotificationSound = s.GetString("sound_notification", "PhoneNotification");
        phone.PhoneSound = s.GetString("sound_lift", "PhoneLift");
        phone.PhoneBuzz = s.GetString("sound_buzz", "PhoneBuzz");
        phone.VibrateRotationCW = s.GetFloat("vibrate_cw", 4f);
        phone.VibrateRotationCCW = s.GetFloat("vibrate_ccw", 12f);
        var situation = Section(s, "situation_news");
        phone.NewsEcologyPositive.AddRange(situation.GetStringList("NewsEcologyPositive"));
        phone.NewsHealthPositive.AddRange(situation.GetStringList("NewsHealthPositive"));
        phone.NewsProsperityPositive.AddRange(situation.GetStringList("NewsProsperityPositive"));
        phone.NewsPeacePositive.AddRange(situation.GetStringList("NewsPeacePositive"));
        phone.NewsEcologyNegative.AddRange(situation.GetStringList("NewsEcologyNegative"));
        phone.NewsHealthNegative.AddRange(situation.GetStringList("NewsHealthNegative"));
        phone.NewsProsperityNegative.AddRange(situation.GetStringList("NewsProsperityNegative"));
        phone.NewsPeaceNegative.AddRange(situation.GetStringList("NewsPeaceNegative"));

        var at = s.GetVector3("position", new Vector3(-8.3f, -1.0f, -1.2f));
        var tableNode = Child(master, "PhoneTable", at);
        tableNode.LocalRotation = s.GetFloat("rotation", 8f);
        var size = s.GetVector2("size", new Vector2(140, 230));
        Picture(tableNode, s.GetString("picture", "desk/phone"), size, 0, new Color(0x2A, 0x21, 0x40));
        var badgeNode = Child(tableNode, "ImageNotification", s.GetVector3("badge", new Vector3(0.46f, 0.96f, -0.01f)));
        // In front of the phone by its depth alone, so whatever lies over the phone covers its badge too.
        phone.ImageNotification = Picture(badgeNode, s.GetString("badge_picture", "desk/phone-badge"), new Vector2(48, 48), 0, new Color(0xB0, 0x25, 0x2A));
        tableNode.AddBehaviour<BoxCollider>().Size = Px(s.GetVector2("collider", new Vector2(116, 206)));
        phone.PhoneTableRef = tableNode;
        phone.PhoneTableMarkerOff = Child(master, "PhoneTableMarkerOff", s.GetVector3("table_off", new Vector3(-11.6f, -1.0f, -1.2f)));
        var table = tableNode.AddBehaviour<PhoneTable>();
        return table;
    }

    // --- The chaos globe ------------------------------------------------------------------------------------

    private static ChaosGlobe BuildGlobe(Node master, SceneSettings s)
    {
        var node = Child(master, "ChaosGlobe", s.GetVector3("position", new Vector3(4.2f, -0.95f, -1.4f)));
        node.LocalRotation = s.GetFloat("rotation", -6f);
        var size = s.GetVector2("size", new Vector2(300, 340));
        Picture(Child(node, "Base", Vector3.Zero), s.GetString("base", "desk/globe-base"), size, 0, new Color(0x3D, 0x2E, 0x5C));
        var globe = node.AddBehaviour<ChaosGlobe>();
        ChaosGlobe.instance = globe;
        globe.ItemTemplateReference = s.GetString("item", "item_snowglobe");
        globe.ScaleDesk = new Vector2(s.GetFloat("scale_desk", 0.55f));
        globe.ScaleFocus = new Vector2(s.GetFloat("scale_focus", 1.5f));
        globe.GlobeZOffset = s.GetFloat("focus_depth", -24f);
        node.LocalScale = globe.ScaleDesk;

        (SpriteRenderer, SpriteRenderer) Scene(string name, string list, Vector3 at, float px, List<Sprite?> sprites)
        {
            foreach (string path in s.GetStringList(list))
            {
                sprites.Add(Art(path));
            }
            var n = Child(node, name, at);
            var r = Picture(n, "", new Vector2(px, px), 1, new Color(0, 0, 0, 0));
            r.Sprite = sprites.FirstOrDefault();
            r.Tint = Color.White;
            var target = Picture(Child(n, "Target", new Vector3(0, 0, -0.001f)), "", new Vector2(px, px), 2, new Color(0, 0, 0, 0));
            target.Tint = Color.White.WithAlpha(0);
            return (r, target);
        }
        (globe.InsideRenderer, globe.InsideTargetRenderer) = Scene("Inside", "InsideSprites", s.GetVector3("inside", new Vector3(0f, 0.30f, -0.01f)), 90, globe.InsideSprites);
        (globe.EcologyRenderer, globe.EcologyTargetRenderer) = Scene("Ecology", "EcologySprites", s.GetVector3("ecology", new Vector3(0f, 1.08f, -0.01f)), 70, globe.EcologySprites);
        (globe.PeaceRenderer, globe.PeaceTargetRenderer) = Scene("Peace", "PeaceSprites", s.GetVector3("peace", new Vector3(0.78f, 0.30f, -0.01f)), 70, globe.PeaceSprites);
        (globe.HealthRenderer, globe.HealthTargetRenderer) = Scene("Health", "HealthSprites", s.GetVector3("health", new Vector3(0f, -0.48f, -0.01f)), 70, globe.HealthSprites);
        (globe.ProsperityRenderer, globe.ProsperityTargetRenderer) = Scene("Prosperity", "ProsperitySprites", s.GetVector3("prosperity", new Vector3(-0.78f, 0.30f, -0.01f)), 70, globe.ProsperitySprites);

        var clouds = Section(s, "clouds");
        var good = Art(clouds.GetString("good", "particles/cloud-good"));
        var bad = Art(clouds.GetString("bad", "particles/cloud-bad"));
        var neutral = Art(clouds.GetString("neutral", "particles/cloud-neutral"));
        float unit = clouds.GetFloat("unit", 0.08f);
        var down = clouds.GetVector3("DownwardAcceleration", new Vector3(0f, -0.02f, 0f));
        StatusParticle Cloud(string name, Vector3 at, bool withNeutral)
        {
            var n = Child(node, "Cloud" + name, at + new Vector3(0, 0, -0.02f));
            n.LocalScale = new Vector2(unit);
            var ps = n.AddBehaviour<ParticleSystem>();
            ps.WorldSimulation = false;
            ps.OrderInLayer = 3;
            ps.MaxParticles = clouds.GetInt("max_particles", 18);
            ps.EmissionRate = clouds.GetFloat("rate", 3f);
            ps.LifetimeMin = 3f;
            ps.LifetimeMax = 5f;
            ps.SpeedMin = 0.4f;
            ps.SpeedMax = 1.4f;
            ps.SpawnRadius = 2f;
            ps.Drag = 0.2f;
            ps.StartSize = clouds.GetFloat("size", 3f);
            ps.EndSize = ps.StartSize * 0.6f;
            ps.StartColor = Color.White;
            ps.EndColor = Color.White.WithAlpha(0);
            var cloud = n.AddBehaviour<StatusParticle>();
            cloud.SpriteGood = good;
            cloud.SpriteBad = bad;
            cloud.SpriteNeutral = withNeutral ? neutral : null;
            cloud.DownwardAcceleration = down;
            return cloud;
        }
        globe.ParticleInside = Cloud("Inside", s.GetVector3("inside", new Vector3(0f, 0.30f, 0f)), true);
        globe.ParticleEcology = Cloud("Ecology", s.GetVector3("ecology", new Vector3(0f, 1.08f, 0f)), false);
        globe.ParticlePeace = Cloud("Peace", s.GetVector3("peace", new Vector3(0.78f, 0.30f, 0f)), false);
        globe.ParticleHealth = Cloud("Health", s.GetVector3("health", new Vector3(0f, -0.48f, 0f)), false);
        globe.ParticleProsperity = Cloud("Prosperity", s.GetVector3("prosperity", new Vector3(-0.78f, 0.30f, 0f)), false);

        Picture(Child(node, "Glass", new Vector3(0, 0, -0.03f)), s.GetString("glass", "desk/globe-glass"), size, 4, new Color(0, 0, 0, 0));
        var collider = node.AddBehaviour<BoxCollider>();
        collider.Size = Px(s.GetVector2("collider", new Vector2(250, 300)));
        collider.Offset = Px(s.GetVector2("collider_offset", new Vector2(0, -4)));
        return globe;
    }

    // --- The vote book -------------------------------------------------------------------------------------

    private static VoteCounter BuildVoteCounter(Node master, SceneSettings s)
    {
        var node = Child(master, "VoteCounter", s.GetVector3("position", new Vector3(-0.2f, -1.35f, -1.6f)));
        node.LocalScale = new Vector2(s.GetFloat("scale", 0.9f));
        var closed = Child(node, "BookClosed", Vector3.Zero);
        Picture(closed, s.GetString("closed", "desk/vote-book-closed"), new Vector2(260, 190), 0, new Color(0x2A, 0x21, 0x40));
        var open = Child(node, "BookOpen", Vector3.Zero);
        Picture(open, s.GetString("open", "desk/vote-book-open"), new Vector2(520, 340), 0, new Color(0xEF, 0xE6, 0xD2));
        Picture(Child(open, "ScalePost", new Vector3(0f, 2.5f, -0.005f)), s.GetString("post", "desk/vote-scale-post"), new Vector2(60, 180), 0, new Color(0xD9, 0x91, 0x2B));
        var beam = Child(open, "ScaleTop", new Vector3(0f, 3.34f, -0.01f));
        Picture(beam, s.GetString("beam", "desk/vote-scale-beam"), new Vector2(300, 50), 1, new Color(0xF2, 0xC1, 0x4E));
        // The pans hang from their top points at the beam's ends.
        Node Pan(string name, float x, string picture)
        {
            var pivot = Child(beam, name, new Vector3(x, 0f, -0.01f));
            Picture(Child(pivot, "Pan", new Vector3(0f, -0.49f, 0f)), picture, new Vector2(90, 110), 2, new Color(0xF2, 0xC1, 0x4E));
            return pivot;
        }
        var counter = node.AddBehaviour<VoteCounter>();
        // Made hidden: the instance is known before the book is first shown.
        VoteCounter.instance = counter;
        counter.BookOpen = open;
        counter.BookClosed = closed;
        counter.ScaleTop = beam;
        counter.ScaleDie = Pan("ScaleDie", -1.3f, s.GetString("pan_die", "desk/vote-scale-pan-die"));
        counter.ScaleLive = Pan("ScaleLive", 1.3f, s.GetString("pan_live", "desk/vote-scale-pan-live"));
        var blood = new Color(0xB0, 0x25, 0x2A);
        var teal = new Color(0x1F, 0x4E, 0x55);
        TextRenderer Line(string name, Vector3 at, float size, Color color, float wrap = 0, FontStyle style = FontStyle.Regular)
        {
            var t = Text(Child(open, name, at), size, color, wrap, TextAlignment.Center, 3);
            t.Style = style;
            return t;
        }
        counter.TextDieCommand = Line("TextDieCommand", new Vector3(-1.3f, 0.82f, -0.02f), 26, Ink, 0, FontStyle.Bold);
        counter.TextDiePercentage = Line("TextDiePercentage", new Vector3(-1.3f, 0.2f, -0.02f), 56, blood, 0, FontStyle.Bold);
        counter.LabelTimer = Line("LabelTimer", new Vector3(-1.3f, -0.62f, -0.02f), 20, Ink, 200);
        counter.TextTimer = Line("TextTimer", new Vector3(-1.3f, -1.05f, -0.02f), 30, Ink, 0, FontStyle.Bold);
        counter.TextLiveCommand = Line("TextLiveCommand", new Vector3(1.3f, 0.82f, -0.02f), 26, Ink, 0, FontStyle.Bold);
        counter.TextLivePercentage = Line("TextLivePercentage", new Vector3(1.3f, 0.2f, -0.02f), 56, teal, 0, FontStyle.Bold);
        counter.TextVoteResult = Line("TextVoteResult", new Vector3(1.3f, -0.85f, -0.02f), 22, Ink, 200, FontStyle.Italic);
        counter.ClipOpen = s.GetString("sound_open", "ClipBookOpen");
        counter.ClipClose = s.GetString("sound_close", "ClipBookClose");
        var collider = node.AddBehaviour<BoxCollider>();
        collider.Size = Px(s.GetVector2("collider", new Vector2(260, 190)));
        // Shown only in streamer mode: on each arrival at the desk and at once when the option is switched.
        Frontend.OptionsManager.StreamerModeChanged -= VoteCounter.ApplyStreamerMode;
        Frontend.OptionsManager.StreamerModeChanged += VoteCounter.ApplyStreamerMode;
        node.SetActive(false);
        return counter;
    }
}
