using Gravemint.Core;
using Gravemint.Desk;

namespace Gravemint.Gadgets;

/// <summary>The cat's paw prints across the desk, shown on one day of the story; hovered, they tell of her.</summary>
public sealed class PawPrints : SingletonBehaviour<PawPrints>, Interactable
{
    public const int HoverTextCount = 4;

    public bool bVisible;

    public void TogglePawPrints(bool visible)
    {
        bVisible = visible;
        Node.SetActive(visible);
    }

    public string GetHoverText() => DeskText.L("General.HoverText.PawPrints" + GameContext.Range(0, HoverTextCount));

    public bool CanDrag() => false;

    public bool IsDragging() => false;

    public void Interact()
    {
    }

    public void Hover()
    {
    }

    public void Unhover()
    {
    }
}
