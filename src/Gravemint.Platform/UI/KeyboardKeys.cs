using Gravemint.Platform.Backend;
using Gravemint.Platform.Input;

namespace Gravemint.Platform.UI;

/// <summary>
/// The keys that walk the interface (<see cref="FocusGroup"/>): the next key (Shift with it goes back) and the
/// use key, which a game may let its player change; Space and the keypad's Enter use too, the arrows move.
/// </summary>
public static class KeyboardKeys
{
    /// <summary>To the next control (Shift: the previous one).</summary>
    public static Key Next = Key.Tab;

    /// <summary>Uses the current control.</summary>
    public static Key Activate = Key.Enter;

    /// <summary>Keeps the keyboard's mark still (the player asked for less motion).</summary>
    public static bool ReducedMotion;

    private static bool Alt(InputState input) => input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);

    public static bool NextDown(InputState input) => input.GetKeyDown(Next);

    /// <summary>The use key, Space or the keypad's Enter (not with Alt: Alt+Enter switches full screen).</summary>
    public static bool ActivateDown(InputState input) =>
        !Alt(input) && (input.GetKeyDown(Activate) || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.KpEnter));
}
