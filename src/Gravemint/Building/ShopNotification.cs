using Gravemint.Platform.Core;

namespace Gravemint.Building;

/// <summary>The new-item badge beside a floor of the elevator: one for the desk, one for the mirror.</summary>
public sealed class ShopNotification : Behaviour
{
    public static ShopNotification? instanceOffice;
    public static ShopNotification? instanceMirror;

    /// <summary>0 makes this the desk's badge, any other value the mirror's.</summary>
    public int IAmSoTiredOfThis;

    protected override void OnAddedToTree()
    {
        if (IAmSoTiredOfThis == 0)
        {
            instanceOffice = this;
        }
        else
        {
            instanceMirror = this;
        }
    }

    protected override void OnDestroyed()
    {
        if (instanceOffice == this)
        {
            instanceOffice = null;
        }
        if (instanceMirror == this)
        {
            instanceMirror = null;
        }
    }

    public void ToggleVisible(bool visible) => Node.SetActive(visible);

    /// <summary>The badge shows its open picture while the elevator rides to its floor.</summary>
    public bool bOpen;

    public void SetOpen(bool open) => bOpen = open;
}
