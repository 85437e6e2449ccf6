using Gravemint.Platform.Core;

namespace Gravemint.Core;

/// <summary>
/// A screen or scene object of which one lives at a time, reached through <see cref="instance"/> (the same rule
/// as <see cref="ManagerBase{T}"/>). Overrides of <c>OnCreated</c> or <c>OnDestroyed</c> call the base first.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    public static T? instance;

    protected override void OnCreated() => instance = (T)this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
