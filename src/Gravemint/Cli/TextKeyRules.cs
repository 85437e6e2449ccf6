/*
 * Looks for texts that a translation could not reach and yields a diagnostic for each. Check goes
 * through the profiles in the database first, then, given an assets root, the achievements
 * catalogue, then the YAML files of comics and scenes. Each YAML file is parsed once and its tree
 * goes to Walk; a scene's "dialogs" subtree goes to EnglishInDialogs as well. Both recurse through
 * mappings and sequences and share KeyRegex to tell a key from plain text. The methods are
 * iterators, so the checks run only as the caller enumerates the result.
 */
using System.Text.RegularExpressions;
using Gravemint.Narrative;
using Gravemint.Narrative.Diagnostics;
using YamlDotNet.RepresentationModel;

namespace Gravemint.Cli;

/// <summary>
/// Texts the game shows from its assets rather than from the content: every comic balloon is named by a
/// translation key (E700: a balloon with a text but no key, which no translation could reach), and every key the
/// comics and the scene settings name has an English text (E701); every text of a scene's confirmation cards
/// (its "dialogs" section) is named by a key, never written in English there (E705); an age written in words has its translatable
/// form in profile_age_text (E704); every achievement of the catalogue its title and description
/// ("General.Achievement." + id + ".Title" / ".Description", E703).
/// </summary>
public static partial class TextKeyRules
{
    /// <summary>
    /// Needs at least two characters after "General.", and the last may not be a dot or a hyphen:
    /// "General.Ok" matches, while "General.", "General.Menu." and any value with a space inside do
    /// not.
    /// </summary>
    [GeneratedRegex(@"^General\.[A-Za-z0-9_.\-]+[A-Za-z0-9_]$")]
    private static partial Regex KeyRegex();

    public static IEnumerable<Diagnostic> Check(NarrativeDatabase db, string? assetsRoot)
    {
        // Needs only the database, so it comes before the assets root is tested and runs without
        // one.
        foreach (var profile in db.GetObjectsOfTemplate("template_profile"))
        {
            string age = profile.GetString(Narrative.Fields.ProfileAgeValue);
            // An age that parses as a whole number, such as "41", needs no translation; "about
            // forty" does, and is reported while profile_age_text is empty. An empty age is
            // skipped.
            if (age.Length > 0 && !int.TryParse(age, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _)
                && profile.GetText(Narrative.Fields.ProfileAgeText).Length == 0)
            {
                yield return new Diagnostic(profile.Source.File, profile.Source.Line, "E704", DiagnosticSeverity.Error,
                    $"'{profile.Name}': the age \"{age}\" is words, which the document shows untranslated; write them in profile_age_text too");
            }
        }
        if (assetsRoot is null) yield break;
        foreach (var d in CheckAchievements(db, Path.Combine(assetsRoot, "online", "achievements.json"))) yield return d;
        foreach (var folder in new[] { "comics", "scenes" })
        {
            string dir = Path.Combine(assetsRoot, folder);
            if (!Directory.Exists(dir)) continue;
            // The file system promises no order, so the ordinal sort keeps the reports in the same
            // order on every machine. Subfolders are not searched.
            foreach (var file in Directory.EnumerateFiles(dir, "*.yaml").Order(StringComparer.Ordinal))
            {
                // Built from fixed parts rather than from assetsRoot, so a diagnostic names the
                // same path wherever the assets lie.
                string shown = "../assets/" + folder + "/" + Path.GetFileName(file);
                // Declared outside the try because C# forbids yield return in a try block that has
                // a catch; the findings are yielded after it.
                YamlNode? root;
                try
                {
                    var stream = new YamlStream();
                    stream.Load(new StringReader(File.ReadAllText(file)));
                    // Only the first YAML document is checked; an empty file has none and gives
                    // null, which is skipped below.
                    root = stream.Documents.Count > 0 ? stream.Documents[0].RootNode : null;
                }
                catch (Exception e) when (e is YamlDotNet.Core.YamlException or IOException)
                {
                    continue; // the scene and comic loaders report broken files themselves
                }
                if (root is null) continue;
                foreach (var d in Walk(root, shown, folder == "comics", db)) yield return d;
                // YAML scalar nodes compare by value, so a fresh node finds the entry. The section
                // has been through Walk already, but no scalar is reported twice: Walk reports
                // only values that match KeyRegex, EnglishInDialogs only those that do not.
                if (folder == "scenes" && root is YamlMappingNode scene && scene.Children.TryGetValue(new YamlScalarNode("dialogs"), out var dialogs))
                {
                    foreach (var d in EnglishInDialogs(dialogs, shown)) yield return d;
                }
            }
        }
    }

