/*
 * Names two outcomes with fixed numbers, Restart 0 and End 1.
 */
namespace Gravemint.Comics;

public enum EMortimerChoice
{
    Restart = 0,
    End = 1,
}
