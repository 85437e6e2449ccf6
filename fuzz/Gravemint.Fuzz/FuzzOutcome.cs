namespace Gravemint.Fuzz;

/// <summary>What a reader did with one input.</summary>
public enum FuzzOutcome
{
    /// <summary>Read it.</summary>
    Accepted,

    /// <summary>Refused it the documented way, with a message that says where and what.</summary>
    Rejected,
}
