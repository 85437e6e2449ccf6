namespace Gravemint.Desk.Portraits;

/// <summary>
/// The parts and colours picked for one person. Part fields hold part names of their kind, or null for none.
/// Two people with equal choices look the same.
/// </summary>
public sealed record PortraitChoice(
    string Look,
    string? Whole,
    string Face,
    string Eyes,
    string Brows,
    string Nose,
    string Mouth,
    string Hair,
    string? FacialHair,
    string? Glasses,
    string? Headwear,
    string Clothing,
    string? AgeMarks,
    string? Extra,
    string Skin,
    string HairColour,
    string EyeColour,
    string ClothColour,
    string AccentColour,
    string Backdrop);
