namespace Gravemint.Narrative;

/// <summary>One connection of a pin: its target element and the target's input pin.</summary>
public sealed class FlowConnection
{
    internal FlowConnection(NarrativeObject target, int targetPin)
    {
        Target = target;
        TargetPin = targetPin;
    }

    public NarrativeObject Target { get; internal set; }
    public int TargetPin { get; }
}
