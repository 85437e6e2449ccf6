namespace Gravemint.Narrative.Compiler;

/// <summary>One non-empty line of a flow file with the lines indented under it.</summary>
internal sealed class FlowLine
{
    public required int Indent { get; init; }
    public required string Text { get; init; }
    public required int Line { get; init; }
    public List<FlowLine> Children { get; } = new();
}
