/*
 * Turns a list of authored files into a NarrativeDatabase, or into diagnostics when the content
 * has errors. Compile makes a private instance for one run, and Run takes it through fixed phases:
 * YAML parsing, schema, variables, objects, flows, resolving and building, translations, checks.
 * The readers here report to the shared diag and mostly carry on with a fallback, so one run can
 * show many problems; the errors drop the database only at the end. Order matters, because fields
 * look up enums already in the schema and scripts resolve names through variablesByName, which
 * ReadVariables fills.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Gravemint.Narrative.Diagnostics;
using Gravemint.Narrative.Schema;
using Gravemint.Narrative.Scripting;
using Gravemint.Narrative.Variables;
using YamlDotNet.RepresentationModel;

namespace Gravemint.Narrative.Compiler;

/// <summary>
/// Compiles the authored content (schema, variables, objects, flows, translations) into a
/// <see cref="NarrativeDatabase"/>, collecting every problem in one pass.
/// </summary>
public sealed partial class ContentCompiler
{
    /// <summary>
    /// Shape demanded of variable names and variable set names, matched with case: "gold_2" passes,
    /// while "2gold", "Gold" and "_gold" do not.
    /// </summary>
    internal static readonly Regex TechnicalName = TechnicalNameRegex();

    [GeneratedRegex("^[a-z][a-z0-9_]*$")]
    private static partial Regex TechnicalNameRegex();

    /// <summary>
    /// Shared by all phases of one run; its HasErrors decides whether Compile hands out a database.
    /// </summary>
    private readonly DiagnosticBag diag = new();
    private readonly ContentSchema schema = new();
    private readonly List<VariableInfo> variables = new();
    /// <summary>
    /// Index of the variables list by FullName. ReadVariables adds to both together, and the first
    /// declaration of a name keeps its place.
    /// </summary>
    private readonly Dictionary<string, VariableInfo> variablesByName = new(StringComparer.Ordinal);
    /// <summary>
    /// One set for the whole run, handed to the script compiler with every script that
    /// CompileScript compiles.
    /// </summary>
    private readonly HashSet<VariableInfo> readVariables = new();
    /// <summary>
    /// Filled by the 'stage_commands' section; a name written again in a later schema file replaces
    /// the earlier entry.
    /// </summary>
    private readonly Dictionary<string, StageCommand> stageCommands = new(StringComparer.Ordinal);
    /// <summary>
    /// Next free slot of each kind. Booleans and integers share the number slots and texts have
    /// their own, so a boolean, a text and an integer declared in that order get number slot 0,
    /// text slot 0 and number slot 1.
    /// </summary>
    private int numberSlots, textSlots;

    /// <summary>
    /// Private because the fields hold the state of a single run; Compile creates a fresh instance
    /// for each call.
    /// </summary>
    private ContentCompiler()
    {
    }

    /// <summary>
    /// Diagnostics can hold entries even when Database is set, since only errors withhold it.
    /// </summary>
    public sealed record Result(NarrativeDatabase? Database, IReadOnlyList<Diagnostic> Diagnostics)
    {
        /// <summary>How far each language other than English is translated.</summary>
        public IReadOnlyList<TranslationStatus> Translations { get; init; } = Array.Empty<TranslationStatus>();

        /// <summary>Where each English text is written (its translation key to file and line).</summary>
        public IReadOnlyDictionary<string, SourceLocation> EnglishSources { get; init; } = new Dictionary<string, SourceLocation>();

        /// <summary>Every translation row by language and key, empty ones included.</summary>
        public IReadOnlyDictionary<string, Dictionary<string, TranslationRow>> TranslationRows { get; init; } = new Dictionary<string, Dictionary<string, TranslationRow>>();
    }

    /// <summary>
    /// Template is set only when Argument is "name_of" and a template was written after it.
    /// </summary>
    private sealed record StageCommand(string Argument, string? Template);

    /// <summary>Compiles the files (paths relative to the content folder). The database is null when there is any error.</summary>
    public static Result Compile(IReadOnlyList<ContentFile> files, INarrativeLog? log = null, IRandomSource? random = null, string? contentHash = null)
    {
        var compiler = new ContentCompiler();
        // A caller that already has the hash passes it in, as ContentLoader does, so the files are
        // not hashed a second time.
        var db = compiler.Run(files, log, random, contentHash ?? ContentSources.Hash(files));
        // The translation data goes out whether or not there is a database, so it can be inspected
        // for content that fails to compile.
        return new Result(compiler.diag.HasErrors ? null : db, compiler.diag.Sorted())
        {
            Translations = compiler.translationStatus,
            EnglishSources = compiler.englishAt,
            TranslationRows = compiler.translations,
        };
    }

    /// <summary>Milliseconds spent in each phase of the last compilation on this thread (for the benchmark).</summary>
    [ThreadStatic] internal static Dictionary<string, double>? LastPhases;

    /// <summary>
    /// Starts with the instance, so the first phase, "yaml", also covers the work before Run,
    /// including the hashing when Compile was given no hash.
    /// </summary>
    private readonly System.Diagnostics.Stopwatch phaseClock = System.Diagnostics.Stopwatch.StartNew();
    private readonly Dictionary<string, double> phases = new(StringComparer.Ordinal);

    /// <summary>
    /// Books the time since the previous call under the given name and restarts the clock, so it
    /// must be called after the work it names, not before.
    /// </summary>
    private void Phase(string name)
    {
        phases[name] = phaseClock.Elapsed.TotalMilliseconds;
        phaseClock.Restart();
    }

    private NarrativeDatabase? Run(IReadOnlyList<ContentFile> files, INarrativeLog? log, IRandomSource? random, string hash)
    {
        // Shares the dictionary itself, not a copy, so a run that ends with errors still leaves
        // the phases it had measured by then.
        LastPhases = phases;
        // Translation tables that look simple enough go to a special reader; the other translation
        // files are parsed as YAML with the rest.
        var fastTables = files.Where(f => f.Path.StartsWith("translations/", StringComparison.Ordinal) && TranslationTableReader.LooksFast(f.Text)).ToList();
        // Each job writes only the array element with its own index, so the jobs need no lock and
        // may finish in any order.
        var fastResults = new List<TranslationTableReader.Entry>?[fastTables.Count];
        var tableJobs = Enumerable.Range(0, fastTables.Count).Select(i => (Action)(() => fastResults[i] = TranslationTableReader.TryRead(fastTables[i].Text))).ToList();
        // Flow files are left out of the YAML parsing, and so are the fast tables, whose jobs are
        // passed along to run in the same call. The results are picked up right after it, so the
        // jobs must be done when Load returns.
        preloaded = YamlPreloader.Load(files.Where(f => !f.Path.StartsWith("flows/", StringComparison.Ordinal) && !fastTables.Contains(f)), tableJobs);
        for (int i = 0; i < fastTables.Count; i++) fastTranslations[fastTables[i]] = fastResults[i];
        Phase("yaml");
        var schemaFiles = files.Where(f => f.Path.StartsWith("schema/", StringComparison.Ordinal)).ToList();
        // A missing schema is reported, but the run goes on so that problems in the other files
        // show up too.
        if (schemaFiles.Count == 0)
        {
            diag.Error("schema", 0, "E001", "no schema: the content folder needs schema/*.yaml with the templates");
        }
        // Files are read in the order given. ContentSources.Read sorts by path, so enums in
        // schema/a.yaml are known to templates in schema/b.yaml, but not the other way round.
        foreach (var f in schemaFiles) ReadSchema(f);
        foreach (var f in files.Where(f => f.Path.StartsWith("variables/", StringComparison.Ordinal))) ReadVariables(f);
        // This has to wait until the variable files are read, because a schema file only lists the
        // names and the declarations come from variables/.
        foreach (var name in schema.GameVariables)
        {
            if (!variablesByName.ContainsKey(name))
            {
                // Points to the line that lists the name; the fixed place is only a fallback.
                var at = gameVariableLines.GetValueOrDefault(name, new SourceLocation("schema/game_variables.yaml", 1));
                diag.Error(at, "E022", $"the game uses variable '{name}', but no variables/ file declares it");
            }
        }

        Phase("schema");
        foreach (var f in files.Where(f => f.Path.StartsWith("objects/", StringComparison.Ordinal))) ReadObjectFile(f);
        Phase("objects_read");
        foreach (var f in files.Where(f => f.Path.StartsWith("flows/", StringComparison.Ordinal))) ReadFlowFile(f);
        Phase("flows_read");

        // Starts only after the object files and the flow files have all been read.
        RegisterObjects();
        ResolveObjects();
        Phase("objects_resolve");
        BuildFlows();
        BuildFolders();
        Phase("flows_build");
        foreach (var f in files.Where(f => f.Path.StartsWith("translations/", StringComparison.Ordinal))) ReadTranslations(f);
        Phase("translations_read");
        RunChecks();
        Phase("checks");

        // With any error so far there is no point in building the tables; Compile returns the
        // diagnostics alone.
        if (diag.HasErrors) return null;
        var tables = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal) { ["en"] = english };
        foreach (var (language, rows) in translations)
        {
            // Leaves out rows with no text and rows whose key has no English text. If English has
            // "a" and "b", and a language has "a" filled, "b" empty and "c" filled, only "a" gets
            // into its table; the Result still carries all three rows.
            tables[language] = rows.Where(r => r.Value.Text.Length > 0 && english.ContainsKey(r.Key)).ToDictionary(r => r.Key, r => r.Value.Text, StringComparer.Ordinal);
        }
        var db = new NarrativeDatabase(schema, objectList, variables, tables, hash, log, random);
        Phase("database");
        return db;
    }

    // --- Schema ---------------------------------------------------------------------------------

    private readonly Dictionary<string, SourceLocation> gameVariableLines = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by reference because ContentFile is a record: its own equality would hash and compare
    /// the whole text at every lookup. The lookup therefore needs the same ContentFile instances
    /// that Run was given.
    /// </summary>
    private Dictionary<ContentFile, YamlPreloader.Parsed> preloaded = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Entries of the fast tables, keyed by instance as above. The value may be null, so finding
    /// the key does not prove that there are entries.
    /// </summary>
    private readonly Dictionary<ContentFile, List<TranslationTableReader.Entry>?> fastTranslations = new(ReferenceEqualityComparer.Instance);

    /// <summary>The parsed YAML of a file (parsed ahead, in parallel), reporting its problems here.</summary>
    private YamlNode? LoadYaml(ContentFile file)
    {
        // A file that was not parsed ahead is parsed now, reporting straight to diag. For the
        // others the stored problems are copied to diag at each call, so load a file only once or
        // its problems appear twice.
        if (!preloaded.TryGetValue(file, out var parsed)) return Yaml.Load(file, diag);
        foreach (var d in parsed.Problems) diag.Error(d.File, d.Line, d.Code, d.Message);
        return parsed.Root;
    }

    private void ReadSchema(ContentFile file)
    {
        if (LoadYaml(file) is not { } root) return;
        if (root is not YamlMappingNode map)
        {
            diag.Error(file.Path, Yaml.Line(root), Yaml.ShapeCode, "a schema file is a mapping with 'enums:', 'templates:', 'game_variables:' or 'stage_commands:'");
            return;
        }
        // Sections are handled in the order written, which is why 'enums:' has to stand above the
        // 'templates:' that use them.
        foreach (var (keyNode, value) in map.Children)
        {
            string key = Yaml.Scalar(keyNode) ?? "";
            switch (key)
            {
                case "enums": ReadEnums(file, value); break;
                case "templates": ReadTemplates(file, value); break;
                case "game_variables":
                    if (value is YamlSequenceNode list)
                    {
                        foreach (var item in list)
                        {
                            string name = Yaml.Scalar(item) ?? "";
                            // Only recorded here; Run checks later that a variable file declares
                            // it.
                            schema.AddGameVariable(name);
                            gameVariableLines.TryAdd(name, new SourceLocation(file.Path, Yaml.Line(item)));
                        }
                    }
                    else diag.Error(file.Path, Yaml.Line(value), Yaml.ShapeCode, "'game_variables' is a list of full variable names");
                    break;
                case "stage_commands":
                    if (value is YamlMappingNode commands)
                    {
                        foreach (var (nameNode, spec) in commands.Children)
                        {
                            // A command whose value is not a scalar takes no argument.
                            string argument = Yaml.Scalar(spec) ?? "none";
                            string? template = null;
                            // Splits the one form that carries a name: "name_of quest" becomes
                            // argument "name_of" with template "quest".
                            if (argument.StartsWith("name_of ", StringComparison.Ordinal))
                            {
                                template = argument["name_of ".Length..].Trim();
                                argument = "name_of";
                            }
                            if (argument is not ("none" or "integer" or "text" or "name_of"))
                            {
                                diag.Error(file.Path, Yaml.Line(spec), "E002", $"stage command argument '{argument}' must be none, integer, text or 'name_of TEMPLATE'");
                            }
                            // Stored even when the argument was refused; the error already rules
                            // out a database.
                            stageCommands[Yaml.Scalar(nameNode) ?? ""] = new StageCommand(argument, template);
                        }
                    }
                    break;
                default:
                    diag.Error(file.Path, Yaml.Line(keyNode), "E002", $"unknown schema section '{key}'");
                    break;
            }
        }
    }

    private void ReadEnums(ContentFile file, YamlNode node)
    {
        if (node is not YamlMappingNode map)
        {
            diag.Error(file.Path, Yaml.Line(node), Yaml.ShapeCode, "'enums' maps enumeration names to their values");
            return;
        }
        foreach (var (nameNode, valuesNode) in map.Children)
        {
            var definition = new EnumDefinition(Yaml.Scalar(nameNode) ?? "");
            if (valuesNode is YamlMappingNode values)
            {
                foreach (var (symbol, number) in values.Children)
                {
                    // Parsed without regard to the machine's culture. Negative numbers such as -3
                    // are accepted, while 1.5 or a number beyond the int range is an error.
                    if (!int.TryParse(Yaml.Scalar(number), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
                    {
                        diag.Error(file.Path, Yaml.Line(number), "E002", $"enumeration value '{Yaml.Scalar(symbol)}' needs a whole number");
                    }
                    else if (!definition.Add(Yaml.Scalar(symbol) ?? "", value))
                    {
                        diag.Error(file.Path, Yaml.Line(symbol), "E002", $"enumeration value '{Yaml.Scalar(symbol)}' is written twice");
                    }
                }
            }
            // The enumeration is added even if some of its values were refused, so that fields
            // naming it do not raise follow-up errors.
            if (!schema.AddEnum(definition))
            {
                diag.Error(file.Path, Yaml.Line(nameNode), "E002", $"enumeration '{definition.Name}' is declared twice");
            }
        }
    }

    /// <summary>
    /// Kinds that a template may name, matched with case. A template that names none is an object.
    /// </summary>
    private static readonly Dictionary<string, NarrativeKind> TemplateKinds = new(StringComparer.Ordinal)
    {
        ["object"] = NarrativeKind.Object,
        ["entity"] = NarrativeKind.Entity,
        ["folder"] = NarrativeKind.Folder,
        ["flow_fragment"] = NarrativeKind.FlowFragment,
        ["dialogue"] = NarrativeKind.Dialogue,
    };

    /// <summary>
    /// Type words accepted in a field definition, matched with case; ReadField refuses any other.
    /// </summary>
    private static readonly Dictionary<string, FieldType> FieldTypes = new(StringComparer.Ordinal)
    {
        ["number"] = FieldType.Number, ["integer"] = FieldType.Integer, ["boolean"] = FieldType.Boolean,
        ["enum"] = FieldType.Enum, ["text"] = FieldType.Text, ["string"] = FieldType.String, ["asset"] = FieldType.Asset,
        ["reference"] = FieldType.Reference, ["references"] = FieldType.References,
        ["condition"] = FieldType.Condition, ["instruction"] = FieldType.Instruction,
    };

    private void ReadTemplates(ContentFile file, YamlNode node)
    {
        if (node is not YamlMappingNode map)
        {
            diag.Error(file.Path, Yaml.Line(node), Yaml.ShapeCode, "'templates' maps template names to their definitions");
            return;
        }
        foreach (var (nameNode, defNode) in map.Children)
        {
            string name = Yaml.Scalar(nameNode) ?? "";
            // A definition that is not a mapping leaves def null, which gives an object template
            // with no keyword, description or features.
            var def = defNode as YamlMappingNode;
            string kindText = def is null ? "object" : Str(def, "kind") ?? "object";
            // After an unknown kind the template goes on as an object, so its features are still
            // read and checked.
            if (!TemplateKinds.TryGetValue(kindText, out var kind))
            {
                diag.Error(file.Path, Yaml.Line(defNode), "E002", $"template '{name}' has unknown kind '{kindText}' (object, entity, folder, flow_fragment, dialogue)");
                kind = NarrativeKind.Object;
            }
            string? keyword = def is null ? null : Str(def, "keyword");
            // The words fragment and dialogue are refused here besides the keywords already in the
            // schema. A refused keyword is dropped and the template is kept without it.
            if (keyword is not null && (schema.HasKeyword(keyword) || keyword is "fragment" or "dialogue"))
            {
                diag.Error(file.Path, Yaml.Line(defNode), "E002", $"keyword '{keyword}' of template '{name}' is already taken");
                keyword = null;
            }
            var template = new TemplateDefinition { Name = name, Kind = kind, Keyword = keyword, Description = def is null ? "" : Str(def, "description") ?? "" };
            foreach (var (k, _) in def?.Children ?? (IEnumerable<KeyValuePair<YamlNode, YamlNode>>)Array.Empty<KeyValuePair<YamlNode, YamlNode>>())
            {
                if (Yaml.Scalar(k) is not ("kind" or "keyword" or "description" or "features"))
                    diag.Error(file.Path, Yaml.Line(k), "E002", $"template '{name}' has unknown key '{Yaml.Scalar(k)}' (kind, keyword, description, features)");
            }
            // A new scalar node works as the lookup key because YamlDotNet compares nodes by
            // content, not by identity.
            if (def is not null && def.Children.TryGetValue(new YamlScalarNode("features"), out var featuresNode) && featuresNode is YamlMappingNode features)
            {
                foreach (var (featureNode, fieldsNode) in features.Children)
                {
                    string feature = Yaml.Scalar(featureNode) ?? "";
                    // Registered before its fields are looked at, so a feature with no fields
                    // still belongs to the template.
                    template.AddFeature(feature);
                    if (fieldsNode is not YamlMappingNode fields) continue;
                    foreach (var (fieldNameNode, fieldNode) in fields.Children)
                    {
                        var field = ReadField(file, template, feature, Yaml.Scalar(fieldNameNode) ?? "", fieldNode);
                        // A null field was already reported by ReadField. The reserved names are
                        // tested first, so such a field never reaches the template.
                        if (field is not null && (ReservedKeys.Contains(field.Name) || !template.AddField(field)))
                        {
                            diag.Error(file.Path, Yaml.Line(fieldNameNode), "E002", $"field '{field.Name}' of template '{name}' is declared twice or uses a reserved name");
                        }
                    }
                }
            }
            if (!schema.AddTemplate(template))
            {
                diag.Error(file.Path, Yaml.Line(nameNode), "E002", $"template '{name}' is declared twice");
            }
        }
    }

    /// <summary>
    /// Accepts a short form, "age: integer", and a mapping with 'type' and further keys. Only an
    /// unknown type returns null; other problems are reported and the field is still returned, so
    /// that its name counts as declared.
    /// </summary>
    private FieldDefinition? ReadField(ContentFile file, TemplateDefinition template, string feature, string name, YamlNode node)
    {
        var map = node as YamlMappingNode;
        string typeText = map is null ? Yaml.Scalar(node) ?? "" : Str(map, "type") ?? "";
        foreach (var (k, _) in map?.Children ?? (IEnumerable<KeyValuePair<YamlNode, YamlNode>>)Array.Empty<KeyValuePair<YamlNode, YamlNode>>())
        {
            if (Yaml.Scalar(k) is not ("type" or "enum" or "to" or "required" or "written" or "default" or "description" or "inverse"))
                diag.Error(file.Path, Yaml.Line(k), "E002", $"field '{name}' has unknown key '{Yaml.Scalar(k)}' (type, enum, to, required, written, default, description, inverse)");
        }
        if (!FieldTypes.TryGetValue(typeText, out var type))
        {
            diag.Error(file.Path, Yaml.Line(node), "E002", $"field '{name}' has unknown type '{typeText}'");
            return null;
        }
        string? enumName = map is null ? null : Str(map, "enum");
        // The lookup sees only the enums read so far, hence the demand in the message to declare
        // them first.
        if (type == FieldType.Enum && (enumName is null || schema.FindEnum(enumName) is null))
        {
            diag.Error(file.Path, Yaml.Line(node), "E002", $"enum field '{name}' names no declared enumeration ('{enumName}'); declare enums before templates");
        }
        var to = new List<string>();
        // Takes a single name or a list: "to: npc" gives one entry, "to: [npc, item]" gives two.
        if (map is not null && map.Children.TryGetValue(new YamlScalarNode("to"), out var toNode))
        {
            if (toNode is YamlSequenceNode seq) to.AddRange(seq.Select(n => Yaml.Scalar(n) ?? ""));
            else if (Yaml.Scalar(toNode) is { } one) to.Add(one);
        }
        // Value of a field with no written default. Each is boxed in the type's own CLR type, so
        // Number needs 0.0 rather than 0 to hold a double. Reference, condition and instruction
        // have null.
        object? defaultValue = type switch
        {
            FieldType.Number => 0.0,
            FieldType.Integer or FieldType.Enum => 0,
            FieldType.Boolean => false,
            FieldType.Text or FieldType.String or FieldType.Asset => "",
            FieldType.References => Array.Empty<NarrativeObject>(),
            _ => null,
        };
        if (map is not null && map.Children.TryGetValue(new YamlScalarNode("default"), out var defaultNode))
        {
            string text = Yaml.Scalar(defaultNode) ?? "";
            // An arm applies only if the text also parses, and everything else falls through to
            // Bad. An integer field with default 2.5 is reported and keeps 0. Types without an
            // arm, such as enum, text and reference, accept no written default.
            defaultValue = type switch
            {
                FieldType.Boolean when bool.TryParse(text, out bool b) => b,
                FieldType.Number when double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) => d,
                FieldType.Integer when int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) => i,
                FieldType.String or FieldType.Asset => text,
                _ => Bad(defaultValue),
            };

            // Reports the misfit and hands back the built-in default, so it can stand as an arm of
            // the switch.
            object? Bad(object? fallback)
            {
                diag.Error(file.Path, Yaml.Line(defaultNode), "E002", $"default '{text}' of field '{name}' does not fit its type {typeText}");
                return fallback;
            }
        }
        // Index is the number of fields the template has so far, so the caller must add this field
        // before reading the next: with two fields present it gets 2. Required and Written are set
        // only by the exact text "true".
        return new FieldDefinition
        {
            Name = name,
            Feature = feature,
            Type = type,
            Index = template.Fields.Count,
            EnumName = enumName,
            To = to,
            Required = map is not null && Str(map, "required") == "true",
            Inverse = map is null ? null : Str(map, "inverse"),
            Written = map is not null && Str(map, "written") == "true",
            Default = defaultValue,
            Description = map is null ? "" : Str(map, "description") ?? "",
        };
    }

    /// <summary>
    /// Null means either that the key is absent or that its value is not a scalar; callers treat
    /// both as not given.
    /// </summary>
    private static string? Str(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? Yaml.Scalar(v) : null;

    // --- Variables ------------------------------------------------------------------------------

    private void ReadVariables(ContentFile file)
    {
        // The set is named by the file name alone, without subfolders: variables/quest.yaml and
        // variables/act1/quest.yaml both feed the set "quest".
        string set = Path.GetFileNameWithoutExtension(file.Path);
        if (!TechnicalName.IsMatch(set))
        {
            diag.Error(file.Path, 1, "E020", $"variable set '{set}': file names of variable sets are lower case letters, digits and _");
            return;
        }
        if (LoadYaml(file) is not { } root) return;
        if (root is not YamlMappingNode map || !map.Children.TryGetValue(new YamlScalarNode("variables"), out var varsNode))
        {
            diag.Error(file.Path, Yaml.Line(root), Yaml.ShapeCode, "a variable file is a mapping with 'variables:'");
            return;
        }
        foreach (var (keyNode, _) in map.Children)
        {
            if (Yaml.Scalar(keyNode) != "variables") diag.Error(file.Path, Yaml.Line(keyNode), "E106", $"unknown key '{Yaml.Scalar(keyNode)}' (a variable file has only 'variables:')");
        }
        // An empty 'variables:' is a valid file with no variables, so it must be let through
        // before the mapping test below would report it.
        if (Yaml.IsNull(varsNode)) return;
        if (varsNode is not YamlMappingNode vars)
        {
            diag.Error(file.Path, Yaml.Line(varsNode), Yaml.ShapeCode, "'variables' maps each variable name to its default or to {type, default, description}");
            return;
        }
        foreach (var (nameNode, valueNode) in vars.Children)
        {
            string name = Yaml.Scalar(nameNode) ?? "";
            var at = new SourceLocation(file.Path, Yaml.Line(nameNode));
            // Skips just this variable; the rest of the file is still read.
            if (!TechnicalName.IsMatch(name))
            {
                diag.Error(at, "E020", $"variable name '{name}' must be lower case letters, digits and _");
                continue;
            }
            VariableType type;
            YamlNode? defaultNode;
            string description = "";
            // The long form {type, default, description}; any other value is itself the default,
            // as in "gold: 5".
            if (valueNode is YamlMappingNode full)
            {
                string? typeText = Str(full, "type");
                defaultNode = full.Children.TryGetValue(new YamlScalarNode("default"), out var d) ? d : null;
                description = Str(full, "description") ?? "";
                foreach (var (k, _) in full.Children)
                {
                    if (Yaml.Scalar(k) is not ("type" or "default" or "description"))
                        diag.Error(file.Path, Yaml.Line(k), "E106", $"unknown key '{Yaml.Scalar(k)}' of variable '{name}' (type, default, description)");
                }
                switch (typeText)
                {
                    case "boolean": type = VariableType.Boolean; break;
                    case "integer": type = VariableType.Integer; break;
                    case "text": type = VariableType.Text; break;
                    // With no type written, the default decides it. With neither type nor default,
                    // the case below reports the variable.
                    case null when defaultNode is not null: type = InferType(defaultNode); break;
                    default:
                        diag.Error(at, "E020", $"variable '{set}.{name}' needs type boolean, integer or text (found '{typeText}')");
                        continue;
                }
            }
            else
            {
                defaultNode = valueNode;
                type = InferType(valueNode);
            }
            int number = 0;
            string text = "";
            string? value = defaultNode is null ? null : Yaml.Scalar(defaultNode);
            // A default node without a scalar value is a list or a mapping, which no variable type
            // can hold.
            if (defaultNode is not null && value is null)
            {
                diag.Error(at, "E020", $"default of '{set}.{name}' must be a single value");
                continue;
            }
            // With no default the variable starts at 0, false or empty text, depending on its
            // type.
            if (value is not null)
            {
                switch (type)
                {
                    // Booleans are kept as the numbers 1 and 0, and only lower case true and false
                    // count. A value that fails its guard ends in the default case, so "yes" for a
                    // boolean or 3000000000 for an integer is an error.
                    case VariableType.Boolean when value is "true" or "false": number = value == "true" ? 1 : 0; break;
                    case VariableType.Integer when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i): number = i; break;
                    case VariableType.Text: text = value; break;
                    default:
                        diag.Error(at, "E020", $"default '{value}' of '{set}.{name}' is not {(type == VariableType.Boolean ? "true or false" : "a whole number")}");
                        continue;
                }
            }
            // The slot is taken before the check for duplicates. A repeated name uses one up, but
            // its error also means that no database is built from the numbering.
            var info = new VariableInfo
            {
                Set = set,
                Name = name,
                Type = type,
                Slot = type == VariableType.Text ? textSlots++ : numberSlots++,
                DefaultNumber = number,
                DefaultText = text,
                Description = description,
                Source = at,
            };
            if (!variablesByName.TryAdd(info.FullName, info))
            {
                diag.Error(at, "E021", $"variable '{info.FullName}' is declared twice");
                continue;
            }
            variables.Add(info);
        }
    }

    /// <summary>
    /// Chooses the type from how the default is written: true gives Boolean, 12 gives Integer, and
    /// 1.5 or hello gives Text.
    /// </summary>
    private static VariableType InferType(YamlNode node)
    {
        string value = Yaml.Scalar(node) ?? "";
        // Quotes force text, so "5" or "true" in quotes stays a Text variable.
        if (!Yaml.IsPlain(node)) return VariableType.Text;
        if (value is "true" or "false") return VariableType.Boolean;
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) return VariableType.Integer;
        return VariableType.Text;
    }

    /// <summary>
    /// Lookup given to the script compiler. It knows only what ReadVariables has added, so scripts
    /// must be compiled after the variable files are read.
    /// </summary>
    private VariableInfo? ResolveVariable(string fullName) => variablesByName.GetValueOrDefault(fullName);

    /// <summary>Compiles a script at a place; reports the error there and returns null on failure.</summary>
    private Script? CompileScript(ScriptKind kind, string text, SourceLocation at)
    {
        // The code and error outputs matter only when the result is null; they then make up the
        // diagnostic below.
        var script = ScriptCompiler.Compile(kind, text, at, ResolveVariable, out string code, out string error, readVariables);
        if (script is null)
        {
            // A script is quoted whole only while it is short enough to read in a message.
            string shown = text.Trim() is { Length: > 120 } longText ? longText[..100] + "..." : text.Trim();
            diag.Error(at, code, $"{(kind == ScriptKind.Condition ? "condition" : "instruction")} '{shown}': {error}");
        }
        return script;
    }
}
