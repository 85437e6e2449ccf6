/*
 * Gives occupation numbers their names by using the number as an index into one table.
 */
namespace Gravemint.Core;

/// <summary>The values of <c>profile_occupation_selector</c> (0 = none).</summary>
public static class Occupations
{
    public const int None = 0;
    public const int LastHuman = 23;
    public const int Plant = 24;

    /// <summary>
    /// Order matters: the position is the stored number, so "job_lasthuman" must stay at 23 and
    /// "job_plant" at 24 to match the constants.
    /// </summary>
    private static readonly string[] Names =
    {
        "none",
        "job_administrative", "job_agriculture", "job_civil_service", "job_economics", "job_education",
        "job_industry", "job_artistry", "job_food_service", "job_homemaker", "job_infotechnology",
        "job_law", "job_transportation", "job_medical", "job_military", "job_politics",
        "job_religion", "job_retired", "job_sciences", "job_sports", "job_student",
        "job_unemployed", "job_unlawful", "job_lasthuman", "job_plant",
    };

    public static IReadOnlyList<string> All => Names;

    /// <summary>
    /// A number outside the table comes back as digits instead of throwing: 24 gives "job_plant",
    /// 25 gives "25".
    /// </summary>
    public static string NameOf(int value) =>
        value >= 0 && value < Names.Length ? Names[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
