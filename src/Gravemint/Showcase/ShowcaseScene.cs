/*
 * Builds the showcase scene in code. Register hands Build to the engine's scene list, and Build
 * sets up the camera, layers and sounds, then the nodes, from the desk at the back to the
 * interface in front. World-space nodes get their place through World, while interface nodes use
 * design pixels directly. The nodes are tied together by event handlers: picking up a card plays a
 * sound, the slider sets the candle's spark rate, and the button puts the cards back where the
 * Cards table says.
 */
using System.Numerics;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Picking;
using Gravemint.Platform.Text;
using Gravemint.Platform.UI;

namespace Gravemint.Showcase;

/// <summary>
/// The scene shown until the game's own scenes exist: a felt desk with paper cards to drag about (the one picked
/// up comes to the front), a card that burns away and back, the boss's letter typed out letter by letter in rich
/// text, a candle throwing sparks, and a button and a slider that act on them.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    /// <summary>Where the first card lies, in design pixels (the smoke test drags it from here).</summary>
    public static readonly Vector2 FirstCardDesign = new(420, 760);

    /// <summary>
    /// The row index ties things together: row i becomes the node "Card{i + 1}", sets its depth and
    /// draw order, and is the row the tidy button reads to put that card back.
    /// </summary>
    private static readonly (Vector2 Design, float Rotation, string Texture)[] Cards =
    [
        (FirstCardDesign, 0f, "showcase/card-bone"),
        (new Vector2(600, 745), -6f, "showcase/card-teal"),
        (new Vector2(790, 770), 4f, "showcase/card-bone"),
        (new Vector2(975, 725), -3f, "showcase/note"),
    ];

    public const string LetterText =
        "<b>From the Office of Fate</b>\n" +
        "Welcome to your first day, reaper. Today's stack holds <color=#B0252A><b>five</b></color> souls. " +
        "Mark each profile to <color=#B0252A><b>die</b></color> or to be <color=#2F6E70><i>spared</i></color>, " +
        "then fax the lot before the lamp goes out. Жнец, не опаздывай. — 死神課";

    public static void Register(Engine engine)
    {
        // The check lets Register be called more than once without registering the name twice.
        if (!engine.Scenes.IsRegistered(Name))
        {
            engine.Scenes.Register(Name, Build);
        }
    }

    private static void Build(Scene scene)
    {
        var engine = scene.Engine;
        // The camera comes first because World converts through it, and the positions below are
        // worked out once, while building.
        engine.Camera.Size = 5.4f;
        engine.Camera.Position = Vector2.Zero;
        // Listed from back to front. Each SortingLayer set in this scene is one of these four
        // names, and OrderInLayer only decides between things on the same layer.
        engine.Drawing.Layers.SetOrder(["Background", "Desk", "Effects", "Interface"]);
        engine.Drawing.ClearColor = Palette.NightDeep;
        engine.Drawing.BarColor = new Color(8, 6, 12);

        var art = new ShowcaseArt(engine.Textures);
        var rustle = engine.Audio.CreateClip("showcase/rustle", ShowcaseSounds.Rustle(), 1, ShowcaseSounds.SampleRate);
        var click = engine.Audio.CreateClip("showcase/click", ShowcaseSounds.Click(), 1, ShowcaseSounds.SampleRate);
        var effects = engine.Audio.Channel("showcase-effects");

        // The desk fills the picture.
        var desk = scene.CreateNode("Desk");
        var deskRenderer = desk.AddBehaviour<SpriteRenderer>();
        // The second argument is pixels per unit. Dividing the texture's width by the visible
        // width makes the sprite exactly as wide as the view: 1920 pixels over 19.2 units would
        // give 100.
        deskRenderer.Sprite = Sprite.FromTexture(art.Desk, art.Desk.Width / engine.Camera.VisibleSize.X);
        deskRenderer.SortingLayer = "Background";

        // The letter, pinned to the desk behind the cards.
        var letter = scene.CreateNode("Letter");
        letter.LocalPosition = World(engine, new Vector2(390, 250), 5f);
        letter.LocalRotation = 1.5f;
        var paper = letter.AddBehaviour<SpriteRenderer>();
        paper.Sprite = Sprite.FromTexture(art.Letter);
        paper.SortingLayer = "Desk";
        paper.OrderInLayer = -20;
        var letterText = letter.CreateChild("Text");
        // The text box hangs from its top-left corner, just inside the paper's margin below the header band.
        letterText.LocalPosition = new Vector3(-2.9f, 1.5f, 0f);
        var text = letterText.AddBehaviour<TextRenderer>();
        // The pivot is the box's top-left corner, so the text grows right and down from the node.
        // At 100 pixels a unit the 640 by 380 paper reaches 3.2 units left and 1.9 up from its
        // centre, which leaves margins of 0.3 and 0.4.
        text.Pivot = new Vector2(0f, 1f);
        text.Text = LetterText;
        text.Settings = new TextSettings(FontSize: 25f, WrapWidth: 560f, LineSpacing: 1.12f, Color: Palette.NightDeep);
        text.SortingLayer = "Desk";
        // One above the paper's -20, so the ink lies on the paper, yet below the cards, which
        // start at 0.
        text.OrderInLayer = -19;
        // Goes on the same node as the TextRenderer, because the reveal looks for one on its own
        // node.
        letterText.AddBehaviour<TypewriterReveal>();

        // Cards to drag about.
        var drag = scene.CreateNode("DragController").AddBehaviour<DeskDragController>();
        drag.PickedUp += _ => effects.PlayOneShot(rustle);
        for (int i = 0; i < Cards.Length; i++)
        {
            var (design, rotation, texture) = Cards[i];
            var card = scene.CreateNode($"Card{i + 1}");
            // Depth falls as OrderInLayer rises: the four cards lie at 1, 0.99, 0.98 and 0.97 with
            // orders 0 to 3, so both orderings agree on which card is on top.
            card.LocalPosition = World(engine, design, 1f - i * 0.01f);
            card.LocalRotation = rotation;
            var renderer = card.AddBehaviour<SpriteRenderer>();
            renderer.Sprite = Sprite.FromTexture(art.Get(texture));
            renderer.SortingLayer = "Desk";
            renderer.OrderInLayer = i;
            var collider = card.AddBehaviour<BoxCollider>();
            // Taken from the sprite, so the sprite must be set first. The area that can be picked
            // then matches the picture whatever the texture's size, as with the note among the
            // cards.
            collider.Size = renderer.Sprite.WorldSize;
            collider.Layer = DeskDragController.PickLayer;
            drag.AddCard(renderer);
        }

        // An open drawer with a card inside: the card shows only within the drawer's opening (a mask).
        var drawer = scene.CreateNode("Drawer");
        drawer.LocalPosition = World(engine, new Vector2(380, 1000), 4f);
        var drawerRenderer = drawer.AddBehaviour<SpriteRenderer>();
        drawerRenderer.Sprite = Sprite.FromTexture(art.Get("showcase/drawer"));
        drawerRenderer.SortingLayer = "Desk";
        drawerRenderer.OrderInLayer = -40;
        var opening = drawer.AddBehaviour<SpriteMask>();
        // The drawer picture is 560 by 150 pixels, or 5.6 by 1.5 units at 100 pixels a unit.
        // Taking off 0.28 leaves a rim of 0.14 on each side and an opening of 5.32 by 1.22.
        opening.Size = new Vector2(5.6f - 0.28f, 1.5f - 0.28f);
        var tucked = scene.CreateNode("TuckedCard");
        // The card's centre is 70 pixels below the drawer's, past the opening's half height of 61,
        // so the mask hides its lower part and only the upper part peeks out.
        tucked.LocalPosition = World(engine, new Vector2(470, 1070), 3.9f);
        tucked.LocalRotation = 8f;
        var tuckedRenderer = tucked.AddBehaviour<SpriteRenderer>();
        tuckedRenderer.Sprite = Sprite.FromTexture(art.Get("showcase/card-teal"));
        tuckedRenderer.SortingLayer = "Desk";
        tuckedRenderer.OrderInLayer = -39;
        tuckedRenderer.Mask = opening;

        // A card that burns away and comes back.
        var burning = scene.CreateNode("BurningCard");
        burning.LocalPosition = World(engine, new Vector2(1480, 600), 2f);
        burning.LocalRotation = 5f;
        var burningRenderer = burning.AddBehaviour<SpriteRenderer>();
        burningRenderer.Sprite = Sprite.FromTexture(art.Get("showcase/card-red"));
        burningRenderer.SortingLayer = "Desk";
        burningRenderer.OrderInLayer = -5;
        burningRenderer.Material = Material.Dissolve(0f, Palette.Lamp);
        burning.AddBehaviour<DissolveLoop>();

        // The candle with its sparks.
        var candleBody = scene.CreateNode("CandleBody");
        candleBody.LocalPosition = World(engine, new Vector2(1720, 330), 3f);
        var wax = candleBody.AddBehaviour<SpriteRenderer>();
        wax.Sprite = Sprite.FromTexture(art.Get("showcase/candle"));
        wax.SortingLayer = "Desk";
        wax.OrderInLayer = -30;
        var candle = scene.CreateNode("Candle");
        // The flame is 78 pixels above the middle of the candle. The candle picture is 150 high,
        // so the flame sits 3 pixels above its top.
        candle.LocalPosition = World(engine, new Vector2(1720, 252), 0f);
        var glow = candle.AddBehaviour<SpriteRenderer>();
        glow.Sprite = Sprite.FromTexture(art.Get("showcase/glow"));
        glow.Tint = Palette.Lamp.WithAlpha(200);
        glow.SortingLayer = "Effects";
        var sparks = candle.AddBehaviour<ParticleSystem>();
        sparks.Sprite = Sprite.FromTexture(art.Get("showcase/spark"));
        sparks.SortingLayer = "Effects";
        sparks.OrderInLayer = 1;
        // Room to spare at the slider's top setting: 120 sparks a second living at most 1.8
        // seconds make about 216 at once.
        sparks.MaxParticles = 400;
        sparks.EmissionRate = 40f;
        sparks.LifetimeMin = 0.8f;
        sparks.LifetimeMax = 1.8f;
        sparks.SpeedMin = 0.6f;
        sparks.SpeedMax = 1.6f;
        sparks.Direction = 90f;
        sparks.Spread = 28f;
        sparks.SpawnRadius = 0.12f;
        // Positive y is up, so this pull lifts the sparks as hot air would, while Drag slows them.
        sparks.Gravity = new Vector2(0f, 0.35f);
        sparks.Drag = 0.4f;
        sparks.StartColor = Palette.Lamp;
        // Ends fully transparent, so a spark fades out instead of vanishing at the end of its
        // life.
        sparks.EndColor = Palette.Blood.WithAlpha(0);
        sparks.StartSize = 0.3f;
        sparks.EndSize = 0.08f;

        // Interface: a slider for the sparks and a button that lays the cards out again.
        var sliderNode = scene.CreateNode("SparksSlider");
        // Screen-space nodes are placed in design pixels, so World is not used here.
        sliderNode.LocalPosition = new Vector3(1620, 900, 0);
        var track = sliderNode.AddBehaviour<SpriteRenderer>();
        track.Space = RenderSpace.Screen;
        track.Sprite = Sprite.FromTexture(art.Get("showcase/track"));
        track.SortingLayer = "Interface";
        var slider = sliderNode.AddBehaviour<Slider>();
        // As wide as the track picture but 36 high against its 20, which makes the slider easier
        // to grab.
        slider.Size = new Vector2(320, 36);
        slider.Min = 0f;
        slider.Max = 120f;
        // Starts the slider at the particle system's own rate, 40 of 120, a third of the way
        // along, without raising ValueChanged.
        slider.SetWithoutNotify(sparks.EmissionRate);
        var handle = sliderNode.CreateChild("Handle");
        var knob = handle.AddBehaviour<SpriteRenderer>();
        knob.Space = RenderSpace.Screen;
        knob.Sprite = Sprite.FromTexture(art.Get("showcase/knob"));
        knob.SortingLayer = "Interface";
        knob.OrderInLayer = 1;
        var sliderLabel = Label(scene, "SparksLabel", new Vector2(1620, 855), "Sparks", 24f, Palette.Bone);
        slider.ValueChanged += v =>
        {
            sparks.EmissionRate = v;
            sliderLabel.Text = $"Sparks: {v:0}/s";
        };
        // The starting value raised no event, so the label's first text is written here, in the
        // same format the handler uses.
        sliderLabel.Text = $"Sparks: {sparks.EmissionRate:0}/s";

        var buttonNode = scene.CreateNode("TidyButton");
        buttonNode.LocalPosition = new Vector3(1620, 990, 0);
        var face = buttonNode.AddBehaviour<SpriteRenderer>();
        face.Space = RenderSpace.Screen;
        face.Sprite = Sprite.FromTexture(art.Get("showcase/button"));
        face.SortingLayer = "Interface";
        var button = buttonNode.AddBehaviour<Button>();
        button.Size = new Vector2(280, 64);
        button.HoverColor = new Color(255, 236, 200);
        button.PressedColor = new Color(214, 170, 90);
        var caption = Label(scene, "TidyCaption", new Vector2(1620, 990), "<b>Tidy the desk</b>", 26f, Palette.NightDeep);
        caption.OrderInLayer = 2;
        button.Clicked += () =>
        {
            effects.PlayOneShot(click);
            for (int i = 0; i < Cards.Length; i++)
            {
                // Looked up by name on each click; a card that is no longer in the scene is
                // skipped.
                var card = scene.Find($"Card{i + 1}");
                if (card != null)
                {
                    // Only x, y and the rotation go back. The card keeps its present depth, and
                    // its OrderInLayer is not touched, so tidying does not restack the cards.
                    card.LocalPosition = World(engine, Cards[i].Design, card.LocalPosition.Z);
                    card.LocalRotation = Cards[i].Rotation;
                }
            }
        };

        Label(scene, "Title", new Vector2(1560, 70), "<color=#F2C14E><b>Gravemint</b></color> <i>engine showcase</i>", 30f, Palette.Bone);
    }

    /// <summary>
    /// Makes a centred screen-space text at a design-pixel point. Order 2 puts it over the button's
    /// face and over the slider's knob, which has order 1.
    /// </summary>
    private static TextRenderer Label(Scene scene, string name, Vector2 design, string content, float size, Color color)
    {
        var node = scene.CreateNode(name);
        node.LocalPosition = new Vector3(design, 0);
        var label = node.AddBehaviour<TextRenderer>();
        label.Space = RenderSpace.Screen;
        label.SortingLayer = "Interface";
        label.OrderInLayer = 2;
        label.Text = content;
        label.Settings = new TextSettings(FontSize: size, Alignment: TextAlignment.Center, Color: color);
        return label;
    }

    /// <summary>A design-pixel point as a world position (camera at the origin, size 5.4: 100 pixels a unit).</summary>
    private static Vector3 World(Engine engine, Vector2 design, float z) => new(engine.Camera.DesignToWorld(design), z);
}
