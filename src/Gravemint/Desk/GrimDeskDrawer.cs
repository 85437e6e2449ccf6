using System.Numerics;
using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Picking;

namespace Gravemint.Desk;

/// <summary>
/// One of the two desk drawers: opened and closed by a click (snapping) or by dragging its front up and down
/// (anywhere between). Items dropped into it become its children and are drawn only inside its mask.
/// </summary>
public sealed class GrimDeskDrawer : Behaviour, KeyboardFocusable, Draggable
{
    public static GrimDeskDrawer? instanceLeft;
    public static GrimDeskDrawer? instanceRight;

    public ELeftOrRight Type = ELeftOrRight.MAX;

    /// <summary>The inner area (on the "Drawer" layer); items lying in the drawer stay inside it.</summary>
    public BoxCollider? Collider;

    /// <summary>Everything in the drawer is drawn only inside this area.</summary>
    public SpriteMask? Mask;

    /// <summary>Local height of the closed drawer.</summary>
    public float YOffsetMax = -1.78f;

    /// <summary>Local height of the fully open drawer (lower than closed).</summary>
    public float YOffsetMin = -3.48f;

    /// <summary>The drawer counts as open at or below this local height.</summary>
    public float YOffsetOpenThreshold = -2.2f;

    public string DrawerClose = "";
    public string DrawerOpen = "";

    public Vector3 GrabPosition;
    public bool bIsDragging;

    public static GrimDeskDrawer? GetDrawerByType(ELeftOrRight type) => type switch
    {
        ELeftOrRight.Left => instanceLeft,
        ELeftOrRight.Right => instanceRight,
        _ => null,
    };

    protected override void OnAddedToTree() => Register();

    /// <summary>Registers the drawer by its type; call again after changing <see cref="Type"/>.</summary>
    public void Register()
    {
        if (Type == ELeftOrRight.Left)
        {
            instanceLeft = this;
        }
        else if (Type == ELeftOrRight.Right)
        {
            instanceRight = this;
        }
    }

    protected override void OnDestroyed()
    {
        if (instanceLeft == this)
        {
            instanceLeft = null;
        }
        if (instanceRight == this)
        {
            instanceRight = null;
        }
    }

    public bool IsOpen() => Node.LocalPosition.Y <= YOffsetOpenThreshold + 1e-4f;

    /// <summary>True when the world point lies in the inner area (ignoring the mask).</summary>
    public bool InnerAreaContains(Vector2 world)
    {
        if (Collider is null)
        {
            return true;
        }
        var local = Collider.Node.WorldToLocal(world) - Collider.Offset;
        return MathF.Abs(local.X) <= Collider.Size.X * 0.5f && MathF.Abs(local.Y) <= Collider.Size.Y * 0.5f;
    }

    public void Interact()
    {
        var p = Node.LocalPosition;
        if (IsOpen())
        {
            Node.LocalPosition = new Vector3(p.X, YOffsetMax, p.Z);
            AudioManager.instance?.PlayOneShotEffect(DrawerClose, 1f);
        }
        else
        {
            Node.LocalPosition = new Vector3(p.X, YOffsetMin, p.Z);
            AudioManager.instance?.PlayOneShotEffect(DrawerOpen, 1f);
        }
        UpdateMute();
    }

    /// <summary>The sounds of what lies in the drawer are heard only while it is open.</summary>
    private void UpdateMute() => AudioManager.instance?.UpdateDrawerMuteStatus(Type, IsOpen());

    protected override void OnStart() => UpdateMute();

    public string GetHoverText()
    {
        var db = GameContext.Database;
        string key = IsOpen()
            ? (GameContext.Range(0, 100) > 9 ? "General.HoverText.DeskDrawerOpen2" : "General.HoverText.DeskDrawerOpen1")
            : "General.HoverText.DeskDrawerClosed";
        return DeskText.L(key);
    }

    public void Hover()
    {
    }

    public void Unhover()
    {
    }

    public bool CanDrag() => true;

    public bool IsDragging() => bIsDragging;

    public void ToggleDragging(bool drag) => bIsDragging = drag;

    public void UpdateDragGrabPosition(Vector3 position)
    {
        var p = Node.WorldPosition;
        GrabPosition = new Vector3(p.X - position.X, p.Y - position.Y, 0);
    }

    public void HandleDropIntoDrawer(GrimDeskDrawer hitDrawer)
    {
    }

    public void HandleDragOutOfDrawer()
    {
    }

    protected override void OnUpdate()
    {
        if (!bIsDragging)
        {
            return;
        }
        float parentY = Node.Parent?.LocalPosition.Y ?? 0f;
        float y = Engine.Input.PointerWorld.Y + GrabPosition.Y;
        y = Math.Clamp(y, YOffsetMin + parentY, YOffsetMax + parentY);
        var w = Node.WorldPosition;
        Node.WorldPosition = new Vector3(w.X, y, 0f);
        var lp = Node.LocalPosition;
        Node.LocalPosition = new Vector3(lp.X, lp.Y, 2f);
        UpdateMute();
    }
}
