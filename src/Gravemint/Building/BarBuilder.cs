using System.Numerics;
using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Picking;

namespace Gravemint.Building;

/// <summary>
/// Lays out the bar floor from its section of "assets/scenes/game.yaml" (design pixels, 1920x1080, y down):
/// Ombrel behind the counter, the counter, the quiz board on the wall and the seven patrons in the foreground.
/// A character is one drawing, the same as its picture in the dialogues, shown here at the section's scale;
/// the lit picture under the pointer is the same drawing with a warm glow behind it.
/// </summary>
public static class BarBuilder
{
    public const int OrderWall = 1, OrderBartender = 2, OrderCounter = 3, OrderPatron = 4;

    /// <summary>The seven patrons, as the settings name them.</summary>
    public static readonly string[] PatronNames =
    {
        nameof(Bar.PatronJanitor), nameof(Bar.PatronArchivist), nameof(Bar.PatronAggressiveGrim), nameof(Bar.PatronMortimer),
        nameof(Bar.PatronAnxietyGrim), nameof(Bar.PatronNihilistGrim), nameof(Bar.PatronPlantGrim),
    };

    private static SceneSettings Section(SceneSettings s, string key) => s.GetSection(key) ?? new SceneSettings(s.Source);

    private static Vector2 Px(Vector2 size) => size / GameSceneBuilder.PixelsPerUnit;

    /// <summary>A picture of the floor at its place and size; <paramref name="scale"/> draws the file that many times its own size.</summary>
    private static SpriteRenderer Picture(Node parent, string name, SceneSettings s, int order, float depth = 0f)
    {
        var node = parent.CreateChild(name);
        node.LocalPosition = GameSceneBuilder.ToWorld(s.GetVector2("position", new Vector2(960, 540))) with { Z = depth };
        var r = node.AddBehaviour<SpriteRenderer>();
        r.OrderInLayer = order;
        float scale = s.GetFloat("scale", 1f);
        var size = s.GetVector2("size", new Vector2(640, 800));
        r.SolidSize = Px(size * scale);
        string picture = s.GetString("picture");
        r.Sprite = SvgCompose.ScaledSprite(picture, scale);
        if (r.Sprite is null)
        {
            r.Tint = s.GetColor("color", new Platform.Graphics.Color(0x3D, 0x2E, 0x5C));
        }
        return r;
    }

    /// <summary>
    /// Draws the floor's composed pictures (those <see cref="Build"/> asks for, with the hover glows) on other
    /// threads ahead of the build; any thread may call it.
    /// </summary>
    public static void PrepareAhead(SceneSettings s)
    {
        string glow = s.GetString("hover_glow", "#FFE39A");
        static void Plain(SceneSettings item) => SvgCompose.PrepareScaled(item.GetString("picture"), item.GetFloat("scale", 1f));
        foreach (var item in s.GetList("wall").OfType<SceneSettings>())
        {
            Plain(item);
        }
        if (s.GetSection("quiz_board") is { } board)
        {
            Plain(board);
        }
        var lit = new List<SceneSettings> { Section(s, "bartender") };
        var patrons = Section(s, "patrons");
        lit.AddRange(PatronNames.Select(name => Section(patrons, name)));
        if (s.GetSection("counter") is { } counter)
        {
            Plain(counter);
        }
        foreach (var p in lit)
        {
            Plain(p);
            SvgCompose.PrepareScaled(p.GetString("picture"), p.GetFloat("scale", 1f), glow);
        }
    }

