/*
 * Numbers the accessory kinds from 0 to 2, without gaps.
 */
namespace Gravemint.Building;

public enum EAccessoryType
{
    Head = 0,
    Body = 1,
    Hat = 2,
}
