using System.Numerics;
using Gravemint.Platform.Backend;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Graphics;

namespace Gravemint.Platform.Text;

/// <summary>
/// A text element: rich text laid out in a box and drawn at its node. Sizes are design pixels; in world space
/// 100 pixels make one unit. <see cref="Pivot"/> places the box on the node (x from the left, y from the
/// bottom, like sprites). <see cref="VisibleCharacters"/> reveals the text letter by letter without laying it
/// out again. Layout is redone only when the text or a setting changes.
/// </summary>
public sealed class TextRenderer : Renderable
{
    private const float WorldPixelsPerUnit = 100f;
    private string _text = "";
    private TextSettings _settings = new(Color: Color.White);
    private TextLayoutResult? _layout;
    private int _preparedSize = -1;
    private int _resolvedVersion = -1;
    private ResolvedGlyph[] _resolved = [];

    private struct ResolvedGlyph
    {
        public TextureHandle Texture;
        public RectI Source;
        public float X, Y; // top-left in layout pixels
        public Color Color;
        public bool Italic, Bold;
        public int CharIndex;
    }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (!string.Equals(_text, value, StringComparison.Ordinal))
            {
                _text = value;
                _layout = null;
            }
        }
    }

    public TextSettings Settings
    {
        get => _settings;
        set
        {
            if (_settings != value)
            {
                _settings = value;
                _layout = null;
            }
        }
    }

    public float FontSize { get => _settings.FontSize; set => Settings = _settings with { FontSize = value }; }
    public float WrapWidth { get => _settings.WrapWidth; set => Settings = _settings with { WrapWidth = value }; }
    public float LineSpacing { get => _settings.LineSpacing; set => Settings = _settings with { LineSpacing = value }; }
    public TextAlignment Alignment { get => _settings.Alignment; set => Settings = _settings with { Alignment = value }; }
    public Color Color { get => _settings.EffectiveColor; set => Settings = _settings with { Color = value }; }
    public FontStyle Style { get => _settings.Style; set => Settings = _settings with { Style = value }; }
    public bool RichText { get => _settings.RichText; set => Settings = _settings with { RichText = value }; }

    /// <summary>The language whose faces set the text (a font language's tag); null follows the current language.</summary>
    public string? Language { get => _settings.Language; set => Settings = _settings with { Language = value }; }

    /// <summary>Multiplies every glyph's colour at draw time (fades without a new layout).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>How many characters are drawn (-1: all). Tags and line breaks do not count.</summary>
    public int VisibleCharacters { get; set; } = -1;

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    private int _languageVersion = -1;
    private TextBox? _box;
    private bool _followsTextSize;
    private float _layoutScale = 1f;

    /// <summary>
    /// Whether the player's text size (<see cref="FontLibrary.TextScale"/>) applies: the text is laid out at
    /// <see cref="FontSize"/> times it, in the same wrap width (a box's smallest size grows with it too). Code that
    /// fits a text into its box keeps working with <see cref="FontSize"/>; the layout it measures is the scaled one.
    /// </summary>
    public bool FollowsTextSize
    {
        get => _followsTextSize;
        set
        {
            if (_followsTextSize != value)
            {
                _followsTextSize = value;
                _layout = null;
            }
        }
    }

    /// <summary>The scale the text is drawn at: the player's text size when it follows it, else 1.</summary>
    public float TextScale => _followsTextSize ? Node.Engine?.Fonts.TextScale ?? 1f : 1f;

    /// <summary>The size the glyphs are laid out at before the language's scale: <see cref="FontSize"/> times <see cref="TextScale"/>.</summary>
    public float EffectiveFontSize => _settings.FontSize * TextScale;

    private TextSettings EffectiveSettings(float scale) => scale == 1f ? _settings : _settings with { FontSize = _settings.FontSize * scale };

    /// <summary>
    /// The box the text must fit (null: none). With a box the text wraps at the box's width and is set smaller,
    /// down to the box's smallest size, until it fits (<see cref="TextFit"/>); <see cref="FontSize"/> is then the
    /// size it starts from and <see cref="FittedFontSize"/> the size it has.
    /// </summary>
    public TextBox? Box
    {
        get => _box;
        set
        {
            if (_box != value)
            {
                _box = value;
                _layout = null;
            }
        }
    }

    /// <summary>The font size the text is set at (below <see cref="FontSize"/> when it had to shrink into its box).</summary>
    public float FittedFontSize
    {
        get
        {
            _ = Layout;
            return _fittedFontSize;
        }
    }

    /// <summary>False when the text does not fit its box even at the box's smallest size.</summary>
    public bool Fits
    {
        get
        {
            _ = Layout;
            return _fits;
        }
    }

    private float _fittedFontSize;
    private bool _fits = true;

    private static readonly HashSet<(string, string)> ReportedOverflow = new();

    /// <summary>The current layout (laid out now if the text, a setting, the box, the player's text size or the current language changed).</summary>
    public TextLayoutResult Layout
    {
        get
        {
            var fonts = Node.Engine?.Fonts;
            if (fonts is null)
            {
                return _layout ?? TextLayoutResult.Empty;
            }
            float scale = TextScale;
            if (_layout is null || _languageVersion != fonts.LanguageVersion || scale != _layoutScale)
            {
                _languageVersion = fonts.LanguageVersion;
                _layoutScale = scale;
                var settings = EffectiveSettings(scale);
                if (_box is { } box)
                {
                    var fit = TextFit.Fit(fonts, _text, settings, box with { MinFontSize = box.MinFontSize * scale });
                    _layout = fit.Layout;
                    _fittedFontSize = fit.FontSize;
                    _fits = fit.Fits;
                    if (!fit.Fits && _text.Length > 0)
                    {
                        lock (ReportedOverflow)
                        {
                            if (ReportedOverflow.Add((box.Name, _text)))
                            {
                                Node.Engine?.Log.Warning($"Text: \"{_text}\" does not fit the box {box.Name} ({box.Width:0}x{box.Height:0}) even at {fit.FontSize:0} px.");
                            }
                        }
                    }
                }
                else
                {
                    _layout = fonts.Layout(_text, settings);
                    _fittedFontSize = settings.FontSize;
                    _fits = true;
                }
            }
            return _layout;
        }
    }

    public int LineCount => Layout.LineCount;
    public int CharacterCount => Layout.CharacterCount;

    /// <summary>The box size in pixels: the wrap width (or the text's width) by the text's height.</summary>
    public Vector2 BoxSize => new(_box is { } box ? box.Width : _settings.WrapWidth > 0 ? _settings.WrapWidth : Layout.Width, Layout.Height);

    protected override void Draw(DrawSystem drawing, IRenderBackend render)
    {
        var layout = Layout;
        if (layout.Glyphs.Count == 0)
        {
            return;
        }
        var fonts = Engine.Fonts;
        int pixelSize = RasterSize(layout.PixelSize);
        if (_preparedSize != pixelSize || _resolved.Length != layout.Glyphs.Count || !ReferenceEquals(_lastLayout, layout))
        {
            fonts.Prepare(layout, pixelSize);
            _preparedSize = pixelSize;
            _lastLayout = layout;
            _resolvedVersion = -1;
        }
        if (_resolvedVersion != fonts.AtlasVersion)
        {
            Resolve(layout, fonts, pixelSize);
        }
        var box = BoxSize;
        bool world = Space == RenderSpace.World;
        float unit = world ? 1f / WorldPixelsPerUnit : 1f;
        float scale = layout.PixelSize / pixelSize;
        // Box top-left in layout pixels relative to the node.
        float ox = -Pivot.X * box.X, oy = -(1f - Pivot.Y) * box.Y;
        var m = Node.WorldMatrix;
        int visible = VisibleCharacters < 0 ? int.MaxValue : VisibleCharacters;
        float bold = TextLayout.BoldOffset(layout.PixelSize);
        for (int i = 0; i < _resolved.Length; i++)
        {
            ref readonly var g = ref _resolved[i];
            if (g.CharIndex >= visible || !g.Texture.IsValid)
            {
                continue;
            }
            float x0 = ox + g.X, y0 = oy + g.Y;
            float x1 = x0 + g.Source.Width * scale, y1 = y0 + g.Source.Height * scale;
            float shear = g.Italic ? (y1 - y0) * 0.2f : 0f;
            var color = Tint == Color.White ? g.Color : g.Color.Multiply(Tint);
            DrawGlyph(render, m, g, color, x0, y0, x1, y1, shear, unit, world);
            if (g.Bold)
            {
                DrawGlyph(render, m, g, color, x0 + bold, y0, x1 + bold, y1, shear, unit, world);
            }
        }
    }

    private TextLayoutResult? _lastLayout;

    /// <summary>
    /// The pixel size glyphs are rasterised at: the size the text really has on the design picture (font size
    /// times the node's scale, and for world text the camera's zoom), so scaled or zoomed text stays sharp.
    /// Large sizes are rounded to steps of 8 so that a scaling animation does not make an atlas per frame.
    /// </summary>
    private int RasterSize(float layoutSize)
    {
        float zoom = Space == RenderSpace.World ? Engine.Camera.PixelsPerUnit / WorldPixelsPerUnit : 1f;
        float size = layoutSize * MathF.Abs(Node.WorldScale.Y) * zoom;
        if (!float.IsFinite(size) || size < 1f)
        {
            return 1;
        }
        int px = (int)MathF.Round(size);
        if (px > 48)
        {
            px = (px + 4) / 8 * 8;
        }
        return Math.Min(px, 256);
    }

    private static void DrawGlyph(IRenderBackend render, in Matrix3x2 m, in ResolvedGlyph g, Color color, float x0, float y0, float x1, float y1, float shear, float unit, bool world)
    {
        // Layout pixels are y-down; world units are y-up.
        float sy = world ? -unit : unit;
        var tl = Vector2.Transform(new Vector2((x0 + shear) * unit, y0 * sy), m);
        var tr = Vector2.Transform(new Vector2((x1 + shear) * unit, y0 * sy), m);
        var br = Vector2.Transform(new Vector2(x1 * unit, y1 * sy), m);
        var bl = Vector2.Transform(new Vector2(x0 * unit, y1 * sy), m);
        render.DrawQuad(g.Texture, g.Source, new Quad(tl, tr, br, bl), color, SpriteFlip.None, QuadMaterial.Default);
    }

    private void Resolve(TextLayoutResult layout, FontLibrary fonts, int pixelSize)
    {
        var glyphs = layout.GlyphArray;
        if (_resolved.Length != glyphs.Length)
        {
            _resolved = new ResolvedGlyph[glyphs.Length];
        }
        float scale = layout.PixelSize / pixelSize;
        for (int i = 0; i < glyphs.Length; i++)
        {
            var lg = glyphs[i];
            var font = fonts.Get(lg.Style, layout.Language);
            ref var r = ref _resolved[i];
            r = default;
            r.CharIndex = lg.CharIndex;
            if (font.Faces.Count == 0 || !fonts.TryGetGlyph(font.Faces[lg.Face], pixelSize, lg.Codepoint, out var tex, out var bmp))
            {
                continue;
            }
            r.Texture = tex;
            r.Source = bmp.Source;
            r.X = lg.X + bmp.OffsetX * scale;
            r.Y = lg.Baseline + bmp.OffsetY * scale;
            r.Color = lg.Color;
            r.Italic = font.NeedsSyntheticItalic(lg.Face);
            r.Bold = font.NeedsSyntheticBold(lg.Face);
        }
        _resolvedVersion = fonts.AtlasVersion;
    }
}
