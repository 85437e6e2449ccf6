/*
 * Holds the string keys by which code addresses template fields, so that each spelling is kept in
 * one place; there is no state and no logic. The comment above each group names the template and
 * feature its keys belong to. A constant can be renamed freely in code, but its string has to
 * match the field name in the template data, and the compiler cannot check that. Because the
 * values are const, they are copied into any assembly that uses them, which must be rebuilt after
 * a change.
 */
namespace Gravemint.Narrative;

/// <summary>Names of the template fields the game's rules read and write.</summary>
public static class Fields
{
    // template_day (feature day)
    public const string DayTaskSlot = "day_task_slot";
    public const string DayNewsSlot = "day_news_slot";
    public const string DayFateSlot = "day_fate_slot";

    // template_day_task (feature task)
    public const string TaskProfileCount = "task_profile_count";
    public const string TaskDailyProfiles = "task_daily_profiles";
    public const string TaskProfileShuffler = "task_profile_shuffler";
    public const string TaskDeathCount = "task_death_count";
    /// <summary>
    /// Amount and selector are two halves of one occupation requirement, kept in separate fields;
    /// the spare pair below has the same shape.
    /// </summary>
    public const string TaskDeathOccupationAmount = "task_death_occupation_amount";
    public const string TaskDeathOccupationSelector = "task_death_occupation_selector";
    public const string TaskSpareOccupationAmount = "task_spare_occupation_amount";
    public const string TaskSpareOccupationSelector = "task_spare_occupation_selector";
    /// <summary>
    /// The amount key is the threshold key plus "_amount", so the two are easy to swap by mistake.
    /// The same holds for the three pairs that follow.
    /// </summary>
    public const string TaskDeathThresholdOlderAmount = "task_death_threshold_older_amount";
    public const string TaskDeathThresholdOlder = "task_death_threshold_older";
    public const string TaskDeathThresholdYoungerAmount = "task_death_threshold_younger_amount";
    public const string TaskDeathThresholdYounger = "task_death_threshold_younger";
    public const string TaskSpareThresholdOlderAmount = "task_spare_threshold_older_amount";
    public const string TaskSpareThresholdOlder = "task_spare_threshold_older";
    public const string TaskSpareThresholdYoungerAmount = "task_spare_threshold_younger_amount";
    public const string TaskSpareThresholdYounger = "task_spare_threshold_younger";

    // template_profile (feature profile_basic_data)
    public const string ProfileName = "profile_name";
    public const string ProfileAgeValue = "profile_age_value";

    /// <summary>The age in words, translated, shown instead of <see cref="ProfileAgeValue"/> when that is not a number.</summary>
    public const string ProfileAgeText = "profile_age_text";
    public const string ProfileIsEnabled = "profile_is_enabled";
    public const string ProfileMarkedForDeath = "profile_marked_for_death";
    public const string ProfileOccupationSelector = "profile_occupation_selector";
    public const string ProfileAppearanceCondition = "profile_appearance_condition";
    public const string ProfileAppearanceNewsFirst = "profile_appearance_news_first";
    public const string ProfileAppearanceNewsSecond = "profile_appearance_news_second";

    // template_random_profile (feature task_random_profile_generator)
    public const string GenerateAnyRandom = "profile_generate_any_random";
    public const string GenerateOccupation = "profile_generate_occupation";
    public const string GenerateSpareDeathBoth = "profile_generate_spare_death_both";
    public const string GenerateEcologyMin = "profile_generate_ecology_value_min";
    public const string GenerateEcologyMax = "profile_generate_ecology_value_max";
    /// <summary>
    /// The key says "healthcare", whereas the drink field and the global variable for reputation
    /// say "health". Building keys from one shared parameter name would miss this one.
    /// </summary>
    public const string GenerateHealthcareMin = "profile_generate_healthcare_value_min";
    public const string GenerateHealthcareMax = "profile_generate_healthcare_value_max";
    public const string GeneratePeaceMin = "profile_generate_peace_value_min";
    public const string GeneratePeaceMax = "profile_generate_peace_value_max";
    public const string GenerateProsperityMin = "profile_generate_prosperity_value_min";
    public const string GenerateProsperityMax = "profile_generate_prosperity_value_max";
    public const string GenerateYoungerThan = "profile_generate_younger_than";
    public const string GenerateOlderThan = "profile_generate_older_than";

    // template_drink (feature drink)
    public const string DrinkEcologyPositive = "drink_ecology_positive";
    public const string DrinkHealthPositive = "drink_health_positive";
    public const string DrinkPeacePositive = "drink_peace_positive";
    public const string DrinkProsperityPositive = "drink_prosperity_positive";
}
