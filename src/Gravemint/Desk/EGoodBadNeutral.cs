/*
 * Classifies something as good, bad or neutral, with explicit integer values.
 */
namespace Gravemint.Desk;

public enum EGoodBadNeutral
{
    Good = 0,
    Bad = 1,
    Neutral = 2,
}
