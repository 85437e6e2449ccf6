/*
 * Compiles a small English story together with translation files and checks what the compiler
 * reports about them. Story supplies the English texts and Row writes a translation with the hash
 * of its English, so a row counts as up to date unless a test writes another hash. The tests cover
 * merging and counting rows, placeholders and tags, glossary rules, and the file that assigns
 * texts to areas. Tests that repeat an English text must match Story exactly, or the hashes no
 * longer agree.
 */
using Gravemint.Narrative.Compiler;
using Gravemint.Narrative.Diagnostics;

namespace Gravemint.Narrative.Tests;

/// <summary>Translations spread over area files, their status per language, and the checks of placeholders and glossaries.</summary>
public class TranslationTableTests
{
    /// <summary>
    /// The text goes between double quotes unescaped, so it must not contain a double quote or a
    /// backslash meant literally.
    /// </summary>
    private static string Row(string key, string english, string text) => $"{key}: {{hash: {NameHash.TextHash(english)}, text: \"{text}\"}}\n";

    /// <summary>
    /// Five English texts need translation: d.a, d.b, d.c, General.Buy and fate.display. The cat
    /// has no display name and adds none. The counts in the tests below depend on this total.
    /// </summary>
    private static NarrativeFixture Story() =>
        NarrativeFixture.Empty()
            .Schema("templates:\n  entity: {kind: entity}\n")
            .File("objects/speakers.yaml", "- template: entity\n  name: fate\n  display: Fate\n- template: entity\n  name: cat\n")
            .Flow("""
                dialogue d
                  FATE: Fate sees you, Reaper [SPAWN_COUNTER]. #a
                  CAT: the mouse. bring the mouse. #b
                  FATE: <i>Quiet</i>, Nib. #c
                """)
            .Translations("en", "General.Buy: \"Buy {0} for {1}?\"\n");

    [Fact]
    public void A_language_spread_over_area_files_merges_and_a_row_written_twice_names_both_places()
    {
        var result = Story()
            .File("translations/es.yaml", Row("General.Buy", "Buy {0} for {1}?", "¿Comprar {0} por {1}?"))
            .File("translations/es/week1.yaml", Row("d.a", "Fate sees you, Reaper [SPAWN_COUNTER].", "El Destino te ve, Segador [SPAWN_COUNTER]."))
            .File("translations/es/week2.yaml", "# waiting for its translator\n" + Row("d.b", "the mouse. bring the mouse.", ""))
            .Compile();
        Assert.DoesNotContain(result.Diagnostics, d => d.IsError);
        var db = result.Database!;
        Assert.True(db.SetLanguage("es"));
        Assert.Equal("¿Comprar {0} por {1}?", db.Localize("General.Buy"));
        Assert.Equal("El Destino te ve, Segador [SPAWN_COUNTER].", db.Localize("d.a"));
        // An empty row waits for its translator: the English shows and it counts as missing.
        Assert.Equal("the mouse. bring the mouse.", db.Localize("d.b"));
        var es = result.Translations.Single(t => t.Language == "es");
        // General.Buy and d.a are translated; d.b is empty, and d.c and fate.display have no row,
        // which makes three missing.
        Assert.Equal((5, 2, 0, 3), (es.Total, es.Translated, es.Stale, es.Missing));
        Assert.False(es.IsComplete);

        var twice = Story()
            .File("translations/es/week1.yaml", Row("d.a", "Fate sees you, Reaper [SPAWN_COUNTER].", "uno [SPAWN_COUNTER]"))
            .File("translations/es/week2.yaml", "\n" + Row("d.a", "Fate sees you, Reaper [SPAWN_COUNTER].", "dos [SPAWN_COUNTER]"))
            .Compile();
        var e = Assert.Single(twice.Diagnostics, d => d.Code == "E400");
        Assert.Equal(("translations/es/week2.yaml", 2), (e.File, e.Line));
        Assert.Contains("first at translations/es/week1.yaml:1", e.Message);
    }

    [Fact]
    public void Stale_rows_are_counted_apart_from_missing_ones()
    {
        // This hash doesn't match the English of d.a, so the row is stale: neither translated nor
        // missing. The other four texts have no row.
        var result = Story().File("translations/ru/week1.yaml", "d.a: {hash: 00000000, text: \"Старый текст [SPAWN_COUNTER]\"}\n").Compile();
        var ru = result.Translations.Single(t => t.Language == "ru");
        Assert.Equal((0, 1, 4), (ru.Translated, ru.Stale, ru.Missing));
        Assert.Contains(result.Diagnostics, d => d.Code == "W401" && d.File == "translations/ru/week1.yaml");
        Assert.Equal("ru: 0 of 5 translated, 1 stale, 4 missing", ru.ToString());
    }

    /// <summary>
    /// Test name, text key, translation, and a piece of the expected warning, or null where none
    /// may appear. Dropping only {1} still expects "{0} {1}" in the message. Tags may move within
    /// the sentence but not vanish.
    /// </summary>
    public static TheoryData<string, string, string, string?> Placeholders => new()
    {
        { "kept", "d.a", "El Destino te ve, Segador [SPAWN_COUNTER].", null },
        { "counter dropped", "d.a", "El Destino te ve, Segador.", "[SPAWN_COUNTER]" },
        { "argument dropped", "General.Buy", "¿Comprar {0}?", "{0} {1}" },
        { "tag lost", "d.c", "Silencio, Nib.", "<i>" },
        { "tags reordered are fine", "d.c", "Silencio, <i>Nib</i>.", null },
    };

