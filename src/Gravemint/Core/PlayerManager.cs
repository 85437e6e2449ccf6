using Gravemint.State;

namespace Gravemint.Core;

/// <summary>Holds a player state of its own; the live run state is the save manager's.</summary>
public sealed class PlayerManager : ManagerBase<PlayerManager>
{
    public PlayerState? Player;

    public override void InitManager()
    {
        base.InitManager();
        Player ??= new PlayerState();
    }
}
