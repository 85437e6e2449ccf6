/*
 * Draws the showcase's textures in code and keeps them in the engine's texture cache under
 * "showcase/..." names. The constructor does the work: it finds which names the cache lacks, draws
 * those in parallel, adds them one by one, then looks up the two handles kept as properties.
 * Lookups by name go to the same cache, so another instance over a filled cache draws nothing.
 */
using Gravemint.Platform.Backend;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;

namespace Gravemint.Showcase;

/// <summary>The showcase's pictures, made once per run and kept in the engine's texture cache.</summary>
public sealed class ShowcaseArt
{
    private readonly TextureCache _cache;

    /// <summary>
    /// Each row holds a delegate, so nothing is drawn until the constructor calls it for a name the
    /// cache lacks.
    /// </summary>
    private static readonly (string Name, Func<PixelImage> Draw)[] Pictures =
    [
        ("showcase/desk", () => ProceduralArt.DeskSurface()),
        ("showcase/letter", () => ProceduralArt.Letter(640, 380)),
        ("showcase/card-bone", () => ProceduralArt.Card()),
        ("showcase/card-teal", () => ProceduralArt.Card(paper: Palette.Teal.Lerp(Palette.Bone, 0.55f), header: Palette.Night, stamp: false)),
        ("showcase/card-red", () => ProceduralArt.Card(paper: Palette.Bone, header: Palette.Blood)),
        ("showcase/note", () => ProceduralArt.Note()),
        ("showcase/spark", () => ProceduralArt.Spark()),
        ("showcase/glow", () => ProceduralArt.Spark(160)),
        ("showcase/candle", () => ProceduralArt.Candle(56, 150)),
        ("showcase/drawer", () => ProceduralArt.Drawer(560, 150)),
        ("showcase/track", () => ProceduralArt.Pill(320, 20, Palette.NightLight, Palette.NightDeep)),
        ("showcase/knob", () => ProceduralArt.Knob(40, Palette.Bone, Palette.Teal)),
        ("showcase/button", () => ProceduralArt.Pill(280, 64, Palette.Lamp, Palette.NightDeep)),
    ];

    public ShowcaseArt(TextureCache cache)
    {
        _cache = cache;
        // Draw the missing pictures side by side (they are pure computation), then upload them in order.
        var missing = Pictures.Where(p => !_cache.TryGet(p.Name, out _)).ToArray();
        // Each worker writes only its own slot, so images[i] stays paired with missing[i] without
        // a lock, and Parallel.For returns only once every slot is filled.
        var images = new PixelImage[missing.Length];
        Parallel.For(0, missing.Length, i => images[i] = missing[i].Draw());
        for (int i = 0; i < missing.Length; i++)
        {
            _cache.Add(missing[i].Name, images[i]);
        }
        Desk = _cache.Get("showcase/desk");
        Letter = _cache.Get("showcase/letter");
    }

    public TextureHandle Desk { get; }
    public TextureHandle Letter { get; }

    public TextureHandle Get(string name) => _cache.Get(name);
}
