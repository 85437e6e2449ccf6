using System.Numerics;
using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Narrative;
using Gravemint.Platform.Picking;
using Gravemint.State;

namespace Gravemint.Desk;

/// <summary>
/// Base of every object lying on the desk: its saved place (on the desk or in a drawer), the standard drag
/// behaviour, the rule that keeps it on screen, and the flavour hover texts of bought items.
/// </summary>
/// <remarks>
/// Each frame a dragged item follows the pointer; an item in a drawer that left the drawer's inner area
/// returns to the drawer's middle; an item on the desk that left the screen returns to where it started.
/// Moving into or out of a drawer is cheap and idempotent: the input router calls it every frame of a drag.
/// </remarks>
public abstract class DeskItem : Behaviour, Draggable
{
    /// <summary>Half the visible world: items whose centre leaves this rectangle go back to their origin.</summary>
    public const float BoundsX = 9.6f;
    public const float BoundsY = 5.4f;

    /// <summary>Order added to a part's own order while the item lies in a drawer (in front of the drawer).</summary>
    public const int DrawerOrderBase = 10;

    public DeskItemStatus ItemStatus = new();

    /// <summary>Technical name of the item's <c>template_item</c> in the narrative database; may be empty.</summary>
    public string ItemTemplateReference = "";

    public NarrativeObject? ItemTemplate;

    protected Vector3 OriginPosition;
    protected int HoverTextIndex;

    public bool bIsDragging;
    public Vector3 GrabPosition;
    public float OriginalZ;

    private readonly Dictionary<Renderable, int> _recordedOrders = new();
    private readonly List<Collider> _colliders = new();
    private bool _recorded;
    private bool _originSet;
    private string? _templateMissing;

    /// <summary>World position the item returns to when it leaves the screen.</summary>
    public Vector3 Origin => OriginPosition;

    protected override void OnAddedToTree()
    {
        if (!_originSet)
        {
            SetOrigin(Node.WorldPosition);
        }
    }

    protected override void OnStart() => EnsureRecorded();

    /// <summary>Sets the place the item returns to when it leaves the screen.</summary>
    public void SetOrigin(Vector3 world)
    {
        OriginPosition = world;
        _originSet = true;
    }

    /// <summary>Records the drawing order of every part and the local depth, once.</summary>
    protected void EnsureRecorded()
    {
        if (_recorded)
        {
            return;
        }
        _recorded = true;
        OriginalZ = Node.LocalPosition.Z;
        var renderers = new List<Renderable>();
        Node.GetAllInChildren(renderers);
        foreach (var r in renderers)
        {
            _recordedOrders[r] = r.OrderInLayer;
        }
        Node.GetAllInChildren(_colliders);
    }

    /// <summary>Parts made after creation (pen strokes) join the recorded set with their current order.</summary>
    protected void RecordPart(Renderable r)
    {
        EnsureRecorded();
        _recordedOrders[r] = r.OrderInLayer;
    }

    protected void ForgetPart(Renderable r) => _recordedOrders.Remove(r);

    protected IEnumerable<Renderable> RecordedParts => _recordedOrders.Keys;

    // --- Place -------------------------------------------------------------------------------------

    public bool IsInDrawer() => ItemStatus.DrawerStatus != ELeftOrRight.MAX;

    public GrimDeskDrawer? GetDrawer() => GrimDeskDrawer.GetDrawerByType(ItemStatus.DrawerStatus);

    /// <summary>On the desk and outside the screen rectangle: back to the origin.</summary>
    public void CheckAndCorrectOutOfBounds()
    {
        if (ItemStatus.DrawerStatus != ELeftOrRight.MAX)
        {
            return;
        }
        var p = Node.WorldPosition;
        if (p.X < -BoundsX || p.X > BoundsX || p.Y < -BoundsY || p.Y > BoundsY)
        {
            Node.WorldPosition = OriginPosition;
        }
    }

    public NarrativeObject? GetItemTemplate()
    {
        if (ItemTemplate is null && !string.IsNullOrEmpty(ItemTemplateReference) && _templateMissing != ItemTemplateReference
            && GameContext.Database is { } db)
        {
            ItemTemplate = db.Resolve(ItemTemplateReference, "template_item");
            // A reference the content lacks is reported once, not at every hover.
            _templateMissing = ItemTemplate is null ? ItemTemplateReference : null;
        }
        return ItemTemplate;
    }

    /// <summary>Bought items: the lore description in lore mode, else the three flavour texts in turn.</summary>
    public virtual string GetHoverText()
    {
        var template = GetItemTemplate();
        var db = GameContext.Database;
        if (template is null || db is null)
        {
            return "";
        }
        if (GameManager.instance?.bLoreMode == true)
        {
            return db.Localize(template, "item_description");
        }
        int index = HoverTextIndex++;
        string field = (index % 3) switch
        {
            0 => "item_flavour_text_first",
            1 => "item_flavour_text_second",
            _ => "item_flavour_text_third",
        };
        return db.Localize(template, field);
    }

    public virtual void RestoreStatus(DeskItemStatus status)
    {
        ItemStatus = status;
        var draggable = Node.GetBehaviour<Draggable>() ?? this;
        if (status.DrawerStatus == ELeftOrRight.Right && GrimDeskDrawer.instanceRight is { } right)
        {
            draggable.HandleDropIntoDrawer(right);
        }
        else if (status.DrawerStatus == ELeftOrRight.Left && GrimDeskDrawer.instanceLeft is { } left)
        {
            draggable.HandleDropIntoDrawer(left);
        }
        ItemStatus = status;
        if (status.Position is { } position)
        {
            Node.LocalPosition = position;
        }
    }

    // --- Standard drag behaviour ---------------------------------------------------------------------

    public virtual bool CanDrag() => true;

