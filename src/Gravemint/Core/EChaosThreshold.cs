namespace Gravemint.Core;

/// <summary>Names the indices of <see cref="GameManager.ChaosThresholds"/>.</summary>
public enum EChaosThreshold
{
    Critical = 0,
    Dire = 1,
    Good = 2,
    Utopian = 3,
    MAX = 4,
}
