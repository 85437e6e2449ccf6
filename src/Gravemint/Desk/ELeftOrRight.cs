namespace Gravemint.Desk;

/// <summary>Which drawer an item lies in; <see cref="MAX"/> means on the desk.</summary>
public enum ELeftOrRight
{
    Left = 0,
    Right = 1,
    MAX = 2,
}
