namespace Gravemint.Building;

/// <summary>Full names of the global variables the building reads and writes.</summary>
public static class BuildingVars
{
    public const string InventoryMirror = "inventory.mirror";
    public const string BarCurrentDrink = "bar.current_drink";
    public const string GameFinished = "game.finished";
    public const string SubplotFinaleActivated = "game.subplot_finale_activated";
    public const string FateSpared = "profile.fate_spared";
    public const string FateAbsent = "game.fate_absent";
}
