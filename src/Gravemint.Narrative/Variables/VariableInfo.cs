namespace Gravemint.Narrative.Variables;

/// <summary>
/// A declared global variable. <see cref="Slot"/> indexes the integer slots (booleans and integers) or
/// the text slots of the <see cref="VariableStore"/>, by <see cref="Type"/>.
/// </summary>
public sealed class VariableInfo
{
    public required string Set { get; init; }
    public required string Name { get; init; }
    public required VariableType Type { get; init; }
    public required int Slot { get; init; }
    /// <summary>Authored default for booleans (0 or 1) and integers.</summary>
    public int DefaultNumber { get; init; }
    public string DefaultText { get; init; } = "";
    public string Description { get; init; } = "";
    public SourceLocation Source { get; init; }

    public string FullName => Set + "." + Name;

    public object DefaultValue => Type switch
    {
        VariableType.Boolean => DefaultNumber != 0,
        VariableType.Integer => DefaultNumber,
        _ => DefaultText,
    };
}
