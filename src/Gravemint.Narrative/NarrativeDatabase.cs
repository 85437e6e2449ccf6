using Gravemint.Narrative.Compiler;
using Gravemint.Narrative.Localisation;
using Gravemint.Narrative.Schema;
using Gravemint.Narrative.Scripting;
using Gravemint.Narrative.Variables;

namespace Gravemint.Narrative;

/// <summary>
/// The compiled narrative content at run time: objects by id and template, the global variables,
/// compiled scripts, the flow graph and the localised texts. Main thread only; nothing here throws
/// on bad game input: problems are logged and a neutral value is returned.
/// </summary>
public sealed class NarrativeDatabase
{
    private static readonly IReadOnlyList<NarrativeObject> NoObjects = Array.Empty<NarrativeObject>();

    private readonly Dictionary<ulong, NarrativeObject> byId;
    private readonly Dictionary<string, NarrativeObject> byName;
    private readonly Dictionary<string, List<NarrativeObject>> byTemplate;
    private readonly Dictionary<string, List<NarrativeObject>> byKind;
    private readonly List<NarrativeObject> objects;
    private readonly ScriptMachine machine;

    internal NarrativeDatabase(ContentSchema schema, List<NarrativeObject> objects, IReadOnlyList<VariableInfo> variables,
        Dictionary<string, Dictionary<string, string>> tables, string contentHash, INarrativeLog? log, IRandomSource? random)
    {
        Log = log ?? NarrativeLog.Silent();
        Schema = schema;
        this.objects = objects;
        ContentHash = contentHash;
        byId = new Dictionary<ulong, NarrativeObject>(objects.Count);
        byName = new Dictionary<string, NarrativeObject>(objects.Count, StringComparer.Ordinal);
        byTemplate = new Dictionary<string, List<NarrativeObject>>(StringComparer.Ordinal);
        byKind = new Dictionary<string, List<NarrativeObject>>(StringComparer.Ordinal);
        foreach (var o in objects)
        {
            o.Log = Log;
            byId[o.Id] = o;
            byName[o.Name] = o;
            if (o.Template is not null) Add(byTemplate, o.Template.Name, o);
            Add(byKind, NarrativeObject.KindName(o.Kind), o);
        }

        static void Add(Dictionary<string, List<NarrativeObject>> index, string key, NarrativeObject o)
        {
            if (!index.TryGetValue(key, out var list)) index[key] = list = new List<NarrativeObject>();
            list.Add(o);
        }
        Variables = new VariableStore(variables, Log);
        machine = new ScriptMachine(Variables, Log, random ?? new SystemRandomSource());
        Localization = new Localizer(tables, Log);
    }

    public ContentSchema Schema { get; }
    public VariableStore Variables { get; }
    public Localizer Localization { get; }
    public INarrativeLog Log { get; }
    /// <summary>Hash of the content files this database was compiled from.</summary>
    public string ContentHash { get; }

    /// <summary>Where scripts draw random numbers from.</summary>
    public IRandomSource Random
    {
        get => machine.Random;
        set => machine.Random = value;
    }

    /// <summary>Every object in authored order (files in path order, objects as written).</summary>
    public IReadOnlyList<NarrativeObject> Objects => objects;

    // --- Loading -------------------------------------------------------------------------------

    /// <summary>
    /// Loads <paramref name="contentDir"/>: from the compiled cache when its content hash matches,
    /// else by compiling (and then refreshing the cache). Never throws for bad content: the result
    /// then holds no database and the list of problems.
    /// </summary>
    public static NarrativeLoadResult Load(string contentDir, NarrativeLoadOptions? options = null) =>
        ContentLoader.Load(contentDir, options ?? new NarrativeLoadOptions());

    // --- Objects (interface 1) -----------------------------------------------------------------

    public NarrativeObject? GetObject(ulong id) => byId.GetValueOrDefault(id);

    /// <summary>The object with this technical name, or null.</summary>
    public NarrativeObject? FindObject(string name) => byName.GetValueOrDefault(name);

    /// <summary>All objects of a template (or of a kind: "dialogue", "entity", "folder", ...), in authored order.</summary>
    public IReadOnlyList<NarrativeObject> GetObjectsOfTemplate(string templateOrKind)
    {
        if (byTemplate.TryGetValue(templateOrKind, out var list)) return list;
        if (byKind.TryGetValue(templateOrKind, out list)) return list;
        return NoObjects;
    }

    /// <summary>A scene-setting reference: null when it is not set, names no object or one of another template/kind.</summary>
    public NarrativeObject? Resolve(ObjectReference reference, string? templateOrKind = null)
    {
        if (!reference.IsSet) return null;
        var o = (reference.Name is null ? null : FindObject(reference.Name)) ?? GetObject(reference.Id);
        if (o is null)
        {
            Log.Write(NarrativeLogLevel.Error, $"Reference {reference} names no object of the narrative database");
            return null;
        }
        return templateOrKind is null || o.Is(templateOrKind) ? o : null;
    }

