/*
 * Builds the object side of the compiled content from YAML lists. Reading turns each accepted
 * entry into a draft, with its field values still unconverted, and indexes it by name.
 * RegisterObjects then gives drafts their ids and NarrativeObjects. ResolveObjects and
 * BuildFolders come after it, since both look names up among the drafts and need the target's
 * object to exist; reading must be complete by then, because an entry may name an object from a
 * later file. Problems go to diag and the work continues, so one run can report many of them.
 */
using System.Globalization;
using Gravemint.Narrative.Schema;
using Gravemint.Narrative.Scripting;
using YamlDotNet.RepresentationModel;

namespace Gravemint.Narrative.Compiler;

public sealed partial class ContentCompiler
{
    /// <summary>
    /// ReadObject's switch spells out the same seven names and handles them before it looks for a
    /// template field, so a field with one of these names could not be set from an object file.
    /// Change the set and the switch together.
    /// </summary>
    internal static readonly HashSet<string> ReservedKeys = new(StringComparer.Ordinal)
    {
        "template", "name", "display", "preview", "id", "folder", "children",
    };

    /// <summary>
    /// Kept in the order read. The later passes walk this list, so it decides the order of
    /// objectList and which of two clashing drafts counts as the first.
    /// </summary>
    private readonly List<ObjectDraft> drafts = new();
    /// <summary>
    /// Holds accepted drafts, including one that later loses an id clash and has no Object. That is
    /// why lookups test both the entry and its Object.
    /// </summary>
    private readonly Dictionary<string, ObjectDraft> draftsByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled by RegisterObjects, where an id already present means a clash.
    /// </summary>
    private readonly Dictionary<ulong, ObjectDraft> draftsById = new();
    private readonly List<NarrativeObject> objectList = new();
    private readonly Dictionary<string, string> english = new(StringComparer.Ordinal);
    /// <summary>
    /// Written together with english by AddEnglish, so that a second use of a key can be reported
    /// with the place of the first.
    /// </summary>
    private readonly Dictionary<string, SourceLocation> englishAt = new(StringComparer.Ordinal);
    /// <summary>
    /// Goes up once per object file, even one that fails to load, and is copied into the drafts
    /// read from that file.
    /// </summary>
    private int fileIndex;

    /// <summary>
    /// Takes one of two routes to ReadObject: pieces of the file that were parsed beforehand, each
    /// with its line offset, or the whole file through LoadYaml. Either way a malformed entry is
    /// reported and the entries after it are still read.
    /// </summary>
    private void ReadObjectFile(ContentFile file)
    {
        fileIndex++;
        if (preloaded.TryGetValue(file, out var parsed) && parsed.Items is { } pieces)
        {
            try
            {
                foreach (var (item, offset) in pieces)
                {
                    // Nodes of a piece count their lines from the start of that piece. The offset
                    // must be set before Yaml.Line is called on them, or diagnostics would point
                    // at the wrong line of the file.
                    Yaml.LineOffset = offset;
                    if (item is YamlMappingNode pieceMap) ReadObject(file, pieceMap);
                    else diag.Error(file.Path, Yaml.Line(item), Yaml.ShapeCode, "each object is a mapping with 'template:' and 'name:'");
                }
            }
            finally
            {
                // The offset is shared state that outlives this call, so it is cleared even when
                // reading throws; otherwise the lines of the next file would be shifted.
                Yaml.LineOffset = 0;
            }
            return;
        }
        if (LoadYaml(file) is not { } root) return;
        // A null root means a file without objects, which is allowed. Any other root that is not a
        // list is an error.
        if (Yaml.IsNull(root)) return;
        if (root is not YamlSequenceNode list)
        {
            diag.Error(file.Path, Yaml.Line(root), Yaml.ShapeCode, "an object file is a list of objects, each starting with '- template: ...'");
            return;
        }
        foreach (var item in list)
        {
            if (item is not YamlMappingNode map)
            {
                diag.Error(file.Path, Yaml.Line(item), Yaml.ShapeCode, "each object is a mapping with 'template:' and 'name:'");
                continue;
            }
            ReadObject(file, map);
        }
    }

