namespace Gravemint.Desk.Portraits;

/// <summary>What people of one occupation wear in their photo.</summary>
public sealed class PortraitOccupation
{
    /// <summary>Clothing parts to choose from.</summary>
    public List<string> Clothing { get; set; } = new();

    /// <summary>Headwear parts to choose from; worn with <see cref="HeadwearChance"/>.</summary>
    public List<string> Headwear { get; set; } = new();

    public float HeadwearChance { get; set; }

    /// <summary>Glasses that belong to the job (goggles, a mask); worn with <see cref="GlassesChance"/> instead of ordinary glasses.</summary>
    public List<string> Glasses { get; set; } = new();

    public float GlassesChance { get; set; }

    /// <summary>Colours for the clothes; empty uses the general cloth colours.</summary>
    public List<string> ClothColours { get; set; } = new();

    /// <summary>Backdrops for this job; empty uses the general ones.</summary>
    public List<string> Backdrops { get; set; } = new();

    /// <summary>A whole picture instead of a composed person (a plant has no face).</summary>
    public List<string> Whole { get; set; } = new();
}