    private static IEnumerable<Diagnostic> CheckAchievements(NarrativeDatabase db, string file)
    {
        if (!File.Exists(file)) yield break;
        System.Text.Json.JsonDocument doc;
        try
        {
            doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException)
        {
            yield break; // the achievements screen reports a broken catalogue itself
        }
        // Keeps the document alive across the yields below, since its elements read from its
        // memory; it is disposed when the enumeration ends or is abandoned.
        using (doc)
        {
            if (!doc.RootElement.TryGetProperty("achievements", out var list) || list.ValueKind != System.Text.Json.JsonValueKind.Array) yield break;
            foreach (var a in list.EnumerateArray())
            {
                // A missing or null id becomes "", which the test below skips.
                string id = a.TryGetProperty("id", out var v) ? v.GetString() ?? "" : "";
                foreach (var part in new[] { ".Title", ".Description" })
                {
                    // The id "first" is looked up as "General.Achievement.first.Title" and
                    // "General.Achievement.first.Description", so one achievement can give two
                    // diagnostics.
                    string key = "General.Achievement." + id + part;
                    if (id.Length > 0 && db.Localization.Find("en", key) is null)
                    {
                        yield return new Diagnostic("../assets/online/achievements.json", 1, "E703", DiagnosticSeverity.Error,
                            $"the achievement '{id}' has no text '{key}' in translations/en.yaml");
                    }
                }
            }
        }
    }

    /// <summary>A card's text written in English where its key belongs: no language could translate it.</summary>
    private static IEnumerable<Diagnostic> EnglishInDialogs(YamlNode node, string file)
    {
        switch (node)
        {
            // Any non-empty scalar value counts as card text, numbers included, so a field added
            // under "dialogs" that holds something else is reported too. Mapping keys are not
            // tested.
            case YamlScalarNode { Value: { Length: > 0 } value } s when !KeyRegex().IsMatch(value):
                yield return new Diagnostic(file, (int)s.Start.Line, "E705", DiagnosticSeverity.Error,
                    $"the card text \"{value}\" is written here in English, which no language can translate: write it in content/translations/en.yaml under a General. key and name the key here");
                break;
            case YamlMappingNode map:
                foreach (var (_, v) in map.Children)
                {
                    foreach (var d in EnglishInDialogs(v, file)) yield return d;
                }
                break;
            case YamlSequenceNode seq:
                foreach (var c in seq.Children)
                {
                    foreach (var d in EnglishInDialogs(c, file)) yield return d;
                }
                break;
        }
    }

    private static IEnumerable<Diagnostic> Walk(YamlNode node, string file, bool comic, NarrativeDatabase db)
    {
        switch (node)
        {
            // A scalar that does not look like a key passes silently here. A missing key is
            // reported at each place that names it.
            case YamlScalarNode { Value: { } value } s when KeyRegex().IsMatch(value):
                if (db.Localization.Find("en", value) is null)
                {
                    yield return new Diagnostic(file, (int)s.Start.Line, "E701", DiagnosticSeverity.Error,
                        $"the text key '{value}' has no English text (add it to content/translations/en.yaml)");
                }
                break;
            case YamlMappingNode map:
                // Tests only that "key" is present beside "text"; whether its value has an English
                // text is settled when the recursion below reaches that scalar.
                if (comic && map.Children.ContainsKey(new YamlScalarNode("text")) && !map.Children.ContainsKey(new YamlScalarNode("key")))
                {
                    yield return new Diagnostic(file, (int)map.Start.Line, "E700", DiagnosticSeverity.Error,
                        "a comic text without a translation key: write its English in content/translations/en.yaml and name it here with 'key:'");
                }
                foreach (var (_, v) in map.Children)
                {
                    foreach (var d in Walk(v, file, comic, db)) yield return d;
                }
                break;
            case YamlSequenceNode seq:
                foreach (var c in seq.Children)
                {
                    foreach (var d in Walk(c, file, comic, db)) yield return d;
                }
                break;
        }
    }
}
