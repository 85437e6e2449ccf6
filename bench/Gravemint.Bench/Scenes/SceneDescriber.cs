/*
 * Turns the live renderers of an Engine into a list of raw items that can be drawn without the
 * engine. Describe walks the world and screen renderers, drops what is hidden, and hands the rest
 * by type to Sprite, Text, Line or Particles, which append to the one list it returns. The helpers
 * place their points through ToDesignMatrix, which brings both spaces to the same coordinates.
 * Nothing is kept between calls, so a scene in motion needs a new description for each frame.
 */
using System.Numerics;
using Gravemint.Platform.Art;
using Gravemint.Platform.Backends.Raylib;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;
using Gravemint.Platform.Text;

namespace Gravemint.Bench.Scenes;

/// <summary>
/// Describes what a scene shows, object by object, for the plain program (<see cref="RawScenePlayer"/>): each
/// shown sprite as its picture's asset path and corners, each text as its lines, font file and size, lines,
/// particles and the pointer image, in drawing order, in design pixels. It reads the scene's objects, never the
/// engine's draw calls: the plain program does its own drawing of the same things.
/// </summary>
internal sealed class SceneDescriber
{
    private readonly Engine _engine;
    /// <summary>
    /// Null leaves pictures and the pointer out of the description and particles without an asset;
    /// plain rectangles, text and lines need no library.
    /// </summary>
    private readonly ArtLibrary? _art;

    public SceneDescriber(Engine engine, ArtLibrary? art)
    {
        _engine = engine;
        _art = art;
    }

    /// <summary>The pixels of a picture by asset path, for the plain program's own textures.</summary>
    public (byte[] Rgba, int Width, int Height)? Pixels(string asset) =>
        _art?.PixelsOf(asset) is { } r ? (r.Pixels, r.Width, r.Height) : null;

    /// <summary>
    /// SceneBench collects one description per frame of a block and draws them only after the block
    /// has run, so items must hold the values of this moment, not references to renderers that move
    /// on.
    /// </summary>
    public List<RawSceneItem> Describe()
    {
        var items = new List<RawSceneItem>();
        var drawing = _engine.Drawing;
        // World renderers come first so that screen ones are drawn over them; swapping the two
        // would put the scene on top of its interface.
        foreach (var list in new[] { drawing.WorldRenderers, drawing.ScreenRenderers })
        {
            foreach (var r in list)
            {
                // A mask whose node is inactive hides the renderer altogether; it does not merely
                // lift the clipping.
                if (!r.Visible || r.IsDestroyed || !r.Node.ActiveInHierarchy || r.Mask is { Node.ActiveInHierarchy: false })
                {
                    continue;
                }
                // Null means unclipped. The mask's area is converted with the renderer's own
                // space.
                var clip = r.Mask is { } mask ? ToDesign(mask.Area, r.Space) : (RectI?)null;
                switch (r)
                {
                    case SpriteRenderer s:
                        Sprite(s, clip, items);
                        break;
                    case TextRenderer t:
                        Text(t, clip, items);
                        break;
                    case LineRenderer l:
                        Line(l, clip, items);
                        break;
                    case ParticleSystem p:
                        Particles(p, clip, items);
                        break;
                }
            }
        }
        // Added last, so the pointer lies over everything else. Subtracting the hotspot from the
        // pointer's position gives the image's top left corner.
        if (drawing.CursorImage is { } cursor && _engine.Input.CursorVisible && _art?.PathOf(cursor) is { } path)
        {
            var p = _engine.Input.PointerDesign - drawing.CursorHotspot;
            var size = new Vector2(cursor.Source.Width, cursor.Source.Height);
            items.Add(new RawPicture(path, p, p + new Vector2(size.X, 0), p + size, p + new Vector2(0, size.Y), Color.White, -1, Color.White, null));
        }
        return items;
    }

