namespace Gravemint.Core;

/// <summary>How the simulated player marks Fate's own file when it is on the desk.</summary>
public enum FateFilePolicy
{
    /// <summary>Like any other document, by the marking policy.</summary>
    ByMarking,

    Doom,
    Spare,
}
