using Gravemint.Narrative;
using Gravemint.Platform.Text;

namespace Gravemint.Frontend;

/// <summary>
/// The typeface of each language: the Latin languages, Russian and Turkish in DejaVu Sans (full Latin Extended and
/// Cyrillic, Turkish's dotted and dotless i), Simplified and Traditional Chinese in the Simplified and Traditional
/// faces of the CJK collection, their ideographs a tenth smaller than the metrics alone would make them so that
/// every language reads at the same size. Installed at boot: the fonts follow the content's language from then on,
/// so the dialogue, documents, letter, heads-up display, buttons and comics all draw in the language's face.
/// </summary>
public static class LanguageFonts
{
    /// <summary>By the language's code (<see cref="ESupportedLanguageCode"/>'s names).</summary>
    public static readonly IReadOnlyDictionary<string, FontLanguage> ByCode = new Dictionary<string, FontLanguage>(StringComparer.Ordinal)
    {
        ["en"] = new("en", "en", ["DejaVu Sans"]),
        ["br"] = new("pt-BR", "pt", ["DejaVu Sans"]),
        ["ru"] = new("ru", "ru", ["DejaVu Sans"]),
        ["tr"] = new("tr", "tr", ["DejaVu Sans"]),
        ["zhs"] = new("zh-Hans", "zh-cn", ["Noto Sans CJK SC"], 0.9f),
        ["zht"] = new("zh-Hant", "zh-tw", ["Noto Sans CJK TC"], 0.9f),
        ["es"] = new("es", "es", ["DejaVu Sans"]),
    };

    /// <summary>The font language tag of a language code (English's for an unknown one).</summary>
    public static string Tag(string code) => ByCode.TryGetValue(code, out var l) ? l.Tag : ByCode["en"].Tag;

    /// <summary>The font language tag of a language.</summary>
    public static string Tag(ESupportedLanguageCode code) => Tag(code.ToString());

    /// <summary>Describes every language to the fonts and makes them follow the content's language.</summary>
    public static void Install(FontLibrary fonts, NarrativeDatabase? db)
    {
        foreach (var language in ByCode.Values)
        {
            fonts.SetLanguage(language);
        }
        fonts.Language = Tag(db?.CurrentLanguage ?? "en");
        if (db is not null)
        {
            db.Localization.LanguageChanged = code => fonts.Language = Tag(code);
        }
        fonts.LookUpAhead();
    }
}
