/*
 * Reads translation tables and glossaries and checks them against the English texts.
 * ReadTranslations uses a file's path to decide whether it is a glossary, the English table or
 * rows of another language. English entries go through AddEnglish into the same dictionary as the
 * texts of objects, while other rows are gathered per language with the hash of the English they
 * were made from. CheckTranslations must run after the English texts and rows are collected, since
 * a row whose key is not yet known would be warned about as an orphan.
 */
using System.Text.RegularExpressions;
using Gravemint.Narrative.Localisation;
using YamlDotNet.RepresentationModel;

namespace Gravemint.Narrative.Compiler;

/// <summary>
/// Translation tables and glossaries. A language's rows may be spread over several files: <c>translations/LANG.yaml</c>
/// and any <c>translations/LANG/*.yaml</c> (one per content area, so that translators of different areas never
/// edit the same file); <c>translations/LANG/glossary.yaml</c> is the language's glossary and
/// <c>translations/areas.yaml</c> says which area file a text belongs in (read by the tools, not compiled).
/// </summary>
public sealed partial class ContentCompiler
{
    /// <summary>The file that maps content areas to the sources of their English texts.</summary>
    public const string AreasFile = "translations/areas.yaml";

    /// <summary>
    /// Language, then key, then row. Rows creates the inner dictionary on first use, and English is
    /// not kept here but in the english dictionary.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, TranslationRow>> translations = new(StringComparer.Ordinal);
    /// <summary>
    /// The first table read for each language, used as the place to report its count of missing
    /// texts.
    /// </summary>
    private readonly Dictionary<string, string> translationFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Glossary> glossaries = new(StringComparer.Ordinal);
    /// <summary>
    /// Translation key to speaker, consulted for the lower-case check. A key without an entry skips
    /// that check.
    /// </summary>
    private readonly Dictionary<string, string> keySpeakers = new(StringComparer.Ordinal);
    private readonly List<TranslationStatus> translationStatus = new();

    /// <summary>Placeholders and rich-text tags a translation must keep: [SPAWN_COUNTER], {0}, &lt;i&gt;, &lt;/color&gt;.</summary>
    private static readonly Regex Placeholder = PlaceholderRegex();

    /// <summary>
    /// Matching is case-sensitive, so '[door]', '{name}' and '&lt;B&gt;' count as ordinary text. A
    /// tag is matched together with its value, so a translation of '&lt;size=20&gt;' has to keep
    /// the 20 as well.
    /// </summary>
    [GeneratedRegex(@"\[[A-Z_]+\]|\{\d+\}|</?(?:b|i|u|s|color|size)(?:=[^>]*)?>")]
    private static partial Regex PlaceholderRegex();

    /// <summary>The language a translations/ file belongs to, whether it is that language's glossary; null for the areas file.</summary>
    internal static string? TranslationLanguage(string path, out bool glossary)
    {
        glossary = false;
        // The path must begin with 'translations/', because the prefix is cut off without a check.
        // 'translations/de.yaml' and 'translations/de/caves.yaml' both give 'de';
        // 'translations/de/glossary.yaml' gives 'de' with glossary set. A glossary.yaml one folder
        // deeper is taken as an ordinary table.
        string rest = path["translations/".Length..];
        // Without this exit 'areas' would be returned as a language and then refused as an unknown
        // code.
        if (path == AreasFile) return null;
        int slash = rest.IndexOf('/');
        if (slash < 0) return Path.GetFileNameWithoutExtension(rest);
        glossary = rest[(slash + 1)..] is "glossary.yaml" or "glossary.yml";
        return rest[..slash];
    }

