using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// Immediate-mode drawing in design pixels (1920x1080 by default) on top of rlgl's batch.
/// A frame is drawn straight into the window's back buffer through a viewport that letterboxes the design area,
/// so a window of the design size pays nothing extra and other sizes are drawn sharp at their own resolution;
/// <see cref="PresentThroughTarget"/> instead draws into a design-size render texture and scales that into the
/// window (the classic path, kept for pixel-exact design-size output and as the reference for the direct path).
/// Consecutive quads with the same texture, shader and blend share one draw call.
/// </summary>
internal sealed class RaylibCanvas : IDisposable
{
    private readonly TextureStore _textures;
    private readonly DissolveShader _dissolve;
    private RenderTexture2D _target;
    private bool _inTarget;
    private uint _boundTexture = uint.MaxValue;
    private bool _dissolving;
    private Blend _blend = Blend.Alpha;
    private readonly Stack<ClipRect> _clips = new();

    public RaylibCanvas(TextureStore textures, int designWidth = 1920, int designHeight = 1080)
    {
        _textures = textures;
        DesignWidth = designWidth;
        DesignHeight = designHeight;
        _dissolve = new DissolveShader();
        WhiteTexture = RL.GetShapesTexture();
    }

    public int DesignWidth { get; }
    public int DesignHeight { get; }

    /// <summary>Draw into a design-size render texture and scale it into the window (see the class comment).</summary>
    public bool PresentThroughTarget { get; set; }

    /// <summary>Colour of the bars around the design area.</summary>
    public Color BarColor { get; set; } = new(0, 0, 0, 255);

    public Letterbox Letterbox { get; private set; }

    public Texture2D WhiteTexture { get; }

    /// <summary>The design-size render texture (empty until <see cref="PresentThroughTarget"/> was used).</summary>
    public Texture2D TargetTexture => _target.Texture;

    /// <summary>Draw calls issued in the last frame (batch flushes), for the frame statistics.</summary>
    public int FrameFlushes { get; private set; }

    private enum Blend { Alpha, Additive, Premultiplied }

    private readonly record struct ClipRect(float X, float Y, float Width, float Height);

    public void BeginFrame(Color background)
    {
        FrameFlushes = 0;
        _clips.Clear();
        int width = RL.GetRenderWidth();
        int height = RL.GetRenderHeight();
        Letterbox = Letterbox.Fit(width, height, DesignWidth, DesignHeight);

        if (PresentThroughTarget)
        {
            EnsureTarget();
            RL.BeginTextureMode(_target);
            _inTarget = true;
            RL.ClearBackground(background);
        }
        else
        {
            RL.BeginDrawing();
            if (Letterbox.IsIdentity)
            {
                RL.ClearBackground(background);
            }
            else
            {
                RL.ClearBackground(BarColor);
                // Clear only the design area and keep the scissor on it for the frame, so nothing spills into the bars.
                ApplyScissor(new ClipRect(0, 0, DesignWidth, DesignHeight));
                Rlgl.ClearColor(background.R, background.G, background.B, background.A);
                Rlgl.ClearScreenBuffers();
            }
            SetDesignProjection();
        }
        _boundTexture = uint.MaxValue;
        _dissolving = false;
        _dissolve.Invalidate();
        _blend = Blend.Alpha;
        BlendStates.BeginSeparateAlpha();
    }

