namespace Gravemint.Desk;

/// <summary>Something the pointer can hover and click. The input router decides when; the object decides what.</summary>
public interface Interactable
{
    /// <summary>The object was clicked.</summary>
    void Interact();

    /// <summary>The text shown while hovered, already localised; empty shows nothing.</summary>
    string GetHoverText();

    /// <summary>The pointer came onto the object.</summary>
    void Hover();

    /// <summary>The pointer left the object.</summary>
    void Unhover();
}
