using Gravemint.Desk;

namespace Gravemint.Gadgets;

/// <summary>The flyer on the desk: always there.</summary>
public sealed class Flyer : OwnableDeskItem
{
    public override bool IsOwned() => true;
}
