using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.State;

namespace Gravemint.Building;

/// <summary>
/// The new-item badge beside a floor's elevator button: one for the desk (a new gadget waits there), one for the
/// dressing room (new clothes). It shows exactly while its flag in the run state is set, and opens while the
/// elevator rides to its floor.
/// </summary>
public sealed class ShopNotification : Behaviour
{
    public static ShopNotification? instanceOffice;
    public static ShopNotification? instanceMirror;

    /// <summary>0 makes this the desk's badge, any other value the mirror's.</summary>
    public int IAmSoTiredOfThis;

    public SpriteRenderer? NotificationRenderer;
    public Sprite? SpriteClosed, SpriteOpen;

    /// <summary>Whether the open picture shows.</summary>
    public bool bOpen;

    public bool IsOffice => IAmSoTiredOfThis == 0;

    protected override void OnAddedToTree()
    {
        if (IsOffice)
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

    protected override void OnStart()
    {
        if (SaveManager.instance is null || SaveManager.GetCurrentPlayerState() is not { } player)
        {
            ToggleVisible(false);
            return;
        }
        ToggleVisible(IsOffice ? player.bHasOfficeShopNotification : player.bHasMirrorShopNotification);
    }

    public void ToggleVisible(bool visible) => Node.SetActive(visible);

    public void ToggleSpriteOpen(bool open)
    {
        bOpen = open;
        if (NotificationRenderer is not null && (open ? SpriteOpen : SpriteClosed) is { } sprite)
        {
            NotificationRenderer.Sprite = sprite;
        }
    }
}
