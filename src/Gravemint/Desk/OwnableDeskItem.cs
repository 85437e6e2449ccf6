using Gravemint.Core;
using Gravemint.Platform.Core;

namespace Gravemint.Desk;

/// <summary>
/// A desk item the player has to own before it lies on the desk (bought in the shop, won at the bar, unlocked by
/// the story): shown exactly while <see cref="IsOwned"/> holds, otherwise hidden, so it can be neither hovered nor
/// moved. It drags and goes into drawers like every desk item, and shows its item's flavour texts when hovered.
/// </summary>
public abstract class OwnableDeskItem : DeskItem, Ownable, KeyboardFocusable
{
    /// <summary>Whether the player owns the item now (the ownership rule of its kind).</summary>
    public abstract bool IsOwned();

    public void HandleOwnedStatus()
    {
        bool owned = IsOwned();
        if (Node.ActiveSelf != owned)
        {
            if (!owned && bIsDragging)
            {
                ToggleDragging(false);
            }
            Node.SetActive(owned);
        }
        OnOwnedStatusChecked(owned);
    }

    /// <summary>After the ownership check: the item refreshes what depends on it (a lamp's bulb, a bank's figure).</summary>
    protected virtual void OnOwnedStatusChecked(bool owned)
    {
    }

    public virtual void HandleUsed()
    {
    }

    /// <summary>Reads the item's own scene settings (its entry in the desk's list of items).</summary>
    public virtual void Configure(SceneSettings settings)
    {
    }

    public virtual void Interact()
    {
    }

    public virtual void Hover()
    {
    }

    public virtual void Unhover()
    {
    }

    protected static bool Flag(string variable) => GameContext.Database?.GetBool(variable) == true;
}