    public bool IsDragging() => bIsDragging;

    public virtual void ToggleDragging(bool drag) => bIsDragging = drag;

    public virtual void UpdateDragGrabPosition(Vector3 position)
    {
        var p = Node.WorldPosition;
        GrabPosition = new Vector3(p.X - position.X, p.Y - position.Y, 0);
    }

    /// <summary>Refuses drawer moves (credits objects, focused documents, ...).</summary>
    protected virtual bool CanChangeDrawer() => true;

    /// <summary>Local depth while lying in a drawer.</summary>
    protected virtual float DrawerDepth => -1f;

    protected virtual int DrawerOrderFor(Renderable part, int recordedOrder) => DrawerOrderBase + recordedOrder;

    public virtual void HandleDropIntoDrawer(GrimDeskDrawer hitDrawer)
    {
        if (!CanChangeDrawer())
        {
            return;
        }
        EnsureRecorded();
        if (Node.Parent == hitDrawer.Node && ItemStatus.DrawerStatus == hitDrawer.Type)
        {
            return;
        }
        Node.SetParent(hitDrawer.Node, keepWorldPosition: true);
        foreach (var (part, order) in _recordedOrders)
        {
            part.Mask = hitDrawer.Mask;
            part.OrderInLayer = DrawerOrderFor(part, order);
        }
        foreach (var c in _colliders)
        {
            c.Mask = hitDrawer.Mask;
        }
        var lp = Node.LocalPosition;
        Node.LocalPosition = new Vector3(lp.X, lp.Y, DrawerDepth);
        ItemStatus.DrawerStatus = hitDrawer.Type;
        OnDrawerChanged(true);
    }

    public virtual void HandleDragOutOfDrawer()
    {
        if (!CanChangeDrawer())
        {
            return;
        }
        EnsureRecorded();
        var master = GrimDesk.instance?.MasterObjectTransform;
        if (ItemStatus.DrawerStatus == ELeftOrRight.MAX && (master is null || Node.Parent == master))
        {
            return;
        }
        if (master is not null)
        {
            Node.SetParent(master, keepWorldPosition: true);
        }
        foreach (var (part, order) in _recordedOrders)
        {
            part.Mask = null;
            part.OrderInLayer = order;
        }
        foreach (var c in _colliders)
        {
            c.Mask = null;
        }
        var lp = Node.LocalPosition;
        Node.LocalPosition = new Vector3(lp.X, lp.Y, OriginalZ);
        ItemStatus.DrawerStatus = ELeftOrRight.MAX;
        OnDrawerChanged(false);
    }

    /// <summary>Per-item reaction to entering or leaving a drawer (hiding counters, turning the letter).</summary>
    protected virtual void OnDrawerChanged(bool inDrawer)
    {
    }

    protected override void OnUpdate() => StandardUpdate();

    /// <summary>Step 4 of the standard behaviour: follow the pointer, or stay inside the drawer or the screen.</summary>
    protected void StandardUpdate()
    {
        if (bIsDragging)
        {
            FollowPointer();
            return;
        }
        KeepInPlace();
    }

    protected void FollowPointer()
    {
        var pointer = Engine.Input.PointerWorld;
        var p = Node.WorldPosition;
        Node.WorldPosition = new Vector3(pointer.X + GrabPosition.X, pointer.Y + GrabPosition.Y, p.Z);
    }

    /// <summary>
    /// Where a dragged document may go: it stays whole on the screen, so dragged against an edge it stops there
    /// instead of sliding off (and jumping back to where it came from once its middle leaves the screen).
    /// </summary>
    protected Vector2 KeepOnScreen(Vector2 wanted)
    {
        if (Node.GetBehaviour<BoxCollider>() is not { } box)
        {
            return wanted;
        }
        var half = WorldHalfSize(box);
        var offset = box.Offset * Node.WorldScale;
        return new Vector2(KeepInside(wanted.X + offset.X, half.X, BoundsX) - offset.X, KeepInside(wanted.Y + offset.Y, half.Y, BoundsY) - offset.Y);
    }

    /// <summary>Half the box's size in world units at the node's present scale.</summary>
    public static Vector2 WorldHalfSize(BoxCollider box) => box.Size * Vector2.Abs(box.Node.WorldScale) / 2f;

    /// <summary>A centre that keeps a half-extent inside [-bound, bound]; a box wider than that stays centred.</summary>
    private static float KeepInside(float centre, float half, float bound) =>
        half >= bound ? 0f : Math.Clamp(centre, -bound + half, bound - half);

    /// <summary>Whether two boxes overlap (their nodes' rotation left out).</summary>
    public static bool Overlap(BoxCollider a, BoxCollider b)
    {
        var ca = new Vector2(a.Node.WorldPosition.X, a.Node.WorldPosition.Y) + a.Offset * a.Node.WorldScale;
        var cb = new Vector2(b.Node.WorldPosition.X, b.Node.WorldPosition.Y) + b.Offset * b.Node.WorldScale;
        var ha = WorldHalfSize(a);
        var hb = WorldHalfSize(b);
        return MathF.Abs(ca.X - cb.X) < ha.X + hb.X && MathF.Abs(ca.Y - cb.Y) < ha.Y + hb.Y;
    }

    protected void KeepInPlace()
    {
        if (IsInDrawer())
        {
            var drawer = GetDrawer();
            if (drawer is not null)
            {
                var p = Node.WorldPosition;
                if (!drawer.InnerAreaContains(new Vector2(p.X, p.Y)))
                {
                    Node.LocalPosition = new Vector3(drawer.Type == ELeftOrRight.Right ? 5f : -5f, 0f, DrawerDepth);
                }
            }
        }
        else
        {
            CheckAndCorrectOutOfBounds();
        }
    }
}
