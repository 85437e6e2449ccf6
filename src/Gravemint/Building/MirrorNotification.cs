using Gravemint.Platform.Core;

namespace Gravemint.Building;

/// <summary>The mirror's comment icon, shown while a mirror dialogue is pending.</summary>
public sealed class MirrorNotification : Behaviour
{
    public static MirrorNotification? instance;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void ToggleVisible(bool visible) => Node.SetActive(visible);
}
