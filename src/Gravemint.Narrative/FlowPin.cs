using Gravemint.Narrative.Scripting;

namespace Gravemint.Narrative;

/// <summary>
/// An input or output pin of a flow element. An input pin may hold a condition, an output pin an
/// instruction; both hold their connections in authored order.
/// </summary>
public sealed class FlowPin
{
    private readonly List<FlowConnection> connections = new();

    internal FlowPin(NarrativeObject owner, bool isInput, int index)
    {
        Owner = owner;
        IsInput = isInput;
        Index = index;
    }

    public NarrativeObject Owner { get; }
    public bool IsInput { get; }
    public int Index { get; }
    /// <summary>The pin's condition (input pins) or instruction (output pins); null when none was written.</summary>
    public Script? Script { get; internal set; }
    public IReadOnlyList<FlowConnection> Connections => connections;

    /// <summary>The first connection's target, or null.</summary>
    public NarrativeObject? FirstTarget => connections.Count > 0 ? connections[0].Target : null;

    internal void Connect(NarrativeObject target, int targetPin = 0) => connections.Add(new FlowConnection(target, targetPin));
}