    [Theory]
    [MemberData(nameof(Placeholders))]
    public void A_translation_keeps_the_placeholders_and_tags_of_its_English(string name, string key, string text, string? reported)
    {
        string english = key switch { "d.a" => "Fate sees you, Reaper [SPAWN_COUNTER].", "d.c" => "<i>Quiet</i>, Nib.", _ => "Buy {0} for {1}?" };
        var result = Story().File("translations/es.yaml", Row(key, english, text)).Compile();
        // Only W404 is looked at, so warnings of other kinds don't disturb these cases.
        var w = result.Diagnostics.Where(d => d.Code == "W404").ToList();
        if (reported is null)
        {
            Assert.True(w.Count == 0, name + ": " + string.Join("; ", w));
        }
        else
        {
            Assert.Contains(reported, Assert.Single(w).Message);
        }
    }

    /// <summary>
    /// A term gives its accepted stems as a list, or as a map with a text and a note. Under
    /// "lowercase" stand the speakers whose lines must not use capitals.
    /// </summary>
    private const string Glossary = """
        # names for Russian
        terms:
          Fate: [Фейт]
          Nib: {text: Ниб, note: "the cat; never translated as a word"}
          Reaper: [Жнец, Жниц]
        lowercase: [cat]
        voices:
          fate: short, complete sentences
        """;

    /// <summary>
    /// A stem matches at the start of a word, so the inflected "Жнеца" passes through "Жнец".
    /// "Анибал" holds the letters of "Ниб" in its middle and doesn't count. In the second case only
    /// Fate is reported, since the stem for Reaper is present. The last two cases use d.b because
    /// the cat speaks it.
    /// </summary>
    public static TheoryData<string, string, string, string?> GlossaryCases => new()
    {
        { "names kept, inflected", "d.a", "Фейт видит тебя, Жнеца [SPAWN_COUNTER].", null },
        { "a name rendered otherwise", "d.a", "Судьба видит тебя, Жнец [SPAWN_COUNTER].", "W410 'd.a': the English names 'Fate'" },
        { "a stem inside another word does not count", "d.c", "<i>Тихо</i>, Анибал.", "W410 'd.c': the English names 'Nib'" },
        { "the cat in lower case", "d.b", "мышь. принеси мышь.", null },
        { "the cat with a capital", "d.b", "Мышь. Принеси мышь.", "W411 'd.b': cat writes in lower case" },
    };

    [Theory]
    [MemberData(nameof(GlossaryCases))]
    public void The_glossary_holds_names_and_voices_consistent(string name, string key, string text, string? reported)
    {
        string english = key switch { "d.a" => "Fate sees you, Reaper [SPAWN_COUNTER].", "d.b" => "the mouse. bring the mouse.", _ => "<i>Quiet</i>, Nib." };
        var result = Story()
            .File("translations/ru/glossary.yaml", Glossary)
            .File("translations/ru/week1.yaml", Row(key, english, text))
            .Compile();
        Assert.DoesNotContain(result.Diagnostics, d => d.IsError);
        // Code and message are joined so that one expected string checks both; Single below also
        // rules out a second glossary warning.
        var found = result.Diagnostics.Where(d => d.Code is "W410" or "W411").Select(d => d.Code + " " + d.Message).ToList();
        if (reported is null)
        {
            Assert.True(found.Count == 0, name + ": " + string.Join("; ", found));
        }
        else
        {
            Assert.StartsWith(reported, Assert.Single(found));
        }
    }

    [Fact]
    public void Chinese_names_match_without_word_boundaries_and_a_broken_glossary_is_an_error()
    {
        // Chinese runs words together without spaces, so the names must be found in the middle of
        // running text, where a search for word starts would miss them.
        var ok = Story()
            .File("translations/zhs/glossary.yaml", "terms:\n  Fate: [命运女士]\n  Reaper: [死神]\n")
            .File("translations/zhs/week1.yaml", Row("d.a", "Fate sees you, Reaper [SPAWN_COUNTER].", "命运女士看着你，死神[SPAWN_COUNTER]号。"))
            .Compile();
        Assert.DoesNotContain(ok.Diagnostics, d => d.Code is "W410" or "W411" || d.IsError);

        var broken = Story().File("translations/zhs/glossary.yaml", "terms:\n  Fate:\n").Compile();
        var e = Assert.Single(broken.Diagnostics, d => d.IsError);
        Assert.Equal(("E400", 2), (e.Code, e.Line));
    }

    [Fact]
    public void The_areas_file_is_no_table_and_sends_each_text_to_its_area()
    {
        // The file lies among the translations but must not be read as a language called "areas";
        // it maps the path prefix flows/ to the area week1.
        var fixture = Story().File("translations/areas.yaml", "week1: [flows/]\n");
        var result = fixture.Compile();
        Assert.DoesNotContain(result.Diagnostics, d => d.IsError);
        var areas = TranslationAreas.Read(fixture.Files);
        // "general" comes first and "other" last, though the file names neither. Dialogue lines
        // under flows/ go to week1, General.Buy from the English table to general, and the display
        // name from objects/ matches no prefix and falls to other.
        Assert.Equal(["general", "week1", "other"], areas.Names);
        Assert.Equal("week1", areas.AreaOf(result.EnglishSources["d.a"]));
        Assert.Equal("general", areas.AreaOf(result.EnglishSources["General.Buy"]));
        Assert.Equal("other", areas.AreaOf(result.EnglishSources["fate.display"]));
        // An area has its own file in the language's directory, except general, which uses the
        // single file named after the language.
        Assert.Equal("translations/tr/week1.yaml", TranslationAreas.FileFor("tr", "week1"));
        Assert.Equal("translations/tr.yaml", TranslationAreas.FileFor("tr", "general"));
        // "general" is reserved, so an areas file that defines it is refused with an exception.
        Assert.Throws<InvalidDataException>(() => TranslationAreas.Read(Story().File("translations/areas.yaml", "general: [flows/]\n").Files));
    }
}
