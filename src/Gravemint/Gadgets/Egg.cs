using Gravemint.Desk;

namespace Gravemint.Gadgets;

/// <summary>The egg that turns up once the story's secret is found.</summary>
public sealed class Egg : OwnableDeskItem
{
    public override bool IsOwned() => Flag("game.easter_egg_unlocked");
}
