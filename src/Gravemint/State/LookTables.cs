namespace Gravemint.State;

/// <summary>
/// The "magic names" that the dialogue screen and the ending comic use to pick pictures for the
/// worn looks, matched against the parent item's name (first match wins, by "contains").
/// </summary>
public static class LookTables
{
    public const string ParentField = "item_parent_reference";
    public const string VariationNameField = "item_variation_name";
    public const string ItemNameField = "item_name";

    /// <summary>Localisation-key fragments of the two halves of the outfit with its own achievement.</summary>
    public const string OutfitBodyKey = "Ntt_44AC4CFE";
    public const string OutfitHeadKey = "Ntt_76D587FE";

    private static readonly (string Contains, string Magic)[] Heads =
    {
        ("THE FACE OF THE GREAT OLD ONE", "cthulhu"),
        ("REGULAR BONEHEAD", "bonehead"),
        ("THE CALAVERA", "sugarskull"),
        ("THE PLAGUE DOCTOR", "plague"),
        ("EYE OF ANPU", "anubis"),
        ("EARS OF THE BEAST", "kitty"),
        ("UNHOLY SMOKES", "john"),
        ("ACADEMIC VISAGE", "jane"),
        ("ACCURSED GOURD", "pumpkin"),
        ("FANCY FALCONRY", "ra"),
    };

    private static readonly (string Contains, string Magic)[] Bodies =
    {
        ("GRIM CAPE", "cape"),
        ("A FANCY SUIT (REGULAR EDITION)", "tie"),
        ("A FANCY SUIT (BOWTIE EDITION)", "bowtie"),
    };

    /// <summary>
    /// The same tables by the parent item's technical name, which no translation changes: the shop's own items
    /// carry names of their own in every language, so they are recognised by what they are.
    /// </summary>
    private static readonly Dictionary<string, string> HeadItems = new(StringComparer.Ordinal)
    {
        ["item_great_old_one"] = "cthulhu", ["item_bonehead"] = "bonehead", ["item_sugar_skull"] = "sugarskull",
        ["item_plague_doctor"] = "plague", ["item_anubis"] = "anubis", ["item_cat_ears"] = "kitty",
        ["item_smoking_man"] = "john", ["item_librarian"] = "jane", ["item_pumpkin"] = "pumpkin", ["item_ra"] = "ra",
    };

    private static readonly Dictionary<string, string> BodyItems = new(StringComparer.Ordinal)
    {
        ["item_cape"] = "cape", ["item_suit_tie"] = "tie", ["item_suit_bowtie"] = "bowtie",
    };

    /// <summary>The magic name of a head look's parent item: by its technical name, else by its displayed name.</summary>
    public static string? MatchHead(string technicalName, string itemName) => HeadItems.GetValueOrDefault(technicalName) ?? MatchHead(itemName);

    public static string? MatchBody(string technicalName, string itemName) => BodyItems.GetValueOrDefault(technicalName) ?? MatchBody(itemName);

    public static string? MatchHead(string itemName) => Match(Heads, itemName);

    public static string? MatchBody(string itemName) => Match(Bodies, itemName);

    private static string? Match((string Contains, string Magic)[] table, string itemName)
    {
        foreach (var (contains, magic) in table)
        {
            if (itemName.Contains(contains, StringComparison.Ordinal))
            {
                return magic;
            }
        }
        return null;
    }
}
