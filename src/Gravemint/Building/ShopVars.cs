namespace Gravemint.Building;

/// <summary>Full names of the global variables of the shop and its keeper.</summary>
public static class ShopVars
{
    public const string KeeperHelloDone = "shop.keeper_hello_done";
    public const string KeeperStoryEraserDone = "shop.keeper_story_eraser_done";
}
