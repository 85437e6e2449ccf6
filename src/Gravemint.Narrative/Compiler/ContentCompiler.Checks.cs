using Gravemint.Narrative.Localisation;
using Gravemint.Narrative.Schema;
using YamlDotNet.RepresentationModel;

namespace Gravemint.Narrative.Compiler;

public sealed partial class ContentCompiler
{
    private readonly Dictionary<string, Dictionary<string, TranslationRow>> translations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> translationFiles = new(StringComparer.Ordinal);

    private sealed record TranslationRow(string Text, string? Hash, SourceLocation At);

    private void ReadTranslations(ContentFile file)
    {
        string language = Path.GetFileNameWithoutExtension(file.Path);
        if (!Localizer.LanguageCodes.Contains(language))
        {
            diag.Error(file.Path, 1, "E400", $"'{language}' is not a language code ({string.Join(", ", Localizer.LanguageCodes)})");
            return;
        }
        if (translationFiles.ContainsKey(language))
        {
            diag.Error(file.Path, 1, "E400", $"a second table for '{language}' (first: {translationFiles[language]})");
            return;
        }
        translationFiles[language] = file.Path;
        var fast = fastTranslations.TryGetValue(file, out var ready) ? ready : null;
        if (language != "en" && fast is not null)
        {
            var fastRows = new Dictionary<string, TranslationRow>(fast.Count, StringComparer.Ordinal);
            translations[language] = fastRows;
            foreach (var row in fast)
            {
                var at = new SourceLocation(file.Path, row.Line);
                if (!fastRows.TryAdd(row.Key, new TranslationRow(row.Text, row.Hash, at))) diag.Error(at, "E400", $"'{row.Key}' is translated twice");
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
                if (Yaml.Scalar(value) is not { } text) diag.Error(at, "E400", $"'{Yaml.Scalar(keyNode)}': the English table maps each key to its text");
                else AddEnglish(Yaml.Scalar(keyNode) ?? "", text, at);
            }
            return;
        }
        var rows = new Dictionary<string, TranslationRow>(StringComparer.Ordinal);
        translations[language] = rows;
        foreach (var (keyNode, value) in map.Children)
        {
            string key = Yaml.Scalar(keyNode) ?? "";
            var at = new SourceLocation(file.Path, Yaml.Line(keyNode));
            string? text, hash = null;
            if (value is YamlMappingNode row)
            {
                text = Str(row, "text");
                hash = Str(row, "hash");
                foreach (var (k, _) in row.Children)
                {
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
            if (!rows.TryAdd(key, new TranslationRow(text, hash, at))) diag.Error(at, "E400", $"'{key}' is translated twice");
        }
    }

    private void RunChecks()
    {
        CheckTranslations();
        CheckFlows();
        CheckFolders();
        CheckInverseReferences();
        foreach (var v in variables)
        {
            if (!readVariables.Contains(v) && !schema.GameVariables.Contains(v.FullName))
            {
                diag.Warning(v.Source, "W501", $"variable '{v.FullName}' is never read by any script or by the game");
            }
        }
        foreach (var at in untagged) diag.Warning(at, "W505", "line without a tag: its translation key depends on its position; run 'content tag'");
        foreach (var (command, argument, template, at) in pendingNameChecks)
        {
            if (!objectList.Any(o => o.Is(template) && o.DisplayName == argument))
            {
                diag.Warning(at, "W506", $"'{command}({argument})': no {template} has the display name '{argument}'");
            }
        }
    }

    private void CheckTranslations()
    {
        foreach (var language in Localizer.LanguageCodes)
        {
            if (language == "en") continue;
            translations.TryGetValue(language, out var rows);
            rows ??= new Dictionary<string, TranslationRow>();
            foreach (var (key, row) in rows)
            {
                if (!english.TryGetValue(key, out var source))
                {
                    diag.Warning(row.At, "W402", $"no English text has the key '{key}'");
                    continue;
                }
                string hash = NameHash.TextHash(source);
                if (row.Hash != hash)
                {
                    diag.Warning(row.At, "W401", $"stale: the English of '{key}' changed since it was translated (its hash is now {hash})");
                }
            }
            int missing = english.Keys.Count(k => !rows.ContainsKey(k));
            if (missing > 0)
            {
                string file = translationFiles.GetValueOrDefault(language, $"translations/{language}.yaml");
                diag.Warning(file, 1, "W403", $"{language}: {missing} of {english.Count} texts have no translation ('content export {language}' lists them)");
            }
        }
    }

    private void CheckFlows()
    {
        var reached = new HashSet<NarrativeObject>();
        foreach (var d in drafts)
        {
            if (d.Object is not { } o || d.Flow is null) continue;
            if (d.Kind == NarrativeKind.Dialogue)
            {
                Walk(o.InputPinList[0], reached);
                CheckStart(o);
            }
            else if (o.OutputPinList.Count > 0 && o.OutputPinList[0].Connections.Count == 0 && !finalFragments.Contains(o))
            {
                diag.Warning(d.Location, "W503", $"'{d.Name}' leads nowhere: add '-> next_day', or 'end' if the run ends here");
            }
            else if (finalFragments.Contains(o) && o.OutputPinList[0].Connections.Count > 0)
            {
                diag.Error(d.Location, "E206", $"'{d.Name}' says 'end' but also leads on");
            }
        }
        // Days (fragments of a template) that no chain from a plain fragment such as the master reaches.
        var chained = new HashSet<NarrativeObject>();
        foreach (var d in drafts)
        {
            if (d.Object is { Kind: NarrativeKind.FlowFragment, Template: null } root && d.Flow is not null) WalkChain(root, chained);
        }
        foreach (var d in drafts)
        {
            if (d.Object is { Kind: NarrativeKind.FlowFragment, Template: not null } day && d.Flow is not null && !chained.Contains(day))
            {
                diag.Warning(d.Location, "W500", $"unreachable: no chain of days from a fragment such as the master leads to '{d.Name}'");
            }
        }
        foreach (var info in flowNodes)
        {
            if (!reached.Contains(info.Node))
            {
                diag.Warning(info.At, "W500", $"unreachable: nothing in '{info.Owner.Name}' leads here");
            }
        }
        foreach (var (name, part) in parts)
        {
            if (!includedParts.Contains(name))
            {
                diag.Warning(part.Block.Location, "W500", $"part '{name}' is never included");
            }
        }
        // A loop of condition nodes and jumps with no line or choice in it never ends.
        var state = new Dictionary<NarrativeObject, int>();
        foreach (var info in flowNodes)
        {
            if (info.Node.Kind is NarrativeKind.Condition or NarrativeKind.Jump) FindCycle(info.Node, state);
        }
    }

    private static void WalkChain(NarrativeObject root, HashSet<NarrativeObject> reached)
    {
        var stack = new Stack<NarrativeObject>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            if (!reached.Add(node)) continue;
            foreach (var pin in node.OutputPinList)
            {
                foreach (var c in pin.Connections)
                {
                    if (c.Target.Kind is NarrativeKind.FlowFragment or NarrativeKind.Condition) stack.Push(c.Target);
                }
            }
        }
    }

    private static void Walk(FlowPin start, HashSet<NarrativeObject> reached)
    {
        var stack = new Stack<NarrativeObject>();
        foreach (var c in start.Connections) stack.Push(c.Target);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            if (!reached.Add(node)) continue;
            if (node.Kind is NarrativeKind.Dialogue or NarrativeKind.FlowFragment) continue;
            foreach (var pin in node.OutputPinList)
            {
                foreach (var c in pin.Connections) stack.Push(c.Target);
            }
            if (node.JumpTarget is { } t) stack.Push(t);
        }
    }

