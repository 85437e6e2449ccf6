namespace Gravemint.Frontend;

/// <summary>A confirmation dialog of which one lives at a time, reached through <see cref="instance"/>.</summary>
public abstract class ConfirmDialog<T> : ConfirmDialog where T : ConfirmDialog<T>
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
