namespace Gravemint.Core;

/// <summary>
/// A manager of which one object lives at a time, reached through <see cref="instance"/>: the object claims it
/// when created and gives it up when destroyed (a newer object of the same kind keeps its claim). A manager that
/// overrides <c>OnCreated</c> or <c>OnDestroyed</c> calls the base first.
/// </summary>
public abstract class ManagerBase<T> : ManagerBase where T : ManagerBase<T>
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
