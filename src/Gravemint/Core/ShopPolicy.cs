namespace Gravemint.Core;

/// <summary>Whether a simulated player visits Mortimer's shop after each day's review, and how they buy.</summary>
public enum ShopPolicy
{
    /// <summary>Every evening: what the day's shelf offers, cheapest first, as long as the money lasts.</summary>
    Careful = 0,

    /// <summary>Never: all the money is kept.</summary>
    Never = 1,
}
