namespace Gravemint.Narrative.Compiler;

/// <summary>A top-level block of a flow file: keyword, name, optional display name and body lines.</summary>
internal sealed class FlowBlock
{
    public required string Keyword { get; init; }
    public required string Name { get; init; }
    public string? Display { get; init; }
    public required SourceLocation Location { get; init; }
    public List<FlowLine> Body { get; } = new();

    /// <summary>A line of the block was nested too deep (reported once per block).</summary>
    public bool TooDeep { get; set; }
}
