using Gravemint.Narrative.Schema;
using Gravemint.Narrative.Scripting;

namespace Gravemint.Narrative;

/// <summary>
/// One object of the narrative database: a data object (profile, task, item ...), a speaker, a folder,
/// or a flow element (flow fragment, dialogue, dialogue fragment, hub, condition node, jump).
/// Template fields are read by name through the typed getters; a field the template lacks, or of
/// another type, is logged and reads as the type's zero value.
/// </summary>
public sealed class NarrativeObject
{
    private static readonly IReadOnlyList<NarrativeObject> NoObjects = Array.Empty<NarrativeObject>();
    internal static readonly Script EmptyCondition = ScriptCompiler.Compile(ScriptKind.Condition, "", SourceLocation.None, _ => null, out _, out _)!;
    internal static readonly Script EmptyInstruction = ScriptCompiler.Compile(ScriptKind.Instruction, "", SourceLocation.None, _ => null, out _, out _)!;

    internal readonly List<NarrativeObject> ChildList = new();
    internal readonly List<FlowPin> InputPinList = new();
    internal readonly List<FlowPin> OutputPinList = new();
    internal object?[] Values = Array.Empty<object?>();
    internal object?[] AuthoredValues = Array.Empty<object?>();
    internal INarrativeLog Log = NarrativeLog.Silent();

    internal NarrativeObject(ulong id, string name, NarrativeKind kind, TemplateDefinition? template, SourceLocation source)
    {
        Id = id;
        Name = name;
        Kind = kind;
        Template = template;
        Source = source;
        DisplayName = name;
        if (template is not null)
        {
            Values = new object?[template.Fields.Count];
            foreach (var f in template.Fields) Values[f.Index] = f.Default;
            AuthoredValues = Values;
        }
    }

    public ulong Id { get; }
    /// <summary>The technical name written by the author (flow elements inside a dialogue get "dialogue.tag" or "dialogue#n").</summary>
    public string Name { get; }
    public string DisplayName { get; internal set; }
    public NarrativeKind Kind { get; }
    public TemplateDefinition? Template { get; }
    public string TemplateName => Template?.Name ?? "";
    /// <summary>Asset path of the preview picture (portrait, item or drink picture); empty when none.</summary>
    public string Preview { get; internal set; } = "";
    public bool HasPreview => Preview.Length > 0;
    public SourceLocation Source { get; }
    /// <summary>Authored order of flow elements (a dialogue's choices are shown sorted by it, top first).</summary>
    public int Order { get; internal set; }
    /// <summary>Vertical position in the authored flow: sorting ascending gives the written order, top first.</summary>
    public float VerticalPosition => Order;
    public NarrativeObject? Parent { get; internal set; }
    public IReadOnlyList<NarrativeObject> Children => ChildList.Count == 0 ? NoObjects : ChildList;

    // Flow elements.
    public IReadOnlyList<FlowPin> InputPins => InputPinList;
    public IReadOnlyList<FlowPin> OutputPins => OutputPinList;
    /// <summary>The speaker entity of a dialogue fragment.</summary>
    public NarrativeObject? Speaker { get; internal set; }
    /// <summary>Localisation key of a dialogue fragment's line; empty when none.</summary>
    public string TextKey { get; internal set; } = "";
    /// <summary>Stage directions of a dialogue fragment, entries separated by ";".</summary>
    public string StageDirections { get; internal set; } = "";
    /// <summary>The condition of a condition node.</summary>
    public Script? Condition { get; internal set; }
    /// <summary>The target of a jump.</summary>
    public NarrativeObject? JumpTarget { get; internal set; }

    public bool IsFlowElement => Kind >= NarrativeKind.FlowFragment;

    /// <summary>True when the object is of the named template, or of the named kind ("dialogue", "entity", "folder", "flow_fragment", ...).</summary>
    public bool Is(string templateOrKind)
    {
        if (Template is not null && Template.Name == templateOrKind) return true;
        return KindName(Kind) == templateOrKind;
    }

