namespace Gravemint.Desk.Portraits;

/// <summary>The contents of portraits.yaml: palettes, the parts by kind, and what each occupation wears.</summary>
public sealed class PortraitData
{
    public List<string> SkinTones { get; set; } = new();

    public List<string> HairColours { get; set; } = new();

    public string GreyHair { get; set; } = "#9C968A";

    public string WhiteHair { get; set; } = "#E8E2D4";

    public List<string> EyeColours { get; set; } = new();

    public List<string> Backdrops { get; set; } = new();

    public List<string> ClothColours { get; set; } = new();

    public List<string> AccentColours { get; set; } = new();

    /// <summary>Part kind -> the parts of that kind.</summary>
    public Dictionary<string, List<PortraitPartEntry>> Parts { get; set; } = new();

    /// <summary>Occupation key ("job_medical") -> its clothes; "default" is used for unknown occupations.</summary>
    public Dictionary<string, PortraitOccupation> Occupations { get; set; } = new();
}
