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
