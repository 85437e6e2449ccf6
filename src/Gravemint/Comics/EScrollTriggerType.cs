/*
 * Names scroll trigger effects; comic data must spell them exactly.
 */
namespace Gravemint.Comics;

public enum EScrollTriggerType
{
    SwapSprite = 0,
    PlayClip = 1,
    PlayLoopingClip = 2,
    StopLoopingClip = 3,
    Crossfade = 4,
}
