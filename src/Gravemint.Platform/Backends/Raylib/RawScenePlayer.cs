using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// The benchmarks' yardstick: a plain Raylib program that draws a scene from a description of it
/// (<see cref="RawSceneItem"/>) every frame, the way one would write it by hand — a texture of its own for each
/// picture, Raylib's own text drawing with a font loaded per size, lines as thick lines and circles, scissor
/// rectangles for clipped things, a small shader of its own for the dissolve — straight into the window, all of
/// it every frame. It shares no drawing code with the engine; its pictures' pixels are given to it.
/// </summary>
internal sealed class RawScenePlayer : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, int), Font> _fonts = new();
    private readonly Func<string, (byte[] Rgba, int Width, int Height)?> _pixels;
    private Shader _dissolve;
    private int _levelLoc, _edgeLoc;
    private Texture2D _dot;

    /// <param name="pixels">The premultiplied pixels of a picture by its asset path (null: none).</param>
    public RawScenePlayer(Func<string, (byte[] Rgba, int Width, int Height)?> pixels) => _pixels = pixels;

    public Graphics.Color Clear { get; set; } = new(24, 22, 28);

    /// <summary>Pixels covered by the last frame's draws (each one's bounds within its clip and the window).</summary>
    public long LastPixelsCovered { get; private set; }

    /// <summary>Draw calls of the last frame, counted the way a plain program makes them (one per texture switch,
    /// text string, line and scissor change).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Loads everything the description needs (outside any timing).</summary>
    public void Prepare(IEnumerable<RawSceneItem> items)
    {
        foreach (var item in items)
        {
            switch (item)
            {
                case RawPicture p:
                    Texture(p.Asset);
                    break;
                case RawParticles ps when ps.Asset != null:
                    Texture(ps.Asset);
                    break;
                case RawText t:
                    Font(t.FontPath, (int)MathF.Round(t.SizePixels), string.Concat(t.Lines.Select(l => l.Line)));
                    break;
            }
        }
    }

    /// <summary>Draws and presents one frame of <paramref name="items"/>; returns its time in milliseconds.</summary>
    public double DrawFrame(IReadOnlyList<RawSceneItem> items)
    {
        long start = Stopwatch.GetTimestamp();
        long covered = 0;
        int calls = 0;
        uint lastTexture = uint.MaxValue;
        Graphics.RectI? clip = null;
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(Clear.R, Clear.G, Clear.B, (byte)255));
        covered += RL.GetRenderWidth() * (long)RL.GetRenderHeight();
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        float sx = RL.GetRenderWidth() / 1920f, sy = RL.GetRenderHeight() / 1080f;
        var camera = new Camera2D { Zoom = Math.Min(sx, sy), Offset = Vector2.Zero, Target = Vector2.Zero, Rotation = 0 };
        RL.BeginMode2D(camera);
        foreach (var item in items)
        {
            if (item.Clip != clip)
            {
                if (clip != null)
                {
                    RL.EndScissorMode();
                }
                clip = item.Clip;
                if (clip is { } c)
                {
                    RL.BeginScissorMode((int)(c.X * camera.Zoom), (int)(c.Y * camera.Zoom), (int)(c.Width * camera.Zoom), (int)(c.Height * camera.Zoom));
                }
                calls++;
            }
            switch (item)
            {
                case RawPicture p:
                {
                    var t = Texture(p.Asset);
                    if (t.Id == 0)
                    {
                        break;
                    }
                    if (t.Id != lastTexture)
                    {
                        calls++;
                        lastTexture = t.Id;
                    }
                    bool dissolve = p.Dissolve >= 0;
                    if (dissolve)
                    {
                        BeginDissolve(p.Dissolve, p.Edge);
                        calls++;
                    }
                    covered += DrawQuad(t, p.TopLeft, p.TopRight, p.BottomRight, p.BottomLeft, Premultiplied(p.Tint), clip);
                    if (dissolve)
                    {
                        RL.EndShaderMode();
                        lastTexture = uint.MaxValue;
                    }
                    break;
                }
                case RawRectangle r:
                {
                    var t = Dot();
                    covered += DrawQuad(t, r.TopLeft, r.TopRight, r.BottomRight, r.BottomLeft, Premultiplied(r.Color), clip, solid: true);
                    break;
                }
                case RawText text:
                {
                    var font = Font(text.FontPath, (int)MathF.Round(text.SizePixels), null);
                    var colour = new Raylib_cs.Color(text.Color.R, text.Color.G, text.Color.B, text.Color.A);
                    foreach (var (line, at) in text.Lines)
                    {
                        RL.DrawTextPro(font, line, at, Vector2.Zero, text.RotationDegrees, text.SizePixels, 0f, colour);
                        var size = RL.MeasureTextEx(font, line, text.SizePixels, 0f);
                        covered += Clipped(at, at + size, clip);
                        calls++;
                    }
                    lastTexture = uint.MaxValue;
                    break;
                }
                case RawLine line:
                {
                    var colour = Premultiplied(line.Color);
                    for (int i = 1; i < line.Points.Count; i++)
                    {
                        RL.DrawLineEx(line.Points[i - 1], line.Points[i], line.Width, colour);
                        covered += (long)(Vector2.Distance(line.Points[i - 1], line.Points[i]) * line.Width);
                    }
                    if (line.Round)
                    {
                        foreach (var p in line.Points)
                        {
                            RL.DrawCircleV(p, line.Width / 2, colour);
                            covered += (long)(line.Width * line.Width);
                        }
                    }
                    calls++;
                    lastTexture = uint.MaxValue;
                    break;
                }
                case RawParticles ps:
                {
                    var t = ps.Asset != null ? Texture(ps.Asset) : Dot();
                    foreach (var (centre, size, rotation, colour) in ps.Particles)
                    {
                        RL.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(centre.X, centre.Y, size, size),
                            new Vector2(size / 2, size / 2), rotation, Premultiplied(colour));
                        covered += Clipped(centre - new Vector2(size / 2), centre + new Vector2(size / 2), clip);
                    }
                    calls++;
                    lastTexture = uint.MaxValue;
                    break;
                }
            }
        }
        if (clip != null)
        {
            RL.EndScissorMode();
        }
        RL.EndMode2D();
        RL.EndBlendMode();
        RL.EndDrawing();
        LastPixelsCovered = covered;
        LastDrawCalls = calls;
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static long DrawQuad(Texture2D t, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Raylib_cs.Color tint, Graphics.RectI? clip, bool solid = false)
    {
        // A rectangle turned about its top-left corner: width along the top edge, height down the left edge.
        Vector2 top = tr - tl, left = bl - tl;
        float width = top.Length(), height = left.Length();
        if (width <= 0 || height <= 0)
        {
            return 0;
        }
        float rotation = MathF.Atan2(top.Y, top.X) * (180f / MathF.PI);
        // A mirrored picture has its left edge on the other side of the top edge: flip the source instead.
        float cross = top.X * left.Y - top.Y * left.X;
        var source = solid ? new Rectangle(0, 0, 1, 1) : new Rectangle(0, 0, t.Width, cross < 0 ? -t.Height : t.Height);
        var dest = new Rectangle(tl.X, tl.Y, width, height);
        if (cross < 0)
        {
            // Turned so that the picture's top edge still runs from tl to tr, and it hangs the other way.
            dest = new Rectangle(bl.X, bl.Y, width, height);
        }
        RL.DrawTexturePro(t, source, dest, Vector2.Zero, rotation, tint);
        var min = Vector2.Min(Vector2.Min(tl, tr), Vector2.Min(br, bl));
        var max = Vector2.Max(Vector2.Max(tl, tr), Vector2.Max(br, bl));
        return Clipped(min, max, clip);
    }

    private static long Clipped(Vector2 min, Vector2 max, Graphics.RectI? clip)
    {
        float x0 = Math.Max(0, min.X), y0 = Math.Max(0, min.Y), x1 = Math.Min(1920, max.X), y1 = Math.Min(1080, max.Y);
        if (clip is { } c)
        {
            x0 = Math.Max(x0, c.X);
            y0 = Math.Max(y0, c.Y);
            x1 = Math.Min(x1, c.Right);
            y1 = Math.Min(y1, c.Bottom);
        }
        return x1 > x0 && y1 > y0 ? (long)((x1 - x0) * (y1 - y0)) : 0;
    }

    private Texture2D Texture(string asset)
    {
        if (_textures.TryGetValue(asset, out var t))
        {
            return t;
        }
        t = default;
        if (_pixels(asset) is { } p)
        {
            unsafe
            {
                fixed (byte* data = p.Rgba)
                {
                    var image = new Image { Data = data, Width = p.Width, Height = p.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    t = RL.LoadTextureFromImage(image);
                }
            }
            RL.SetTextureFilter(t, Raylib_cs.TextureFilter.Bilinear);
        }
        _textures[asset] = t;
        return t;
    }

    private Texture2D Dot()
    {
        if (_dot.Id == 0)
        {
            var image = RL.GenImageColor(1, 1, Raylib_cs.Color.White);
            _dot = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
        }
        return _dot;
    }

    private Font Font(string path, int size, string? characters)
    {
        size = Math.Max(1, size);
        if (_fonts.TryGetValue((path, size), out var f))
        {
            return f;
        }
        var cps = (characters ?? "") + "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789 .,:;!?'\"-()";
        var codepoints = cps.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        f = RL.LoadFontEx(path, size, codepoints, codepoints.Length);
        RL.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
        _fonts[(path, size)] = f;
        return f;
    }

    private void BeginDissolve(float level, Graphics.Color edge)
    {
        if (_dissolve.Id == 0)
        {
            _dissolve = RL.LoadShaderFromMemory(null, DissolveFragment);
            _levelLoc = RL.GetShaderLocation(_dissolve, "level");
            _edgeLoc = RL.GetShaderLocation(_dissolve, "edge");
        }
        RL.BeginShaderMode(_dissolve);
        RL.SetShaderValue(_dissolve, _levelLoc, level, ShaderUniformDataType.Float);
        RL.SetShaderValue(_dissolve, _edgeLoc, new Vector4(edge.R / 255f, edge.G / 255f, edge.B / 255f, 1f), ShaderUniformDataType.Vec4);
    }

    // A burn-away of its own: pixels whose noise is under the level go, a band above it glows in the edge colour.
    private const string DissolveFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float level;
        uniform vec4 edge;
        out vec4 finalColor;
        float n(vec2 p) { return fract(sin(dot(floor(p * 64.0), vec2(12.9898, 78.233))) * 43758.5453); }
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float v = n(fragTexCoord);
            if (v < level) discard;
            float band = smoothstep(level, level + 0.08, v);
            finalColor = mix(edge * c.a, c, band);
        }
        """;

    private static Raylib_cs.Color Premultiplied(Graphics.Color c) =>
        new((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255), c.A);

    public void Dispose()
    {
        foreach (var t in _textures.Values.Where(t => t.Id != 0))
        {
            RL.UnloadTexture(t);
        }
        _textures.Clear();
        foreach (var f in _fonts.Values)
        {
            RL.UnloadFont(f);
        }
        _fonts.Clear();
        if (_dot.Id != 0)
        {
            RL.UnloadTexture(_dot);
            _dot = default;
        }
        if (_dissolve.Id != 0)
        {
            RL.UnloadShader(_dissolve);
            _dissolve = default;
        }
    }
}