    public static Bar Build(Node root, SceneSettings s)
    {
        var bar = root.AddBehaviour<Bar>();
        bar.Slosh = s.GetString("Slosh", bar.Slosh);
        string glow = s.GetString("hover_glow", "#FFE39A");

        foreach (var item in s.GetList("wall").OfType<SceneSettings>())
        {
            Picture(root, "Wall_" + item.GetString("picture").Replace('/', '_'), item, OrderWall);
        }
        if (s.GetSection("quiz_board") is { } boardS)
        {
            var boardPicture = Picture(root, "QuizBoard", boardS, OrderWall);
            var board = boardPicture.Node.AddBehaviour<QuizBoard>();
            board.SpriteRight = GameContext.SpriteLookup(boardS.GetString("mark_right"));
            board.SpriteWrong = GameContext.SpriteLookup(boardS.GetString("mark_wrong"));
            // The chalk places: columns and rows from the first place, in design pixels from the board's centre.
            var first = boardS.GetVector2("first_mark", new Vector2(30, -80));
            var step = boardS.GetVector2("mark_step", new Vector2(36, 44));
            int columns = Math.Max(1, boardS.GetInt("mark_columns", 5));
            var markSize = boardS.GetVector2("mark_size", new Vector2(40, 40));
            for (int i = 0; i < Bar.QuizCount; i++)
            {
                var node = boardPicture.Node.CreateChild("Mark" + i);
                var at = first + new Vector2(i % columns * step.X, i / columns * step.Y);
                node.LocalPosition = new Vector3(at.X / GameSceneBuilder.PixelsPerUnit, -at.Y / GameSceneBuilder.PixelsPerUnit, -0.01f);
                var mark = node.AddBehaviour<SpriteRenderer>();
                mark.OrderInLayer = OrderWall + 1;
                mark.SolidSize = Px(markSize);
                mark.Visible = false;
                board.Marks.Add(mark);
            }
        }

        var b = Section(s, "bartender");
        var ombrel = Picture(root, "Bartender", b, OrderBartender, -0.5f);
        var bartender = ombrel.Node.AddBehaviour(new Bartender
        {
            Renderer = ombrel,
            SpriteHover = SvgCompose.ScaledSprite(b.GetString("picture"), b.GetFloat("scale", 1f), glow),
            Theme = b.GetString("theme"),
        });
        var days = Section(b, "dialogues");
        bartender.DialogueDay6Ref = days.GetString("6");
        bartender.DialogueDay7Ref = days.GetString("7");
        bartender.DialogueDay13Ref = days.GetString("13");
        bartender.DialogueDay14Ref = days.GetString("14");
        bartender.DialogueDay20Ref = days.GetString("20");
        bartender.DialogueDay21Ref = days.GetString("21");
        bartender.DialogueDay27Ref = days.GetString("27");
        bartender.DialogueDay28Ref = days.GetString("28");
        ombrel.Node.AddBehaviour<BoxCollider>().Size = Px(b.GetVector2("hit_size", new Vector2(300, 420)));
        bar.Bartender = bartender;

        if (s.GetSection("counter") is { } counter)
        {
            Picture(root, "Counter", counter, OrderCounter, -1f);
        }

        var patrons = Section(s, "patrons");
        foreach (string name in PatronNames)
        {
            var p = Section(patrons, name);
            var r = Picture(root, name, p, OrderPatron, -2f);
            var patron = r.Node.AddBehaviour(new BarPatron
            {
                Renderer = r,
                SpriteHover = SvgCompose.ScaledSprite(p.GetString("picture"), p.GetFloat("scale", 1f), glow),
                Theme = p.GetString("theme"),
                DialogueRef = p.GetString("dialogue"),
            });
            var hit = r.Node.AddBehaviour<BoxCollider>();
            hit.Size = Px(p.GetVector2("hit_size", new Vector2(300, 420)));
            hit.Offset = Px(p.GetVector2("hit_offset", Vector2.Zero)) * new Vector2(1, -1);
            Assign(bar, name, patron);
            patron.SetPresent(false);
        }
        bar.CollectPatrons();
        return bar;
    }

    private static void Assign(Bar bar, string name, BarPatron patron)
    {
        switch (name)
        {
            case nameof(Bar.PatronJanitor): bar.PatronJanitor = patron; break;
            case nameof(Bar.PatronArchivist): bar.PatronArchivist = patron; break;
            case nameof(Bar.PatronAggressiveGrim): bar.PatronAggressiveGrim = patron; break;
            case nameof(Bar.PatronMortimer): bar.PatronMortimer = patron; break;
            case nameof(Bar.PatronAnxietyGrim): bar.PatronAnxietyGrim = patron; break;
            case nameof(Bar.PatronNihilistGrim): bar.PatronNihilistGrim = patron; break;
            case nameof(Bar.PatronPlantGrim): bar.PatronPlantGrim = patron; break;
        }
    }
}
