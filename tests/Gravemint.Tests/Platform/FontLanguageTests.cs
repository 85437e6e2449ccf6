/*
 * Checks which font face FontLibrary picks for a language, at what size, and what it falls back to
 * when a face lacks a character. Tests get their library from Library, which registers the same
 * four languages. Some run against the fonts of the machine; others hand Library a configuration
 * written by Fontconfig, so that the outcome depends on a chosen set of files. Tests return early
 * when the fonts they need are absent, so a pass can also mean that nothing was checked.
 */
using Gravemint.Platform.Backend;
using Gravemint.Platform.Logging;
using Gravemint.Platform.Text;

namespace Gravemint.Tests.Platform;

/// <summary>
/// Faces by language against the machine's fonts (skipped quietly where the faces are not installed), and the
/// fallback through fontconfig on machines set up without them: a fontconfig configuration of our own that
/// sees only a folder of chosen fonts.
/// </summary>
public sealed class FontLanguageTests : IDisposable
{
    /// <summary>
    /// The last argument is a size factor relative to the Latin face: the size test expects 0.9 of
    /// the Latin em for zh-Hans. Turkish and Russian leave it out, and the scale of "tr" is
    /// expected to be exactly 1.
    /// </summary>
    private static readonly FontLanguage Simplified = new("zh-Hans", "zh-cn", ["Noto Sans CJK SC"], 0.9f);
    private static readonly FontLanguage Traditional = new("zh-Hant", "zh-tw", ["Noto Sans CJK TC"], 0.9f);
    private static readonly FontLanguage Turkish = new("tr", "tr", ["DejaVu Sans"]);
    private static readonly FontLanguage Russian = new("ru", "ru", ["DejaVu Sans"]);

    /// <summary>
    /// xUnit builds a new instance for each test, so each has a folder name of its own and tests
    /// cannot see each other's fonts or cache. Nothing is created here; only Fontconfig makes the
    /// folder, which is why Dispose checks that it exists.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "gravemint-fonts-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Languages are registered before the library is handed out, because the tests ask for faces
    /// by the codes given here. With fontconfig left null the library works from the machine's own
    /// fonts.
    /// </summary>
    private static FontLibrary Library(Log log, string? fontconfig = null)
    {
        var fonts = new FontLibrary(new NullRenderBackend(), log, fontconfigFile: fontconfig);
        foreach (var l in new[] { Simplified, Traditional, Turkish, Russian })
        {
            fonts.SetLanguage(l);
        }
        return fonts;
    }

    /// <summary>A fontconfig configuration that knows only the given font files (linked into a folder of its own).</summary>
    private string Fontconfig(params string[] files)
    {
        string fontDir = Path.Combine(root, "fonts"), cache = Path.Combine(root, "cache");
        Directory.CreateDirectory(fontDir);
        Directory.CreateDirectory(cache);
        // Links keep the file name of their target, so tests can still recognise a face by its
        // name. Two files with the same name would collide and throw.
        foreach (var f in files)
        {
            File.CreateSymbolicLink(Path.Combine(fontDir, Path.GetFileName(f)), f);
        }
        string conf = Path.Combine(root, "fonts.conf");
        // The cache folder lies under root too, so what is cached about these few fonts stays
        // apart from the machine's cache and goes away with Dispose.
        File.WriteAllText(conf, $"<?xml version=\"1.0\"?>\n<!DOCTYPE fontconfig SYSTEM \"fonts.dtd\">\n<fontconfig><dir>{fontDir}</dir><cachedir>{cache}</cachedir></fontconfig>\n");
        return conf;
    }

    /// <summary>
    /// A match may name a different face from the one asked for, so a non-null answer does not
    /// prove that the font is installed. Comparing the file name settles it; no match and a
    /// substitute both give null.
    /// </summary>
    private static string? Installed(string pattern, string wantedFileName)
    {
        var face = FontLocator.MatchFace(pattern);
        return face is not null && Path.GetFileName(face.Path) == wantedFileName ? face.Path : null;
    }

    [Fact]
    public void Each_Chinese_script_gets_its_own_face_of_the_collection_at_the_same_apparent_size()
    {
        if (Installed("Noto Sans CJK SC", "NotoSansCJK-Regular.ttc") is null || TestHost.SystemFont() is null)
        {
            return;
        }
        var fonts = Library(Log.Silent());
        var sc = fonts.Get(FontStyle.Regular, "zh-Hans").Primary!;
        var tc = fonts.Get(FontStyle.Regular, "zh-Hant").Primary!;
        Assert.Equal("NotoSansCJK-Regular.ttc", Path.GetFileName(sc.Path));
        // Both scripts live in one .ttc collection, so the path cannot tell them apart; the face
        // index inside the file does.
        Assert.NotEqual(sc.FaceIndex, tc.FaceIndex);
        Assert.Equal(FontLocator.MatchFace("Noto Sans CJK SC")!.Index, sc.FaceIndex);
        Assert.Equal(FontLocator.MatchFace("Noto Sans CJK TC")!.Index, tc.FaceIndex);
        Assert.Equal("NotoSansCJK-Bold.ttc", Path.GetFileName(fonts.Get(FontStyle.Bold, "zh-Hans").Primary!.Path));

        // The CJK face's tall line metrics would draw it a fifth smaller than the Latin face at one pixel size.
        float latinEm = fonts.Get(FontStyle.Regular, "").Primary!.EmPerPixelSize;
        // The scale is the Latin em times 0.9, divided by the CJK em. If the CJK em is 0.8 of the
        // Latin one, that is 0.9 / 0.8 = 1.125, inside the range below, and a font size of 30
        // becomes 33.75 pixels.
        float scale = fonts.SizeScale("zh-Hans");
        Assert.InRange(scale, 1.05f, 1.3f);
        Assert.Equal(latinEm * 0.9f, sc.EmPerPixelSize * scale, 0.01f);
        Assert.Equal(fonts.SizeScale("zh-Hans"), fonts.Get(FontStyle.Bold, "zh-Hans").SizeScale);
        Assert.Equal(1f, fonts.SizeScale("tr"));
        var layout = fonts.Layout("命运", new TextSettings(FontSize: 30, Language: "zh-Hans"));
        Assert.Equal(30 * scale, layout.PixelSize, 0.01f);
        // Face is an index into the font's Faces list, so 0 throughout means that no glyph came
        // from a fallback face.
        Assert.All(layout.Glyphs, g => Assert.Equal(0, g.Face));
    }

