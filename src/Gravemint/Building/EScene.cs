namespace Gravemint.Building;

/// <summary>The places of the building and the separate scenes.</summary>
public enum EScene
{
    Elevator = 0,
    Desktop = 1,
    Office = 2,
    DressingRoom = 3,
    Shop = 4,
    Comic = 5,
    Intro = 6,
    PostGame = 7,
    Bar = 8,
    MAX = 9,
}
