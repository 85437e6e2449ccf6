namespace Gravemint.Narrative.Schema;

/// <summary>A template of the data model: the kind of object it makes and its fields, feature by feature.</summary>
public sealed class TemplateDefinition
{
    private readonly Dictionary<string, FieldDefinition> byName = new(StringComparer.Ordinal);
    private readonly List<FieldDefinition> fields = new();
    private readonly List<string> features = new();

    public required string Name { get; init; }
    public required NarrativeKind Kind { get; init; }
    /// <summary>The word that starts a block of this template in a flow file (for flow kinds).</summary>
    public string? Keyword { get; init; }
    public string Description { get; init; } = "";

    public IReadOnlyList<FieldDefinition> Fields => fields;
    public IReadOnlyList<string> Features => features;

    public FieldDefinition? FindField(string name) => byName.GetValueOrDefault(name);

    public bool HasFeature(string feature) => features.Contains(feature);

    internal bool AddField(FieldDefinition field)
    {
        if (!byName.TryAdd(field.Name, field))
        {
            return false;
        }
        fields.Add(field);
        if (!features.Contains(field.Feature))
        {
            features.Add(field.Feature);
        }
        return true;
    }

    internal void AddFeature(string feature)
    {
        if (!features.Contains(feature)) features.Add(feature);
    }
}
