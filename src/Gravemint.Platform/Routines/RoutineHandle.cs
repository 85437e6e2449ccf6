using Gravemint.Platform.Core;

namespace Gravemint.Platform.Routines;

/// <summary>
/// Names one started routine. The generation number makes a handle kept after its routine ended useless:
/// it can never stop or wait for a newer routine that reuses the same slot.
/// </summary>
public readonly record struct RoutineHandle(Node? Owner, int Slot, int Generation)
{
    public static readonly RoutineHandle None = default;

    public bool IsNone => Owner == null;

    /// <summary>True while the routine runs (false for None and for a routine that ended or was stopped).</summary>
    public bool IsRunning => Owner != null && Owner.IsRoutineRunning(this);

    /// <summary>Stops the routine if it still runs. True if it was stopped by this call.</summary>
    public bool Stop() => Owner != null && Owner.StopRoutine(this);
}
