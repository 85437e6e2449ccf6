using Gravemint.Platform.Backend;
using Gravemint.Platform.Logging;

namespace Gravemint.Platform.Text;

/// <summary>
/// The game's fonts (found on first use through <see cref="FontLocator"/>, or the override file), cached text
/// layouts, and glyph atlases per face and pixel size. The glyphs of a face at a size start with printable ASCII
/// and common punctuation; a text that needs characters they lack adds a small page with just those (the pages
/// drawn so far stay), so that a new size or a new text costs only its own glyphs, never the whole set again.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private const int LayoutCacheLimit = 4096;
    private static readonly int[] SeedCodepoints = BuildSeed();

    private readonly IRenderBackend _render;
    private readonly Log _log;
    private readonly string? _override;
    private readonly Font?[] _fonts = new Font?[4];
    private readonly Dictionary<string, TrueTypeFont?> _faces = new(StringComparer.Ordinal);
    private readonly Dictionary<(TrueTypeFont Face, int Size), AtlasEntry> _atlases = new();
    private readonly Dictionary<(string Text, TextSettings Settings), TextLayoutResult> _layouts = new();
    private bool _warned;

    private sealed class AtlasEntry
    {
        public readonly HashSet<int> Codepoints = new();
        public readonly List<GlyphAtlas> Pages = new();
        public readonly List<int> Waiting = new();

        /// <summary>The page holding a glyph's bitmap (the newest first: it holds what was added last).</summary>
        public bool TryGet(int codepoint, out GlyphAtlas page, out GlyphBitmap bitmap)
        {
            for (int i = Pages.Count - 1; i >= 0; i--)
            {
                if (Pages[i].Glyphs.TryGetValue(codepoint, out bitmap))
                {
                    page = Pages[i];
                    return true;
                }
            }
            page = null!;
            bitmap = default;
            return false;
        }
    }

    public FontLibrary(IRenderBackend render, Log log, string? overrideFile = null)
    {
        _render = render;
        _log = log;
        _override = overrideFile;
        if (!string.IsNullOrEmpty(overrideFile) && !File.Exists(overrideFile))
        {
            _log.Warning($"Fonts: the font file {overrideFile} does not exist; using the system fonts.");
        }
    }

    /// <summary>Bumped whenever an atlas is rebuilt (renderers re-resolve their glyphs then).</summary>
    public int AtlasVersion { get; private set; }

    /// <summary>
    /// The player's text size (1 to 1.5): texts that follow it (<see cref="TextRenderer.FollowsTextSize"/>) are
    /// laid out this much larger.
    /// </summary>
    public float TextScale
    {
        get => _textScale;
        set => _textScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    private float _textScale = 1f;

    public int CachedLayoutCount => _layouts.Count;

    /// <summary>The font of a style (its fallback chain). Never null; with no font files at all it has no faces
    /// and text is measured with a rough estimate (logged once).</summary>
    public Font Get(FontStyle style)
    {
        int i = (int)style & 3;
        return _fonts[i] ??= LoadFont((FontStyle)i);
    }

    private Font LoadFont(FontStyle style)
    {
        var faces = new List<TrueTypeFont>();
        foreach (var path in FontLocator.Chain(style, _override))
        {
            var face = LoadFace(path);
            if (face != null)
            {
                faces.Add(face);
            }
        }
        if (faces.Count == 0 && style != FontStyle.Regular)
        {
            return new Font(style, Get(FontStyle.Regular).Faces);
        }
        if (faces.Count == 0 && !_warned)
        {
            _warned = true;
            _log.Warning("Fonts: no font file found (install fontconfig and fonts-dejavu-core, or set a font file); text is not drawn.");
        }
        return new Font(style, faces);
    }

    private TrueTypeFont? LoadFace(string path)
    {
        if (_faces.TryGetValue(path, out var f))
        {
            return f;
        }
        try
        {
            f = TrueTypeFont.Load(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            _log.Warning($"Fonts: cannot read {path}: {e.Message}");
            f = null;
        }
        _faces[path] = f;
        return f;
    }

    /// <summary>The layout of a text (cached per text and settings).</summary>
    public TextLayoutResult Layout(string text, in TextSettings settings)
    {
        var key = (text, settings);
        if (_layouts.TryGetValue(key, out var r))
        {
            return r;
        }
        if (_layouts.Count >= LayoutCacheLimit)
        {
            _layouts.Clear();
        }
        r = TextLayout.Layout(text, settings, this);
        _layouts[key] = r;
        return r;
    }

    /// <summary>Size in pixels and number of lines a text takes.</summary>
    public (float Width, float Height, int Lines) Measure(string text, in TextSettings settings)
    {
        var r = Layout(text, settings);
        return (r.Width, r.Height, r.LineCount);
    }

    /// <summary>Makes sure every glyph of a layout is in the atlases of its pixel size (at most one rebuild per atlas).</summary>
    public void Prepare(TextLayoutResult layout, int pixelSize)
    {
        HashSet<AtlasEntry>? dirty = null;
        foreach (var g in layout.GlyphArray)
        {
            var font = Get(g.Style);
            if (font.Faces.Count == 0 || g.Codepoint is ' ' or '\t')
            {
                continue;
            }
            var entry = Entry(font.Faces[g.Face], pixelSize);
            if (entry.Codepoints.Add(g.Codepoint))
            {
                entry.Waiting.Add(g.Codepoint);
                (dirty ??= new()).Add(entry);
            }
        }
        if (dirty != null)
        {
            foreach (var (key, entry) in _atlases)
            {
                if (dirty.Contains(entry))
                {
                    AddPage(key.Face, key.Size, entry);
                }
            }
        }
    }

    /// <summary>The atlas texture and bitmap of a glyph, false when it has none (spaces, missing glyphs).</summary>
    public bool TryGetGlyph(TrueTypeFont face, int pixelSize, int codepoint, out TextureHandle texture, out GlyphBitmap bitmap)
    {
        var entry = Entry(face, pixelSize);
        if (entry.TryGet(codepoint, out var page, out bitmap))
        {
            texture = page.Texture;
            return !bitmap.Source.IsEmpty;
        }
        texture = default;
        bitmap = default;
        return false;
    }

    private AtlasEntry Entry(TrueTypeFont face, int size)
    {
        if (_atlases.TryGetValue((face, size), out var e))
        {
            return e;
        }
        e = new AtlasEntry();
        foreach (int cp in SeedCodepoints)
        {
            if (face.HasGlyph(cp) && e.Codepoints.Add(cp))
            {
                e.Waiting.Add(cp);
            }
        }
        _atlases[(face, size)] = e;
        AddPage(face, size, e);
        return e;
    }

    /// <summary>Rasterises the glyphs the entry is waiting for onto a page of their own.</summary>
    private void AddPage(TrueTypeFont face, int size, AtlasEntry e)
    {
        if (e.Waiting.Count == 0)
        {
            return;
        }
        e.Waiting.Sort();
        var cps = e.Waiting.ToArray();
        e.Waiting.Clear();
        var atlas = _render.RasterizeGlyphs(face.Path, size, cps);
        if (atlas == null)
        {
            _log.Warning($"Fonts: the renderer could not rasterise {face.Path} at {size} px.");
            return;
        }
        e.Pages.Add(atlas);
        AtlasVersion++;
    }

    private static int[] BuildSeed()
    {
        var list = new List<int>();
        for (int c = 0x21; c <= 0x7E; c++)
        {
            list.Add(c);
        }
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x20AC, 0x2116]);
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var e in _atlases.Values.Reverse())
        {
            for (int i = e.Pages.Count - 1; i >= 0; i--)
            {
                _render.DestroyTexture(e.Pages[i].Texture);
            }
        }
        _atlases.Clear();
        _layouts.Clear();
    }
}
