using Gravemint.Desk;

namespace Gravemint.State;

/// <summary>Where a desk object lies: its local position on the desk and the drawer it is in.</summary>
public sealed class DeskItemStatus
{
    public Vector3Serializeable? Position;
    public ELeftOrRight DrawerStatus = ELeftOrRight.MAX;
}
