/*
 * Numbers the endings; GalleryPercentageIndicator uses the value as an index into the panel
 * scores, with MAX as the exclusive upper bound.
 */
namespace Gravemint.Frontend;

/// <summary>The ending panels that can be unlocked.</summary>
public enum EGalleryPanelType
{
    PeaceHigh = 0,
    ProsperityHigh = 1,
    EcologyHigh = 2,
    HealthHigh = 3,
    PeaceLow = 4,
    ProsperityLow = 5,
    EcologyLow = 6,
    HealthLow = 7,
    ChaosLow = 8,
    ChaosMid = 9,
    ChaosHigh = 10,
    PersonalPet = 11,
    PersonalFired = 12,
    PersonalTakeover = 13,
    PersonalMurder = 14,
    MAX = 15,
}