    [Fact]
    public void Turkish_and_Russian_letters_are_all_in_their_primary_face()
    {
        if (TestHost.SystemFont() is null)
        {
            return;
        }
        var fonts = Library(Log.Silent());
        foreach (var (language, letters) in new[] { ("tr", "İıŞşĞğÇçÖöÜü"), ("ru", "АБВГДЕЁЖЗИЙКЛМНОПРСТУФХЦЧШЩЪЫЬЭЮЯабвгдеёжзийклмнопрстуфхцчшщъыьэюя«»—") })
        {
            var primary = fonts.Get(FontStyle.Regular, language).Primary!;
            Assert.All(letters, c => Assert.True(primary.HasGlyph(c), $"{language}: {c} is not in {primary.File}"));
            // Bold is looked up separately, so full coverage in the regular face says nothing
            // about the bold one.
            Assert.All(letters, c => Assert.True(fonts.Get(FontStyle.Bold, language).Primary!.HasGlyph(c)));
        }
    }

    [Fact]
    public void The_current_language_decides_for_texts_that_name_none()
    {
        if (Installed("Noto Sans CJK SC", "NotoSansCJK-Regular.ttc") is null)
        {
            return;
        }
        var fonts = Library(Log.Silent());
        var settings = new TextSettings(FontSize: 30);
        var before = fonts.Layout("命运", settings);
        // Read before the language changes, so that the assertion below can see the version move
        // with it.
        int version = fonts.LanguageVersion;
        fonts.Language = "zh-Hant";
        Assert.NotEqual(version, fonts.LanguageVersion);
        var after = fonts.Layout("命运", settings);
        Assert.Equal("", before.Language);
        Assert.Equal("zh-Hant", after.Language);
        // Text and settings are the same in both calls, so a layout remembered without regard to
        // the current language would come back here as the same object.
        Assert.NotSame(before, after);
        Assert.Equal(tcIndex(), fonts.Get(FontStyle.Regular).Faces[after.Glyphs[0].Face].FaceIndex);

        int tcIndex() => FontLocator.MatchFace("Noto Sans CJK TC")!.Index;
    }

    [Fact]
    public void Without_the_preferred_face_fontconfig_finds_another_that_has_the_characters()
    {
        string serif = "/usr/share/fonts/opentype/noto/NotoSerifCJK-Regular.ttc", sans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        if (!File.Exists(serif) || !File.Exists(sans))
        {
            return;
        }
        // A machine with the Latin face and a CJK face of another family, but no Noto Sans CJK.
        var log = Log.Silent(keepLines: true);
        var fonts = Library(log, Fontconfig(sans, serif));
        var layout = fonts.Layout("死神 Reaper 命运女士", new TextSettings(FontSize: 30, Language: "zh-Hans"));
        var font = fonts.Get(FontStyle.Regular, "zh-Hans");
        // Each glyph is checked against the face it was assigned to, not just any face of the
        // font. Spaces are left out of the check.
        Assert.All(layout.Glyphs.Where(g => g.Codepoint != ' '), g => Assert.True(font.Faces[g.Face].HasGlyph(g.Codepoint), $"U+{g.Codepoint:X4} has no glyph"));
        Assert.Contains(font.Faces, f => Path.GetFileName(f.Path) == "NotoSerifCJK-Regular.ttc");
        // Proves that the private configuration is in force: a machine that has Noto Sans CJK
        // installed must not let it through.
        Assert.DoesNotContain(font.Faces, f => f.Path.Contains("NotoSansCJK", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains("no installed font", StringComparison.Ordinal));
    }

    [Fact]
    public void A_character_no_installed_face_has_is_logged_once_per_font_and_language()
    {
        string sans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        if (!File.Exists(sans))
        {
            return;
        }
        var log = Log.Silent(keepLines: true);
        var fonts = Library(log, Fontconfig(sans));
        // Two plain texts and one bold, each in two languages, make six layouts with several
        // missing characters apiece. Only the first missing character for each style and language
        // may be logged, hence four lines.
        foreach (var text in new[] { "死神", "命运女士", "<b>死神</b>" })
        {
            foreach (var language in new[] { "zh-Hans", "zh-Hant" })
            {
                var layout = fonts.Layout(text, new TextSettings(FontSize: 30, Language: language));
                // Tags do not count as characters but characters without a glyph do: "<b>死神</b>"
                // must give 2.
                Assert.Equal(text.Replace("<b>", "").Replace("</b>", "").Length, layout.CharacterCount);
            }
        }
        var missing = log.Lines.Where(l => l.Contains("no installed font has", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, missing.Count); // regular and bold, in each of the two languages
        // 死 opens the first text laid out, so it is the character that the Regular line for
        // zh-Hans names; later ones add no line.
        Assert.Contains(missing, l => l.Contains("U+6B7B '死' for Regular text in language 'zh-Hans'", StringComparison.Ordinal));
        Assert.Contains(missing, l => l.Contains("for Bold text in language 'zh-Hant'", StringComparison.Ordinal));
    }
}