    public bool HasFeature(string feature) => Template?.HasFeature(feature) == true;

    public bool HasField(string field) => Template?.FindField(field) is not null;

    public static string KindName(NarrativeKind kind) => kind switch
    {
        NarrativeKind.Object => "object",
        NarrativeKind.Entity => "entity",
        NarrativeKind.Folder => "folder",
        NarrativeKind.FlowFragment => "flow_fragment",
        NarrativeKind.Dialogue => "dialogue",
        NarrativeKind.DialogueFragment => "dialogue_fragment",
        NarrativeKind.Hub => "hub",
        NarrativeKind.Condition => "condition",
        _ => "jump",
    };

    public double GetNumber(string field) => Read(field, FieldType.Number) switch
    {
        double d => d,
        int i => i,
        _ => 0,
    };

    /// <summary>An integer or enumeration field (a number field is truncated).</summary>
    public int GetInt(string field) => Read(field, FieldType.Integer) switch
    {
        int i => i,
        double d => (int)d,
        _ => 0,
    };

    public bool GetBool(string field) => Read(field, FieldType.Boolean) is true;

    /// <summary>A localised text field: its localisation key (empty when not written).</summary>
    public string GetText(string field) => Read(field, FieldType.Text) as string ?? "";

    /// <summary>A plain string or asset field.</summary>
    public string GetString(string field) => Read(field, FieldType.String) as string ?? "";

    public NarrativeObject? GetReference(string field) => Read(field, FieldType.Reference) as NarrativeObject;

    public IReadOnlyList<NarrativeObject> GetReferences(string field) => Read(field, FieldType.References) as NarrativeObject[] ?? NoObjects;

    /// <summary>A condition or instruction field; an empty script when not written.</summary>
    public Script GetScript(string field)
    {
        var def = Template?.FindField(field);
        return Read(field, def?.Type == FieldType.Instruction ? FieldType.Instruction : FieldType.Condition) as Script
            ?? (def?.Type == FieldType.Instruction ? EmptyInstruction : EmptyCondition);
    }

    /// <summary>Changes a field the game writes (such as <c>profile_is_enabled</c>); other fields cannot be changed.</summary>
    public void SetBool(string field, bool value)
    {
        var def = Template?.FindField(field);
        if (def is null || def.Type != FieldType.Boolean || !def.Written)
        {
            Log.Write(NarrativeLogLevel.Error, $"{Name}: field '{field}' is not a written boolean field of {TemplateName}");
            return;
        }
        if (ReferenceEquals(Values, AuthoredValues)) Values = (object?[])AuthoredValues.Clone();
        Values[def.Index] = value;
    }

    internal void ResetWrittenFields() => Values = AuthoredValues;

    private object? Read(string field, FieldType wanted)
    {
        var def = Template?.FindField(field);
        if (def is null)
        {
            Log.Write(NarrativeLogLevel.Error, $"{Name} ({Source}): {TemplateName} has no field '{field}'");
            return null;
        }
        bool fits = wanted switch
        {
            FieldType.Number => def.Type is FieldType.Number or FieldType.Integer or FieldType.Enum,
            FieldType.Integer => def.Type is FieldType.Integer or FieldType.Enum or FieldType.Number,
            FieldType.String => def.Type is FieldType.String or FieldType.Asset or FieldType.Text,
            FieldType.Condition => def.Type is FieldType.Condition or FieldType.Instruction,
            _ => def.Type == wanted,
        };
        if (!fits)
        {
            Log.Write(NarrativeLogLevel.Error, $"{Name} ({Source}): field '{field}' is {def.Type.ToString().ToLowerInvariant()}, not {wanted.ToString().ToLowerInvariant()}");
            return null;
        }
        return Values[def.Index];
    }

    internal void SetAuthored(FieldDefinition def, object? value)
    {
        AuthoredValues[def.Index] = value;
    }

    public override string ToString() => $"{Name} ({KindName(Kind)}{(Template is null ? "" : " " + Template.Name)})";
}
