using System.Numerics;
using Gravemint.Audio;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Picking;

namespace Gravemint.Desk;

/// <summary>
/// A tool that is picked up by a click and then follows the pointer with its tip until it is put down
/// (the marker and the eraser). While held its collider is off, so the pointer picks what lies under the tip.
/// </summary>
public abstract class DeskTool : DeskItem, KeyboardFocusable
{
    /// <summary>Depth while held: in front of any focused document.</summary>
    public const float MarkerZOffset = -25f;

    /// <summary>Drawing order while held, in front of the documents' parts.</summary>
    public const int HeldOrder = 50;

    public bool bIsPickedUp;
    public Collider? Collider;

    /// <summary>The tool's tip, which stays under the pointer while held.</summary>
    public Node? ActiveOffset;

    public string ClipPickUp = "";
    public string ClipPutDown = "";
    public int TimesClicked;

    /// <summary>The tool of the credits sequence refuses drawer moves.</summary>
    public bool bIsCreditsTool;

    public bool IsPickedUp() => bIsPickedUp;

    protected override bool CanChangeDrawer() => !bIsCreditsTool;

    /// <summary>One recorded order for all sprites: the first sprite's.</summary>
    protected override int DrawerOrderFor(Renderable part, int recordedOrder) => DrawerOrderBase + recordedOrder;

    protected void SetCursorVisible(bool visible)
    {
        if (Node.Engine is { } engine)
        {
            engine.Input.CursorVisible = visible;
        }
    }

    protected void PickUpCommon()
    {
        if (IsInDrawer())
        {
            HandleDragOutOfDrawer();
        }
        bIsDragging = false;
        AudioManager.instance?.PlayOneShotEffect(ClipPickUp, 1f);
        if (Collider is not null)
        {
            Collider.Enabled = false;
        }
        SetHeldOrder(true);
        SetCursorVisible(false);
    }

    protected void PutDownCommon()
    {
        bIsPickedUp = false;
        SetCursorVisible(true);
        AudioManager.instance?.PlayOneShotEffect(ClipPutDown, 1f);
        if (Collider is not null)
        {
            Collider.Enabled = true;
        }
        SetHeldOrder(false);
        var lp = Node.LocalPosition;
        Node.LocalPosition = new Vector3(lp.X, lp.Y, OriginalZ);
        // Put down over the fax machine it would hide the day's counters: it goes back to its place instead.
        if (!IsInDrawer() && CoversFax())
        {
            Node.WorldPosition = new Vector3(OriginPosition.X, OriginPosition.Y, Node.WorldPosition.Z);
        }
    }

    /// <summary>Whether the tool, where it is now, lies over the fax machine.</summary>
    public bool CoversFax() => Collider is BoxCollider box && FaxMachine.instance is { } fax && Covers(fax.Node, box);

    private static bool Covers(Node fax, BoxCollider tool)
    {
        if (fax.GetBehaviour<BoxCollider>() is { } own && Overlap(own, tool))
        {
            return true;
        }
        foreach (var child in fax.Children)
        {
            if (child.GetBehaviour<BoxCollider>() is { } part && Overlap(part, tool))
            {
                return true;
            }
        }
        return false;
    }

    private void SetHeldOrder(bool held)
    {
        EnsureRecorded();
        foreach (var r in RecordedParts)
        {
            r.OrderInLayer = held ? HeldOrder : 0;
        }
    }

    /// <summary>Where a held tool's tip goes instead of the pointer (the thing the keyboard is on), when set.</summary>
    public static Func<Vector2?>? KeyboardTip;

    protected override void OnUpdate()
    {
        if (bIsPickedUp)
        {
            var pointer = KeyboardTip?.Invoke() ?? Engine.Input.PointerWorld;
            var tip = ActiveOffset?.LocalPosition ?? Vector3.Zero;
            var scale = Node.WorldScale;
            Node.WorldPosition = new Vector3(pointer.X - tip.X * scale.X, pointer.Y - tip.Y * scale.Y, MarkerZOffset - tip.Z);
            return;
        }
        StandardUpdate();
    }

    public abstract void Interact();

    public void Hover()
    {
    }

    public void Unhover()
    {
    }
}