    /// <summary>
    /// Checks the entry's name and template first, because the remaining keys can only be judged
    /// against a known template. Field values are stored as nodes, not converted, since a reference
    /// may name an object that has not been read yet.
    /// </summary>
    private void ReadObject(ContentFile file, YamlMappingNode map)
    {
        var at = new SourceLocation(file.Path, Yaml.Line(map));
        string? name = Str(map, "name");
        string? templateName = Str(map, "template");
        // When both keys are missing, only the missing name is reported.
        if (name is null || templateName is null)
        {
            diag.Error(at, "E100", name is null ? "object without 'name:'" : $"object '{name}' without 'template:'");
            return;
        }
        var template = schema.FindTemplate(templateName);
        if (template is null)
        {
            // Scalar nodes compare by value, so a new node finds the existing key. The lookup
            // cannot miss here, because templateName was read from this same mapping.
            var node = map.Children[new YamlScalarNode("template")];
            diag.Error(file.Path, Yaml.Line(node), "E101", $"unknown template '{templateName}'{Suggest(templateName, schema.Templates.Keys)}");
            return;
        }
        if (template.Kind is NarrativeKind.FlowFragment or NarrativeKind.Dialogue)
        {
            diag.Error(at, "E113", $"'{name}' is a {templateName}, which is written in a .flow file ('{template.Keyword ?? "dialogue"} {name}')");
            return;
        }
        var draft = new ObjectDraft { Name = name, Location = at, Template = template, Kind = template.Kind, FileIndex = fileIndex };
        foreach (var (keyNode, value) in map.Children)
        {
            // A key that is not a scalar becomes the empty string and falls through to the default
            // case, where it is looked up like any other field name.
            string key = Yaml.Scalar(keyNode) ?? "";
            var keyAt = new SourceLocation(file.Path, Yaml.Line(keyNode));
            switch (key)
            {
                case "template" or "name":
                    break;
                case "display":
                    draft.Display = Yaml.Scalar(value);
                    break;
                case "preview":
                    draft.Preview = Yaml.Scalar(value);
                    draft.PreviewLocation = keyAt;
                    break;
                case "id":
                    // A malformed id leaves ExplicitId null after the error, so RegisterObjects
                    // goes on with the id derived from the name.
                    draft.ExplicitId = ParseId(Yaml.Scalar(value) ?? "", keyAt);
                    break;
                case "folder":
                    draft.Folder = Yaml.Scalar(value);
                    draft.FolderLocation = keyAt;
                    break;
                case "children":
                    if (value is YamlSequenceNode children)
                    {
                        foreach (var c in children) draft.Children.Add((Yaml.Scalar(c) ?? "", new SourceLocation(file.Path, Yaml.Line(c))));
                    }
                    else diag.Error(keyAt, "E107", "'children' is a list of names: [a, b, c]");
                    break;
                default:
                    if (template.FindField(key) is null)
                    {
                        diag.Error(keyAt, "E106", $"{templateName} has no field '{key}'{Suggest(key, template.Fields.Select(f => f.Name))}");
                    }
                    else
                    {
                        // The current line offset is saved with the field because it will have
                        // been reset by the time ResolveObjects converts the value. The null is
                        // the raw text, which marks the value as coming from a YAML node.
                        draft.Fields.Add(new FieldDraft(key, keyAt, value, null, Yaml.LineOffset));
                    }
                    break;
            }
        }
        AddDraft(draft);
    }

