namespace Gravemint.State;

/// <summary>The five spirits that, once tasted, can become the game's custom title.</summary>
public enum ECustomName
{
    Gravemint = 0,
    SugarAndSpice = 1,
    RainbowsAndPuppies = 2,
    BloodAndGuts = 3,
    BeepsAndBoops = 4,
    MAX = 5,
}