    /// <summary>A scene-setting reference by technical name; null or empty = not set.</summary>
    public NarrativeObject? Resolve(string? name, string? templateOrKind = null)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var o = FindObject(name);
        if (o is null)
        {
            Log.Write(NarrativeLogLevel.Error, $"Reference '{name}' names no object of the narrative database");
            return null;
        }
        return templateOrKind is null || o.Is(templateOrKind) ? o : null;
    }

    public IReadOnlyList<NarrativeObject> GetChildren(NarrativeObject o) => o.Children;

    /// <summary>File and line where an object was written, for messages about it.</summary>
    public SourceLocation GetSourceLocation(ulong id) => byId.TryGetValue(id, out var o) ? o.Source : SourceLocation.None;

    // --- Variables (interface 2) ---------------------------------------------------------------

    public bool GetBool(string fullName) => Variables.GetBool(fullName);
    public int GetInt(string fullName) => Variables.GetInt(fullName);
    public string GetText(string fullName) => Variables.GetText(fullName);
    public void SetBool(string fullName, bool value) => Variables.SetBool(fullName, value);
    public void SetInt(string fullName, int value) => Variables.SetInt(fullName, value);
    public void SetText(string fullName, string value) => Variables.SetText(fullName, value);

    /// <summary>The whole variable state: full name to bool, int or string.</summary>
    public Dictionary<string, object> GetVariableState() => Variables.GetState();

    /// <summary>Replaces the variable state from a saved map: saved values win, missing ones keep their values, unknown names are dropped.</summary>
    public int SetVariableState(IReadOnlyDictionary<string, object?> saved) => Variables.SetState(saved);

    public object? GetValue(string fullName) => Variables.GetValue(fullName);

    public bool SetValue(string fullName, object? value) => Variables.SetValue(fullName, value);

    /// <summary>Full names of one variable set, in authored order.</summary>
    public IReadOnlyList<string> GetVariableNames(string set) => Variables.GetFullNames(set);

    /// <summary>Resets every global variable to its authored default.</summary>
    public void ResetVariables() => Variables.ResetToDefaults();

    /// <summary>Restores every field the game writes (<c>profile_is_enabled</c>, ...) to its authored value.</summary>
    public void ResetWrittenFields()
    {
        foreach (var o in objects) o.ResetWrittenFields();
    }

    /// <summary>A new run: variables and written fields back to their authored values.</summary>
    public void ResetAll()
    {
        ResetVariables();
        ResetWrittenFields();
    }

    // --- Scripts (interface 3) -----------------------------------------------------------------

    /// <summary>Compiles a script against this database's variables (for developer tools); null with the reason on failure.</summary>
    public Script? CompileScript(ScriptKind kind, string source, out string error)
    {
        var script = ScriptCompiler.Compile(kind, source, new SourceLocation("(typed)", 1), Variables.Find, out string code, out error);
        if (script is null) error = code + " " + error;
        return script;
    }

    public bool Evaluate(Script? condition) => condition is null || machine.Evaluate(condition);

    public void Run(Script? instruction)
    {
        if (instruction is not null) machine.Run(instruction);
    }

    /// <summary>Evaluates a condition field of an object.</summary>
    public bool EvaluateCondition(NarrativeObject o, string field) => machine.Evaluate(o.GetScript(field));

    /// <summary>Runs an instruction field of an object.</summary>
    public void RunInstruction(NarrativeObject o, string field) => machine.Run(o.GetScript(field));

    /// <summary>An input pin's condition; a pin without one is open.</summary>
    public bool EvaluateInputPin(FlowPin? pin) => pin?.Script is not { } s || machine.Evaluate(s);

    /// <summary>Runs an output pin's instruction, if any.</summary>
    public void RunOutputPin(FlowPin? pin)
    {
        if (pin?.Script is { } s) machine.Run(s);
    }

    /// <summary>A condition node's condition: true takes output pin 0, false pin 1.</summary>
    public bool EvaluateConditionNode(NarrativeObject node)
    {
        if (node.Kind != NarrativeKind.Condition)
        {
            Log.Write(NarrativeLogLevel.Error, $"{node.Name} ({node.Source}) is not a condition node");
            return false;
        }
        return node.Condition is null || machine.Evaluate(node.Condition);
    }

    // --- Flow (interface 4) --------------------------------------------------------------------

    /// <summary>The targets of an output pin in authored order (for a hub: its choices top to bottom).</summary>
    public IReadOnlyList<NarrativeObject> GetTargets(FlowPin pin) => pin.Connections.Select(c => c.Target).ToList();

    public static NarrativeKind GetKind(NarrativeObject o) => o.Kind;

    // --- Localisation (interface 5) ------------------------------------------------------------

    public string Localize(string key) => Localization.Localize(key);

    /// <summary>Localises a text field of an object.</summary>
    public string Localize(NarrativeObject o, string field) => Localization.Localize(o.GetText(field));

    public bool SetLanguage(string code) => Localization.SetLanguage(code);

    public string CurrentLanguage => Localization.CurrentLanguage;
}