    /// <summary>
    /// Screen renderers are in design pixels already, hence the identity; world ones go through the
    /// camera.
    /// </summary>
    private Matrix3x2 ToDesignMatrix(RenderSpace space) => space == RenderSpace.World ? _engine.Camera.WorldToDesignMatrix : Matrix3x2.Identity;

    /// <summary>
    /// The corners are sorted again after the transform because a matrix that turns the y axis over
    /// swaps top and bottom, which would give a negative height. Position and size are rounded
    /// separately: x from 10.4 to 20.6 becomes x 10, width 10.
    /// </summary>
    private RectI ToDesign(RectF area, RenderSpace space)
    {
        var m = ToDesignMatrix(space);
        var a = Vector2.Transform(area.Min, m);
        var b = Vector2.Transform(area.Max, m);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new RectI((int)MathF.Round(min.X), (int)MathF.Round(min.Y), (int)MathF.Round(max.X - min.X), (int)MathF.Round(max.Y - min.Y));
    }

    private void Sprite(SpriteRenderer s, RectI? clip, List<RawSceneItem> items)
    {
        if (s.Tint.A == 0)
        {
            return;
        }
        var (min, size) = s.LocalRect;
        var m = s.Node.WorldMatrix * ToDesignMatrix(s.Space);
        bool world = s.Space == RenderSpace.World;
        var q = QuadMath.Transform(m, min.X, min.Y, min.X + size.X, min.Y + size.Y, world);
        // Flips leave the outline where it is and change which corner of the picture goes to which
        // corner of the quad. With both set, top left ends at bottom right, a half turn.
        if (s.FlipX)
        {
            q = new Platform.Backend.Quad(q.TopRight, q.TopLeft, q.BottomLeft, q.BottomRight);
        }
        if (s.FlipY)
        {
            q = new Platform.Backend.Quad(q.BottomLeft, q.BottomRight, q.TopRight, q.TopLeft);
        }
        // A renderer without a sprite is a plain rectangle in its tint, so it must be handled
        // before the path lookup, which would drop it.
        if (s.Sprite is null)
        {
            items.Add(new RawRectangle(q.TopLeft, q.TopRight, q.BottomRight, q.BottomLeft, s.Tint, clip));
            return;
        }
        if (_art?.PathOf(s.Sprite) is not { } path)
        {
            return; // a picture the art library did not make (a video frame): nothing to draw it from
        }
        // -1 marks a picture that does not dissolve; the pointer's picture passes the same value.
        float dissolve = -1;
        var edge = Color.White;
        if (s.HasMaterial && s.Material.Kind == Platform.Backend.MaterialKind.Dissolve)
        {
            dissolve = s.Material.LevelValue;
            edge = s.Material.EdgeColorValue;
        }
        items.Add(new RawPicture(path, q.TopLeft, q.TopRight, q.BottomRight, q.BottomLeft, s.Tint, dissolve, edge, clip));
    }

