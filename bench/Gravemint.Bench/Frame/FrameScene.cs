/*
 * Builds one repeatable test picture and offers it in two forms, so that engine drawing can be
 * compared with plain native drawing. The constructor packs the pictures into an atlas and fills
 * lists of sprites, labels and emitter positions in 1920x1080 design pixels. Register hands Build
 * to the engine, which turns those lists into scene nodes; FillReference turns the same lists into
 * raw draws. Particles are the exception: FillReference reads them from the live systems that
 * Build created, so the scene must be built before they can appear.
 */
using System.Numerics;
using Gravemint.Platform.Backends.Raylib;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;
using Gravemint.Showcase;

namespace Gravemint.Bench.Frame;

/// <summary>
/// The frame benchmark's scene, described once and built twice: as engine objects (sprites, texts, particle
/// emitters in a scene) and as plain native draws for the yardstick. A full-screen desk, 200 cards and notes
/// scattered and turned, 30 labels and 3 spark emitters, all at 1920x1080. The pictures share one atlas.
/// </summary>
internal sealed class FrameScene
{
    public const int SpriteCount = 200;
    public const int TextCount = 30;
    public const int EmitterCount = 3;
    /// <summary>
    /// Also the pixel size at which the text cache measurement rasterizes its glyphs, so changing
    /// it alters both results.
    /// </summary>
    public const float FontSize = 26f;
    public const string SceneName = "FrameBenchmark";

    /// <summary>
    /// Design is the picture's centre in design pixels, and Rotation is in degrees, clockwise.
    /// </summary>
    public readonly record struct SpriteSpec(string Picture, Vector2 Design, float Rotation, float Scale, Color Tint);
    public readonly record struct TextSpec(string Text, Vector2 Design);

    public PixelImage Atlas { get; }
    /// <summary>
    /// Atlas rectangle of each packed picture by name; both drawing forms cut their sources from
    /// it.
    /// </summary>
    public Dictionary<string, RectI> Places { get; } = new();
    public PixelImage Desk { get; }
    public List<SpriteSpec> Sprites { get; } = new();
    public List<TextSpec> Texts { get; } = new();
    public List<Vector2> Emitters { get; } = new();

