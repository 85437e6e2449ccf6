using Gravemint.State;

namespace Gravemint.Core;

/// <summary>Holds a player state of its own; the live run state is the save manager's.</summary>
public sealed class PlayerManager : ManagerBase
{
    public static PlayerManager? instance;

    public PlayerState? Player;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public override void InitManager()
    {
        base.InitManager();
        Player ??= new PlayerState();
    }
}
