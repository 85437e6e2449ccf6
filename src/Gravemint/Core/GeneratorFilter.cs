/*
 * Decides whether a profile fits a random-person generator. Of copies the generator's fields into
 * an immutable value, so a caller can test a whole pool with Accepts without reading them again
 * for each profile. Accepts stops at the first test that fails, and a zero in an occupation, range
 * or age field switches that single test off.
 */
using System.Globalization;
using Gravemint.Narrative;

namespace Gravemint.Core;

/// <summary>
/// The candidate filter of a generator that names its kind of person, with the generator's fields read
/// once. The tests run in order: enabled, the value ranges (death or spare values, when asked), the
/// occupation, then the age limits (a limit of 0 means none).
/// </summary>
public readonly record struct GeneratorFilter(
    int Occupation,
    int RangeTest,
    float EcologyMin, float EcologyMax,
    float HealthMin, float HealthMax,
    float PeaceMin, float PeaceMax,
    float ProsperityMin, float ProsperityMax,
    double YoungerThan,
    double OlderThan)
{
    public static GeneratorFilter Of(NarrativeObject rando) => new(
        rando.GetInt(Fields.GenerateOccupation),
        rando.GetInt(Fields.GenerateSpareDeathBoth),
        (float)rando.GetNumber(Fields.GenerateEcologyMin), (float)rando.GetNumber(Fields.GenerateEcologyMax),
        (float)rando.GetNumber(Fields.GenerateHealthcareMin), (float)rando.GetNumber(Fields.GenerateHealthcareMax),
        (float)rando.GetNumber(Fields.GeneratePeaceMin), (float)rando.GetNumber(Fields.GeneratePeaceMax),
        (float)rando.GetNumber(Fields.GenerateProsperityMin), (float)rando.GetNumber(Fields.GenerateProsperityMax),
        rando.GetNumber(Fields.GenerateYoungerThan),
        rando.GetNumber(Fields.GenerateOlderThan));

    public bool Accepts(NarrativeObject profile)
    {
        if (!profile.GetBool(Fields.ProfileIsEnabled))
        {
            return false;
        }
        // Only 1 (death values) and 2 (spare values) look at the ranges; with any other number
        // they are skipped, whatever limits the generator holds.
        if (RangeTest is 1 or 2)
        {
            ProfileConsequenceData data = RangeTest == 1 ? new ProfileDeathData(profile) : new ProfileSpareData(profile);
            if (!InRange(data.Ecology, EcologyMin, EcologyMax) || !InRange(data.Health, HealthMin, HealthMax)
                || !InRange(data.Peace, PeaceMin, PeaceMax) || !InRange(data.Prosperity, ProsperityMin, ProsperityMax))
            {
                return false;
            }
        }
        if (Occupation != 0 && profile.GetInt(Fields.ProfileOccupationSelector) != Occupation)
        {
            return false;
        }
        // Both age limits are inclusive: with YoungerThan 30, a person of 30 passes and one of 31
        // fails. Once a limit is set, a profile whose age cannot be read is rejected.
        if (YoungerThan != 0 && (!TryAge(profile, out int young) || young > YoungerThan))
        {
            return false;
        }
        if (OlderThan != 0 && (!TryAge(profile, out int old) || old < OlderThan))
        {
            return false;
        }
        return true;
    }

    /// <summary>
    /// Zero means no bound on that side, not a bound at zero: min 0 and max 50 accept -70 as well
    /// as 50, but not 51.
    /// </summary>
    private static bool InRange(float value, float min, float max) =>
        (min == 0 || value >= min) && (max == 0 || value <= max);

    /// <summary>
    /// The age is stored as text, so it is parsed here, independently of the player's culture.
    /// </summary>
    private static bool TryAge(NarrativeObject profile, out int age)
    {
        if (int.TryParse(profile.GetString(Fields.ProfileAgeValue), NumberStyles.Integer, CultureInfo.InvariantCulture, out age))
        {
            return true;
        }
        GameContext.Log.Warning("Could not parse profile age for: " + GameContext.Database?.Localize(profile, Fields.ProfileName));
        return false;
    }
}
