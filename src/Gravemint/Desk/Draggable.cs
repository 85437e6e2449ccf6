using System.Numerics;

namespace Gravemint.Desk;

/// <summary>Something that can be moved with the pointer and dropped into a desk drawer.</summary>
public interface Draggable
{
    bool CanDrag();

    bool IsDragging();

    void ToggleDragging(bool drag);

    /// <summary>The world point (x, y, 0) where the object was grabbed.</summary>
    void UpdateDragGrabPosition(Vector3 position);

    /// <summary>The dragged object is over an open drawer (called every frame of the drag).</summary>
    void HandleDropIntoDrawer(GrimDeskDrawer hitDrawer);

    /// <summary>The dragged object is not over an open drawer (called every frame of the drag).</summary>
    void HandleDragOutOfDrawer();
}
