/*
 * Holds the keys by which ShopManager and ShopItem read items and their looks from the narrative
 * database.
 */
namespace Gravemint.Building;

/// <summary>Fields of the shop's templates (<c>template_item</c> with <c>item_data</c>, <c>template_item_variation</c>).</summary>
public static class ShopFields
{
    public const string Name = "item_name";
    public const string Description = "item_description";
    public const string PriceValue = "item_price_value";
    public const string TypeCategory = "item_type_category";
    /// <summary>
    /// A slot of -1 keeps an item out of the slot lists, unless it is a starter or granted one.
    /// </summary>
    public const string SlotNumber = "item_slot_number";
    public const string Variable = "item_variable";
    public const string InstructionOnBuy = "item_instruction_onbuy";
    public const string Icon = "item_icon";
    public const string Dialogue = "item_dialogue";
    public const string Variations = "item_variations";
    /// <summary>
    /// Counted from 1: readers subtract 1 before casting to EAccessoryType, so 1 is a head.
    /// </summary>
    public const string AccessoryType = "item_accessory_type";
    public const string VariationName = "item_variation_name";
    public const string ParentReference = "item_parent_reference";
}
