namespace Gravemint.Core;

/// <summary>Whether the simulated player goes up to the bar on a weekend, and when.</summary>
public enum BarPolicy
{
    /// <summary>Every weekend day, before or after the office at even odds.</summary>
    Random,

    /// <summary>Every weekend day, after the office.</summary>
    AfterOffice,

    /// <summary>Every weekend day, before the office.</summary>
    BeforeOffice,

    Never,
}
