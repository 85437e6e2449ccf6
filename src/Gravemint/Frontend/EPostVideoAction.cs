namespace Gravemint.Frontend;

/// <summary>What the main menu does once the outro clip has played.</summary>
public enum EPostVideoAction
{
    NewGame = 0,
    NewGamePlus = 1,
    Continue = 2,
    Quit = 3,
    None = 4,
}
