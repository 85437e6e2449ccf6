namespace Gravemint.Desk;

/// <summary>
/// A thing in a scene that the keyboard can stop at (the desk's documents and gadgets, the fax, the elevator's
/// buttons, the shop's shelf ...): Tab and the arrows move between them, a ring shows which one is chosen, its
/// hover text is shown, and the use key does what <see cref="KeyboardInteract"/> says (by default what a click
/// does). A class joins by naming this interface; it may say when it cannot be chosen and what the key does.
/// </summary>
public interface KeyboardFocusable : Interactable
{
    /// <summary>Whether the keyboard may stop here now (it must also be visible and not covered: the game checks).</summary>
    bool CanTakeKeyboardFocus() => true;

    /// <summary>The use key on the thing chosen.</summary>
    void KeyboardInteract() => Interact();
}
