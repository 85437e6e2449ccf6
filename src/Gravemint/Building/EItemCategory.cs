namespace Gravemint.Building;

/// <summary>What a shop item is: clothing for the mirror, or a toy or an information tool for the desk.</summary>
public enum EItemCategory
{
    None = 0,
    ItemVisualAccessory = 1,
    ItemToy = 2,
    ItemInfoTool = 3,
}
