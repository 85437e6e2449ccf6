using Gravemint.Platform.Backend;
using Gravemint.Platform.Logging;

namespace Gravemint.Platform.Text;

/// <summary>
/// The game's fonts per language (found on first use through <see cref="FontLocator"/>, or the override file),
/// cached text layouts, and glyph atlases per face and pixel size. Each language has its own chain of faces and
/// size scale (<see cref="FontLanguage"/>); a text whose settings name no language is set in the current
/// <see cref="Language"/>. A character no face of the chain has is looked for in fontconfig's fallback set for the
/// language; a character no installed face has is logged once per font and language. The glyphs of a face at a
/// size start with printable ASCII and common punctuation; a text that needs characters they lack adds a small
/// page with just those (the pages drawn so far stay), so that a new size or a new text costs only its own glyphs.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private const int LayoutCacheLimit = 4096;
    private static readonly int[] SeedCodepoints = BuildSeed();

    private readonly IRenderBackend _render;
    private readonly Log _log;
    private readonly string? _override;
    private readonly Dictionary<(string Language, FontStyle Style), Font> _fonts = new();
    private readonly Dictionary<string, FontLanguage> _languages = new(StringComparer.Ordinal);
    private readonly Dictionary<FontFaceFile, TrueTypeFont?> _faces = new();
    private readonly Dictionary<string, byte[]?> _files = new(StringComparer.Ordinal);
    private readonly HashSet<(string Language, FontStyle Style)> _reportedMissing = new();
    private string _language = "";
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

    /// <param name="fontconfigFile">A fontconfig configuration to match faces with instead of the system's (tests).</param>
    public FontLibrary(IRenderBackend render, Log log, string? overrideFile = null, string? fontconfigFile = null)
    {
        _render = render;
        _log = log;
        _override = overrideFile;
        FontconfigFile = fontconfigFile;
        if (!string.IsNullOrEmpty(overrideFile) && !File.Exists(overrideFile))
        {
            _log.Warning($"Fonts: the font file {overrideFile} does not exist; using the system fonts.");
        }
    }

    /// <summary>Bumped whenever an atlas is rebuilt (renderers re-resolve their glyphs then).</summary>
    public int AtlasVersion { get; private set; }

    /// <summary>The fontconfig configuration faces are matched with (null: the system's).</summary>
    public string? FontconfigFile { get; }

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

    /// <summary>Bumped whenever the current language changes (renderers lay their text out again then).</summary>
    public int LanguageVersion { get; private set; }

    /// <summary>The language (a <see cref="FontLanguage.Tag"/>) of texts whose settings name none; "" for the default chain.</summary>
    public string Language
    {
        get => _language;
        set
        {
            value ??= "";
            if (value != _language)
            {
                _language = value;
                LanguageVersion++;
                _layouts.Clear();
            }
        }
    }

    /// <summary>Says how a language is set (its faces and size); a language nobody described uses the default chain.</summary>
    public void SetLanguage(FontLanguage language)
    {
        _languages[language.Tag] = language;
        foreach (var key in _fonts.Keys.Where(k => k.Language == language.Tag).ToList())
        {
            _fonts.Remove(key);
        }
        _layouts.Clear();
        LanguageVersion++;
    }

    /// <summary>
    /// Asks fontconfig for the faces of the current language's chains (every style) and the default chain on
    /// another thread, so that the first text laid out finds the answers waiting instead of starting a process
    /// per style in its frame. What the lookups find is kept by <see cref="FontLocator"/>; a failed lookup is
    /// simply made again on first use.
    /// </summary>
    public Task LookUpAhead()
    {
        var languages = new[] { _languages.GetValueOrDefault(_language), null }.Distinct().ToArray();
        string? overrideFile = _override, config = FontconfigFile;
        return Task.Run(() =>
        {
            try
            {
                foreach (var described in languages)
                {
                    foreach (var style in new[] { FontStyle.Regular, FontStyle.Bold, FontStyle.Italic, FontStyle.BoldItalic })
                    {
                        FontLocator.Chain(style, overrideFile, described, config);
                    }
                }
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                // Looked up again, and reported, where the text needs it.
            }
        });
    }

    /// <summary>How a language is set, when it was described.</summary>
    public FontLanguage? Describe(string language) => _languages.GetValueOrDefault(language);


    /// <summary>The font of a style in a language (null: the current one): its fallback chain. Never null; with no
    /// font files at all it has no faces and text is measured with a rough estimate (logged once).</summary>
    public Font Get(FontStyle style, string? language = null)
    {
        var key = (language ?? _language, (FontStyle)((int)style & 3));
        if (!_fonts.TryGetValue(key, out var font))
        {
            font = LoadFont(key.Item2, key.Item1);
            _fonts[key] = font;
        }
        return font;
    }

    /// <summary>The factor on font sizes in a language (null: the current one).</summary>
    public float SizeScale(string? language = null) => Get(FontStyle.Regular, language).SizeScale;

    private Font LoadFont(FontStyle style, string language)
    {
        var described = _languages.GetValueOrDefault(language);
        var faces = new List<TrueTypeFont>();
        foreach (var file in FontLocator.Chain(style, _override, described, FontconfigFile))
        {
            var face = LoadFace(file);
            if (face != null && !faces.Contains(face))
            {
                faces.Add(face);
            }
        }
        if (faces.Count == 0 && style != FontStyle.Regular)
        {
            var regular = Get(FontStyle.Regular, language);
            return Configure(new Font(style, regular.Faces, language, regular.SizeScale));
        }
        if (faces.Count == 0 && !_warned)
        {
            _warned = true;
            _log.Warning("Fonts: no font file found (install fontconfig and fonts-dejavu-core, or set a font file); text is not drawn.");
        }
        float scale = 1f;
        if (style != FontStyle.Regular)
        {
            scale = Get(FontStyle.Regular, language).SizeScale;
        }
        else if (language.Length > 0 && faces.Count > 0)
        {
            // Even the apparent size out against the default chain's face, then apply the language's own factor.
            float reference = Get(FontStyle.Regular, "").Primary?.EmPerPixelSize ?? faces[0].EmPerPixelSize;
            scale = Math.Clamp(reference / faces[0].EmPerPixelSize, 0.75f, 1.5f) * (described?.SizeFactor ?? 1f);
        }
        return Configure(new Font(style, faces, language, scale));
    }

    private Font Configure(Font font)
    {
        font.FindFallback = FindFallback;
        return font;
    }

    /// <summary>The first face of fontconfig's fallback set for the font's language and style that has the character.</summary>
    private TrueTypeFont? FindFallback(Font font, int codepoint)
    {
        var described = _languages.GetValueOrDefault(font.Language);
        string lang = described is { FontconfigLanguage.Length: > 0 } d ? ":lang=" + d.FontconfigLanguage : "";
        foreach (var candidate in FontLocator.Sorted("sans-serif" + lang + FontLocator.StyleSuffix(font.Style), FontconfigFile))
        {
            if (!candidate.Covers(codepoint))
            {
                continue;
            }
            var face = LoadFace(candidate.Face);
            if (face != null && face.HasGlyph(codepoint))
            {
                return face;
            }
        }
        if (font.Faces.Count > 0 && _reportedMissing.Add((font.Language, font.Style)))
        {
            string shown = codepoint is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) ? char.ConvertFromUtf32(codepoint) : "?";
            _log.Warning($"Fonts: no installed font has U+{codepoint:X4} '{shown}' for {font.Style} text in language '{(font.Language.Length > 0 ? font.Language : "default")}'; "
                + "such characters are drawn blank (logged once per font and language).");
        }
        return null;
    }

    private TrueTypeFont? LoadFace(FontFaceFile file)
    {
        if (_faces.TryGetValue(file, out var f))
        {
            return f;
        }
        try
        {
            if (!_files.TryGetValue(file.Path, out var bytes))
            {
                bytes = File.ReadAllBytes(file.Path);
                _files[file.Path] = bytes;
            }
            f = bytes is null ? null : TrueTypeFont.Load(file.Path, bytes, file.Index);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            _log.Warning($"Fonts: cannot read {file}: {e.Message}");
            _files.TryAdd(file.Path, null);
            f = null;
        }
        _faces[file] = f;
        return f;
    }

    /// <summary>The layout of a text (cached per text and settings).</summary>
    public TextLayoutResult Layout(string text, in TextSettings settings)
    {
        var key = (text, settings.Language is null ? settings with { Language = _language } : settings);
        if (_layouts.TryGetValue(key, out var r))
        {
            return r;
        }
        if (_layouts.Count >= LayoutCacheLimit)
        {
            _layouts.Clear();
        }
        r = TextLayout.Layout(text, key.Item2, this);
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
            var font = Get(g.Style, layout.Language);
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
        var atlas = _render.RasterizeGlyphs(face.Path, face.FaceIndex, size, cps);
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
