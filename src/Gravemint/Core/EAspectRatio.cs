/*
 * Numbers the screen ratios from widest, 21:9, to narrowest, 5:4.
 */
namespace Gravemint.Core;

public enum EAspectRatio
{
    a21_9 = 0,
    a16_9 = 1,
    a16_10 = 2,
    a3_2 = 3,
    a4_3 = 4,
    a5_4 = 5,
}