    /// <summary>
    /// The same seed gives the same layout, which keeps runs comparable. The order of the random
    /// draws matters as well: adding or moving one changes the sprites after it.
    /// </summary>
    public FrameScene(int seed = 42)
    {
        Desk = ProceduralArt.DeskSurface();
        var pictures = new (string Name, PixelImage Image)[]
        {
            ("card-bone", ProceduralArt.Card()),
            ("card-teal", ProceduralArt.Card(paper: Palette.Teal.Lerp(Palette.Bone, 0.55f), header: Palette.Night, stamp: false)),
            ("card-red", ProceduralArt.Card(paper: Palette.Bone, header: Palette.Blood)),
            ("note", ProceduralArt.Note()),
            ("spark", ProceduralArt.Spark()),
        };
        Atlas = new PixelImage(1024, 512);
        // The padding keeps neighbouring pictures apart, so filtering at a turned or scaled edge
        // does not pick up the next one.
        var packer = new ShelfPacker(Atlas.Width, Atlas.Height, padding: 2);
        foreach (var (name, image) in pictures)
        {
            if (!packer.TryPack(image.Width, image.Height, out int x, out int y))
            {
                // Stops here because a picture without a place would only fail later, when a
                // sprite looks it up.
                throw new InvalidOperationException($"the benchmark atlas has no room for {name}");
            }
            for (int row = 0; row < image.Height; row++)
            {
                // Copies one row at four bytes per pixel. The target offset counts whole atlas
                // rows first, then x, because the atlas is wider than the picture.
                Array.Copy(image.Rgba, row * image.Width * 4, Atlas.Rgba, ((y + row) * Atlas.Width + x) * 4, image.Width * 4);
            }
            Places[name] = new RectI(x, y, image.Width, image.Height);
        }

        var rng = new Random(seed);
        // The spark is left out, as it belongs to the emitters.
        string[] names = ["card-bone", "card-teal", "card-red", "note"];
        for (int i = 0; i < SpriteCount; i++)
        {
            // Centres fall in x from 80 to 1840 and y from 80 to 1000, turned by up to 15 degrees
            // either way and scaled between 0.7 and 1.2, so sprites overlap but their centres stay
            // on screen.
            var design = new Vector2(80 + (float)rng.NextDouble() * 1760, 80 + (float)rng.NextDouble() * 920);
            float rotation = (float)(rng.NextDouble() * 30 - 15);
            float scale = 0.7f + (float)rng.NextDouble() * 0.5f;
            Sprites.Add(new SpriteSpec(names[rng.Next(names.Length)], design, rotation, scale, Color.White));
        }
        string[] first = ["Marta", "Ivan", "Lena", "Oskar", "Yuki", "Tomas", "Amara", "Pavel", "Ines", "Kofi"];
        string[] last = ["Kowalska", "Petrov", "Holm", "Brandt", "Sato", "Novak", "Okafor", "Orlov", "Duarte", "Mensah"];
        for (int i = 0; i < TextCount; i++)
        {
            // Three columns 620 apart and rows 100 apart: label 29 lands at (40 + 2 * 620, 60 + 9
            // * 100) = (1280, 960).
            var design = new Vector2(40 + (i % 3) * 620, 60 + (i / 3) * 100);
            // Stepping the last name by 7 pairs each first name with a different one, and the
            // number tells repeats apart: i = 4 gives "Profile 5: Yuki Duarte, 72", and i = 14 the
            // same name with 22.
            Texts.Add(new TextSpec($"Profile {i + 1}: {first[i % 10]} {last[(i * 7) % 10]}, {20 + (i * 13) % 60}", design));
        }
        Emitters.Add(new Vector2(400, 900));
        Emitters.Add(new Vector2(960, 500));
        Emitters.Add(new Vector2(1600, 300));
    }

    /// <summary>Registers the scene on an engine (either host).</summary>
    public void Register(Engine engine)
    {
        engine.Scenes.Register(SceneName, Build);
    }

    /// <summary>
    /// Filled by Build and read by FillReference; empty until the scene has been built.
    /// </summary>
    public List<ParticleSystem> ParticleSystems { get; } = new();

