namespace Gravemint.Core;

/// <summary>How the simulated player picks among a dialogue's shown choices.</summary>
public enum ChoicePolicy
{
    Random,

    /// <summary>Always the top choice.</summary>
    First,

    /// <summary>Always the bottom choice (often the way out of a menu).</summary>
    Last,
}