    /// <summary>
    /// Reads decimal, or hexadecimal after 0x: '31' and '0x1F' both give 31, while '1F' without the
    /// prefix fails. A bare '0x' leaves no digits and fails too, as do a minus sign, a value above
    /// 64 bits and zero. Null means the error has already been reported.
    /// </summary>
    private ulong? ParseId(string text, SourceLocation at)
    {
        string digits = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? text[2..] : text;
        bool ok = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? ulong.TryParse(digits, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong id)
            : ulong.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out id);
        if (!ok || id == 0)
        {
            diag.Error(at, "E105", $"id '{text}' must be a non-zero unsigned 64-bit number (0x... for hex)");
            return null;
        }
        return id;
    }

    /// <summary>
    /// Admits a draft to both collections or to neither. On a duplicate name the first draft keeps
    /// it and the later one is dropped, so the passes that follow never see it.
    /// </summary>
    private void AddDraft(ObjectDraft draft)
    {
        if (!TechnicalName.IsMatch(draft.Name))
        {
            diag.Error(draft.Location, "E102", $"name '{draft.Name}' must be lower case letters, digits and _, starting with a letter");
            return;
        }
        if (draftsByName.TryGetValue(draft.Name, out var first))
        {
            diag.Error(draft.Location, "E103", $"name '{draft.Name}' is already used at {first.Location}");
            return;
        }
        draftsByName[draft.Name] = draft;
        drafts.Add(draft);
    }

    /// <summary>
    /// Returns text to append directly to a message, with its own leading space, or an empty string
    /// when nothing is close enough. On equal distances the first known name wins, because only a
    /// smaller distance replaces the best one.
    /// </summary>
    private static string Suggest(string name, IEnumerable<string> known)
    {
        // The tolerance grows with the name: 4 letters allow 2 edits, 12 letters allow 3, and 20
        // letters allow 5.
        int limit = Math.Max(2, name.Length / 4);
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var k in known)
        {
            // The distance is at least the difference in length: names that far apart are never suggested, so
            // their distance (length times length) is not worth working out.
            if (Math.Abs(k.Length - name.Length) > limit)
            {
                continue;
            }
            int d = Distance(name, k);
            if (d < bestDistance) { bestDistance = d; best = k; }
        }
        return best is not null && bestDistance <= limit ? $" (did you mean '{best}'?)" : "";
    }

    /// <summary>
    /// Counts the fewest insertions, deletions and substitutions that turn a into b, keeping two
    /// rows of the usual table. For 'cat' and 'cart' the rows end as 3 2 1 1 1, so the distance is
    /// 1, the inserted 'r'.
    /// </summary>
    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        // The first row is the cost of building the first j letters of b from nothing, which is j
        // insertions.
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                // The three candidates are an insertion, a deletion, and a match or substitution,
                // which costs 0 when the letters are equal and 1 otherwise.
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            }
            (prev, cur) = (cur, prev);
        }
        // The swap after each row leaves the finished one in prev. With an empty a the loop never
        // runs and the first row gives b.Length.
        return prev[b.Length];
    }

    /// <summary>Gives every draft its id and object, reporting duplicate ids.</summary>
    private void RegisterObjects()
    {
        foreach (var d in drafts)
        {
            // An explicit id takes precedence over the one derived from the name. Both kinds share
            // draftsById, so a written id can also clash with a derived one.
            ulong id = d.ExplicitId ?? NameHash.ObjectId(d.Name);
            if (draftsById.TryGetValue(id, out var other))
            {
                diag.Error(d.Location, "E104", $"'{d.Name}' has the same id {NameHash.FormatId(id)} as '{other.Name}' at {other.Location}; give one an explicit 'id:'");
                // The losing draft keeps a null Object but stays in draftsByName, so later
                // references to it are reported as naming something that does not exist.
                continue;
            }
            draftsById[id] = d;
            var o = new NarrativeObject(id, d.Name, d.Kind, d.Template, d.Location)
            {
                DisplayName = d.Display ?? d.Name,
                Preview = d.Preview ?? "",
            };
            d.Object = o;
            objectList.Add(o);
            // A speaker's name is shown above its lines: it is a text to translate, keyed by the speaker.
            if (d.Kind == NarrativeKind.Entity && d.Display is { Length: > 0 } shown) AddEnglish(EntityNameKey(d.Name), shown, d.Location);
        }
    }

    /// <summary>The translation key of a speaker's shown name.</summary>
    public static string EntityNameKey(string entity) => entity + ".display";

    /// <summary>
    /// Converts the stored fields and sets them on the objects, then checks for required ones. It
    /// has to follow RegisterObjects, because drafts without an object are skipped and references
    /// resolve to the target's object.
    /// </summary>
    private void ResolveObjects()
    {
        foreach (var d in drafts)
        {
            if (d.Object is not { } o || d.Template is not { } template) continue;
            var written = new HashSet<string>(StringComparer.Ordinal);
            foreach (var field in d.Fields)
            {
                // The null-forgiving mark relies on the field name having been checked against the
                // template when the draft was made, as ReadObject does.
                var def = template.FindField(field.Name)!;
                // The first writing of a field stands and a repeat is reported and ignored. Names
                // are recorded before conversion, so a field with a bad value is not reported
                // again below as missing.
                if (!written.Add(field.Name))
                {
                    diag.Error(field.At, "E106", $"field '{field.Name}' is written twice");
                    continue;
                }
                // Conversion calls Yaml.Line on the stored nodes, so the offset that applied when
                // they were read has to be in force again.
                Yaml.LineOffset = field.LineOffset;
                var value = ConvertField(d, def, field);
                Yaml.LineOffset = 0;
                // For a reference or a script, null is stored as the authored value, as when a
                // reference is deliberately left empty. For the other types null means there is no
                // usable value, and the field stays unset.
                if (value is not null || def.Type is FieldType.Reference or FieldType.Condition or FieldType.Instruction) o.SetAuthored(def, value);
            }
            foreach (var def in template.Fields)
            {
                if (def.Required && !written.Contains(def.Name))
                {
                    diag.Error(d.Location, "E109", $"{template.Name} '{d.Name}' needs the field '{def.Name}'");
                }
            }
        }
    }

    /// <summary>
    /// Turns one written value into what the object stores: a double, int, bool, string, compiled
    /// script, object or array of objects. The value comes either from a YAML node or from raw
    /// text. Most failures are reported here and give null, which the caller interprets by field
    /// type.
    /// </summary>
    private object? ConvertField(ObjectDraft owner, FieldDefinition def, FieldDraft field)
    {
        var at = field.At;
        if (def.Type is FieldType.Condition or FieldType.Instruction)
        {
            string text = field.Raw ?? (field.Node is { } n ? Yaml.Scalar(n) : null) ?? "";
            // A list or mapping has no script text and is refused. Raw text needs no such check,
            // as it goes to the script compiler unparsed.
            if (field.Raw is null && field.Node is not null && field.Node is not YamlScalarNode)
            {
                diag.Error(at, "E107", $"'{def.Name}' is a script; write it as text (quote it if it starts with '!' or holds ': ')");
                return null;
            }
            // A YAML null such as ~ is written as a scalar, so its text is blanked to keep it from
            // being compiled as a script.
            if (field.Node is not null && Yaml.IsNull(field.Node)) text = "";
            var kind = def.Type == FieldType.Condition ? ScriptKind.Condition : ScriptKind.Instruction;
            var script = CompileScript(kind, text, at);
            return script;
        }
        // Raw text is parsed as a YAML value at the field's own line, so both sources go through
        // the same switch.
        var node = field.Node ?? Yaml.LoadValue(field.Raw ?? "", at.File, at.Line, diag);
        if (node is null) return null;
        string? scalar = Yaml.Scalar(node);
        switch (def.Type)
        {
            case FieldType.Number:
                // The finite check is needed because parsing also accepts NaN and infinities, and
                // turns an overflow such as 1e400 into infinity. The invariant culture makes '1.5'
                // mean the same on every machine, and '1,000' is refused.
                if (scalar is not null && double.TryParse(scalar, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d)) return d;
                return Wrong("a number");
            case FieldType.Integer:
                // '-3' is accepted, while '2.0' and numbers outside the 32-bit range are refused.
                if (scalar is not null && int.TryParse(scalar, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return i;
                return Wrong("a whole number");
            case FieldType.Boolean:
                // Just these two lower-case spellings count, so 'True' and 'yes' are refused.
                if (scalar is "true" or "false") return scalar == "true";
                return Wrong("true or false");
            case FieldType.Enum:
            {
                var e = schema.FindEnum(def.EnumName ?? "");
                if (e is null) return null;
                if (scalar is not null && e.TryGetValue(scalar, out int value)) return value;
                diag.Error(at, "E108", $"'{scalar}' is not a value of {def.EnumName}{Suggest(scalar ?? "", e.Values.Keys)}");
                return null;
            }
            case FieldType.String:
            case FieldType.Asset:
                if (scalar is not null) return scalar;
                return Wrong("text");
            case FieldType.Text:
            {
                // The field stores a translation key, not the text itself. The default key joins
                // object and field, so field 'bio' of object 'mara' gives 'mara.bio'; a mapping
                // may replace it with its own 'key'.
                string key = owner.Name + "." + def.Name;
                string? text = scalar;
                if (node is YamlMappingNode map)
                {
                    text = Str(map, "text");
                    key = Str(map, "key") ?? key;
                    foreach (var (k, _) in map.Children)
                    {
                        if (Yaml.Scalar(k) is not ("text" or "key")) diag.Error(at.File, Yaml.Line(k), "E106", $"a text is written as plain text or as {{text: ..., key: ...}}, not with '{Yaml.Scalar(k)}'");
                    }
                }
                if (text is null) return Wrong("text");
                // An empty text needs no translation, so no key is registered and the empty string
                // itself is stored.
                if (text.Length == 0) return "";
                return AddEnglish(key, text, at) ? key : null;
            }
            case FieldType.Reference:
            {
                if (Yaml.IsNull(node)) return null;
                if (scalar is null) return Wrong("the name of one object");
                return ResolveReference(scalar, def, at);
            }
            case FieldType.References:
            {
                // A null value is an empty list, not an error.
                if (Yaml.IsNull(node)) return Array.Empty<NarrativeObject>();
                if (node is not YamlSequenceNode seq) return Wrong("a list of names: [a, b]");
                var list = new List<NarrativeObject>();
                foreach (var item in seq)
                {
                    var itemAt = new SourceLocation(at.File, Yaml.Line(item));
                    if (Yaml.Scalar(item) is not { } itemName) { diag.Error(itemAt, "E107", "each entry of the list is one name"); continue; }
                    // Names that do not resolve are reported and left out, so the result can be
                    // shorter than the written list. Entries parsed from raw text are reported at
                    // the field's location, those from a node at their own line.
                    if (ResolveReference(itemName, def, field.Raw is null ? itemAt : at) is { } target) list.Add(target);
                }
                return list.ToArray();
            }
            default:
                return null;
        }

        // Returns null so that a case can report and leave in one statement. A missing scalar is
        // described as a list or mapping.
        object? Wrong(string what)
        {
            diag.Error(at, "E107", $"'{def.Name}' needs {what}, not '{scalar ?? "(a list or mapping)"}'");
            return null;
        }
    }

    /// <summary>
    /// Registers an English text and tells whether the key may be used. The first text of a key is
    /// kept; a second one from a different location is an error and gives false, which makes
    /// ConvertField drop the field.
    /// </summary>
    internal bool AddEnglish(string key, string text, SourceLocation at)
    {
        if (englishAt.TryGetValue(key, out var first))
        {
            if (first == at)
            {
                // The same line of a part, shown by another dialogue that includes it.
                return true;
            }
            diag.Error(at, "E120", $"translation key '{key}' is already used at {first}");
            return false;
        }
        english[key] = text;
        englishAt[key] = at;
        return true;
    }

    /// <summary>
    /// Finds an object by name and checks that it fits the field. A draft without an object counts
    /// as missing, so this only works once RegisterObjects has run.
    /// </summary>
    private NarrativeObject? ResolveReference(string name, FieldDefinition def, SourceLocation at)
    {
        if (!draftsByName.TryGetValue(name, out var target) || target.Object is null)
        {
            diag.Error(at, "E110", $"'{def.Name}' refers to '{name}', which does not exist{Suggest(name, draftsByName.Keys)}");
            return null;
        }
        // An empty To list accepts any object; several entries are alternatives, of which one has
        // to match.
        if (def.To.Count > 0 && !def.To.Any(t => target.Object.Is(t)))
        {
            diag.Error(at, "E111", $"'{def.Name}' needs {string.Join(" or ", def.To)}, but '{name}' is {(target.Template?.Name ?? NarrativeObject.KindName(target.Kind))}");
            return null;
        }
        return target.Object;
    }

    /// <summary>Children of folders and flow fragments: the listed ones first, then members that name the folder.</summary>
    private void BuildFolders()
    {
        // Remembers where each child was first placed. It is shared by both passes below, which is
        // how an object is held to a single parent.
        var placed = new Dictionary<NarrativeObject, SourceLocation>();
        foreach (var d in drafts)
        {
            if (d.Object is not { } o) continue;
            foreach (var (childName, at) in d.Children)
            {
                if (!draftsByName.TryGetValue(childName, out var child) || child.Object is null)
                {
                    diag.Error(at, "E110", $"child '{childName}' of '{d.Name}' does not exist{Suggest(childName, draftsByName.Keys)}");
                    continue;
                }
                AddChild(o, child.Object, at);
            }
        }
        // Runs second so that children listed by the parent keep their written order and come
        // first; those that name a folder follow in reading order. An object placed both ways is
        // reported, even when both name the same parent.
        foreach (var d in drafts)
        {
            if (d.Object is null || d.Folder is null) continue;
            if (!draftsByName.TryGetValue(d.Folder, out var folder) || folder.Object is null)
            {
                diag.Error(d.FolderLocation, "E110", $"folder '{d.Folder}' does not exist{Suggest(d.Folder, draftsByName.Keys)}");
                continue;
            }
            // A 'folder:' key accepts a real folder and nothing else, although AddChild also lets
            // flow fragments and dialogues have children through 'children:'.
            if (folder.Kind != NarrativeKind.Folder)
            {
                diag.Error(d.FolderLocation, "E112", $"'{d.Folder}' is not a folder");
                continue;
            }
            AddChild(folder.Object, d.Object, d.FolderLocation);
        }

        void AddChild(NarrativeObject parent, NarrativeObject child, SourceLocation at)
        {
            if (parent.Kind is not (NarrativeKind.Folder or NarrativeKind.FlowFragment or NarrativeKind.Dialogue))
            {
                diag.Error(at, "E112", $"'{parent.Name}' is a {parent.TemplateName}, which has no children");
                return;
            }
            // The first placement stands. The parent link and the child list are changed together
            // below, so they stay in agreement.
            if (placed.TryGetValue(child, out var first))
            {
                diag.Error(at, "E112", $"'{child.Name}' is already a child of '{child.Parent?.Name}' ({first})");
                return;
            }
            placed[child] = at;
            child.Parent = parent;
            parent.ChildList.Add(child);
        }
    }
}
