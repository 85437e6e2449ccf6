namespace Gravemint.Platform.Input;

/// <summary>What one line of an input script does.</summary>
public enum InputEventKind
{
    MoveScreen,
    MoveWorld,
    Press,
    Release,
    KeyDown,
    KeyUp,
    Wheel,
    Type,
    Quit,
}