    /// <summary>
    /// Sends a file to the reader for its kind. Rows of other languages come from a prepared list
    /// when there is one, otherwise from the YAML; both ways end in AddRow, so duplicates are
    /// treated alike.
    /// </summary>
    private void ReadTranslations(ContentFile file)
    {
        if (TranslationLanguage(file.Path, out bool isGlossary) is not { } language) return;
        if (!Localizer.LanguageCodes.Contains(language))
        {
            diag.Error(file.Path, 1, "E400", $"'{language}' is not a language code ({string.Join(", ", Localizer.LanguageCodes)})");
            return;
        }
        if (isGlossary)
        {
            ReadGlossary(file, language);
            return;
        }
        // TryAdd keeps the first file when a language has several. Glossaries have already left
        // the method, so one is never recorded as the table.
        translationFiles.TryAdd(language, file.Path);
        // English is excluded because its entries belong in AddEnglish, not in rows. A null list
        // falls through to the normal YAML reading.
        if (language != "en" && fastTranslations.TryGetValue(file, out var fast) && fast is not null)
        {
            var fastRows = Rows(language);
            foreach (var row in fast)
            {
                AddRow(fastRows, row.Key, row.Text, row.Hash, new SourceLocation(file.Path, row.Line));
            }
            return;
        }
        if (LoadYaml(file) is not { } root || Yaml.IsNull(root)) return;
        if (root is not YamlMappingNode map)
        {
            diag.Error(file.Path, Yaml.Line(root), Yaml.ShapeCode, "a translation table maps keys to texts");
            return;
        }
        if (language == "en")
        {
            foreach (var (keyNode, value) in map.Children)
            {
                var at = new SourceLocation(file.Path, Yaml.Line(keyNode));
                // An English key that an object's text already uses at another place is reported
                // by AddEnglish, and the earlier text stays.
                if (Yaml.Scalar(value) is not { } text) diag.Error(at, "E400", $"'{Yaml.Scalar(keyNode)}': the English table maps each key to its text");
                else AddEnglish(Yaml.Scalar(keyNode) ?? "", text, at);
            }
            return;
        }
        var rows = Rows(language);
        foreach (var (keyNode, value) in map.Children)
        {
            string key = Yaml.Scalar(keyNode) ?? "";
            var at = new SourceLocation(file.Path, Yaml.Line(keyNode));
            // The hash stays null for a row written as plain text. Such a row cannot match the
            // English hash, so CheckTranslations counts it as stale unless its text is empty.
            string? text, hash = null;
            if (value is YamlMappingNode row)
            {
                text = Str(row, "text");
                hash = Str(row, "hash");
                foreach (var (k, _) in row.Children)
                {
                    // An unknown key is reported, but the row is still used if it has a text.
                    if (Yaml.Scalar(k) is not ("text" or "hash")) diag.Error(file.Path, Yaml.Line(k), "E106", $"a translation row has 'hash' and 'text', not '{Yaml.Scalar(k)}'");
                }
            }
            else
            {
                text = Yaml.Scalar(value);
            }
            if (text is null)
            {
                diag.Error(at, "E400", $"'{key}' needs {{hash: ..., text: ...}}");
                continue;
            }
            AddRow(rows, key, text, hash, at);
        }
    }

    /// <summary>
    /// The files of a language share one dictionary, so a key translated in two different files is
    /// found as a duplicate.
    /// </summary>
    private Dictionary<string, TranslationRow> Rows(string language)
    {
        if (!translations.TryGetValue(language, out var rows))
        {
            translations[language] = rows = new Dictionary<string, TranslationRow>(StringComparer.Ordinal);
        }
        return rows;
    }

    /// <summary>
    /// The first row of a key wins, and a later one is reported with the location of the first.
    /// </summary>
    private void AddRow(Dictionary<string, TranslationRow> rows, string key, string text, string? hash, SourceLocation at)
    {
        if (rows.TryGetValue(key, out var first))
        {
            diag.Error(at, "E400", $"'{key}' is translated twice (first at {first.At})");
            return;
        }
        rows[key] = new TranslationRow(text, hash, at);
    }

    /// <summary>
    /// Fills the language's glossary from 'terms' and 'lowercase', ignoring other keys. A bad term
    /// is reported and the terms after it are still read.
    /// </summary>
    private void ReadGlossary(ContentFile file, string language)
    {
        if (glossaries.ContainsKey(language))
        {
            diag.Error(file.Path, 1, "E400", $"a second glossary for '{language}'");
            return;
        }
        var glossary = new Glossary(language, file.Path);
        // Registered before the file is loaded, so a glossary that fails to load or is empty still
        // occupies the language's single place, and a second file is refused.
        glossaries[language] = glossary;
        if (LoadYaml(file) is not { } root || Yaml.IsNull(root)) return;
        if (root is not YamlMappingNode map)
        {
            diag.Error(file.Path, Yaml.Line(root), Yaml.ShapeCode, "a glossary maps 'terms', 'lowercase' and notes");
            return;
        }
        foreach (var (keyNode, value) in map.Children)
        {
            switch (Yaml.Scalar(keyNode))
            {
                case "terms" when value is YamlMappingNode terms:
                    foreach (var (termNode, rendering) in terms.Children)
                    {
                        string english = Yaml.Scalar(termNode) ?? "";
                        var at = new SourceLocation(file.Path, Yaml.Line(termNode));
                        // A term may be a mapping with its rendering under 'text'. A mapping
                        // without that key is passed on as it is, yields no renderings and is
                        // reported on the next line.
                        var list = Renderings(rendering is YamlMappingNode m && m.Children.TryGetValue(new YamlScalarNode("text"), out var t) ? t : rendering, english);
                        if (english.Length == 0 || list.Count == 0) diag.Error(at, "E400", $"glossary term '{english}' needs its rendering: a text, a list of texts, or 'keep'");
                        else glossary.Terms.Add(new GlossaryTerm(english, list, at));
                    }
                    break;
                // Reached when 'terms' is not a mapping, because the guarded case above comes
                // first. The two 'lowercase' cases work the same way.
                case "terms":
                    diag.Error(file.Path, Yaml.Line(value), Yaml.ShapeCode, "'terms' maps each English name or term to its rendering");
                    break;
                case "lowercase" when value is YamlSequenceNode speakers:
                    foreach (var s in speakers.Children)
                    {
                        if (Yaml.Scalar(s) is { } name) glossary.LowercaseSpeakers.Add(name);
                    }
                    break;
                case "lowercase":
                    diag.Error(file.Path, Yaml.Line(value), Yaml.ShapeCode, "'lowercase' is a list of speakers, e.g. [cat]");
                    break;
                default:
                    break; // notes and voices for the translators
            }
        }
    }

