namespace Gravemint.Platform.Routines;

/// <summary>Yield to wait until another routine (of any node) has ended or was stopped. Yielding an
/// <see cref="System.Collections.IEnumerator"/> directly starts it on the same node and waits for it.</summary>
public sealed class WaitForRoutine
{
    public WaitForRoutine(RoutineHandle routine) => Routine = routine;
    public RoutineHandle Routine { get; }
}
