using Gravemint.State;

namespace Gravemint.Core;

/// <summary>The four world parameters by the names the rules and the content use, and their bands.</summary>
public static class WorldParameters
{
    public const string Health = "health";
    public const string Peace = "peace";
    public const string Prosperity = "prosperity";
    public const string Ecology = "ecology";

    /// <summary>The four names in the order the rules list them.</summary>
    public static readonly IReadOnlyList<string> Names = new[] { Ecology, Health, Peace, Prosperity };

    /// <summary>
    /// The story's names of the five bands, from the bottom: critical (at or below -350), dire (at or
    /// below -100), fine (up to 100), good (up to 350), utopian (above).
    /// </summary>
    public static readonly IReadOnlyList<string> BandNames = new[] { "critical", "dire", "fine", "good", "utopian" };

    public static EStat StatOf(string name) => name switch
    {
        Health => EStat.HEALTH,
        Peace => EStat.PEACE,
        Prosperity => EStat.PROSPERITY,
        Ecology => EStat.ECOLOGY,
        _ => EStat.MAX,
    };

    /// <summary>
    /// The band 0..4 of a value: at or below each threshold in turn (Critical, Dire, Good, Utopian),
    /// 4 above the last.
    /// </summary>
    public static int GetBand(int value, IReadOnlyList<int> thresholds)
    {
        for (int band = 0; band < thresholds.Count; band++)
        {
            if (value <= thresholds[band])
            {
                return band;
            }
        }
        return thresholds.Count;
    }

    /// <summary>The average of the four parameters, in integers truncated toward zero.</summary>
    public static int Average(int ecology, int peace, int prosperity, int health) =>
        (ecology + peace + prosperity + health) / 4;

    /// <summary>
    /// One consequence amount: the value times the drink multiplier in single precision, rounded to
    /// the nearest integer with halves to the even neighbour.
    /// </summary>
    public static int Amount(float value, float multiplier, bool negate)
    {
        float product = value * multiplier;
        if (negate)
        {
            product = -product;
        }
        return (int)MathF.Round(product, MidpointRounding.ToEven);
    }
}