    private void Text(TextRenderer t, RectI? clip, List<RawSceneItem> items)
    {
        var layout = t.Layout;
        if (layout.Glyphs.Count == 0 || t.Tint.A == 0)
        {
            return;
        }
        bool world = t.Space == RenderSpace.World;
        float unit = world ? 0.01f : 1f;
        var m = t.Node.WorldMatrix * ToDesignMatrix(t.Space);
        var box = t.BoxSize;
        // The offset from the node to the box's top left corner. The pivot's y counts from the
        // bottom while layout y runs down, hence 1 - y: a 200x100 box with pivot (0.5, 1) gives
        // (-100, 0).
        float ox = -t.Pivot.X * box.X, oy = -(1f - t.Pivot.Y) * box.Y;
        // A negative count means no limit. With 0 no glyph passes the filter below and the text
        // gets an empty list of lines.
        int visible = t.VisibleCharacters < 0 ? int.MaxValue : t.VisibleCharacters;
        float em = t.FontSize;
        var lines = new List<(string, Vector2)>();
        foreach (var group in layout.Glyphs.Where(g => g.CharIndex < visible).GroupBy(g => g.Line))
        {
            var glyphs = group.OrderBy(g => g.X).ToList();
            var text = new System.Text.StringBuilder();
            float lastX = glyphs[0].X;
            foreach (var g in glyphs)
            {
                // Word gaps are recovered from positions: when a glyph starts more than 0.6 of the
                // font size after the previous one started, a space goes in. At size 20, a step of
                // 13 adds one and a step of 11 does not.
                if (g.X - lastX > em * 0.6f)
                {
                    text.Append(' ');
                }
                text.Append(char.ConvertFromUtf32(g.Codepoint));
                lastX = g.X;
            }
            float x = ox + glyphs[0].X, y = oy + group.Key * layout.LineHeight;
            // World text is laid out at 100 layout units to one world unit with y pointing up, so
            // (150, 40) becomes (1.5, -0.4) before the matrix is applied.
            var local = world ? new Vector2(x * unit, -y * unit) : new Vector2(x, y);
            lines.Add((text.ToString(), Vector2.Transform(local, m)));
        }
        // The 100 undoes the 0.01 above: at 100 pixels per unit world text keeps its font size, at
        // 50 it is halved.
        float scale = MathF.Abs(t.Node.WorldScale.Y) * (world ? _engine.Camera.PixelsPerUnit / 100f : 1f);
        string? font = _engine.Fonts.Get(t.Style).Faces.FirstOrDefault()?.Path;
        if (font is null)
        {
            return;
        }
        // The sign changes because world y points up and design y points down.
        float rotation = world ? -t.Node.WorldRotation : t.Node.WorldRotation;
        items.Add(new RawText(lines, font, t.FontSize * scale, rotation, t.Color, clip));
    }

    private void Line(LineRenderer l, RectI? clip, List<RawSceneItem> items)
    {
        if (l.Points.Count < 2)
        {
            return;
        }
        var toDesign = ToDesignMatrix(l.Space);
        // Points already in world space skip the node's matrix; applying it would move them twice.
        // The width below skips the node's scale for the same reason.
        var m = l.UseWorldSpace ? toDesign : l.Node.WorldMatrix * toDesign;
        var points = l.Points.Select(p => Vector2.Transform(p, m)).ToList();
        // The loop is closed by repeating the first point. Two points are left alone, as closing
        // them would only retrace the same segment.
        if (l.Loop && points.Count > 2)
        {
            points.Add(points[0]);
        }
        // A world width of 0.05 on a node scaled by 2, at 100 pixels per unit, comes to 10 pixels.
        float width = (l.UseWorldSpace ? l.Width : l.Width * MathF.Abs(l.Node.WorldScale.X)) * (l.Space == RenderSpace.World ? _engine.Camera.PixelsPerUnit : 1f);
        items.Add(new RawLine(points, width, l.Color, l.Round, clip));
    }

    private void Particles(ParticleSystem p, RectI? clip, List<RawSceneItem> items)
    {
        if (p.ParticleCount == 0)
        {
            return;
        }
        var toDesign = ToDesignMatrix(p.Space);
        // Particles simulated in world space do not follow their node, so its matrix is left out
        // for them.
        var m = p.WorldSimulation ? toDesign : p.Node.WorldMatrix * toDesign;
        float scale = p.Space == RenderSpace.World ? _engine.Camera.PixelsPerUnit : 1f;
        var list = new List<(Vector2, float, float, Color)>(p.ParticleCount);
        foreach (var particle in p.Particles)
        {
            list.Add((Vector2.Transform(particle.Position, m), particle.Size * scale, particle.Rotation, particle.Color));
        }
        // Unlike a sprite, a particle system whose picture has no path is still described, with a
        // null asset.
        string? asset = p.Sprite is { } sprite ? _art?.PathOf(sprite) : null;
        items.Add(new RawParticles(asset, list, clip));
    }
}
