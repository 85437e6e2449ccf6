using Gravemint.Core;
using Gravemint.Desk;
using Gravemint.Platform.Drawing;
using Gravemint.State;

namespace Gravemint.Gadgets;

/// <summary>
/// The phone lying on the desk: dragged about and put in a drawer like any desk item; a click lifts it into
/// the hand (<see cref="Phone"/>). While the phone is up or moving it keeps still.
/// </summary>
public sealed class PhoneTable : DeskItem, KeyboardFocusable
{
    public static PhoneTable? instance;

    /// <summary>A saved place this far right or more is from an older desk and is not used.</summary>
    public const float SavedXLimit = 9.3f;

    public readonly List<Renderable> AllRenderers = new();
    public readonly List<int> OriginalSortOrders = new();

    protected override void OnCreated()
    {
        instance = this;
        Node.GetAllInChildren(AllRenderers);
        foreach (var r in AllRenderers)
        {
            OriginalSortOrders.Add(r.OrderInLayer);
        }
        Phone.instance?.HideNotification();
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private static bool PhoneBusy => Phone.instance is { } phone && (phone.bIsFocused || phone.IsMoving);

    public override bool CanDrag() => !PhoneBusy;

    public void Interact()
    {
        if (FaxMachine.instance?.bIsFaxTransmitting == true)
        {
            return;
        }
        Phone.instance?.Interact();
    }

    public override string GetHoverText() => GameContext.Database?.Localize("General.HoverText.PhoneTable") ?? "";

    public void Hover()
    {
    }

    public void Unhover()
    {
    }

    public override void RestoreStatus(DeskItemStatus status)
    {
        ItemStatus = status;
        if (status.DrawerStatus == ELeftOrRight.Right && GrimDeskDrawer.instanceRight is { } right)
        {
            HandleDropIntoDrawer(right);
        }
        else if (status.DrawerStatus == ELeftOrRight.Left && GrimDeskDrawer.instanceLeft is { } left)
        {
            HandleDropIntoDrawer(left);
        }
        ItemStatus = status;
        if (status.Position is { } position && position.x < SavedXLimit)
        {
            Node.LocalPosition = position;
        }
    }

    protected override void OnUpdate()
    {
        if (bIsDragging)
        {
            if (Phone.instance?.IsMoving != true)
            {
                FollowPointer();
            }
            return;
        }
        if (!PhoneBusy)
        {
            KeepInPlace();
        }
    }
}
