using Gravemint.Platform.Core;

namespace Gravemint.Core;

/// <summary>
/// Base of every manager. <see cref="InitManager"/> makes the manager's object survive scene loads and
/// registers it with the <see cref="World"/>; every derived manager calls it as part of its own set-up.
/// </summary>
public abstract class ManagerBase : Behaviour
{
    public virtual void InitManager()
    {
        // An object that belongs to no loaded scene is neither kept nor registered.
        if (Node.Engine is not { } engine || Node.IsDestroyed)
        {
            return;
        }
        engine.Scenes.KeepAcrossLoads(Node);
        World.instance?.AddDDOLObject(Node);
    }
}
