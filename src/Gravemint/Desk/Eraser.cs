using Gravemint.Audio;
using Gravemint.Core;
using Gravemint.State;

namespace Gravemint.Desk;

/// <summary>
/// The eraser, bought in the shop: picked up like the marker, it erases the mark of a focused document
/// (and is used up by that) or the pen strokes on it (for free). Shown only while the player owns one.
/// </summary>
public sealed class Eraser : DeskTool<Eraser>, Ownable
{
    /// <summary>Where a newly bought eraser is put.</summary>
    public Platform.Core.Node? SpawnMarker;

    public override void Interact()
    {
        TimesClicked++;
        bIsPickedUp = !bIsPickedUp;
        if (!bIsPickedUp)
        {
            PutDownCommon();
            return;
        }
        PickUpCommon();
        if (MarkerOfDeath.instance is { bIsPickedUp: true } marker)
        {
            marker.Drop();
        }
    }

    public void Drop() => PutDownCommon();

    public void HandleUsed()
    {
        AudioManager.instance?.PlayOneShotEffect("MarkErase", 1f);
        GameContext.Database?.SetBool("inventory.eraser", false);
        // The next eraser bought arrives at its spawn point, not where this one was used up.
        if (SaveManager.GetCurrentCarryoverPlayerState() is { } carry)
        {
            carry.bEraserLocationReset = false;
        }
        Drop();
        Node.SetActive(false);
        SaveManager.instance?.MarkSavegameDirty();
    }

    public void HandleOwnedStatus()
    {
        bool owned = GameContext.Database?.GetBool("inventory.eraser") == true;
        var carry = SaveManager.GetCurrentCarryoverPlayerState();
        if (owned)
        {
            Node.SetActive(true);
            if (carry is not null && !carry.bEraserLocationReset)
            {
                carry.bEraserLocationReset = true;
                if (IsInDrawer())
                {
                    HandleDragOutOfDrawer();
                }
                if (SpawnMarker is not null)
                {
                    Node.WorldPosition = SpawnMarker.WorldPosition;
                }
            }
        }
        else
        {
            if (bIsPickedUp)
            {
                Drop();
            }
            Node.SetActive(false);
            if (carry is not null)
            {
                carry.bEraserLocationReset = false;
            }
        }
        SaveManager.instance?.MarkSavegameDirty();
    }
}
