/*
 * Holds the strings by which templates and kinds in the narrative database are named, so each must
 * match the content's spelling exactly. Template names carry the "template_" prefix; the four
 * kinds at the end do not.
 */
namespace Gravemint.Narrative;

/// <summary>Names of the narrative database's templates and kinds that the game reads.</summary>
public static class Templates
{
    public const string Day = "template_day";
    public const string DayTask = "template_day_task";
    public const string Profile = "template_profile";
    public const string RandomProfile = "template_random_profile";
    public const string Item = "template_item";
    public const string ItemVariation = "template_item_variation";
    public const string Drink = "template_drink";
    public const string Conscience = "template_conscience";
    public const string Dialogue = "dialogue";
    public const string FlowFragment = "flow_fragment";
    public const string Folder = "folder";
    public const string Entity = "entity";
}
