/*
 * Holds the full names of global variables, each written as a set and a variable joined by a dot,
 * such as "inventory.money". The constants are not sorted by set, so look through the whole list
 * before adding a name. Unlike the const strings, DayFiveLoreQuestions is an array: readonly
 * protects the reference but not the elements, so callers share one copy and must not write to it.
 */
namespace Gravemint.Narrative;

/// <summary>Full names of the global variables the game's rules read and write.</summary>
public static class GlobalVars
{
    public const string Money = "inventory.money";
    public const string SalaryOn = "game.salary_on";
    /// <summary>
    /// Differs from the next name only by the "_amount" ending, and the two are separate variables.
    /// </summary>
    public const string Backpay = "game.backpay";
    public const string BackpayAmount = "game.backpay_amount";
    public const string CurrentHead = "inventory.current_head";
    public const string CurrentBody = "inventory.current_body";
    public const string CurrentHeadVariation = "inventory.current_head_variation";
    public const string CurrentBodyVariation = "inventory.current_body_variation";
    public const string VisageChanged = "bar.visage_changed";
    public const string GotMilk = "bar.got_milk";
    public const string DeathCount = "day.death_count";
    public const string SpareCount = "day.spare_count";
    public const string ProfileCount = "day.profile_count";
    public const string CurrentCount = "day.current_count";
    public const string FourSparedFatesExtraProfile = "day.four_spared_fates_extra_profile";
    public const string TwentyDoneConsTrigger = "day.twenty_done_cons_trigger";

    /// <summary>How many of the task's requirements the day missed; written when the fax is sent.</summary>
    public const string RequirementsMissed = "day.requirements_missed";
    public const string CatExtremelyAnnoyed = "game.cat_extremely_annoyed";
    public const string ToyGivenToCat = "game.toy_given_to_cat";
    /// <summary>
    /// Name and value are stored apart, here and for the worst parameter. Writing one without the
    /// other leaves the pair describing two different parameters.
    /// </summary>
    public const string BestParameterName = "rep.best_parameter_name";
    public const string BestParameterValue = "rep.best_parameter_value";
    public const string WorstParameterName = "rep.worst_parameter_name";
    public const string WorstParameterValue = "rep.worst_parameter_value";
    public const string AverageTotal = "rep.average_total";
    public const string Ecology = "rep.ecology";
    public const string Health = "rep.health";
    public const string Peace = "rep.peace";
    public const string Prosperity = "rep.prosperity";
    /// <summary>
    /// Loyalty has no evil trigger below, unlike the four parameters above it, so code that goes
    /// through the triggers by parameter has to leave it out.
    /// </summary>
    public const string Loyalty = "rep.loyalty";
    public const string EvilEcologyTrigger = "profile.evil_ecology_trigger";
    public const string EvilHealthTrigger = "profile.evil_health_trigger";
    public const string EvilPeaceTrigger = "profile.evil_peace_trigger";
    public const string EvilProsperityTrigger = "profile.evil_prosperity_trigger";

    /// <summary>The five lore questions of day five.</summary>
    public static readonly string[] DayFiveLoreQuestions =
    {
        "day.five_asked_about_animals",
        "day.five_asked_about_children",
        "day.five_asked_about_points",
        "day.five_asked_about_they_gender",
        "day.five_asked_about_unliving",
    };
}
