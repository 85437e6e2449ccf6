namespace Gravemint.Desk;

/// <summary>An ownable desk item of which one lies on the desk, reached through <see cref="instance"/>.</summary>
public abstract class OwnableDeskItem<T> : OwnableDeskItem where T : OwnableDeskItem<T>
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