    private void FindCycle(NarrativeObject node, Dictionary<NarrativeObject, int> state)
    {
        if (state.ContainsKey(node)) return;
        state[node] = 1;
        foreach (var next in ConditionSuccessors(node))
        {
            if (next.Kind is not (NarrativeKind.Condition or NarrativeKind.Jump)) continue;
            if (state.TryGetValue(next, out int ns) && ns == 1)
            {
                diag.Error(next.Source, "E205", "a loop of conditions and jumps with no line or choice in it never ends");
                continue;
            }
            FindCycle(next, state);
        }
        state[node] = 2;
    }

    private static IEnumerable<NarrativeObject> ConditionSuccessors(NarrativeObject node)
    {
        if (node.Kind == NarrativeKind.Jump)
        {
            if (node.JumpTarget is { } t) yield return t;
            yield break;
        }
        foreach (var pin in node.OutputPinList)
        {
            if (pin.FirstTarget is { } t) yield return t;
        }
    }

    /// <summary>A dialogue must reach a line from its entry whatever the conditions say.</summary>
    private void CheckStart(NarrativeObject dialogue)
    {
        var seen = new HashSet<NarrativeObject>();
        Check(dialogue.InputPinList[0].FirstTarget, dialogue.Source, "");

        void Check(NarrativeObject? node, SourceLocation at, string when)
        {
            if (node is null)
            {
                diag.Error(at, "E209", $"dialogue '{dialogue.Name}' has no first line{when}");
                return;
            }
            if (!seen.Add(node)) return;
            switch (node.Kind)
            {
                case NarrativeKind.DialogueFragment:
                    return;
                case NarrativeKind.Condition:
                    Check(node.OutputPinList[0].FirstTarget, node.Source, $" when '{node.Condition?.Source}' holds");
                    Check(node.OutputPinList[1].FirstTarget, node.Source, $" when '{node.Condition?.Source}' does not hold");
                    return;
                case NarrativeKind.Jump:
                    Check(node.JumpTarget, node.Source, when);
                    return;
                default:
                    diag.Error(node.Source, "E209", $"dialogue '{dialogue.Name}' must begin with a line{when}, not a {NarrativeObject.KindName(node.Kind)}");
                    return;
            }
        }
    }

    private void CheckFolders()
    {
        foreach (var o in objectList)
        {
            var seen = new HashSet<NarrativeObject>();
            for (var p = o.Parent; p is not null; p = p.Parent)
            {
                if (p == o || !seen.Add(p))
                {
                    diag.Error(o.Source, "E112", $"'{o.Name}' is inside itself through its folders");
                    o.Parent!.ChildList.Remove(o);
                    o.Parent = null;
                    break;
                }
            }
        }
    }

    /// <summary>A references field with 'inverse' must be mirrored by the targets' reference back.</summary>
    private void CheckInverseReferences()
    {
        foreach (var o in objectList)
        {
            if (o.Template is null) continue;
            foreach (var field in o.Template.Fields)
            {
                if (field.Type != FieldType.References || field.Inverse is null) continue;
                foreach (var target in (NarrativeObject[]?)o.AuthoredValues[field.Index] ?? Array.Empty<NarrativeObject>())
                {
                    var back = target.Template?.FindField(field.Inverse);
                    if (back is null || target.AuthoredValues[back.Index] != o)
                    {
                        diag.Warning(o.Source, "W507", $"'{o.Name}' lists '{target.Name}' in '{field.Name}', but its '{field.Inverse}' is not '{o.Name}'");
                    }
                }
            }
        }
    }
}
