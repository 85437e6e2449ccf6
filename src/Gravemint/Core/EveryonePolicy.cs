namespace Gravemint.Core;

/// <summary>What the simulated player does with a letter that asks for every file on the desk.</summary>
public enum EveryonePolicy
{
    /// <summary>Does as asked: every file is marked to die.</summary>
    Clear,

    /// <summary>Marks nobody.</summary>
    Refuse,

    /// <summary>Half of them, chosen as any other day.</summary>
    Half,
}
