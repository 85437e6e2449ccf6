namespace Gravemint.Platform.Routines;

/// <summary>Yield to resume on the first routine step (from the next frame on) where the condition holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}
