using Gravemint.Platform.Backend;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;

namespace Gravemint.Showcase;

/// <summary>The showcase's pictures, made once per run and kept in the engine's texture cache.</summary>
public sealed class ShowcaseArt
{
    private readonly TextureCache _cache;

    public ShowcaseArt(TextureCache cache)
    {
        _cache = cache;
        Desk = Make("showcase/desk", () => ProceduralArt.DeskSurface());
        Letter = Make("showcase/letter", () => ProceduralArt.Letter(640, 380));
        Make("showcase/card-bone", () => ProceduralArt.Card());
        Make("showcase/card-teal", () => ProceduralArt.Card(paper: Palette.Teal.Lerp(Palette.Bone, 0.55f), header: Palette.Night, stamp: false));
        Make("showcase/card-red", () => ProceduralArt.Card(paper: Palette.Bone, header: Palette.Blood));
        Make("showcase/note", () => ProceduralArt.Note());
        Make("showcase/spark", () => ProceduralArt.Spark());
        Make("showcase/glow", () => ProceduralArt.Spark(128));
        Make("showcase/track", () => ProceduralArt.Pill(320, 20, Palette.NightLight, Palette.NightDeep));
        Make("showcase/knob", () => ProceduralArt.Knob(40, Palette.Bone, Palette.Teal));
        Make("showcase/button", () => ProceduralArt.Pill(280, 64, Palette.Lamp, Palette.NightDeep));
    }

    public TextureHandle Desk { get; }
    public TextureHandle Letter { get; }

    public TextureHandle Get(string name) => _cache.Get(name);

    private TextureHandle Make(string name, Func<PixelImage> draw) =>
        _cache.TryGet(name, out var known) ? known : _cache.Add(name, draw());
}