    private void Build(Scene scene)
    {
        var engine = scene.Engine;
        engine.Drawing.Layers.SetOrder(["Background", "Desk", "Effects", "Interface"]);
        engine.Drawing.ClearColor = Palette.NightDeep;
        // Textures are looked up before being added, so building the scene again on the same
        // engine reuses them.
        var atlas = engine.Textures.TryGet("bench/atlas", out var a) ? a : engine.Textures.Add("bench/atlas", Atlas);
        var desk = engine.Textures.TryGet("bench/desk", out var d) ? d : engine.Textures.Add("bench/desk", Desk);

        var background = scene.CreateNode("Desk").AddBehaviour<SpriteRenderer>();
        // Pixels per unit are chosen so that the desk's width spans exactly the visible width of
        // the camera, whatever the picture's resolution.
        background.Sprite = Sprite.FromTexture(desk, desk.Width / engine.Camera.VisibleSize.X);
        background.SortingLayer = "Background";

        for (int i = 0; i < Sprites.Count; i++)
        {
            var s = Sprites[i];
            var node = scene.CreateNode($"Sprite{i}");
            node.LocalPosition = new Vector3(engine.Camera.DesignToWorld(s.Design), 1f);
            node.LocalRotation = -s.Rotation; // world rotation is counter-clockwise; the design list turns clockwise
            node.LocalScale = new Vector2(s.Scale);
            var r = node.AddBehaviour<SpriteRenderer>();
            // The pivot in the middle makes the node's position the picture's centre, which is
            // also what FillReference passes.
            r.Sprite = new Sprite(atlas, Places[s.Picture], new Vector2(0.5f, 0.5f));
            r.SortingLayer = "Desk";
            // List order decides which overlapping card is on top, matching the order in which
            // FillReference adds them.
            r.OrderInLayer = i;
        }
        // Systems from an earlier build would otherwise stay listed and be drawn again in the
        // reference.
        ParticleSystems.Clear();
        foreach (var e in Emitters)
        {
            var node = scene.CreateNode("Emitter");
            node.LocalPosition = new Vector3(engine.Camera.DesignToWorld(e), 0f);
            var ps = node.AddBehaviour<ParticleSystem>();
            ps.Sprite = new Sprite(atlas, Places["spark"], new Vector2(0.5f, 0.5f));
            ps.SortingLayer = "Effects";
            // Rate times longest life is 100 * 1.8 = 180 particles per emitter, so the cap of 400
            // is not reached and the load settles by itself.
            ps.MaxParticles = 400;
            ps.EmissionRate = 100f;
            ps.LifetimeMin = 1.2f;
            ps.LifetimeMax = 1.8f;
            ps.SpeedMin = 0.5f;
            ps.SpeedMax = 1.5f;
            ps.Spread = 60f;
            ps.StartColor = Palette.Lamp;
            ps.EndColor = Palette.Blood.WithAlpha(0);
            ps.StartSize = 0.24f;
            ps.EndSize = 0.08f;
            ParticleSystems.Add(ps);
        }
        foreach (var t in Texts)
        {
            var node = scene.CreateNode("Label");
            node.LocalPosition = new Vector3(t.Design, 0f);
            var label = node.AddBehaviour<TextRenderer>();
            // Screen space takes the design position as it is, so labels skip the DesignToWorld
            // step that sprites and emitters need.
            label.Space = RenderSpace.Screen;
            label.SortingLayer = "Interface";
            label.Pivot = new Vector2(0f, 1f);
            label.Text = t.Text;
            label.Settings = new TextSettings(FontSize: FontSize, Color: Palette.Bone);
        }
    }

    /// <summary>The same picture as plain native draws (the particles as the engine's emitters hold them now).</summary>
    public void FillReference(RawReferenceScene raw, Engine engine, int atlasIndex, int deskIndex)
    {
        raw.Sprites.Clear();
        raw.Texts.Clear();
        raw.Clear = Palette.NightDeep;
        // Added first so that it lies beneath the cards, centred at (960, 540) and stretched over
        // the full 1920x1080.
        raw.Sprites.Add(new RawReferenceScene.SpriteDraw(deskIndex, new RectI(0, 0, Desk.Width, Desk.Height),
            new Vector2(960, 540), new Vector2(1920, 1080), 0f, Color.White));
        foreach (var s in Sprites)
        {
            var place = Places[s.Picture];
            raw.Sprites.Add(new RawReferenceScene.SpriteDraw(atlasIndex, place, s.Design,
                new Vector2(place.Width, place.Height) * s.Scale, s.Rotation, s.Tint));
        }
        foreach (var t in Texts)
        {
            raw.Texts.Add(new RawReferenceScene.TextDraw(t.Text, t.Design, Palette.Bone));
        }
        raw.Particles.Clear();
        var spark = Places["spark"];
        // Particle sizes are in world units, so they are scaled to pixels: at 100 pixels per unit,
        // a starting size of 0.24 would be 24 pixels.
        float ppu = engine.Camera.PixelsPerUnit;
        foreach (var ps in ParticleSystems)
        {
            foreach (var p in ps.Particles)
            {
                raw.Particles.Add(new RawReferenceScene.ParticleDraw(atlasIndex, spark, engine.Camera.WorldToDesign(p.Position), p.Size * ppu, p.Color));
            }
        }
    }
}