    /// <summary>Finishes drawing; with <paramref name="capture"/> the finished window picture is returned as RGBA rows top to bottom.</summary>
    public byte[]? EndFrame(bool capture, out int captureWidth, out int captureHeight)
    {
        Flush();
        SetShader(false);
        BlendStates.End();
        Rlgl.DisableScissorTest();
        byte[]? pixels = null;
        captureWidth = captureHeight = 0;
        if (_inTarget)
        {
            RL.EndTextureMode();
            _inTarget = false;
            RL.BeginDrawing();
            RL.ClearBackground(BarColor);
            var lb = Letterbox;
            // Render textures are stored bottom-up: a negative source height flips them back.
            var source = new Rectangle(0, 0, DesignWidth, -DesignHeight);
            var dest = new Rectangle(lb.ViewportX, lb.ViewportY, lb.ViewportWidth, lb.ViewportHeight);
            BlendStates.BeginPremultiplied();
            RL.DrawTexturePro(_target.Texture, source, dest, Vector2.Zero, 0f, Color.White);
            BlendStates.End();
        }
        else
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(0, 0, Letterbox.WindowWidth, Letterbox.WindowHeight);
        }
        if (capture)
        {
            pixels = ReadWindow(out captureWidth, out captureHeight);
        }
        RL.EndDrawing();
        return pixels;
    }

    /// <summary>Reads the current back buffer (call before the frame is shown).</summary>
    public static unsafe byte[] ReadWindow(out int width, out int height)
    {
        Rlgl.DrawRenderBatchActive();
        width = RL.GetRenderWidth();
        height = RL.GetRenderHeight();
        byte* data = Rlgl.ReadScreenPixels(width, height); // flipped to top-down, alpha forced opaque
        var copy = new byte[width * height * 4];
        Marshal.Copy((IntPtr)data, copy, 0, copy.Length);
        RL.MemFree(data);
        return copy;
    }

    private void SetDesignProjection()
    {
        Rlgl.DrawRenderBatchActive();
        var lb = Letterbox;
        // OpenGL counts viewport rows from the bottom of the window.
        Rlgl.Viewport(lb.ViewportX, lb.WindowHeight - lb.ViewportY - lb.ViewportHeight, lb.ViewportWidth, lb.ViewportHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, DesignWidth, DesignHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private void EnsureTarget()
    {
        if (_target.Id != 0)
        {
            return;
        }
        _target = RL.LoadRenderTexture(DesignWidth, DesignHeight);
        RL.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    // ----- state -----

    private void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        FrameFlushes++;
    }

    private void SetShader(bool dissolve)
    {
        if (dissolve == _dissolving)
        {
            return;
        }
        Flush();
        if (dissolve)
        {
            RL.BeginShaderMode(_dissolve.Shader);
        }
        else
        {
            RL.EndShaderMode();
        }
        _dissolving = dissolve;
    }

    private void SetBlend(Blend blend)
    {
        if (blend == _blend)
        {
            return;
        }
        Flush();
        switch (blend)
        {
            case Blend.Additive:
                BlendStates.BeginAdditive();
                break;
            case Blend.Premultiplied:
                BlendStates.BeginPremultiplied();
                break;
            default:
                BlendStates.BeginSeparateAlpha();
                break;
        }
        _blend = blend;
    }

    // ----- clipping (masks) -----

    /// <summary>Restricts drawing to a design-space rectangle (intersected with the current one) until <see cref="PopClip"/>.</summary>
    public void PushClip(float x, float y, float width, float height)
    {
        var rect = new ClipRect(x, y, width, height);
        if (_clips.Count > 0)
        {
            var outer = _clips.Peek();
            float x0 = Math.Max(outer.X, x), y0 = Math.Max(outer.Y, y);
            float x1 = Math.Min(outer.X + outer.Width, x + width), y1 = Math.Min(outer.Y + outer.Height, y + height);
            rect = new ClipRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        _clips.Push(rect);
        Flush();
        ApplyScissor(rect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }
        _clips.Pop();
        Flush();
        if (_clips.Count > 0)
        {
            ApplyScissor(_clips.Peek());
        }
        else if (!_inTarget && !Letterbox.IsIdentity)
        {
            ApplyScissor(new ClipRect(0, 0, DesignWidth, DesignHeight));
        }
        else
        {
            Rlgl.DisableScissorTest();
        }
    }

    private void ApplyScissor(ClipRect rect)
    {
        int x0, y0, x1, y1, surfaceHeight;
        if (_inTarget)
        {
            x0 = (int)MathF.Floor(rect.X);
            y0 = (int)MathF.Floor(rect.Y);
            x1 = (int)MathF.Ceiling(rect.X + rect.Width);
            y1 = (int)MathF.Ceiling(rect.Y + rect.Height);
            surfaceHeight = DesignHeight;
        }
        else
        {
            var a = Letterbox.DesignToWindow(new Vector2(rect.X, rect.Y));
            var b = Letterbox.DesignToWindow(new Vector2(rect.X + rect.Width, rect.Y + rect.Height));
            x0 = (int)MathF.Round(a.X);
            y0 = (int)MathF.Round(a.Y);
            x1 = (int)MathF.Round(b.X);
            y1 = (int)MathF.Round(b.Y);
            surfaceHeight = Letterbox.WindowHeight;
        }
        Rlgl.EnableScissorTest();
        // Render textures are bottom-up too, but BeginTextureMode's projection flips them, so both use GL rows.
        Rlgl.Scissor(x0, surfaceHeight - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ----- primitives -----

    /// <summary>
    /// A textured quad. Corners are in design pixels in the order top-left, bottom-left, bottom-right, top-right of the
    /// picture; <paramref name="uv"/> is the picture's rectangle in texture coordinates (0..1), flipped for mirroring.
    /// With <paramref name="dissolveLevel"/> at or above zero the quad goes through the dissolve shader.
    /// </summary>
    public void Quad(Texture2D texture, in Quad corners, in UvRect uv, Color tint, bool additive = false,
        float dissolveLevel = -1f, Vector4 edgeColor = default)
    {
        bool dissolve = dissolveLevel >= 0f;
        SetBlend(additive ? Blend.Additive : Blend.Alpha);
        SetShader(dissolve);
        if (dissolve)
        {
            _dissolve.SetEdgeColor(edgeColor);
            tint.A = (byte)Math.Clamp((int)MathF.Round(dissolveLevel * 255f), 0, 255);
            EmitDissolve(texture.Id, corners, uv, tint);
            return;
        }
        Emit(texture.Id, corners, uv, tint);
    }

    /// <summary>A quad of a picture whose colour is premultiplied by alpha (our cached text and other render textures).</summary>
    public void PremultipliedQuad(Texture2D texture, in Quad corners, in UvRect uv, Color tint)
    {
        SetBlend(Blend.Premultiplied);
        SetShader(false);
        // Premultiplied tint: scale colour by alpha so a faded cached text fades, not brightens.
        float a = tint.A / 255f;
        var premultiplied = new Color((byte)(tint.R * a), (byte)(tint.G * a), (byte)(tint.B * a), tint.A);
        Emit(texture.Id, corners, uv, premultiplied);
    }

    /// <summary>A solid quad (rectangles, lines, bars).</summary>
    public void Solid(in Quad corners, Color color)
    {
        SetBlend(Blend.Alpha);
        SetShader(false);
        var rect = RL.GetShapesTextureRectangle();
        var tex = WhiteTexture;
        var uv = new UvRect((rect.X + rect.Width * 0.5f) / tex.Width, (rect.Y + rect.Height * 0.5f) / tex.Height,
            (rect.X + rect.Width * 0.5f) / tex.Width, (rect.Y + rect.Height * 0.5f) / tex.Height);
        Emit(tex.Id, corners, uv, color);
    }

    /// <summary>A line of the given width in design pixels, square ends.</summary>
    public void Line(Vector2 from, Vector2 to, float width, Color color)
    {
        Vector2 d = to - from;
        float length = d.Length();
        if (length <= 1e-4f || width <= 0f)
        {
            return;
        }
        Vector2 n = new Vector2(-d.Y, d.X) / length * (width * 0.5f);
        Solid(new Quad(from - n, from + n, to + n, to - n), color);
    }

    private void Emit(uint textureId, in Quad q, in UvRect uv, Color c)
    {
        if (textureId != _boundTexture)
        {
            // rlgl starts a new draw call itself when the texture changes; count it for the statistics.
            if (_boundTexture != uint.MaxValue)
            {
                FrameFlushes++;
            }
            _boundTexture = textureId;
        }
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(uv.U0, uv.V0);
        Rlgl.Vertex2f(q.TopLeft.X, q.TopLeft.Y);
        Rlgl.TexCoord2f(uv.U0, uv.V1);
        Rlgl.Vertex2f(q.BottomLeft.X, q.BottomLeft.Y);
        Rlgl.TexCoord2f(uv.U1, uv.V1);
        Rlgl.Vertex2f(q.BottomRight.X, q.BottomRight.Y);
        Rlgl.TexCoord2f(uv.U1, uv.V0);
        Rlgl.Vertex2f(q.TopRight.X, q.TopRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void EmitDissolve(uint textureId, in Quad q, in UvRect uv, Color c)
    {
        if (textureId != _boundTexture)
        {
            if (_boundTexture != uint.MaxValue)
            {
                FrameFlushes++;
            }
            _boundTexture = textureId;
        }
        // The sprite's own space for the noise: edge lengths in noise cells.
        float w = Vector2.Distance(q.TopLeft, q.TopRight) / DissolveShader.NoiseCellPixels;
        float h = Vector2.Distance(q.TopLeft, q.BottomLeft) / DissolveShader.NoiseCellPixels;
        const float z = DissolveShader.NormalDepth;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0f, 0f, z);
        Rlgl.TexCoord2f(uv.U0, uv.V0);
        Rlgl.Vertex2f(q.TopLeft.X, q.TopLeft.Y);
        Rlgl.Normal3f(0f, h, z);
        Rlgl.TexCoord2f(uv.U0, uv.V1);
        Rlgl.Vertex2f(q.BottomLeft.X, q.BottomLeft.Y);
        Rlgl.Normal3f(w, h, z);
        Rlgl.TexCoord2f(uv.U1, uv.V1);
        Rlgl.Vertex2f(q.BottomRight.X, q.BottomRight.Y);
        Rlgl.Normal3f(w, 0f, z);
        Rlgl.TexCoord2f(uv.U1, uv.V0);
        Rlgl.Vertex2f(q.TopRight.X, q.TopRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        if (_target.Id != 0)
        {
            RL.UnloadRenderTexture(_target);
            _target = default;
        }
        _dissolve.Dispose();
    }
}

/// <summary>Four corners of a quad in design pixels.</summary>
internal readonly record struct Quad(Vector2 TopLeft, Vector2 BottomLeft, Vector2 BottomRight, Vector2 TopRight)
{
    public static Quad Rect(float x, float y, float width, float height) =>
        new(new Vector2(x, y), new Vector2(x, y + height), new Vector2(x + width, y + height), new Vector2(x + width, y));
}

/// <summary>A rectangle in texture coordinates; U1 &lt; U0 mirrors horizontally, V1 &lt; V0 vertically.</summary>
internal readonly record struct UvRect(float U0, float V0, float U1, float V1)
{
    public static readonly UvRect Full = new(0, 0, 1, 1);

    public static UvRect FromPixels(Texture2D texture, float x, float y, float width, float height) =>
        new(x / texture.Width, y / texture.Height, (x + width) / texture.Width, (y + height) / texture.Height);
}
