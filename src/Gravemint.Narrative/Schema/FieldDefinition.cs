namespace Gravemint.Narrative.Schema;

/// <summary>One field of a template: its feature, type and authoring rules.</summary>
public sealed class FieldDefinition
{
    public required string Name { get; init; }
    public required string Feature { get; init; }
    public required FieldType Type { get; init; }
    /// <summary>Index of the field in its template's value array.</summary>
    public required int Index { get; init; }
    public string? EnumName { get; init; }
    /// <summary>Allowed targets of a reference: template names or kind names (dialogue, entity, ...); empty = anything.</summary>
    public IReadOnlyList<string> To { get; init; } = Array.Empty<string>();
    public bool Required { get; init; }
    /// <summary>For a references field: the reference field of each target that must point back here.</summary>
    public string? Inverse { get; init; }
    /// <summary>The game changes the value while playing; a reset restores the authored one.</summary>
    public bool Written { get; init; }
    /// <summary>Value when the field is not written: double, int, bool or string (for text, string and asset).</summary>
    public object? Default { get; init; }
    public string Description { get; init; } = "";
}
