using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// The frame benchmark's yardstick: the same pictures, sprites, texts and particles as the engine's scene,
/// drawn with plain native calls (texture draws, text draws) and no engine at all, straight into the window.
/// The engine's frame time divided by this one is the engine's overhead.
/// </summary>
internal sealed class RawReferenceScene : IDisposable
{
    public readonly record struct SpriteDraw(int Texture, Graphics.RectI Source, Vector2 Centre, Vector2 Size, float RotationDegrees, Graphics.Color Tint);
    public readonly record struct TextDraw(string Text, Vector2 Position, Graphics.Color Color);
    public readonly record struct ParticleDraw(int Texture, Graphics.RectI Source, Vector2 Position, float Size, Graphics.Color Color);

    private readonly List<Texture2D> _textures = new();
    private Font _font;
    private float _fontSize;

    public List<SpriteDraw> Sprites { get; } = new();
    public List<TextDraw> Texts { get; } = new();

    /// <summary>Filled by the caller each frame (the particles move).</summary>
    public List<ParticleDraw> Particles { get; } = new();

    public Graphics.Color Clear { get; set; } = new(0x1B, 0x15, 0x26);

    /// <summary>Uploads a premultiplied RGBA picture; returns its index.</summary>
    public unsafe int AddTexture(byte[] rgba, int width, int height)
    {
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            _textures.Add(texture);
        }
        return _textures.Count - 1;
    }

    public void LoadFont(string path, int pixelSize, string characters)
    {
        var codepoints = characters.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        _font = RL.LoadFontEx(path, pixelSize, codepoints, codepoints.Length);
        _fontSize = pixelSize;
    }

    /// <summary>Draws and presents one frame; returns its time in milliseconds (drawing and presenting).</summary>
    public double DrawFrame()
    {
        long start = Stopwatch.GetTimestamp();
        RL.BeginDrawing();
        RL.ClearBackground(ToRaylib(Clear));
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var s in Sprites)
        {
            var t = _textures[s.Texture];
            RL.DrawTexturePro(t, new Rectangle(s.Source.X, s.Source.Y, s.Source.Width, s.Source.Height), new Rectangle(s.Centre.X, s.Centre.Y, s.Size.X, s.Size.Y),
                s.Size * 0.5f, s.RotationDegrees, Premultiplied(s.Tint));
        }
        foreach (var p in Particles)
        {
            var t = _textures[p.Texture];
            RL.DrawTexturePro(t, new Rectangle(p.Source.X, p.Source.Y, p.Source.Width, p.Source.Height), new Rectangle(p.Position.X, p.Position.Y, p.Size, p.Size),
                new Vector2(p.Size * 0.5f), 0f, Premultiplied(p.Color));
        }
        RL.EndBlendMode();
        if (_font.Texture.Id != 0)
        {
            foreach (var text in Texts)
            {
                RL.DrawTextEx(_font, text.Text, text.Position, _fontSize, 0f, ToRaylib(text.Color));
            }
        }
        RL.EndDrawing();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static Color ToRaylib(Graphics.Color c) => new(c.R, c.G, c.B, c.A);

    private static Color Premultiplied(Graphics.Color c) =>
        new((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255), c.A);

    public void Dispose()
    {
        if (_font.Texture.Id != 0)
        {
            RL.UnloadFont(_font);
            _font = default;
        }
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            RL.UnloadTexture(_textures[i]);
        }
        _textures.Clear();
    }
}
