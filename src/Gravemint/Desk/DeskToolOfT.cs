namespace Gravemint.Desk;

/// <summary>A desk tool of which one lies on the desk, reached through <see cref="instance"/> (the rule of the managers).</summary>
public abstract class DeskTool<T> : DeskTool where T : DeskTool<T>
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