    /// <summary>
    /// Gives the accepted renderings, or an empty list when there are none. A lone 'keep' stands
    /// for the English itself, so term 'Mara' with 'keep' gives 'Mara'; inside a list 'keep' is
    /// taken as a literal word. Empty entries are dropped.
    /// </summary>
    private static List<string> Renderings(YamlNode node, string english)
    {
        var list = new List<string>();
        if (node is YamlSequenceNode seq)
        {
            foreach (var c in seq.Children)
            {
                if (Yaml.Scalar(c) is { Length: > 0 } s) list.Add(s);
            }
        }
        else if (Yaml.Scalar(node) is { Length: > 0 } s)
        {
            list.Add(s == "keep" ? english : s);
        }
        return list;
    }

    /// <summary>
    /// Compares each language with the English texts and records its totals. A row is an orphan,
    /// waiting, stale or translated; the first two add to no counter, and only translated rows go
    /// on to the placeholder and glossary checks.
    /// </summary>
    private void CheckTranslations()
    {
        foreach (var language in Localizer.LanguageCodes)
        {
            if (language == "en") continue;
            translations.TryGetValue(language, out var rows);
            // A language without any table still gets a status, with all its texts counted as
            // missing.
            rows ??= new Dictionary<string, TranslationRow>();
            glossaries.TryGetValue(language, out var glossary);
            int translated = 0, stale = 0;
            foreach (var (key, row) in rows)
            {
                if (!english.TryGetValue(key, out var source))
                {
                    diag.Warning(row.At, "W402", $"no English text has the key '{key}'");
                    continue;
                }
                if (row.Text.Length == 0) continue; // a row waiting for its translator
                string hash = NameHash.TextHash(source);
                // The row stores the hash of the English it was made from, so a difference means
                // that the English has changed or the row has no hash. Checking it further would
                // compare it with a text it was not written for.
                if (row.Hash != hash)
                {
                    stale++;
                    diag.Warning(row.At, "W401", $"stale: the English of '{key}' changed since it was translated (its hash is now {hash})");
                    continue;
                }
                // Counted before the checks below, so a warning about placeholders or terms does
                // not lower the total.
                translated++;
                CheckPlaceholders(key, source, row);
                if (glossary is null) continue;
                if (glossary.FirstMissing(source, row.Text) is { } term)
                {
                    diag.Warning(row.At, "W410", $"'{key}': the English names '{term.English}', the translation has none of {string.Join(", ", term.Renderings.Select(r => "'" + r + "'"))} (glossary line {term.At.Line})");
                }
                // A speaker who writes in lower case does in every language, where the English line does.
                if (keySpeakers.TryGetValue(key, out var speaker) && glossary.LowercaseSpeakers.Contains(speaker)
                    && !Placeholder.Replace(source, "").Any(char.IsUpper) && Placeholder.Replace(row.Text, "").Any(char.IsUpper))
                {
                    diag.Warning(row.At, "W411", $"'{key}': {speaker} writes in lower case (glossary)");
                }
            }
            // Covers absent keys and rows with an empty text. With 100 English texts, 70
            // translated and 10 stale, 20 are missing. Orphans were never counted, so the result
            // cannot fall below zero.
            int missing = english.Count - translated - stale;
            translationStatus.Add(new TranslationStatus(language, english.Count, translated, stale, missing));
            if (missing > 0)
            {
                // Without a table to point at, the warning names the file where one would be
                // expected.
                string file = translationFiles.GetValueOrDefault(language, $"translations/{language}.yaml");
                diag.Warning(file, 1, "W403", $"{language}: {missing} of {english.Count} texts have no translation ('content export {language}' lists them)");
            }
        }
    }

    /// <summary>
    /// Compares sorted lists, so a translation may reorder placeholders but must keep the number of
    /// each. For '&lt;i&gt;{0}&lt;/i&gt; of {1}', the text '{1}: &lt;i&gt;{0}&lt;/i&gt;' passes,
    /// while leaving out '&lt;/i&gt;' or repeating '{0}' gives a warning.
    /// </summary>
    private void CheckPlaceholders(string key, string english, TranslationRow row)
    {
        var want = Placeholder.Matches(english).Select(m => m.Value).Order(StringComparer.Ordinal).ToList();
        var have = Placeholder.Matches(row.Text).Select(m => m.Value).Order(StringComparer.Ordinal).ToList();
        if (!want.SequenceEqual(have))
        {
            string Show(List<string> l) => l.Count == 0 ? "none" : string.Join(" ", l);
            diag.Warning(row.At, "W404", $"'{key}': the English has the placeholders and tags {Show(want)}, the translation {Show(have)}");
        }
    }
}
