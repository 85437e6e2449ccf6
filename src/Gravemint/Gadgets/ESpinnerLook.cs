namespace Gravemint.Gadgets;

/// <summary>The fidget spinner's three pictures: still or turning, blurred, in flames.</summary>
public enum ESpinnerLook
{
    Normal = 0,
    Fast = 1,
    Superfast = 2,
}
